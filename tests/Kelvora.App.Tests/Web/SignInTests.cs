/*
 * Runs sign-in, token refresh, profile loading, category rights and session reset against a
 * reference server that the tests of this class share. Each test opens an AppSandbox on that
 * server's address, usually signs in through SignIn, then steps the app until a callback has
 * filled a local variable. WebApi holds the current tokens, the kind of identity and the callbacks
 * in static members, while WebPlayerPref reads the stored values, so several tests compare the
 * two. The category tests fetch the profile between signing in and asking for the categories.
 */
using Kelvora.App;
using Kelvora.Engine.Platform;
using PROFILTYPE = Kelvora.App.WebApi.PROFILTYPE;

namespace Kelvora.App.Tests.Web;

using Log = Kelvora.Engine.Platform.Log;

public class SignInTests(ReferenceServerFixture company) : IClassFixture<ReferenceServerFixture>
{
    /// <summary>
    /// Settings keys that a session fills and that a reset has to remove. "LoginEmail" is not among
    /// them, because the remembered address must survive the reset.
    /// </summary>
    private static readonly string[] _sessionKeys =
    [
        "login_token", "login_token_date", "login_token_expiration", "login_token_refresh", "session_id", "user_name",
        "profil_type", "user_is_valid", "user_icon", "synchro_offline", "category_offline",
    ];

    [Theory]
    [InlineData(PROFILTYPE.USER)]
    [InlineData(PROFILTYPE.EQUIPEMENT)]
    [InlineData(PROFILTYPE.CODE)]
    public void Each_kind_of_identity_signs_in_and_its_tokens_are_stored(PROFILTYPE kind)
    {
        using var app = new AppSandbox(company.BaseUrl);
        // The capture starts before the sign-in, so that AssertNoSecrets also sees what the
        // sign-in itself logs.
        using var log = Log.Capture();

        var outcomes = SignIn(app, kind, Credentials(kind));

        // The list must hold exactly one true. SignIn steps a little longer after the first
        // outcome, so a repeated callback would show up here as a second entry.
        Assert.Equal([true], outcomes);
        Assert.NotEqual("", WebApi.Token);
        Assert.Equal(WebApi.Token, WebPlayerPref.getToken());
        Assert.NotEqual("", WebApi.TokenRefresh);
        Assert.Equal(3600, WebApi.TokenExpiration);
        Assert.Equal(kind, WebPlayerPref.getProfilType());
        // Duration() drops the sign of the difference, so the stored date may lie up to a minute
        // on either side of now.
        Assert.True((DateTime.Now - WebApi.TokenDate).Duration() < TimeSpan.FromMinutes(1));
        Assert.Empty(app.Dialogs.Shown);
        AssertNoSecrets(log, WebApi.Token, WebApi.TokenRefresh, company.Credentials.Password);
    }

    [Theory]
    [InlineData(PROFILTYPE.USER, "message.loginerrortext")]
    [InlineData(PROFILTYPE.CODE, "message.loginerrortext2")]
    [InlineData(PROFILTYPE.EQUIPEMENT, null)]
    public void A_refused_sign_in_reports_false_twice_with_a_message_for_a_user_or_a_code_only(PROFILTYPE kind, string? textKey)
    {
        using var app = new AppSandbox(company.BaseUrl);
        app.AddTranslations();
        using var log = Log.Capture();
        // A user is refused for the password alone, since the e-mail is a known one. A code and a
        // device sign in with an empty password, so for them the identifier itself has to be
        // unknown.
        var wrong = kind switch
        {
            PROFILTYPE.USER => (company.Credentials.Email, "not the password"),
            PROFILTYPE.CODE => ("NOSUCHCODE", ""),
            _ => ("NO-SUCH-SERIAL", ""),
        };

        // A refusal calls logginSuccess twice, so the helper has to wait for two outcomes. Waiting
        // for one would leave the second to the short extra stepping.
        var outcomes = SignIn(app, kind, wrong, expectedOutcomes: 2);

        Assert.Equal([false, false], outcomes);
        Assert.Equal("", WebApi.Token);
        Assert.Equal("", WebPlayerPref.getTokenRefresh());
        // A device is refused silently: its row has no text key, and no dialog may appear.
        if (textKey is null)
        {
            Assert.Empty(app.Dialogs.Shown);
        }
        else
        {
            var dialog = Assert.Single(app.Dialogs.Shown);
            Assert.Equal(TranslationManager.GetTranslatedValue("message.loginerrortitle"), dialog.Title);
            Assert.Equal(TranslationManager.GetTranslatedValue(textKey), dialog.Text);
            // Two empty strings would also pass the comparison above, so this rules out a
            // translation that is missing on both sides.
            Assert.NotEqual("", dialog.Text);
        }
        Assert.Contains(log.Texts, line => line.StartsWith("Login failed ", StringComparison.Ordinal) && line.EndsWith(kind.ToString(), StringComparison.Ordinal));
        AssertNoSecrets(log, "not the password");
    }

