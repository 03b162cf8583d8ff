using System.Net.Http.Headers;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.Net;

/// <summary>
/// One HTTP request, run on the thread pool after <see cref="Send"/>. A resumable task can
/// yield it and resumes the first frame it is done. The result properties read their
/// defaults until <see cref="IsDone"/>, then never change. Nothing about a request
/// (URL, headers, body) is ever logged: they may hold tokens.
/// </summary>
public sealed class WebRequest : IWait, IAbortable
{
    public const string AbortedError = "Request aborted";

    private const int ChunkSize = 80 * 1024;

    // The buffer is sized from Content-Length up to this; a larger body grows it as it arrives.
    private const int MaxPreallocation = 64 * 1024 * 1024;

    /// <summary>The most a body kept in memory may hold; larger ones stream to a file (<see cref="DownloadToFile"/>).</summary>
    public const long MaxMemoryBody = 256L << 20;

    private static readonly HttpClient _client = CreateClient();

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly byte[]? _body;
    // Never disposed: Abort may come at any time, and a source without a timer holds nothing.
    private readonly CancellationTokenSource _cancellation = new();
    private WebResponse? _response;
    private float _progress;
    private long _bytesReceived;
    private bool _sent;
    private string? _filePath;
    private long _maxBytes = long.MaxValue;

