namespace ServerScale;

/// <summary>
/// Which cores each process may use: two for each instance, as on machines of their own, two for HAProxy, the rest
/// for the clients (PostgreSQL may use any). On a machine too small for that, every process shares every core.
/// </summary>
internal sealed record CoreLayout(string[] Instances, string Balancer, nint? Bench, string Description)
{
    public static CoreLayout For(int cores)
    {
        if (cores < 12)
        {
            var all = $"0-{cores - 1}";
            return new([all, all, all], all, null, $"every process on all {cores} cores (fewer than 12: no core of its own for each instance)");
        }
        var bench = Enumerable.Range(8, cores - 8).Aggregate(0L, (mask, core) => mask | 1L << core);
        return new(["0-1", "2-3", "4-5"], "6-7", (nint)bench,
            $"instances on cores 0-1, 2-3 and 4-5, HAProxy on 6-7, the clients on 8-{cores - 1}, PostgreSQL on any");
    }
}
