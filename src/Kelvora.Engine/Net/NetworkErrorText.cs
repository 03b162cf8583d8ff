using System.Net.Sockets;

namespace Kelvora.Engine.Net;

/// <summary>
/// Readable texts for transfer failures. Built from error kinds rather than exception
/// messages, which can carry the URL and with it a token.
/// </summary>
internal static class NetworkErrorText
{
    /// <summary>The text for a transport failure, or null for an exception that is not one.</summary>
    public static string? Describe(Exception exception) => exception switch
    {
        HttpRequestException request => WithSocketDetail(ForKind(request.HttpRequestError), request),
        HttpIOException io => WithSocketDetail(ForKind(io.HttpRequestError), io),
        IOException io => WithSocketDetail("Connection lost while receiving data", io),
        OperationCanceledException => "Request cancelled",
        _ => null,
    };

    private static string ForKind(HttpRequestError kind) => kind switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Secure connection failed",
        HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
        HttpRequestError.ProxyTunnelError => "Proxy connection failed",
        HttpRequestError.InvalidResponse => "Invalid response from server",
        _ => "Network error",
    };

    private static string WithSocketDetail(string text, Exception exception)
    {
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException socket)
            {
                return $"{text} ({socket.SocketErrorCode})";
            }
        }

        return text;
    }
}