    [Fact]
    public void A_password_with_an_accent_signs_in()
    {
        using var app = new AppSandbox(company.BaseUrl);
        // The server's store outlives a single test, so a fresh GUID keeps this address from
        // meeting a user added earlier.
        var email = $"accent-{Guid.NewGuid():N}@example.com";
        // The é lies outside ASCII, so the sign-in succeeds only if the app and the server agree
        // on how the password is encoded.
        company.Server.Store.AddUser(email, "mot-de-passé", "Élodie");
        using var log = Log.Capture();

        var outcomes = SignIn(app, PROFILTYPE.USER, (email, "mot-de-passé"));

        Assert.Equal([true], outcomes);
        AssertNoSecrets(log, "mot-de-passé", WebApi.Token, WebApi.TokenRefresh);
    }

    [Fact]
    public void The_refresh_stores_new_tokens_that_the_server_accepts()
    {
        using var app = new AppSandbox(company.BaseUrl);
        using var log = Log.Capture();
        SignIn(app, PROFILTYPE.USER, Credentials(PROFILTYPE.USER));
        // These are taken before the refresh because it replaces the static values, and the old
        // pair is needed both for the comparisons and for the log check.
        var (oldToken, oldRefresh) = (WebApi.Token, WebApi.TokenRefresh);
        var refreshed = new List<bool>();
        WebApi.logginRefreshSuccess = ok => refreshed.Add(ok);

        WebApi.login_refresh(WebApi.TokenRefresh);

        Assert.True(app.StepUntil(() => refreshed.Count > 0));
        Assert.Equal([true], refreshed);
        Assert.NotEqual(oldToken, WebApi.Token);
        Assert.Equal(WebApi.Token, WebPlayerPref.getToken());
        Assert.NotEqual(oldRefresh, WebApi.TokenRefresh);
        Assert.Equal(PROFILTYPE.USER, WebPlayerPref.getProfilType());
        WebApiUser? profile = null;
        // Creating the request starts it, and the answer comes through the callback. A profile
        // fetched with the stored token shows that the server accepts it, which comparing token
        // strings cannot.
        _ = new Web_UpdateProfile(user => profile = user);
        Assert.True(app.StepUntil(() => profile is not null));
        Assert.Equal("Camille Demo", profile!.nom);
        AssertNoSecrets(log, oldToken, oldRefresh, WebApi.Token, WebApi.TokenRefresh, company.Credentials.Password);
    }

    [Fact]
    public void A_refused_refresh_ends_the_session_and_an_unreachable_server_keeps_it()
    {
        using var app = new AppSandbox(company.BaseUrl);
        SignIn(app, PROFILTYPE.EQUIPEMENT, Credentials(PROFILTYPE.EQUIPEMENT));
        var token = WebApi.Token;
        var refreshed = new List<bool>();
        var signIns = new List<bool>();
        WebApi.logginRefreshSuccess = ok => refreshed.Add(ok);
        // This replaces the handler that SignIn installed, so signIns starts empty and records
        // only what the refreshes report as a sign-in outcome.
        WebApi.logginSuccess = ok => signIns.Add(ok);

        // Nothing is expected to answer on this port, so the refresh fails without a verdict from
        // the server. It reports false to the refresh callback only, and the stored token stays.
        AppEnvironment.ServerUrl = "http://127.0.0.1:1";
        WebApi.login_refresh(WebApi.TokenRefresh);
        Assert.True(app.StepUntil(() => refreshed.Count > 0));
        Assert.Equal([false], refreshed);
        Assert.Empty(signIns);
        Assert.Equal(token, WebPlayerPref.getToken());

        AppEnvironment.ServerUrl = company.BaseUrl;
        // This time the server answers and refuses. The refresh callback gets its second false,
        // logginSuccess gets a false too, and the token is cleared.
        WebApi.login_refresh("not a refresh token");
        Assert.True(app.StepUntil(() => refreshed.Count > 1));
        Assert.Equal([false, false], refreshed);
        Assert.Equal([false], signIns);
        Assert.Equal("", WebApi.Token);
    }

