/*
 * Answers HTTP requests over plain TCP sockets exactly as one ScriptedResponse dictates, including
 * broken or stalled answers. Start opens the listener and the accept loop, which hands connections
 * to ServeAsync; that reads one request, then either waits for the client to leave or writes the
 * scripted answer. Tests follow the progress through the three tasks Received, PausedBody and
 * ClientHungUp. Disposal cancels the shared stop token, which ends pending socket calls, and then
 * waits for the loop and its connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvora.Engine.Tests.Net;

/// <summary>What the test server answers, one connection per request.</summary>
internal sealed record ScriptedResponse
{
    public int Status { get; init; } = 200;

    public string Reason { get; init; } = "OK";

    public byte[] Body { get; init; } = [];

    /// <summary>
    /// Written as they stand before the server's own Content-Length, so a test can announce a false
    /// length here when SendContentLength is false.
    /// </summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>False to end the body by closing the connection instead.</summary>
    public bool SendContentLength { get; init; } = true;

    /// <summary>Reads the request and then never answers.</summary>
    public bool NeverAnswer { get; init; }

    /// <summary>Sends only this many body bytes, then waits for <see cref="Resume"/> or, without it, hangs up.</summary>
    public int? PauseAfterBytes { get; init; }

    /// <summary>
    /// Looked at only when PauseAfterBytes is set.
    /// </summary>
    public Task? Resume { get; init; }
}

internal sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>A scriptable HTTP/1.1 server on 127.0.0.1 for one test.</summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Makes a test that waits for something that never happens fail with a TimeoutException
    /// instead of hanging.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ScriptedResponse _response;
    /// <summary>
    /// Asynchronous continuations keep the awaiting test from running inside the server's own call
    /// to TrySetResult.
    /// </summary>
    private readonly TaskCompletionSource<ReceivedRequest> _received = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _pausedBody = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _clientHungUp = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _acceptLoop;

    private LoopbackHttpServer(ScriptedResponse response)
    {
        _response = response;
        // The listener must run before the loop accepts and before Url is read, because the real
        // port is known only after the start.
        _listener.Start();
        _acceptLoop = AcceptLoopAsync();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>The first request that reached the server.</summary>
    public Task<ReceivedRequest> Received => _received.Task.WaitAsync(_bound);

    /// <summary>Completes once the paused part of the body was written.</summary>
    public Task PausedBody => _pausedBody.Task.WaitAsync(_bound);

    /// <summary>Completes when the client closed a connection left unanswered.</summary>
    public Task ClientHungUp => _clientHungUp.Task.WaitAsync(_bound);

    public static LoopbackHttpServer Start(ScriptedResponse response) => new(response);

    /// <summary>A loopback URL nothing listens on.</summary>
    public static string UnusedUrl()
    {
        // Takes a free port just to learn its number, then releases it so that a connect finds no
        // listener.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: cancelling ends the pending accept, the loop then waits for its
        // connections, and the token source is disposed only after nothing uses its token any
        // more.
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _acceptLoop;
        }
        catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        var connections = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a further connection is accepted while this one is still being
                // served.
                connections.Add(ServeAsync(client));
            }
        }
        finally
        {
            // The empty continuations finish normally even when a connection failed, so disposal
            // waits for the connections without rethrowing their errors.
            await Task.WhenAll(connections.Select(c => c.ContinueWith(_ => { }, TaskScheduler.Default)));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            // Only the first request is kept; the Try form lets later connections pass without an
            // exception.
            _received.TrySetResult(await ReadRequestAsync(stream));
            if (_response.NeverAnswer)
            {
                await WaitForHangUpAsync(stream);
                return;
            }

            await WriteResponseAsync(stream);
        }
        catch (Exception exception) when (exception is IOException or OperationCanceledException or SocketException)
        {
            // The client went away or the test ended.
        }
    }

    private async Task<ReceivedRequest> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        // Reading single bytes stops exactly after the blank line, so no body byte is swallowed
        // with the head.
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
            {
                throw new IOException("Connection closed inside the request head.");
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // Without a Content-Length the body counts as empty and the read below returns at once.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body, _stop.Token);
        return new ReceivedRequest(requestLine[0], requestLine[1], headers, body);
    }

    private async Task WriteResponseAsync(NetworkStream stream)
    {
        var head = new StringBuilder($"HTTP/1.1 {_response.Status} {_response.Reason}\r\n");
        foreach (var (name, value) in _response.Headers)
        {
            head.Append($"{name}: {value}\r\n");
        }

        if (_response.SendContentLength)
        {
            head.Append($"Content-Length: {_response.Body.Length}\r\n");
        }

        // Tells the client not to reuse the connection; without a Content-Length, its closing is
        // what ends the body.
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);

        var body = _response.Body.AsMemory();
        if (_response.PauseAfterBytes is { } pause)
        {
            await stream.WriteAsync(body[..pause], _stop.Token);
            await stream.FlushAsync(_stop.Token);
            _pausedBody.TrySetResult();
            if (_response.Resume is null)
            {
                // Leaving here disposes the client socket, so the announced remainder of the body
                // never arrives.
                return;
            }

            await _response.Resume.WaitAsync(_stop.Token);
            body = body[pause..];
        }

        await stream.WriteAsync(body, _stop.Token);
        // Ends the sending side after the last byte, which a client without a Content-Length needs
        // to see the end of the body.
        stream.Socket.Shutdown(SocketShutdown.Send);
    }

    private async Task WaitForHangUpAsync(NetworkStream stream)
    {
        var buffer = new byte[256];
        try
        {
            while (await stream.ReadAsync(buffer, _stop.Token) > 0)
            {
            }
        }
        catch (IOException)
        {
            // A reset is a hang-up too.
        }

        // Reached after a read of zero bytes or a reset. Cancellation at the end of the test skips
        // it, so that is not mistaken for a hang-up by the client.
        _clientHungUp.TrySetResult();
    }

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';
}
