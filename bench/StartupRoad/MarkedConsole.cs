using System.Diagnostics;
using System.Text;

namespace StartupRoad;

/// <summary>A console that swallows the app's log and notes when a line holding the mark was first written.</summary>
internal sealed class MarkedConsole(string mark) : TextWriter
{
    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>The time stamp of the first marked line since the last reset.</summary>
    public long? FirstMark { get; private set; }

    public void Reset() => FirstMark = null;

    public override void Write(char value)
    {
    }

    public override void WriteLine(string? value)
    {
        if (FirstMark is null && value is not null && value.Contains(mark, StringComparison.Ordinal)) FirstMark = Stopwatch.GetTimestamp();
    }
}
