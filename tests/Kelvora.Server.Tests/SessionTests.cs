/*
 * Follows sessions through refresh, replay, expiry, deactivation and removal, together with the
 * signed package addresses that depend on a profile. Each test gets a fresh server from
 * InitializeAsync, which is why the row counts can be exact. State is changed directly through the
 * server's Store and Clock, and its effect is then read back over HTTP or by counting rows. The
 * sealed classes at the end run the tests on both databases.
 */
using System.Net;
using System.Text.Json;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public abstract class SessionTests(TestDatabase database) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [SkippableFact]
    public async Task A_refresh_token_used_again_after_its_rotation_ends_its_whole_session_and_no_other()
    {
        // A second session of the same account, never replayed, to show that the account as a
        // whole is not signed out.
        var (_, other) = await _server.SignInAsync(_server.Credentials.Email, _server.Credentials.Password);
        var (_, first) = await _server.SignInAsync(_server.Credentials.Email, _server.Credentials.Password);
        // The chain runs first, second, third: by the time this token is replayed it has been
        // rotated and its successor has been rotated as well.
        var stolen = first.GetProperty("refresh_token").GetString()!;
        var (_, second) = await _server.RefreshAsync(stolen);
        var (_, third) = await _server.RefreshAsync(second.GetProperty("refresh_token").GetString()!);

        var (replayStatus, replay) = await _server.RefreshAsync(stolen);

        Assert.Equal(HttpStatusCode.Unauthorized, replayStatus);
        Assert.Equal("", replay.GetProperty("token").GetString());
        // The newest access and refresh tokens were never reused themselves; they fail because
        // they belong to the same session as the replayed one.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.GetTextAsync("/api/utilisateurs/profil", third.GetProperty("token").GetString())).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.RefreshAsync(third.GetProperty("refresh_token").GetString()!)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync("/api/utilisateurs/profil", other.GetProperty("token").GetString())).Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.RefreshAsync(other.GetProperty("refresh_token").GetString()!)).Status);
    }

    [SkippableFact]
    public async Task Expired_sessions_their_rotated_tokens_and_reset_links_are_purged()
    {
        var (_, signedIn) = await _server.SignInAsync(TestServer.DeviceSerial, "");
        await _server.RefreshAsync(signedIn.GetProperty("refresh_token").GetString()!);
        await ForgotAsync(_server.Credentials.Email);
        // The refresh adds a retired token but no second session: rotation stays within the one
        // session.
        Assert.Equal((1, 1, 1), (_server.CountRows("sessions"), _server.CountRows("retired_refresh_tokens"), _server.CountRows("password_reset_links")));

        // The purge is seen after a new sign-in, whose session is the one row left. Had the old
        // session stayed, the count would be 2.
        _server.Clock.Advance(TimeSpan.FromDays(31));
        await _server.SignInAsync(TestServer.DeviceSerial, "");

        Assert.Equal((1, 0, 0), (_server.CountRows("sessions"), _server.CountRows("retired_refresh_tokens"), _server.CountRows("password_reset_links")));
    }

    [SkippableFact]
    public async Task A_deactivated_device_s_sessions_and_package_addresses_answer_403_at_once_and_work_again_once_reactivated()
    {
        var token = await _server.TokenOf(ProfileKind.Device);
        // The addresses are collected while the device is active, so the refusals below concern
        // addresses already handed out.
        var urls = await AndroidUrlsAsync(token);
        var device = _server.ProfileOf(ProfileKind.Device).Sid;
        Assert.Equal(HttpStatusCode.OK, (await _server.Http.GetAsync(urls[0])).StatusCode);

        _server.Store.SetActive(device, false);

        foreach (var url in urls)
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await _server.Http.GetAsync(url)).StatusCode);
        }
        // 403 and not 401: the token is still recognised, but its profile is switched off.
        Assert.Equal(HttpStatusCode.Forbidden, (await _server.GetTextAsync("/api/Synchro/Modeles", token)).Status);
        _server.Store.SetActive(device, true);
        // The very same address works again, so deactivation suspends it without voiding it.
        Assert.Equal(HttpStatusCode.OK, (await _server.Http.GetAsync(urls[0])).StatusCode);
    }

    [SkippableFact]
    public async Task A_package_address_names_its_profile_and_stops_when_the_profile_is_removed()
    {
        var userUrl = (await AndroidUrlsAsync(await _server.TokenOf(ProfileKind.User)))[0];
        var codeUrls = await AndroidUrlsAsync(await _server.TokenOf(ProfileKind.Code));
        var codeSid = _server.ProfileOf(ProfileKind.Code).Sid;
        Assert.Contains("profile=" + _server.ProfileOf(ProfileKind.User).Sid, userUrl);

        // Another profile's sid in a valid address breaks its signature.
        Assert.Equal(HttpStatusCode.Forbidden, (await _server.Http.GetAsync(userUrl.Replace(_server.ProfileOf(ProfileKind.User).Sid, codeSid))).StatusCode);
        // Removing the code's profile stops its addresses only; the user's must still be served
        // afterwards.
        _server.Store.RemoveProfile(codeSid);
        Assert.All(await Task.WhenAll(codeUrls.Select(u => _server.Http.GetAsync(u))), r => Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode));
        Assert.Equal(HttpStatusCode.OK, (await _server.Http.GetAsync(userUrl)).StatusCode);
    }

    /// <summary>
    /// The list must not be empty, otherwise the callers' loops over it would pass without checking
    /// anything.
    /// </summary>
    private async Task<List<string>> AndroidUrlsAsync(string token)
    {
        var (_, text) = await _server.GetTextAsync("/api/Synchro/Modeles", token);
        var urls = JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.GetProperty("urlFileNameAndroid").GetString()!).ToList();
        Assert.NotEmpty(urls);
        return urls;
    }

    private async Task ForgotAsync(string email)
    {
        using var response = await _server.PostJsonAsync("/api/utilisateurs/InitPassword", JsonSerializer.Serialize(new { email }));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}

public sealed class SessionTestsOnSqlite() : SessionTests(TestDatabase.Sqlite);

public sealed class SessionTestsOnPostgres() : SessionTests(TestDatabase.Postgres);
