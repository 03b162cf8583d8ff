/*
 * Checks the upload of usage logs: a JSON body carries the file in base64, and the server stores
 * the decoded bytes under the profile whose token was sent. The tests cover the stored result,
 * malformed bodies, the size limit and the daily quota, and look into the store as well as at the
 * status, so that a refusal is shown to leave nothing behind. All requests end in the last
 * UploadAsync overload, which sets the headers. Each test case has its own server; the quota test
 * starts a second one with small limits.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public abstract class LogUploadTests(TestDatabase database) : IAsyncLifetime
{
    private const string _path = "/api/Logs/api/logs/base64";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [SkippableFact]
    public async Task An_upload_stores_the_file_s_own_bytes_for_the_sending_profile()
    {
        // A usage log is UTF-16 text with tabs and accents; its bytes must come back unchanged.
        var file = Encoding.Unicode.GetBytes("2030-01-15 09:00:00\tASSET DISPLAY\tLampe à poser\n");

        using var response = await UploadAsync(await _server.TokenOf(ProfileKind.Device), $"{{ \"data\" : \"{Convert.ToBase64String(file)}\"}}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.NotEqual("", await response.Content.ReadAsStringAsync());
        // The store starts without uploads, so Single also shows that one request makes one
        // record.
        var stored = Assert.Single(_server.Store.LogUploads());
        Assert.Equal(_server.ProfileOf(ProfileKind.Device).Sid, stored.ProfileSid);
        Assert.Equal(file, await File.ReadAllBytesAsync(stored.Path));
        // The file must lie directly in the logs folder, not in a subfolder.
        Assert.Equal(Path.Combine(_server.Folder, "logs"), Path.GetDirectoryName(stored.Path));
    }

    /// <summary>
    /// In turn: text that is not base64, valid JSON without the "data" property, a body that is not
    /// JSON, and an empty body.
    /// </summary>
    [SkippableTheory]
    [InlineData("{ \"data\" : \"not base64!\"}")]
    [InlineData("{ \"other\" : \"AAAA\"}")]
    [InlineData("data=AAAA")]
    [InlineData("")]
    public async Task An_invalid_body_is_a_bad_request_and_stores_nothing(string body)
    {
        using var response = await UploadAsync(await _server.TokenOf(ProfileKind.User), body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(_server.Store.LogUploads());
    }

    /// <summary>
    /// The limit applies to the whole request body, not to the decoded file: 100 bytes under 2 MB
    /// passes and one byte over fails.
    /// </summary>
    [SkippableTheory]
    [InlineData(2 * 1024 * 1024 - 100, true, HttpStatusCode.OK)]
    [InlineData(2 * 1024 * 1024 + 1, true, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(2 * 1024 * 1024 + 1, false, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(8 * 1024 * 1024, false, HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_request_over_2_MB_is_refused_with_413_whether_or_not_it_declares_its_length(int bodyBytes, bool declaresLength, HttpStatusCode expected)
    {
        var prefix = "{ \"data\" : \"";
        // Base64 comes in groups of four, so the run of "A" is rounded down to a multiple of four
        // and spaces fill the rest. For 2,097,153 bytes: 12 for the prefix and 2 for the ending
        // leave 2,097,139, which gives 2,097,136 letters and 3 spaces.
        var data = new string('A', (bodyBytes - prefix.Length - 2) / 4 * 4);
        var body = Encoding.ASCII.GetBytes(prefix + data + new string(' ', bodyBytes - prefix.Length - 2 - data.Length) + "\"}");
        // Guards the arithmetic above: a body one byte off would test the wrong side of the limit.
        Assert.Equal(bodyBytes, body.Length);

        using var response = await UploadAsync(await _server.TokenOf(ProfileKind.Device), declaresLength ? new ByteArrayContent(body) : new StreamContent(new MemoryStream(body)));

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, _server.Store.LogUploads().Count);
        // The answer is JSON on refusal too, and its isError flag must agree with the status.
        Assert.Equal(expected != HttpStatusCode.OK, ReadAnswer(await response.Content.ReadAsStringAsync()).GetProperty("isError").GetBoolean());
    }

    /// <summary>
    /// The last size in each row is the one refused. In the first row the fourth file breaks the
    /// limit of 3 files with just 400 of 1000 bytes used; in the second, 600 + 300 fits but 200
    /// more makes 1100, with 3 of 10 files. Decoded bytes are what counts: in base64 the first two
    /// alone would pass 1000.
    /// </summary>
    [SkippableTheory]
    [InlineData(1000, 3, new[] { 100, 100, 100, 100 })]
    [InlineData(1000, 10, new[] { 600, 300, 200 })]
    public async Task A_profile_over_its_daily_quota_meets_429_until_a_day_has_passed_while_others_still_upload(long dailyBytes, int dailyFiles, int[] sizes)
    {
        await using var server = await TestServer.StartAsync(database, logUploadQuota: new LogUploadQuota(2 * 1024 * 1024, dailyBytes, dailyFiles));
        var device = await server.TokenOf(ProfileKind.Device);
        foreach (var size in sizes[..^1])
        {
            using var accepted = await UploadAsync(server, device, new byte[size]);
            Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        }

        using (var refused = await UploadAsync(server, device, new byte[sizes[^1]]))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.True(ReadAnswer(await refused.Content.ReadAsStringAsync()).GetProperty("isError").GetBoolean());
            // A missing Retry-After header becomes zero, which the range below rejects.
            var retryAfter = refused.Headers.RetryAfter?.Delta ?? TimeSpan.Zero;
            // The manual clock has not moved since the first upload, so nearly a full day must be
            // left to wait.
            Assert.InRange(retryAfter, TimeSpan.FromHours(23), TimeSpan.FromDays(1));
        }
        // The refused file must not have been stored.
        Assert.Equal(sizes.Length - 1, server.Store.LogUploads().Count);
        using (var otherProfile = await UploadAsync(server, await server.TokenOf(ProfileKind.User), new byte[sizes[^1]]))
        {
            Assert.Equal(HttpStatusCode.OK, otherProfile.StatusCode);
        }

        // One second past the day puts the earlier uploads outside the quota's window. A token is
        // then asked for again, so the result does not hang on how long the first one lasts.
        server.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromSeconds(1));
        using var nextDay = await UploadAsync(server, await server.TokenOf(ProfileKind.Device), new byte[sizes[^1]]);
        Assert.Equal(HttpStatusCode.OK, nextDay.StatusCode);
    }

    /// <summary>
    /// Clone detaches the element from its document, so it can be returned.
    /// </summary>
    private static System.Text.Json.JsonElement ReadAnswer(string text) => System.Text.Json.JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>
    /// Wraps raw bytes in the JSON body the route expects; the overloads taking a string or a
    /// content send the body as given, which the malformed cases need.
    /// </summary>
    private static Task<HttpResponseMessage> UploadAsync(TestServer server, string token, byte[] file) =>
        UploadAsync(server, token, new ByteArrayContent(Encoding.ASCII.GetBytes($"{{ \"data\" : \"{Convert.ToBase64String(file)}\"}}")));

    private Task<HttpResponseMessage> UploadAsync(string token, string body) => UploadAsync(_server, token, new ByteArrayContent(Encoding.ASCII.GetBytes(body)));

    private Task<HttpResponseMessage> UploadAsync(string token, HttpContent content) => UploadAsync(_server, token, content);

    private static Task<HttpResponseMessage> UploadAsync(TestServer server, string token, HttpContent content)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, _path) { Content = content };
        // ByteArrayContent and StreamContent set no content type of their own, so JSON is declared
        // here for every body, even one that is not JSON.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return server.Http.SendAsync(request);
    }
}

public sealed class LogUploadTestsOnSqlite() : LogUploadTests(TestDatabase.Sqlite);

public sealed class LogUploadTestsOnPostgres() : LogUploadTests(TestDatabase.Postgres);
