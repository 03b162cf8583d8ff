/*
 * Runs two server instances against one PostgreSQL database and one package store, and checks that
 * work begun on one can be finished on the other. InitializeAsync starts the first and then a peer
 * from it, so each test has a fresh pair. Most tests act through one instance and assert through
 * the other, which fails if tokens, sign-in counts, signatures or profile flags were known to one
 * instance alone.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Kelvora.Server.Security;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

/// <summary>Two instances on one PostgreSQL database and one package store, as behind a load balancer: either may answer any request.</summary>
public sealed class SharedInstancesTests : IAsyncLifetime
{
    private TestServer _first = null!;
    private TestServer _second = null!;

    public async Task InitializeAsync()
    {
        // Both instances get the same limits. The large client burst leaves the identity limit of
        // 4 as the one that decides.
        var limits = new SignInLimits { ClientBurst = 10_000, IdentityAttempts = 4 };
        _first = await TestServer.StartAsync(TestDatabase.Postgres, limits);
        _second = await _first.StartPeerAsync(limits, new Uri("https://kelvora.example"));
    }

    public async Task DisposeAsync()
    {
        // Either field is still null if InitializeAsync stopped early, for instance when the first
        // server could not start. The peer is disposed before the instance it was started from.
        if (_second is not null)
        {
            await _second.DisposeAsync();
        }
        if (_first is not null)
        {
            await _first.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_token_from_one_instance_works_on_the_other_and_a_rotated_refresh_token_is_refused_by_both()
    {
        var (_, signedIn) = await _first.SignInAsync(TestServer.DeviceSerial, "");
        var token = signedIn.GetProperty("token").GetString();
        Assert.Equal(HttpStatusCode.OK, (await _second.GetTextAsync("/api/Equipements/profil", token)).Status);

        var stolen = signedIn.GetProperty("refresh_token").GetString()!;
        var (rotatedStatus, rotated) = await _first.RefreshAsync(stolen);
        Assert.Equal(HttpStatusCode.OK, rotatedStatus);
        Assert.Equal(HttpStatusCode.OK, (await _second.GetTextAsync("/api/Equipements/profil", rotated.GetProperty("token").GetString())).Status);

        // The replay reaches the other instance: it is refused there, and the session ends on both.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _second.RefreshAsync(stolen)).Status);
        // The rotated token was valid a moment ago on both instances; the replay seen by the
        // second ends it on the first too.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _first.GetTextAsync("/api/Equipements/profil", rotated.GetProperty("token").GetString())).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _first.RefreshAsync(rotated.GetProperty("refresh_token").GetString()!)).Status);
    }

    [SkippableFact]
    public async Task Failed_sign_ins_spread_over_both_instances_count_against_one_limit()
    {
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
        {
            // Even turns go to the first instance and odd ones to the second. The fifth attempt is
            // only the third on the first instance, so a count kept per instance would not refuse
            // it yet.
            statuses.Add((await (i % 2 == 0 ? _first : _second).SignInAsync(_first.Credentials.Email, "wrong-" + i)).Status);
        }

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 4), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [SkippableFact]
    public async Task A_package_address_signed_by_one_instance_is_served_by_the_other_from_the_shared_store_in_ranges()
    {
        var token = await _first.TokenOf(ProfileKind.User);
        var (_, text) = await _first.GetTextAsync("/api/Synchro/Modeles", token);
        var url = new Uri(JsonDocument.Parse(text).RootElement[0].GetProperty("urlFileNameAndroid").GetString()!);
        // Relies on the first model listed being the first sample package.
        var whole = FakePackages.Zip(FakePackages.Sample[0].Name);

        // Only the path and query are kept, so the request goes to the second instance and not to
        // the host written in the address.
        using var request = new HttpRequestMessage(HttpMethod.Get, url.PathAndQuery);
        // HTTP ranges include their last byte, C# ranges do not: bytes 10 to 29 are the twenty
        // bytes of whole[10..30].
        request.Headers.Range = new RangeHeaderValue(10, 29);
        using var response = await _second.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(whole[10..30], await response.Content.ReadAsByteArrayAsync());
        // The length in Content-Range is that of the whole package, not of the twenty bytes sent.
        Assert.Equal(whole.Length, response.Content.Headers.ContentRange?.Length);
        // Switched off through the first instance's store, refused by the second: the signature
        // alone is not enough to be served.
        _first.Store.SetActive(_first.ProfileOf(ProfileKind.User).Sid, false);
        Assert.Equal(HttpStatusCode.Forbidden, (await _second.Http.GetAsync(url.PathAndQuery)).StatusCode);
    }

    [SkippableFact]
    public async Task The_admin_commands_change_the_shared_company_that_every_instance_serves()
    {
        var package = Path.Combine(_first.Folder, "pouf.zip");
        File.WriteAllBytes(package, FakePackages.Zip("Pouf"));
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The command gets a data folder of its own, so only the database and packages options tie
        // it to the running instances.
        var admin = Directory.CreateTempSubdirectory("kelvora-admin-").FullName;
        try
        {
            var exit = await Cli.CommandLine.RunAsync(
                ["add-package", "--data", admin, "--database", _first.Database!, "--packages", Path.Combine(_first.Folder, "packages"),
                 "--file", package, "--name", "Pouf", "--category", "Salon", "--width", "0.5", "--height", "0.4", "--depth", "0.5"],
                output, error, TextReader.Null);
            // The command's error text becomes the failure message.
            Assert.True(exit == 0, error.ToString());
        }
        finally
        {
            Directory.Delete(admin, recursive: true);
        }

        var (_, text) = await _second.GetTextAsync("/api/Synchro/Modeles", await _second.TokenOf(ProfileKind.User));
        // Single fails if the package is missing or was added twice. The address comes from the
        // second instance and is fetched from the first.
        var pouf = JsonDocument.Parse(text).RootElement.EnumerateArray().Single(e => e.GetProperty("libelle").GetString() == "Pouf");
        using var download = await _first.Http.GetAsync(new Uri(pouf.GetProperty("urlFileNameAndroid").GetString()!).PathAndQuery);
        Assert.Equal(FakePackages.Zip("Pouf"), await download.Content.ReadAsByteArrayAsync());
    }

    [SkippableFact]
    public async Task A_reset_link_mailed_by_one_instance_names_the_public_address_and_opens_on_the_other()
    {
        using var forgot = await _second.PostJsonAsync("/api/utilisateurs/InitPassword", JsonSerializer.Serialize(new { email = _first.Credentials.Email }));
        Assert.Equal(HttpStatusCode.OK, forgot.StatusCode);

        // The mail is read from the outbox file in the second instance's folder, as that instance
        // handled the request.
        var link = new Uri(System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(_second.Folder, "outbox.txt")), @"https://\S+").Value);
        // The host given to the peer in InitializeAsync, not the address it listens on.
        Assert.Equal("kelvora.example", link.Host);
        var (status, page) = await _first.GetTextAsync(link.PathAndQuery, null);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("<form", page);
    }

    [SkippableFact]
    public async Task Both_instances_report_healthy_while_they_reach_the_database()
    {
        // The body is compared exactly, line feed included.
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await _first.GetTextAsync("/health", null));
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await _second.GetTextAsync("/health", null));
    }
}
