using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvora.App.Tests.Catalogue;

/// <summary>How the server answers one path.</summary>
internal sealed record ScriptedAnswer(byte[] Body, int Status = 200)
{
    /// <summary>Wait this long before answering, so that transfers overlap.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Send this many body bytes, then wait for the gate (if any) before the rest.</summary>
    public int? PauseAfter { get; init; }
    public SemaphoreSlim? Gate { get; init; }

    /// <summary>Close the connection after this many body bytes, though the full length was announced.</summary>
    public int? CutAfter { get; init; }
}

/// <summary>
/// A tiny HTTP/1.1 server on the loopback interface, answering each path by script, one connection per
/// request. It counts the requests waiting for their answer at the same time.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, ScriptedAnswer> _answers = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _stop = new();
    private int _current;

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>The most requests waiting for their answer at once so far.</summary>
    public int PeakConcurrency { get; private set; }

    public int Requests { get; private set; }

    /// <summary>Requests waiting for their answer now (also ones whose client has gone away).</summary>
    public int Current
    {
        get
        {
            lock (_lock) return _current;
        }
    }

    public string Add(string path, ScriptedAnswer answer)
    {
        lock (_lock) _answers[path] = answer;
        return BaseAddress + path;
    }

    private async Task AcceptLoop()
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
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream);
            if (path is null) return;
            ScriptedAnswer? answer;
            lock (_lock)
            {
                Requests++;
                _answers.TryGetValue(path.Split('?')[0], out answer);
                _current++;
                PeakConcurrency = Math.Max(PeakConcurrency, _current);
            }
            bool counted = true;
            try
            {
                answer ??= new ScriptedAnswer(Encoding.UTF8.GetBytes("no such package"), 404);
                if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay);
                // Counted while waiting to answer: a request the client has already finished can never overlap the count.
                Leave(ref counted);
                var reason = answer.Status == 200 ? "OK" : answer.Status == 404 ? "Not Found" : "Error";
                var head = $"HTTP/1.1 {answer.Status} {reason}\r\nContent-Type: application/octet-stream\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                int sendable = Math.Min(answer.Body.Length, answer.CutAfter ?? answer.Body.Length);
                int first = Math.Min(sendable, answer.PauseAfter ?? sendable);
                await stream.WriteAsync(answer.Body.AsMemory(0, first));
                await stream.FlushAsync();
                if (answer.Gate is not null) await answer.Gate.WaitAsync(TimeSpan.FromSeconds(30));
                await stream.WriteAsync(answer.Body.AsMemory(first, sendable - first));
                await stream.FlushAsync();
                if (answer.CutAfter is not null) client.Client.Shutdown(SocketShutdown.Both);
            }
            catch (IOException)
            {
                // The client went away; nothing to answer.
            }
            finally
            {
                Leave(ref counted);
            }
        }
    }

    private void Leave(ref bool counted)
    {
        if (!counted) return;
        counted = false;
        lock (_lock) _current--;
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var received = new StringBuilder();
        var buffer = new byte[1024];
        while (!received.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) return null;
            received.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        var requestLine = received.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length >= 2 ? requestLine[1] : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
