/*
 * Checks sign-in, token refresh, expiry and deactivation over HTTP against a running server, with
 * the same test bodies run on SQLite and on PostgreSQL. The abstract class holds the tests, and
 * two small subclasses choose the database through its constructor. Before a test, InitializeAsync
 * starts a TestServer with its own folder, database and manual clock; DisposeAsync tears them down
 * afterwards. The tests post credentials or refresh tokens through that server's helpers, then try
 * the returned token on a profile endpoint to see whether it is accepted.
 */
using System.Net;
using System.Text.Json;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so a test may advance the clock or deactivate a
/// profile without affecting the next one. Being abstract, this class is not run by itself.
/// </summary>
public abstract class SignInTests(TestDatabase database) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [SkippableTheory]
    [InlineData(ProfileKind.User)]
    [InlineData(ProfileKind.Device)]
    [InlineData(ProfileKind.Code)]
    public async Task Each_profile_kind_signs_in_and_its_token_opens_its_profile(ProfileKind kind)
    {
        // Only the User kind has a password here; Device and Code sign in with an identifier and
        // an empty one.
        var (email, password) = _server.SignInOf(kind);

        var (status, body) = await _server.SignInAsync(email, password);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["token", "expiration", "refresh_token", "isError", "errorMessage"], TestServer.PropertyNames(body));
        Assert.Equal(3600, body.GetProperty("expiration").GetInt32());
        Assert.False(body.GetProperty("isError").GetBoolean());
        var token = body.GetProperty("token").GetString()!;
        Assert.Equal(43, token.Length); // 32 random bytes in Base64Url
        Assert.NotEqual(token, body.GetProperty("refresh_token").GetString());
        // Code profiles are read from the same endpoint as users; only devices have their own.
        var profilePath = kind == ProfileKind.Device ? "/api/Equipements/profil" : "/api/utilisateurs/profil";
        var (profileStatus, profile) = await _server.GetTextAsync(profilePath, token);
        Assert.Equal(HttpStatusCode.OK, profileStatus);
        Assert.Equal(_server.ProfileOf(kind).Sid, JsonDocument.Parse(profile).RootElement.GetProperty("sid").GetString());
    }

    [SkippableTheory]
    [InlineData("wrong password")]
    [InlineData("password of another case")]
    [InlineData("unknown user")]
    [InlineData("unknown device")]
    [InlineData("empty identifier")]
    [InlineData("device serial with a password")]
    public async Task A_refused_sign_in_answers_401_with_an_empty_token(string situation)
    {
        // Each arm changes one thing about a sign-in. The last one serves "device serial with a
        // password": the serial is registered, so the non-empty password is what must cause the
        // refusal.
        var (email, password) = situation switch
        {
            "wrong password" => (_server.Credentials.Email, "not-the-password"),
            "password of another case" => (_server.Credentials.Email, _server.Credentials.Password.ToUpperInvariant()),
            "unknown user" => ("nobody@kelvora.example", _server.Credentials.Password),
            "unknown device" => ("SERIAL-NOT-REGISTERED", ""),
            "empty identifier" => ("", ""),
            _ => (TestServer.DeviceSerial, "some password"),
        };

        var (status, body) = await _server.SignInAsync(email, password);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("", body.GetProperty("token").GetString());
        Assert.True(body.GetProperty("isError").GetBoolean());
    }

    [SkippableFact]
    public async Task A_body_that_is_not_a_sign_in_record_is_a_bad_request_with_an_empty_token()
    {
        // The array is never closed, so the text is not even valid JSON.
        using var response = await _server.PostJsonAsync("/api/Token/login", "[1,2");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString());
    }

    [SkippableFact]
    public async Task A_refresh_replaces_both_tokens_and_the_old_ones_stop_working()
    {
        var (_, first) = await _server.SignInAsync(_server.Credentials.Email, _server.Credentials.Password);
        var oldToken = first.GetProperty("token").GetString()!;
        var oldRefresh = first.GetProperty("refresh_token").GetString()!;

        var (status, refreshed) = await _server.RefreshAsync(oldRefresh);

        Assert.Equal(HttpStatusCode.OK, status);
        var newToken = refreshed.GetProperty("token").GetString()!;
        var newRefresh = refreshed.GetProperty("refresh_token").GetString()!;
        Assert.NotEqual(oldRefresh, newRefresh);
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync("/api/utilisateurs/profil", newToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.GetTextAsync("/api/utilisateurs/profil", oldToken)).Status);
        // This refresh comes last because it would replace newToken too, and the check above needs
        // that token still current.
        Assert.Equal(HttpStatusCode.OK, (await _server.RefreshAsync(newRefresh)).Status);
    }

    [SkippableFact]
    public async Task A_bearer_token_expires_after_its_announced_lifetime_but_can_still_be_refreshed()
    {
        var (_, body) = await _server.SignInAsync(TestServer.DeviceSerial, "");
        var token = body.GetProperty("token").GetString()!;

        // With a lifetime of 3600 seconds, this moves the clock to 3599, where the token must
        // still work; the next step of 2 reaches 3601, where it must not. No real time is waited.
        _server.Clock.Advance(TimeSpan.FromSeconds(body.GetProperty("expiration").GetInt32() - 1));
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync("/api/Equipements/profil", token)).Status);
        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.GetTextAsync("/api/Equipements/profil", token)).Status);

        Assert.Equal(HttpStatusCode.OK, (await _server.RefreshAsync(body.GetProperty("refresh_token").GetString()!)).Status);
    }

    [SkippableFact]
    public async Task A_deactivated_profile_can_neither_sign_in_nor_refresh()
    {
        var (_, body) = await _server.SignInAsync(_server.Credentials.Code, "");
        // The sign-in has to come first, since it supplies the refresh token that must be refused
        // once the profile is inactive.
        _server.Store.SetActive(_server.ProfileOf(ProfileKind.Code).Sid, false);

        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.SignInAsync(_server.Credentials.Code, "")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.RefreshAsync(body.GetProperty("refresh_token").GetString()!)).Status);
    }
}

public sealed class SignInTestsOnSqlite() : SignInTests(TestDatabase.Sqlite);

/// <summary>
/// Where no PostgreSQL cluster is available, NewDatabase calls Skip.If while the server is being
/// started, before any test body runs.
/// </summary>
public sealed class SignInTestsOnPostgres() : SignInTests(TestDatabase.Postgres);
