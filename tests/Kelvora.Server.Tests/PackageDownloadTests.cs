/*
 * Checks the download addresses that the model list hands out: each carries its expiry, profile
 * and signature in the query and is fetched without a token. AndroidUrlsAsync signs in as the user
 * and reads the addresses in list order; the tests then fetch them whole, in part, altered or
 * late. Expected bytes are rebuilt with FakePackages from the package name, which works because
 * the same name gives the same zip. Expiry is tested by moving the server's manual clock.
 */
using System.Net;
using System.Text.Json;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public abstract class PackageDownloadTests(TestDatabase database) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [SkippableFact]
    public async Task The_signed_address_serves_the_package_bytes_with_their_length_and_no_token()
    {
        var urls = await AndroidUrlsAsync();

        // Relies on the list keeping the order of FakePackages.Sample: address i must serve
        // package i.
        for (var i = 0; i < urls.Count; i++)
        {
            using var response = await _server.Http.GetAsync(urls[i]);

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(FakePackages.Zip(FakePackages.Sample[i].Name), bytes);
            Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        }
    }

    [SkippableFact]
    public async Task A_range_of_a_package_is_answered_alone_so_a_large_download_can_resume()
    {
        var url = (await AndroidUrlsAsync())[0];
        var whole = FakePackages.Zip(FakePackages.Sample[0].Name);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // A start without an end asks for everything from there on, here the last 100 bytes.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(whole.Length - 100, null);

        using var response = await _server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(whole[^100..], await response.Content.ReadAsByteArrayAsync());
        // Content-Range must give the length of the whole package, not of the part, so that a
        // client knows when it is complete.
        Assert.Equal(whole.Length, response.Content.Headers.ContentRange?.Length);
    }

    /// <summary>
    /// Labels for the switch in the test below. A label without an arm of its own falls to the
    /// default one, which is the climbing path, so a new label needs a new arm.
    /// </summary>
    public static TheoryData<string> Alterations => new()
    {
        "signature changed",
        "signature removed",
        "expiry extended",
        "expiry removed",
        "profile changed",
        "profile removed",
        "other package",
        "other platform",
        "path climbs out",
    };

    [SkippableTheory]
    [MemberData(nameof(Alterations))]
    public async Task An_altered_address_is_refused(string alteration)
    {
        var urls = await AndroidUrlsAsync();
        var url = new Uri(urls[0]);
        // Values are kept as they stand in the address, not decoded, so that joining them again
        // leaves the untouched ones as they were signed.
        var query = url.Query.TrimStart('?').Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        // The path is /packages/{sid}/Android; split on "/", it starts with an empty part, so the
        // sid is at index 2.
        var otherSid = new Uri(urls[1]).AbsolutePath.Split('/')[2];
        var path = url.AbsolutePath;
        // Rebuilds the query with one value replaced; a null value drops the parameter, since
        // OfType skips nulls.
        string Query(string name, string? value) =>
            "?" + string.Join('&', query.Select(p => p.Key == name ? (value is null ? null : $"{name}={value}") : $"{p.Key}={p.Value}").OfType<string>());
        // Each arm changes one thing and keeps the rest, signature included, so a refusal shows
        // that the signature covers that part. The other package is a real one the user may
        // download, which rules out a missing file as the reason.
        var altered = alteration switch
        {
            "signature changed" => path + Query("signature", Flip(query["signature"])),
            "signature removed" => path + Query("signature", null),
            "expiry extended" => path + Query("expires", (long.Parse(query["expires"]) + 3600).ToString()),
            "expiry removed" => path + Query("expires", null),
            "profile changed" => path + Query("profile", _server.ProfileOf(ProfileKind.Code).Sid),
            "profile removed" => path + Query("profile", null),
            "other package" => $"{path.Replace(path.Split('/')[2], otherSid)}{url.Query}",
            "other platform" => $"{path.Replace("/Android", "/Linux")}{url.Query}",
            _ => $"/packages/..%2F..%2Fkelvora.db/Android{url.Query}",
        };

        using var response = await _server.Http.GetAsync(altered);

        Assert.True(response.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.NotFound, $"{alteration}: {response.StatusCode}");
        // Not found is accepted for the climbing path alone; every other alteration must be
        // answered with Forbidden.
        Assert.True(response.StatusCode == HttpStatusCode.Forbidden || alteration == "path climbs out");
    }

    [SkippableFact]
    public async Task An_address_stops_working_once_it_has_expired()
    {
        var url = (await AndroidUrlsAsync())[0];

        // The address still works after 23.9 hours and must fail at 24.1, which places its
        // lifetime in between.
        _server.Clock.Advance(TimeSpan.FromHours(23.9));
        Assert.Equal(HttpStatusCode.OK, (await _server.Http.GetAsync(url)).StatusCode);
        _server.Clock.Advance(TimeSpan.FromHours(0.2));
        Assert.Equal(HttpStatusCode.Forbidden, (await _server.Http.GetAsync(url)).StatusCode);
    }

    [SkippableFact]
    public async Task A_package_added_from_a_file_keeps_a_safe_display_name_and_is_stored_under_a_name_of_the_server()
    {
        // The file lies beside the data folder, with a GUID against clashes. Its accent and spaces
        // are there to be cleaned: "évil name" must come out as "evil_name".
        var source = Path.Combine(_server.Folder, "..", $"évil name {Guid.NewGuid():N}.zip");
        await File.WriteAllBytesAsync(source, FakePackages.Zip("from a file"));
        try
        {
            _server.Store.AddPackage(new NewPackage("Fauteuil", ["Salon"], new Dimensions(0.8f, 0.9f, 1f), PackageSource.FromFile(source)));
        }
        finally
        {
            // Deleted before the download below, which therefore shows that the server serves its
            // own copy.
            File.Delete(source);
        }

        var (_, text) = await _server.GetTextAsync("/api/Synchro/Modeles", await _server.TokenOf(ProfileKind.User));
        var entry = JsonDocument.Parse(text).RootElement.EnumerateArray().Single(e => e.GetProperty("libelle").GetString() == "Fauteuil");
        Assert.Matches("^evil_name_[0-9a-f]{32}\\.zip$", entry.GetProperty("fileNameAndroid").GetString());
        // Covers all stored packages: 32 hexadecimal digits and .pkg, with nothing taken from the
        // name that was supplied.
        Assert.All(Directory.GetFiles(Path.Combine(_server.Folder, "packages")), f => Assert.Matches("^[0-9a-f]{32}\\.pkg$", Path.GetFileName(f)));
        var bytes = await _server.Http.GetByteArrayAsync(entry.GetProperty("urlFileNameAndroid").GetString());
        Assert.Equal(FakePackages.Zip("from a file"), bytes);
    }

    private async Task<List<string>> AndroidUrlsAsync()
    {
        var (_, text) = await _server.GetTextAsync("/api/Synchro/Modeles", await _server.TokenOf(ProfileKind.User));
        return JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.GetProperty("urlFileNameAndroid").GetString()!).ToList();
    }

    /// <summary>
    /// Changes the first digit and keeps the length: "0ab" becomes "1ab" and "fab" becomes "0ab",
    /// so the result is well formed but always different.
    /// </summary>
    private static string Flip(string hex) => (hex[0] == '0' ? '1' : '0') + hex[1..];
}

public sealed class PackageDownloadTestsOnSqlite() : PackageDownloadTests(TestDatabase.Sqlite);

public sealed class PackageDownloadTestsOnPostgres() : PackageDownloadTests(TestDatabase.Postgres);
