/*
 * Checks how a session starts, renews and ends through WebApi, along with icon decoding, the
 * connectivity check and text encoding. WebApi, WebPlayerPref and UtilsInternet are reached
 * through static members, so a test first creates its AppSandbox, then stores values and assigns
 * callbacks, and only then makes the call. Sign-in results are collected in a list, which lets a
 * test check how often the callback ran as well as what it said. Tests that expect silence step
 * the sandbox for a while before asserting that nothing happened.
 */
using Kelvora.App;
using Kelvora.Engine.Net;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Web;

public class SessionEdgeTests
{
    [Fact]
    public void Signing_in_without_credentials_uses_the_stored_token_without_any_traffic()
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Ok("{}"));
        using var app = new AppSandbox(server.BaseUrl);
        var outcomes = new List<bool>();
        WebApi.logginSuccess = ok => outcomes.Add(ok);
        WebPlayerPref.setToken("stored-token");
        WebApi.ResetLoginState();
        // The callback is assigned again after ResetLoginState, so the test does not depend on
        // whether the reset keeps it.
        WebApi.logginSuccess = ok => outcomes.Add(ok);

        WebApi.login("", "");
        // The extra time would let a stray request or a second callback show up; the outcome list
        // must hold exactly one true.
        app.StepFor(0.2);

        Assert.Equal([true], outcomes);
        Assert.Equal("stored-token", WebApi.Token);
        Assert.Empty(server.Received);
    }

    [Fact]
    public void Signing_in_without_credentials_or_stored_token_ends_the_session_and_tells_nobody()
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Ok("{}"));
        using var app = new AppSandbox(server.BaseUrl);
        var outcomes = new List<bool>();
        WebApi.logginSuccess = ok => outcomes.Add(ok);
        // The name and the download folder are planted so that their absence afterwards shows that
        // ending the session cleared them.
        WebPlayerPref.setName("someone");
        Directory.CreateDirectory(WebApi.RootPathDownload);

        WebApi.login("", "");
        app.StepFor(0.2);

        // The callback must not run at all here, not even with false, so a caller cannot wait for
        // it to learn that the session ended.
        Assert.Empty(outcomes);
        Assert.False(AppEnvironment.Settings.HasKey("user_name"));
        Assert.False(Directory.Exists(WebApi.RootPathDownload));
        Assert.Empty(server.Received);
    }

    /// <summary>
    /// After C# and JSON unescaping, the first token is ab, a backslash, n, cd, a backslash, n.
    /// These are two-character pairs, not line breaks, and removing both leaves abcd. The second
    /// row has no expiration field, which reads as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"ab\\\\ncd\\\\n\",\"expiration\":120,\"refresh_token\":\"r\"}", "abcd", 120)]
    [InlineData("{\"token\":\"plain\",\"refresh_token\":\"r\"}", "plain", 0)]
    public void A_sign_in_answer_is_stored_without_backslash_n_pairs(string answer, string token, int expiration)
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Ok(answer));
        using var app = new AppSandbox(server.BaseUrl);
        var outcomes = new List<bool>();
        WebApi.profilType = WebApi.PROFILTYPE.USER;
        WebApi.logginSuccess = ok => outcomes.Add(ok);

        WebApi.login("user@example.com", "pw");

        Assert.True(app.StepUntil(() => outcomes.Count > 0));
        Assert.Equal([true], outcomes);
        Assert.Equal(token, WebPlayerPref.getToken());
        Assert.Equal(token, WebApi.Token);
        Assert.Equal(expiration, WebApi.TokenExpiration);
        Assert.Equal("r", WebApi.TokenRefresh);
        // The test passes only the address and the password; the client id and the grant type are
        // filled in by the login call.
        var body = JsonRecords.FromJson<WebApiLoginPostData>(Assert.Single(server.Received).BodyText);
        Assert.Equal(("1", "password", "user@example.com", "pw"), (body.client_id, body.grant_type, body.email, body.password));
    }

    /// <summary>
    /// The rows cover a body that is not JSON, an empty body, a record with an empty token, and a
    /// 200 answer whose JSON has no token. The last shows that a success status is not enough to
    /// sign in.
    /// </summary>
    [Theory]
    [InlineData(401, "<html>Unauthorized</html>")]
    [InlineData(500, "")]
    [InlineData(500, "{\"token\":\"\"}")]
    [InlineData(200, "{\"message\":\"busy\"}")]
    public void An_answer_that_is_no_login_record_or_no_answer_at_all_is_a_failure_that_keeps_what_is_stored(int status, string body)
    {
        using var server = new LoopbackServer(_ => new ScriptedAnswer(status, body));
        using var app = new AppSandbox(server.BaseUrl);
        // Offline data and a download folder are planted here, because a failed sign-in must leave
        // both in place, unlike a sign-in without credentials or stored token, which removes the
        // folder.
        WebPlayerPref.setSynchroOffline("{\"results\":[]}");
        Directory.CreateDirectory(WebApi.RootPathDownload + "kept");
        var outcomes = new List<bool>();
        WebApi.profilType = WebApi.PROFILTYPE.USER;
        WebApi.logginSuccess = ok => outcomes.Add(ok);

        WebApi.login("user@example.com", "pw");

        Assert.True(app.StepUntil(() => outcomes.Count > 0));
        app.StepFor(0.1);
        // More than one callback is accepted as long as each says false, but the user must see
        // exactly one dialog.
        Assert.All(outcomes, Assert.False);
        Assert.Equal("", WebApi.Token);
        var dialog = Assert.Single(app.Dialogs.Shown);
        // The dialog text is compared only for status 500, where it is the status line; the other
        // rows leave its wording open.
        if (status == 500) Assert.Equal("HTTP/1.1 500 Internal Server Error", dialog.Text);
        Assert.Equal("{\"results\":[]}", WebApi.SynchroOffline);
        Assert.True(Directory.Exists(WebApi.RootPathDownload + "kept"));
    }

    [Fact]
    public void The_refresh_posts_its_record_and_the_stored_refresh_token()
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Ok("{\"token\":\"new\",\"expiration\":60,\"refresh_token\":\"next\"}"));
        using var app = new AppSandbox(server.BaseUrl);
        var refreshed = new List<bool>();
        WebApi.logginRefreshSuccess = ok => refreshed.Add(ok);
        // The stored profile type is set to CODE beforehand so that the last assertion can show
        // that a refresh leaves it alone.
        WebPlayerPref.setProfilType(WebApi.PROFILTYPE.CODE);

        WebApi.login_refresh("old-refresh");

        Assert.True(app.StepUntil(() => refreshed.Count > 0));
        var request = Assert.Single(server.Received);
        Assert.Equal("/api/Token/auth", request.Path);
        // The body is compared as raw text, so the order of the fields counts too. It carries the
        // old refresh token, while the answer's next takes its place afterwards.
        Assert.Equal("{\"grant_type\":\"refresh_token\",\"refresh_token\":\"old-refresh\",\"client_id\":\"1\"}", request.BodyText);
        Assert.Equal(("new", "next", 60), (WebApi.Token, WebApi.TokenRefresh, WebApi.TokenExpiration));
        Assert.Equal(WebApi.PROFILTYPE.CODE, WebPlayerPref.getProfilType());
    }

    [Fact]
    public void An_icon_gives_the_same_picture_with_or_without_its_prefix_and_bad_text_a_blank_one()
    {
        using var app = new AppSandbox();
        // The unequal sides, 3 by 5, would reveal swapped dimensions, and they differ from the 2
        // by 2 blank picture expected for bad input.
        var texture = new Kelvora.Engine.Rendering.Texture2D(3, 5);
        texture.SetPixel(1, 2, Kelvora.Engine.Mathematics.Color.Red);
        var base64 = Convert.ToBase64String(texture.EncodeToPNG());

        var plain = WebApi.updateIcon(base64);
        var prefixed = WebApi.updateIcon(WebApi.IconPrefix + base64);

        Assert.Equal((3, 5), (plain.Texture.Width, plain.Texture.Height));
        Assert.Equal(plain.Texture.RawPixels.ToArray(), prefixed.Texture.RawPixels.ToArray());
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), plain.Pivot);
        Assert.Equal(new Kelvora.Engine.Rendering.Rect(0, 0, 3, 5), plain.Rect);
        // The three inputs fail in different ways: no text, text that is not base64, and valid
        // base64 whose three bytes are no picture. None may throw.
        foreach (var bad in new[] { "", "not base64 !", Convert.ToBase64String([1, 2, 3]) })
        {
            Assert.Equal((2, 2), (WebApi.updateIcon(bad).Texture.Width, WebApi.updateIcon(bad).Texture.Height));
        }
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    public void The_connectivity_answer_comes_before_the_check_returns(NetworkReachability reachability, bool online)
    {
        using var app = new AppSandbox(network: reachability);
        // Starting from null keeps a callback that never ran apart from one that answered false.
        // Nothing is stepped before the assertion, so the answer has to arrive during the call.
        bool? answer = null;

        UtilsInternet.CheckConnectionAsync("", true, ok => answer = ok);

        Assert.Equal(online, answer);
    }

    [Fact]
    public void The_task_host_is_one_object_and_text_is_encoded_as_ascii_base64()
    {
        using var app = new AppSandbox();

        var host = UtilsInternet.UtilsInternetInstance;

        Assert.Same(host, UtilsInternet.UtilsInternetInstance);
        Assert.Equal("UtilsInternetSync", host.Name);
        Assert.Same(host.SceneObject, SceneObject.Find("UtilsInternetSync"));
        // The accented letter has no ASCII code and becomes a question mark before the base64
        // step, so the encoding loses it and decoding gives caf? back.
        Assert.Equal(Convert.ToBase64String("caf?"u8.ToArray()), UtilsInternet.EncodeTo64("café"));
        Assert.Equal("aGVsbG8=", UtilsInternet.EncodeTo64("hello"));
    }
}