    public WebRequest(HttpMethod method, string url, byte[]? body = null)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
        _body = body;
    }

    public HttpMethod Method { get; }

    public string Url { get; }

    public bool IsDone => Response is not null;

    /// <summary>The HTTP status, or 0 while running and when no answer arrived.</summary>
    public int ResponseCode => Response?.Code ?? 0;

    /// <summary>The response body decoded as UTF-8, "" when there is none.</summary>
    public string Text => Response?.Text ?? "";

    public byte[] Bytes => Response?.Bytes ?? [];

    /// <summary>
    /// "" when the transfer succeeded; the status line (e.g. "HTTP/1.1 404 Not Found") for an
    /// HTTP error, whose body is still in Text and Bytes; otherwise why no answer arrived.
    /// </summary>
    public string Error => Response?.Error ?? "";

    /// <summary>No usable HTTP answer: unreachable host, broken connection, aborted, or a body over its size limit.</summary>
    public bool IsNetworkError => Response?.Kind == WebResponseKind.NetworkError;

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError => Response?.Kind == WebResponseKind.HttpError;

    /// <summary>
    /// Share of the body received, from Content-Length. Stays 0 while the length is unknown;
    /// 1 once the request is done, whatever the outcome.
    /// </summary>
    public float DownloadProgress => IsDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>Body bytes received so far; grows while the body arrives, whatever the outcome.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>The file a successful body was written to (see <see cref="DownloadToFile"/>), or null.</summary>
    public string? FilePath => _filePath;

    private WebResponse? Response => Volatile.Read(ref _response);

    public static WebRequest Get(string url) => new(HttpMethod.Get, url);

    public static WebRequest Post(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(HttpMethod.Post, url, body);
    }

    /// <summary>Sets a header sent with the request; content headers such as Content-Type go on the body.</summary>
    public WebRequest SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent)
        {
            throw new InvalidOperationException("Headers cannot change after the request was sent.");
        }

        _headers[name] = value;
        return this;
    }

    /// <summary>
    /// The body of a successful answer streams to <paramref name="path"/> (replaced) instead of memory, so
    /// <see cref="Bytes"/> stays empty. A body that announces, or reaches, more than <paramref name="maxBytes"/>
    /// is refused before it grows further: the request fails with a text that says so, and no file stays behind,
    /// as after any other failure.
    /// </summary>
    public WebRequest DownloadToFile(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        if (_sent)
        {
            throw new InvalidOperationException("The target cannot change after the request was sent.");
        }

        _filePath = path;
        _maxBytes = maxBytes;
        return this;
    }

    /// <summary>Starts the transfer on the thread pool and returns at once.</summary>
    public WebRequest Send()
    {
        if (_sent)
        {
            throw new InvalidOperationException("A request can be sent only once.");
        }

        _sent = true;
        if (!IsDone)
        {
            _ = Task.Run(RunAsync);
        }

        return this;
    }

    /// <summary>
    /// Stops the request: it is done with <see cref="AbortedError"/> when this returns, unless it
    /// had already finished. Safe to call at any time, any number of times.
    /// </summary>
    public void Abort()
    {
        if (Publish(WebResponse.NetworkError(AbortedError)))
        {
            _cancellation.Cancel();
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Pooled connections are renewed now and then so DNS changes are picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };

        // Callers wait as long as it takes and cancel through Abort, so no client timeout.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    // First result wins: a worker finishing after Abort leaves the aborted result in place.
    private bool Publish(WebResponse response) => Interlocked.CompareExchange(ref _response, response, null) is null;

    private async Task RunAsync()
    {
        var token = _cancellation.Token;
        try
        {
            Publish(await TransferAsync(token));
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Aborted: Abort already published the result, and whatever the torn-down
            // transfer threw on its way out is expected.
        }
        catch (Exception exception) when (NetworkErrorText.Describe(exception) is { } error)
        {
            Publish(WebResponse.NetworkError(error));
        }
        catch (Exception exception)
        {
            Log.Error($"Web request failed unexpectedly: {exception.GetType().Name}");
            Publish(WebResponse.NetworkError($"Request failed: {exception.GetType().Name}"));
        }
    }

    private async Task<WebResponse> TransferAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            return WebResponse.NetworkError("Invalid URL");
        }

        using var message = CreateMessage(uri);
        using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
        var code = (int)response.StatusCode;
        if (_filePath is { } path && code < 400)
        {
            return await ReadBodyToFileAsync(response.Content, path, token) is { } refusal
                ? WebResponse.NetworkError(refusal)
                : WebResponse.Success(code, []);
        }

        if (await ReadBodyAsync(response.Content, token) is not { } body)
        {
            return WebResponse.NetworkError($"The answer is larger than the limit of {Describe(MemoryLimit)}");
        }

        return code >= 400
            ? WebResponse.HttpError(code, body, StatusLine(response))
            : WebResponse.Success(code, body);
    }

    /// <summary>Streams the body to the file; returns why it was refused, or null when it is all there.</summary>
    private async Task<string?> ReadBodyToFileAsync(HttpContent content, string path, CancellationToken token)
    {
        var length = content.Headers.ContentLength;
        if (length > _maxBytes)
        {
            return $"The download is larger than the limit of {Describe(_maxBytes)} (it announces {Describe(length.Value)})";
        }

        bool complete = false;
        try
        {
            await using (var file = OpenForWriting(path))
            {
                await using var stream = await content.ReadAsStreamAsync(token);
                var buffer = new byte[ChunkSize];
                int read;
                while ((read = await stream.ReadAsync(buffer, token)) > 0)
                {
                    var received = Interlocked.Add(ref _bytesReceived, read);
                    if (received > _maxBytes)
                    {
                        return $"The download is larger than the limit of {Describe(_maxBytes)}";
                    }

                    await file.WriteAsync(buffer.AsMemory(0, read), token);
                    if (length > 0)
                    {
                        Volatile.Write(ref _progress, (float)Math.Min(1.0, (double)received / length.Value));
                    }
                }
            }

            complete = true;
            return null;
        }
        finally
        {
            if (!complete)
            {
                TryDelete(path);
            }
        }
    }

    // Owner-only from the start: a package may be the company's own catalogue.
    private static FileStream OpenForWriting(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.Asynchronous };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return new FileStream(path, options);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"An unfinished download could not be removed: {exception.Message}");
        }
    }

    private static string Describe(long bytes) => bytes switch
    {
        >= 1L << 30 => FormattableString.Invariant($"{bytes / (double)(1L << 30):0.#} GB"),
        >= 1L << 20 => FormattableString.Invariant($"{bytes / (double)(1L << 20):0.#} MB"),
        _ => FormattableString.Invariant($"{bytes} bytes"),
    };

    private HttpRequestMessage CreateMessage(Uri uri)
    {
        var message = new HttpRequestMessage(Method, uri);
        message.Headers.ExpectContinue = false;
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
        }

        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value)
                && message.Content?.Headers.TryAddWithoutValidation(name, value) != true)
            {
                Log.Warning($"Header {name} was not sent with a {Method} request.");
            }
        }

        return message;
    }

    // An error page of a file download is kept in memory too, so it gets the memory bound.
    private long MemoryLimit => Math.Min(_maxBytes, MaxMemoryBody);

    /// <summary>The body, or null when it is larger than <see cref="MemoryLimit"/>.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        var length = content.Headers.ContentLength;
        if (length > MemoryLimit)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(token);
        using var body = length is > 0 and <= MaxPreallocation ? new MemoryStream((int)length.Value) : new MemoryStream();
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = await stream.ReadAsync(buffer, token)) > 0)
        {
            if (Interlocked.Add(ref _bytesReceived, read) > MemoryLimit)
            {
                return null;
            }

            body.Write(buffer, 0, read);
            if (length > 0)
            {
                Volatile.Write(ref _progress, (float)Math.Min(1.0, (double)body.Length / length.Value));
            }
        }

        return body.ToArray();
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var line = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode}";
        return string.IsNullOrEmpty(response.ReasonPhrase) ? line : $"{line} {response.ReasonPhrase}";
    }
}
