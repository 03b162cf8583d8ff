using Kelvora.Server.Hosting;

namespace Kelvora.Server.Api;

/// <summary>Usage-log upload: the body carries the file's bytes in Base64.</summary>
internal static class LogEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/api/Logs/api/logs/base64", async (HttpContext http, ServerContext server) =>
        {
            var body = await WireJson.ReadAsync<LogUploadRequest>(http.Request);
            if (body?.Data is null)
            {
                return WireJson.Answer(new LogUploadAnswer("", true, "Expected a JSON body with \"data\"."), StatusCodes.Status400BadRequest);
            }
            byte[] content;
            try
            {
                content = Convert.FromBase64String(body.Data);
            }
            catch (FormatException)
            {
                return WireJson.Answer(new LogUploadAnswer("", true, "\"data\" is not Base64."), StatusCodes.Status400BadRequest);
            }
            var id = server.LogUploads.Store(http.Caller().Id, content);
            return WireJson.Answer(new LogUploadAnswer(id.ToString(System.Globalization.CultureInfo.InvariantCulture), false, ""));
        }).RequireToken();
    }
}