    [Theory]
    [InlineData(PROFILTYPE.USER, "Camille Demo")]
    [InlineData(PROFILTYPE.EQUIPEMENT, null)]
    [InlineData(PROFILTYPE.CODE, "Visiteur du showroom")]
    public void The_profile_of_each_kind_is_fetched_and_stored(PROFILTYPE kind, string? name)
    {
        using var app = new AppSandbox(company.BaseUrl);
        SignIn(app, kind, Credentials(kind));
        string? sid = null;

        // Each kind has its own request class. A null answer leaves sid null, so the wait below
        // ends only when a profile with an identifier has arrived.
        switch (kind)
        {
            case PROFILTYPE.USER: _ = new Web_UpdateProfile(user => sid = user?.sid); break;
            case PROFILTYPE.EQUIPEMENT: _ = new Web_GetEquipment(device => sid = device?.sid); break;
            default: _ = new Web_GetCode(code => sid = code?.sid); break;
        }

        Assert.True(app.StepUntil(() => sid is not null));
        Assert.NotEqual("", sid);
        Assert.Equal(sid, WebPlayerPref.getSessionID());
        // The device row gives no name, because a device is known by the name of the machine it
        // runs on.
        Assert.Equal(name ?? Environment.MachineName, WebApi.Name);
        Assert.True(WebApi.IsActive);
        Assert.NotEqual("", WebApi.Icon);
        var icon = WebApi.updateIcon(WebApi.Icon);
        Assert.True(icon.Texture.Width > 2);
    }

    [Fact]
    public void A_code_profile_request_for_a_device_s_token_goes_on_as_a_device()
    {
        using var app = new AppSandbox(company.BaseUrl);
        SignIn(app, PROFILTYPE.EQUIPEMENT, Credentials(PROFILTYPE.EQUIPEMENT));
        // An existing models container keeps the controller from starting a whole connection flow of its own.
        _ = new Kelvora.Engine.Scene.SceneObject("3dModels");
        new Kelvora.Engine.Scene.SceneObject("Controller").AddComponent<AppKelvoraProduct>();
        AppKelvoraProduct.instance = Kelvora.Engine.Scene.SceneObject.FindComponent<AppKelvoraProduct>();
        AppKelvoraProduct.instance!.connection = new Connection();
        // The token still belongs to a device while the kind now says code. This mismatch is what
        // Web_GetCode has to cope with.
        WebApi.profilType = PROFILTYPE.CODE;
        using var log = Log.Capture();
        var called = false;

        _ = new Web_GetCode(_ => called = true);

        // The caller's callback is not invoked on this path, so the log line is the signal to wait
        // for. The wait stops there, with no session identifier stored yet.
        Assert.True(app.StepUntil(() => log.Contains("# Update  Profil #")));
        Assert.Equal(PROFILTYPE.EQUIPEMENT, WebApi.profilType);
        Assert.False(called);
        Assert.Equal("", WebPlayerPref.getSessionID());
    }

    [Theory]
    [InlineData(PROFILTYPE.USER, new[] { "Salon", "Salle à manger", "Chambre", "Décoration", "Luminaire" })]
    [InlineData(PROFILTYPE.EQUIPEMENT, new[] { "Salon", "Salle à manger", "Chambre", "Décoration", "Luminaire" })]
    [InlineData(PROFILTYPE.CODE, new[] { "Salon", "Luminaire" })]
    public void The_allowed_categories_of_each_kind_come_from_its_groups(PROFILTYPE kind, string[] expected)
    {
        using var app = new AppSandbox(company.BaseUrl);
        SignIn(app, kind, Credentials(kind));
        FetchProfile(app, kind);
        using var log = Log.Capture();

        var categories = Categories(app);

        Assert.Equal(expected, categories);
        // The order counts both in the list and in the log. For a code the line must contain
        // "Authorized categories :Salon,Luminaire".
        Assert.True(log.Contains("Authorized categories :" + string.Join(",", expected)));
    }

    [Fact]
    public void A_profile_without_groups_is_allowed_no_category()
    {
        using var app = new AppSandbox(company.BaseUrl);
        var email = $"lonely-{Guid.NewGuid():N}@example.com";
        company.Server.Store.AddUser(email, "lonely-password", "Seul");
        SignIn(app, PROFILTYPE.USER, (email, "lonely-password"));
        FetchProfile(app, PROFILTYPE.USER);

        // An empty list is an answer and null means none has come yet, so Categories returns
        // normally here instead of running out its wait.
        Assert.Empty(Categories(app));
    }

