using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kelvora.Server.Api;

internal static class WireJson
{
    /// <summary>Compact (one line), camel case, accents written as UTF-8 rather than escaped.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static IResult Answer<T>(T record, int statusCode = StatusCodes.Status200OK) =>
        Results.Json(record, Options, "application/json; charset=utf-8", statusCode);

    /// <summary>Reads a request body as a record; null when it is not JSON of that shape.</summary>
    public static async Task<T?> ReadAsync<T>(HttpRequest request) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(request.Body, Options, request.HttpContext.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
