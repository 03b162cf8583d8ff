namespace Kelvora.Server.Api;

/// <summary>
/// For the load benchmark only, and mapped only when its option is set: an authorised GET that answers a fixed JSON text,
/// the baseline that the catalogue request is compared with (same token check and middleware, no work of its own).
/// </summary>
internal sealed class BenchmarkEndpoint
{
    public const string Path = "/benchmark/constant";

    /// <summary>The JSON bytes answered; set once the text to compare with is known.</summary>
    public byte[] Answer { get; set; } = "[]"u8.ToArray();

    public void Map(WebApplication app) =>
        app.MapGet(Path, () => Results.Bytes(Answer, "application/json; charset=utf-8")).RequireToken();
}