    [Fact]
    public void Ending_the_session_removes_every_session_key_and_the_downloads_and_keeps_the_email()
    {
        using var app = new AppSandbox(company.BaseUrl);
        SignIn(app, PROFILTYPE.USER, Credentials(PROFILTYPE.USER));
        FetchProfile(app, PROFILTYPE.USER);
        // The two offline values are written by hand, so that every key in _sessionKeys exists
        // before the reset.
        WebPlayerPref.setSynchroOffline("{\"results\":[]}");
        WebPlayerPref.setCategoryOffline(["Salon"]);
        AppEnvironment.Settings.SetString("LoginEmail", company.Credentials.Email);
        // A folder and a loose file are both put in place, so the reset has to clear a download
        // directory that is not empty.
        Directory.CreateDirectory(WebApi.RootPathDownload + "abc");
        File.WriteAllText(WebApi.RootPathDownload + "abc.zip", "zip");
        // Without this check, a key that was never written would pass the check after the reset as
        // if it had been removed.
        Assert.All(_sessionKeys, key => Assert.True(AppEnvironment.Settings.HasKey(key), key));

        WebApi.LoginResetData();

        Assert.All(_sessionKeys, key => Assert.False(AppEnvironment.Settings.HasKey(key), key));
        Assert.False(Directory.Exists(WebApi.RootPathDownload));
        Assert.Equal(app.Folder + "/downloads/", WebApi.RootPathDownload);
        Assert.Equal("", WebApi.Token);
        Assert.Equal(company.Credentials.Email, AppEnvironment.Settings.GetString("LoginEmail"));
        Assert.Equal(PROFILTYPE.USER, WebApi.profilType);
    }

    /// <summary>
    /// Gives the valid name and password for a kind. A code or a device serial identifies itself
    /// alone, so its password is empty.
    /// </summary>
    private (string, string) Credentials(PROFILTYPE kind) => kind switch
    {
        PROFILTYPE.USER => (company.Credentials.Email, company.Credentials.Password),
        PROFILTYPE.CODE => (company.Credentials.Code, ""),
        _ => (company.DeviceSerial, ""),
    };

    /// <summary>
    /// Sets the kind first, because login takes only a name and a password, and installs the
    /// callback before the call so that no outcome is missed. It fails if the expected number does
    /// not arrive, then steps 0.1 further to let surplus outcomes show. The returned list is the
    /// one the callback fills, so it can still grow until logginSuccess is replaced.
    /// </summary>
    private static List<bool> SignIn(AppSandbox app, PROFILTYPE kind, (string Name, string Password) credentials, int expectedOutcomes = 1)
    {
        var outcomes = new List<bool>();
        WebApi.profilType = kind;
        WebApi.logginSuccess = ok => outcomes.Add(ok);
        WebApi.login(credentials.Name, credentials.Password);
        Assert.True(app.StepUntil(() => outcomes.Count >= expectedOutcomes));
        app.StepFor(0.1);
        return outcomes;
    }

    /// <summary>
    /// Waits for the request that matches the kind. The callback ignores its argument, so a null
    /// profile also counts as done, and callers learn only that the request has ended.
    /// </summary>
    private static void FetchProfile(AppSandbox app, PROFILTYPE kind)
    {
        var done = false;
        switch (kind)
        {
            case PROFILTYPE.USER: _ = new Web_UpdateProfile(_ => done = true); break;
            case PROFILTYPE.EQUIPEMENT: _ = new Web_GetEquipment(_ => done = true); break;
            default: _ = new Web_GetCode(_ => done = true); break;
        }
        Assert.True(app.StepUntil(() => done));
    }

    private static List<string> Categories(AppSandbox app)
    {
        List<string>? categories = null;
        _ = new Web_GetCategories(names => categories = names);
        Assert.True(app.StepUntil(() => categories is not null));
        return categories!;
    }

    private static void AssertNoSecrets(LogCapture log, params string[] secrets)
    {
        // Every string contains the empty string, so an empty token or password would make the
        // check fail on any logged line.
        foreach (var secret in secrets.Where(s => s.Length > 0))
        {
            Assert.DoesNotContain(log.Texts, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }
}
