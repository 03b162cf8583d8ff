namespace Kelvora.Engine.Platform;

/// <summary>
/// Diagnostic log. Lines go to the console (from <see cref="ConsoleLevel"/> up), to the listeners of
/// <see cref="Written"/> and to the capture active in the current async flow (see <see cref="Capture"/>).
/// Callers must keep secrets out of the text.
/// </summary>
public static class Log
{
    // AsyncLocal so parallel tests each see only the lines of their own flow,
    // including work they hand to Task.Run.
    private static readonly AsyncLocal<LogCapture?> _activeCapture = new();
    private static volatile bool _consoleEnabled = true;

    /// <summary>Process-wide switch for console output; captures keep recording when off.</summary>
    public static bool ConsoleEnabled
    {
        get => _consoleEnabled;
        set => _consoleEnabled = value;
    }

    /// <summary>Process-wide: the least level written to the console; captures and listeners get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Every line of every flow, on the thread that writes it (a log file listens here).</summary>
    public static event Action<LogLine>? Written;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an error line "context: ExceptionType: message".</summary>
    public static void Exception(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}");
    }

    /// <summary>
    /// Starts recording the lines logged in the current flow until the capture is disposed.
    /// Captures nest: an outer capture also sees the lines logged while an inner one is active.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(_activeCapture.Value, Restore);
        _activeCapture.Value = capture;
        return capture;
    }

    private static void Restore(LogCapture capture)
    {
        if (ReferenceEquals(_activeCapture.Value, capture))
        {
            _activeCapture.Value = capture.Parent;
        }
    }

    private static void Write(LogLevel level, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var line = new LogLine(level, text);
        for (var capture = _activeCapture.Value; capture is not null; capture = capture.Parent)
        {
            capture.Record(line);
        }

        Written?.Invoke(line);
        if (_consoleEnabled && line.Level >= ConsoleLevel)
        {
            WriteToConsole(line);
        }
    }

    private static void WriteToConsole(LogLine line)
    {
        switch (line.Level)
        {
            case LogLevel.Info:
                Console.Out.WriteLine($"[info] {line.Text}");
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine($"[warn] {line.Text}");
                break;
            default:
                Console.Error.WriteLine($"[error] {line.Text}");
                break;
        }
    }
}
