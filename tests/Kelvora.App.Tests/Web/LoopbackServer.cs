using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvora.App.Tests.Web;

/// <summary>A request as it arrived at the <see cref="LoopbackServer"/>.</summary>
internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>How the <see cref="LoopbackServer"/> answers one request; a null status never answers.</summary>
internal sealed record ScriptedAnswer(int? Status, string Body = "")
{
    public static ScriptedAnswer Never { get; } = new((int?)null);

    public static ScriptedAnswer Ok(string body) => new(200, body);

    public static ScriptedAnswer Ok(byte[] bytes) => new(200) { Bytes = bytes };

    /// <summary>The body as bytes (instead of <see cref="Body"/>'s text).</summary>
    public byte[]? Bytes { get; init; }

    /// <summary>The Content-Length announced, when it is not the body's length.</summary>
    public long? DeclaredLength { get; init; }

    /// <summary>Send the body at about this rate, in small pieces.</summary>
    public int? BytesPerSecond { get; init; }

    /// <summary>Close the connection after this many body bytes.</summary>
    public int? CutAfter { get; init; }

    /// <summary>Send the body again and again until the declared length is reached (a huge body from a small buffer).</summary>
    public bool RepeatToDeclared { get; init; }

    /// <summary>Announce no length: the body ends when the connection closes.</summary>
    public bool OmitLength { get; init; }

    /// <summary>After the body sent, keep the connection open without a word more.</summary>
    public bool HoldAfterBody { get; init; }

    public byte[] BodyBytes => Bytes ?? Encoding.UTF8.GetBytes(Body);
}

/// <summary>
/// A plain HTTP/1.1 server on a free loopback port whose answers a test scripts: any status, with or
/// without a body, or no answer at all. Each connection carries one request.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<ReceivedRequest> _received = [];
    private readonly List<TcpClient> _heldOpen = [];
    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<ReceivedRequest, ScriptedAnswer> answer)
    {
        Answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public Func<ReceivedRequest, ScriptedAnswer> Answer { get; set; }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            lock (_lock) return [.. _received];
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream);
            lock (_lock) _received.Add(request);
            var answer = Answer(request);
            if (answer.Status is not { } status)
            {
                lock (_lock) _heldOpen.Add(client);
                return;
            }
            var body = answer.BodyBytes;
            var length = answer.OmitLength ? "" : $"Content-Length: {answer.DeclaredLength ?? body.Length}\r\n";
            var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: application/json; charset=utf-8\r\n{length}Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            var sendable = Math.Min(body.Length, answer.CutAfter ?? body.Length);
            await WriteBodyAsync(stream, body.AsMemory(0, sendable), answer.BytesPerSecond);
            for (var sent = (long)sendable; answer.RepeatToDeclared && sent < answer.DeclaredLength; sent += body.Length)
            {
                await WriteBodyAsync(stream, body.AsMemory(0, (int)Math.Min(body.Length, answer.DeclaredLength.Value - sent)), answer.BytesPerSecond);
            }
            await stream.FlushAsync();
            if (answer.HoldAfterBody)
            {
                lock (_lock) _heldOpen.Add(client);
                return;
            }
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            client.Dispose();
        }
    }

    /// <summary>Body bytes that reached the client's socket, over all answers so far.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    private long _bodyBytesSent;

    private async Task WriteBodyAsync(NetworkStream stream, ReadOnlyMemory<byte> body, int? bytesPerSecond)
    {
        // Pieces of a tenth of a second's worth, or of 64 KB at full speed.
        var piece = bytesPerSecond is { } rate ? Math.Max(1, rate / 10) : 64 * 1024;
        for (var sent = 0; sent < body.Length; sent += piece)
        {
            var part = body.Slice(sent, Math.Min(piece, body.Length - sent));
            await stream.WriteAsync(part, _stop.Token);
            Interlocked.Add(ref _bodyBytesSent, part.Length);
            if (bytesPerSecond is not null)
            {
                await stream.FlushAsync();
                await Task.Delay(100, _stop.Token);
            }
        }
    }

    private static async Task<ReceivedRequest> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("Connection closed before the request was complete.");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString([.. buffer]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1)
            .Select(line => line.Split(':', 2))
            .ToDictionary(parts => parts[0].Trim(), parts => parts[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length, System.Globalization.CultureInfo.InvariantCulture) : 0];
        var read = 0;
        while (read < body.Length)
        {
            var count = await stream.ReadAsync(body.AsMemory(read));
            if (count == 0) throw new IOException("Connection closed before the body was complete.");
            read += count;
        }
        return new ReceivedRequest(start[0], start[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_lock)
        {
            foreach (var client in _heldOpen) client.Dispose();
        }
    }
}
