using System.Diagnostics;

namespace ServerLoad;

/// <summary>A fixed number of operations shared by concurrent clients; each failed or thrown operation counts as one error.</summary>
internal static class LoadRun
{
    public readonly record struct Result(int Operations, int Requests, int Errors, TimeSpan Elapsed)
    {
        public double RequestsPerSecond => Requests / Elapsed.TotalSeconds;
    }

    public static async Task<Result> RunAsync(int operations, int clients, int requestsPerOperation, Func<int, CancellationToken, Task<bool>> operation, CancellationToken cancellationToken)
    {
        var next = -1;
        var errors = 0;
        var stopwatch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int index;
            while ((index = Interlocked.Increment(ref next)) < operations)
            {
                bool ok;
                try
                {
                    ok = await operation(index, cancellationToken);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or System.Text.Json.JsonException)
                {
                    ok = false;
                }
                if (!ok)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        }, cancellationToken)).ToArray();
        await Task.WhenAll(workers);
        return new Result(operations, operations * requestsPerOperation, errors, stopwatch.Elapsed);
    }
}
