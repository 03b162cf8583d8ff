using System.Diagnostics;

namespace ServerLoad;

/// <summary>A fixed number of requests shared by concurrent clients; each request's latency is kept, and a failed or thrown one counts as an error.</summary>
internal static class LoadRun
{
    public sealed record Result(int Requests, int Errors, TimeSpan Elapsed, double[] LatencyMs)
    {
        public double RequestsPerSecond => Requests / Elapsed.TotalSeconds;

        /// <summary>Wall time per request with every client busy: the inverse of the throughput.</summary>
        public double MicrosecondsPerRequest => Elapsed.TotalMilliseconds * 1000 / Requests;

        /// <summary>The latency percentile of the requests whose index the filter keeps.</summary>
        public double Percentile(double percent, Func<int, bool>? keep = null) =>
            Statistics.Percentile(LatencyMs.Where((_, i) => keep?.Invoke(i) ?? true).ToArray(), percent);
    }

    public static async Task<Result> RunAsync(int requests, int clients, Func<int, CancellationToken, Task<bool>> request, CancellationToken cancellationToken)
    {
        var next = -1;
        var errors = 0;
        var latency = new double[requests];
        var stopwatch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int index;
            while ((index = Interlocked.Increment(ref next)) < requests)
            {
                var started = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await request(index, cancellationToken);
                }
                catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or IOException)
                {
                    ok = false;
                }
                latency[index] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!ok)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        }, cancellationToken)).ToArray();
        await Task.WhenAll(workers);
        return new Result(requests, errors, stopwatch.Elapsed, latency);
    }
}

internal static class Statistics
{
    public static double Median(IEnumerable<double> values) => Percentile(values.ToArray(), 50);

    /// <summary>The nearest-rank percentile.</summary>
    public static double Percentile(double[] values, double percent)
    {
        if (values.Length == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
