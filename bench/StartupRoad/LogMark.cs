using System.Diagnostics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace StartupRoad;

/// <summary>Listens to the app's log and notes when (and in which frame) a line holding the mark was first written.</summary>
internal sealed class LogMark : IDisposable
{
    private readonly string _mark;

    public LogMark(string mark)
    {
        _mark = mark;
        Log.Written += OnWritten;
    }

    /// <summary>The time stamp of the first marked line since the last reset.</summary>
    public long? Time { get; private set; }

    /// <summary>The frame of the main thread's world when it was written.</summary>
    public int Frame { get; private set; }

    public void Reset() => Time = null;

    private void OnWritten(LogLine line)
    {
        if (Time is not null || !line.Text.Contains(_mark, StringComparison.Ordinal)) return;
        Time = Stopwatch.GetTimestamp();
        Frame = World.TryGetCurrent(out var world) ? world.Clock.FrameCount : 0;
    }

    public void Dispose() => Log.Written -= OnWritten;
}
