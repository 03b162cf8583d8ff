using System.Globalization;

namespace ServerScale;

/// <summary>
/// Processor time from /proc: of processes (with their reaped children, so PostgreSQL's ended backends count), and of
/// the whole machine, so a run can say how many cores each part of it used and how busy the machine was besides.
/// </summary>
internal static class CpuMeter
{
    private static readonly double _ticksPerSecond = 100;

    /// <summary>Seconds of processor time the process and its descendants used so far (live children included).</summary>
    public static double ProcessTreeSeconds(int pid)
    {
        var total = 0.0;
        var own = Stat(pid);
        if (own is null)
        {
            return 0;
        }
        total += own.Value.Self + own.Value.ReapedChildren;
        foreach (var child in Children(pid))
        {
            total += ProcessTreeSeconds(child);
        }
        return total;
    }

    /// <summary>Busy and total seconds of all cores since boot.</summary>
    public static (double Busy, double Total) Machine()
    {
        var line = File.ReadLines("/proc/stat").First();
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        // user nice system idle iowait irq softirq steal: idle and iowait are not busy.
        var total = fields.Take(8).Sum();
        var busy = total - fields[3] - fields[4];
        return (busy / _ticksPerSecond, total / _ticksPerSecond);
    }

    private static (double Self, double ReapedChildren)? Stat(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        // The command name is in parentheses and may hold spaces: the fields after it start at state.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        double Field(int number) => double.Parse(fields[number - 3], CultureInfo.InvariantCulture) / _ticksPerSecond;
        return (Field(14) + Field(15), Field(16) + Field(17));
    }

    private static IEnumerable<int> Children(int pid)
    {
        var children = new List<int>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                var list = File.ReadAllText(Path.Combine(task, "children"));
                children.AddRange(list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => int.Parse(c, CultureInfo.InvariantCulture)));
            }
        }
        catch (IOException)
        {
        }
        return children;
    }
}
