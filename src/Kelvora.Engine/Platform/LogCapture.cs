namespace Kelvora.Engine.Platform;

/// <summary>Lines logged in the flow that created it, until disposed. Thread-safe.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = [];
    private readonly Lock _lock = new();
    private readonly Action<LogCapture> _onDispose;
    private bool _disposed;

    internal LogCapture(LogCapture? parent, Action<LogCapture> onDispose)
    {
        Parent = parent;
        _onDispose = onDispose;
    }

    internal LogCapture? Parent { get; }

    /// <summary>A snapshot of the lines recorded so far, in logging order.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lock)
            {
                return [.. _lines];
            }
        }
    }

    public IReadOnlyList<string> Texts => [.. Lines.Select(line => line.Text)];

    /// <summary>True when some recorded line has exactly this text.</summary>
    public bool Contains(string text) => Lines.Any(line => line.Text == text);

    public bool Contains(LogLevel level, string text) => Lines.Contains(new LogLine(level, text));

    internal void Record(LogLine line)
    {
        lock (_lock)
        {
            // Work started inside the scope may outlive it; its late lines are not ours.
            if (!_disposed)
            {
                _lines.Add(line);
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _onDispose(this);
    }
}
