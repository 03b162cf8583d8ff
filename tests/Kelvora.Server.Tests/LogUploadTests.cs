using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public sealed class LogUploadTests : IAsyncLifetime
{
    private const string _path = "/api/Logs/api/logs/base64";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task An_upload_stores_the_file_s_own_bytes_for_the_sending_profile()
    {
        // A usage log is UTF-16 text with tabs and accents; its bytes must come back unchanged.
        var file = Encoding.Unicode.GetBytes("2030-01-15 09:00:00\tASSET DISPLAY\tLampe à poser\n");

        using var response = await UploadAsync(await _server.TokenOf(ProfileKind.Device), $"{{ \"data\" : \"{Convert.ToBase64String(file)}\"}}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.NotEqual("", await response.Content.ReadAsStringAsync());
        var stored = Assert.Single(_server.Store.LogUploads());
        Assert.Equal(_server.ProfileOf(ProfileKind.Device).Sid, stored.ProfileSid);
        Assert.Equal(file, await File.ReadAllBytesAsync(stored.Path));
        Assert.Equal(Path.Combine(_server.Folder, "logs"), Path.GetDirectoryName(stored.Path));
    }

    [Theory]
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

    private Task<HttpResponseMessage> UploadAsync(string token, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, _path) { Content = new ByteArrayContent(Encoding.ASCII.GetBytes(body)) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return _server.Http.SendAsync(request);
    }
}
