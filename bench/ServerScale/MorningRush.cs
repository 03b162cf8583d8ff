/*
 * Puts a timed load of simulated devices on one server address. RunAsync starts the client tasks,
 * which draw device indexes from a shared counter, and DeviceAsync takes each device through its
 * steps, with the local Timed wrapper recording how long each took and whether it failed. The
 * tasks also share the failure queue and two result arrays, in which each index has slots of its
 * own, so no lock is needed. A failed request is counted rather than thrown, while cancellation
 * ends the run. LostSessionsAsync works on the tokens that a finished run returned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace ServerScale;

/// <summary>
/// Devices starting their day: each signs in by its serial, reads its profile, its groups, the first group's
/// categories and the catalogue, and downloads two packages, over a connection of its own from an address of its own
/// (127.x.y.z), as separate machines would. A fixed number of clients take the devices in turn.
/// </summary>
internal sealed class MorningRush(Uri server, IReadOnlyList<string> serials)
{
    /// <summary>
    /// Must equal the number of Timed calls in DeviceAsync and the length of _steps, since it sizes
    /// each device's slice of the latency array.
    /// </summary>
    public const int RequestsPerDevice = 7;

    /// <param name="Failures">what each failed request met: its step and status code or error, with how many times</param>
    public sealed record Result(int Devices, TimeSpan Elapsed, double[] LatencyMs, int FailedSignIns, int FailedRequests, string[] Tokens, string Failures)
    {
        /// <summary>
        /// Counts every latency slot, so failed requests and the slots filled in after a failed
        /// sign-in are included.
        /// </summary>
        public double RequestsPerSecond => LatencyMs.Length / Elapsed.TotalSeconds;

        public double P99 => Percentile(LatencyMs, 99);
    }

    /// <param name="midway">called once, when half the devices have started</param>
    public async Task<Result> RunAsync(int first, int count, int clients, Action? midway, CancellationToken cancel)
    {
        // Device index i owns slots i * 7 to i * 7 + 6; index 3, for example, writes 21 to 27.
        var latency = new double[count * RequestsPerDevice];
        var tokens = new string[count];
        // Starts at -1 because Interlocked.Increment returns the new value, so the first device
        // drawn is index 0.
        var next = -1;
        var failedSignIns = 0;
        var failedRequests = 0;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var stopwatch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int index;
            while ((index = Interlocked.Increment(ref next)) < count)
            {
                // Only one task can draw this index, so midway runs once, on that task and before
                // its device starts, while the other tasks carry on. With 2000 devices it is index
                // 1000.
                if (index == count / 2)
                {
                    midway?.Invoke();
                }
                var device = await DeviceAsync(first + index, latency.AsMemory(index * RequestsPerDevice, RequestsPerDevice), failures, cancel);
                tokens[index] = device.Token;
                if (!device.SignedIn)
                {
                    Interlocked.Increment(ref failedSignIns);
                }
                Interlocked.Add(ref failedRequests, device.Failures);
            }
        }, cancel)).ToArray();
        await Task.WhenAll(workers);
        var failed = string.Join(", ", failures.GroupBy(f => f).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} x{g.Count()}"));
        return new Result(count, stopwatch.Elapsed, latency, failedSignIns, failedRequests, tokens, failed);
    }

    /// <summary>How many of the tokens no longer open the device's profile.</summary>
    public async Task<int> LostSessionsAsync(IReadOnlyList<string> tokens, CancellationToken cancel)
    {
        using var http = Client(IPAddress.Loopback);
        var lost = 0;
        // At most 32 requests are in flight, and each chunk finishes before the next begins.
        foreach (var chunk in tokens.Chunk(32))
        {
            var answers = await Task.WhenAll(chunk.Select(async token =>
            {
                // A device that never signed in has no token to ask with, so it counts as lost as
                // well as a failed sign-in.
                if (token.Length == 0)
                {
                    return false;
                }
                using var request = Get("/api/Equipements/profil", token);
                using var response = await http.SendAsync(request, cancel);
                return response.StatusCode == HttpStatusCode.OK;
            }));
            lost += answers.Count(ok => !ok);
        }
        return lost;
    }

    /// <summary>
    /// Indexed by the step counter in DeviceAsync, so the order must follow its calls. Both
    /// downloads share a label and are therefore grouped together in Failures.
    /// </summary>
    private static readonly string[] _steps = ["sign-in", "profile", "groups", "categories", "catalogue", "package", "package"];

    private async Task<(bool SignedIn, string Token, int Failures)> DeviceAsync(int device, Memory<double> latency, System.Collections.Concurrent.ConcurrentQueue<string> failed, CancellationToken cancel)
    {
        using var http = Client(new IPAddress([127, (byte)(10 + device / 62500), (byte)(device / 250 % 250), (byte)(device % 250 + 1)]));
        var failures = 0;
        var step = 0;
        // One request, timed; its answer's part that the next steps need, or null when it failed.
        async Task<T?> Timed<T>(Func<Task<T?>> request) where T : class
        {
            var started = Stopwatch.GetTimestamp();
            T? answer;
            // HttpClient's own timeout also arrives as a cancellation exception; the filter tests
            // the caller's token, so a timeout is a failed request and only a real cancellation
            // gets out.
            try
            {
                answer = await request();
            }
            catch (Exception e) when (!cancel.IsCancellationRequested && e is not OutOfMemoryException)
            {
                failed.Enqueue(_steps[step] + " " + (e is HttpRequestException { StatusCode: { } status } ? ((int)status).ToString(CultureInfo.InvariantCulture) : e.GetType().Name));
                answer = null;
            }
            // Failures take a slot too. The step moves on only here, after the catch block has
            // used it to name the failed step.
            latency.Span[step++] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (answer is null)
            {
                failures++;
            }
            return answer;
        }

        var token = await Timed(async () =>
        {
            var body = JsonSerializer.Serialize(new { client_id = "1", grant_type = "password", email = serials[device], password = "" });
            using var response = await http.PostAsync("/api/Token/login", new StringContent(body, Encoding.UTF8, "application/json"), cancel);
            response.EnsureSuccessStatusCode();
            return (await JsonAsync(response, cancel)).GetProperty("token").GetString();
        });
        if (token is null)
        {
            // The step is 1 here, so the six unused slots take the sign-in's time; left at zero
            // they would pull the percentiles down. The failure count returned is 0 because
            // RunAsync counts this device under failed sign-ins.
            latency.Span[step..].Fill(latency.Span[0]);
            return (false, "", 0);
        }
        var sid = await Timed(async () => (await GetJsonAsync(http, "/api/Equipements/profil", token, cancel))?.GetProperty("sid").GetString());
        var group = await Timed(async () => (await GetJsonAsync(http, $"/api/Equipements/{sid}/groupes", token, cancel))?.GetProperty("results")[0].GetProperty("sid").GetString());
        await Timed(async () => (await GetJsonAsync(http, $"/api/Groupes/{group}/categories", token, cancel))?.GetProperty("results").ToString());
        var urls = await Timed(async () => (await GetJsonAsync(http, "/api/Synchro/Modeles", token, cancel))?.EnumerateArray()
            .Select(m => m.GetProperty("urlFileNameLinux").GetString()!).Take(2).ToArray());
        for (var i = 0; i < 2; i++)
        {
            await Timed(async () =>
            {
                // Only the path and query are kept, so the download goes to the client's base
                // address whatever host the catalogue names. The body is streamed and discarded
                // inside the timed call, so the latency covers the whole transfer.
                using var response = await http.GetAsync(new Uri(urls![i]).PathAndQuery, HttpCompletionOption.ResponseHeadersRead, cancel);
                await using var content = await response.Content.ReadAsStreamAsync(cancel);
                await content.CopyToAsync(Stream.Null, cancel);
                response.EnsureSuccessStatusCode();
                return urls[i];
            });
        }
        return (true, token, failures);
    }

    private static async Task<JsonElement?> GetJsonAsync(HttpClient http, string path, string token, CancellationToken cancel)
    {
        using var request = Get(path, token);
        using var response = await http.SendAsync(request, cancel);
        response.EnsureSuccessStatusCode();
        return await JsonAsync(response, cancel);
    }

    private static async Task<JsonElement> JsonAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        using var document = JsonDocument.Parse(await response.Content.ReadAsStreamAsync(cancel));
        // The clone outlives the document, whose disposal would otherwise invalidate the element.
        return document.RootElement.Clone();
    }

    private static HttpRequestMessage Get(string path, string token) =>
        new(HttpMethod.Get, path) { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } };

    /// <summary>
    /// Each call builds its own handler and so its own connection pool, which keeps devices from
    /// sharing connections. Port 0 lets the system pick the source port.
    /// </summary>
    private HttpClient Client(IPAddress from)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until the NetworkStream owns the socket, nothing else would close it after a
                    // failed bind or connect.
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>The nearest-rank percentile.</summary>
    public static double Percentile(double[] values, double percent)
    {
        var sorted = values.Order().ToArray();
        // Rank is rounded up and then made zero-based: the median of 5 values is index 2, and of 4
        // values index 1, with no averaging. The clamp keeps 0 percent at the first value.
        return sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(percent / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
