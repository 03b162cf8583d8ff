using System.Text;

namespace Kelvora.Engine.Net;

internal enum WebResponseKind
{
    Success,
    HttpError,
    NetworkError,
}

/// <summary>The complete outcome of a request, published to readers in one step.</summary>
internal sealed class WebResponse
{
    private string? _text;

    private WebResponse(WebResponseKind kind, int code, byte[] bytes, string error)
    {
        Kind = kind;
        Code = code;
        Bytes = bytes;
        Error = error;
    }

    public WebResponseKind Kind { get; }

    public int Code { get; }

    public byte[] Bytes { get; }

    public string Error { get; }

    // Decoded on first use: most large downloads are binary and never read as text.
    public string Text => _text ??= DecodeUtf8(Bytes);

    public static WebResponse Success(int code, byte[] bytes) => new(WebResponseKind.Success, code, bytes, "");

    public static WebResponse HttpError(int code, byte[] bytes, string statusLine) =>
        new(WebResponseKind.HttpError, code, bytes, statusLine);

    public static WebResponse NetworkError(string error) => new(WebResponseKind.NetworkError, 0, [], error);

    private static string DecodeUtf8(byte[] bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        var start = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
