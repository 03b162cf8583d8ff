using System.Diagnostics;

namespace ServerScale;

/// <summary>How many cores each part of a set-up kept busy over a run, on average, and the rest of the machine besides.</summary>
internal sealed record Usage(double Instances, double Database, double Balancer, double Clients, double Others)
{
    /// <summary>The processes of a set-up whose processor time a run counts.</summary>
    public sealed record Parts(int[] Instances, int? Database, int? Balancer);

    private sealed record Reading(long Timestamp, double Instances, double Database, double Balancer, double Clients, double MachineBusy);

    /// <summary>Runs <paramref name="run"/> and measures what it cost each part.</summary>
    public static async Task<(T Result, Usage Usage)> MeasureAsync<T>(Parts parts, Func<Task<T>> run)
    {
        var before = Read(parts);
        var result = await run();
        var after = Read(parts);
        var seconds = Stopwatch.GetElapsedTime(before.Timestamp, after.Timestamp).TotalSeconds;
        double Cores(Func<Reading, double> part) => Math.Max(0, (part(after) - part(before)) / seconds);
        var instances = Cores(r => r.Instances);
        var database = Cores(r => r.Database);
        var balancer = Cores(r => r.Balancer);
        var clients = Cores(r => r.Clients);
        return (result, new Usage(instances, database, balancer, clients, Math.Max(0, Cores(r => r.MachineBusy) - instances - database - balancer - clients)));
    }

    public string Describe(CoreLayout layout, int instanceCount, bool balanced) =>
        $"instance{(instanceCount > 1 ? "s" : "")} {Instances:F2} of {instanceCount * layout.Instances[0].Count}, " +
        (Database > 0 ? $"PostgreSQL {Database:F2} of {layout.Database.Count}, " : "") +
        (balanced ? $"HAProxy {Balancer:F2} of {layout.Balancer.Count}, " : "") +
        $"clients {Clients:F2} of {layout.Clients.Count}, other processes {Others:F2}";

    private static Reading Read(Parts parts) => new(
        Stopwatch.GetTimestamp(),
        parts.Instances.Sum(CpuMeter.ProcessTreeSeconds),
        parts.Database is { } database ? CpuMeter.ProcessTreeSeconds(database) : 0,
        parts.Balancer is { } balancer ? CpuMeter.ProcessTreeSeconds(balancer) : 0,
        Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds,
        CpuMeter.Machine().Busy);
}
