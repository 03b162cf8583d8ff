namespace ServerScale;

/// <summary>A set of cores, written as taskset reads it ("4-7").</summary>
internal sealed record Cores(int First, int Count)
{
    public override string ToString() => Count == 1 ? $"{First}" : $"{First}-{First + Count - 1}";

    public nint Mask => (nint)Enumerable.Range(First, Count).Aggregate(0L, (mask, core) => mask | 1L << core);
}

/// <summary>
/// Which cores each process may use, none shared, so that each instance is held to its own as on a machine of its own
/// and the rest (PostgreSQL, HAProxy, the clients) cannot be what limits a set-up. On a machine too small for that,
/// every process shares every core.
/// </summary>
internal sealed record CoreLayout(Cores[] Instances, Cores Balancer, Cores Database, Cores Clients, bool IsPinned)
{
    public const int Needed = 12;

    public static CoreLayout For(int cores)
    {
        if (cores < Needed)
        {
            var all = new Cores(0, cores);
            return new([all, all, all], all, all, all, IsPinned: false);
        }
        // One core per instance leaves the machine room for what three of them ask of the rest. HAProxy gets two: it
        // handles every request twice, and a new connection for every device. PostgreSQL gets three fifths of the
        // others, as each request costs it more than it costs an instance; the clients need less.
        var database = (cores - 5) * 3 / 5;
        return new([new(0, 1), new(1, 1), new(2, 1)], new(3, 2), new(5, database), new(5 + database, cores - 5 - database), IsPinned: true);
    }

    public string Description => IsPinned
        ? $"each instance on a core of its own ({string.Join(", ", Instances.Select(c => c.ToString()))}), HAProxy on {Balancer}, PostgreSQL on {Database}, the clients on {Clients}"
        : $"every process on all cores (fewer than {Needed}: no core of its own for each instance)";
}
