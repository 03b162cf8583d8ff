using System.Globalization;
using System.Text;
using DiagnosticLog = Kelvora.Engine.Platform.Log;

namespace Kelvora.App;

/// <summary>Makes the channel of a number; the manager registers what it returns.</summary>
public delegate Logger LoggerFactory(int loggerKey, bool enabled);

/// <summary>
/// One numbered log channel. Lines are kept in memory as UTF-16 little-endian and appended to the
/// day's file in batches: the first line at once, then every tenth, plus whatever is left at pause,
/// quit and when the manager goes away.
/// </summary>
public class Logger
{
    private const string _timeFormat = "dd/MM/yyyy HH:mm";
    private const int _linesPerSave = 10;

    private static Logger? _nullLogger;

    // No byte-order mark: the files are appended to in pieces, and readers expect bare code units.
    private static readonly UnicodeEncoding uniEncoding = new(bigEndian: false, byteOrderMark: false);

    private readonly int _id;
    private string _key = "";
    private readonly bool _enabled;
    private bool _printToScreen;
    private bool _printToFile;
    private int _logCount;
    private MemoryStream data = new();
    private FileStream? fileWriter;

    public Logger(int id, bool enabled)
    {
        _id = id;
        _enabled = enabled;
    }

    public int Id => _id;

    public string Key => _key;

    public bool PrintToScreen => _printToScreen;

    public bool PrintToFile => _printToFile;

    /// <summary>Lines recorded so far on this channel.</summary>
    public int LogCount => _logCount;

    /// <summary>Whether this channel records: it is enabled and the manager is there and enabled.</summary>
    public bool debug => _enabled && LogManager.debug;

    /// <summary>The disabled channel -1, handed out where no channel fits.</summary>
    internal static Logger Null => _nullLogger ??= new Logger(-1, enabled: false);

    public static bool IsNull(Logger? logger) => logger is null || ReferenceEquals(logger, _nullLogger);

    public void Configure(bool printToScreen, bool printToFile, string idSession)
    {
        _printToScreen = printToScreen;
        _printToFile = printToFile;
        _key = idSession;
    }

    public void Log(Enum trace, string args)
    {
        ArgumentNullException.ThrowIfNull(trace);
        if (!debug)
        {
            return;
        }

        var line = LogFormat(trace, _key, args ?? "");
        WriteToStream(data, line + "\n");
        Flush(line);
        if (_logCount % _linesPerSave == 0)
        {
            Save();
        }

        _logCount++;
    }

    /// <summary>
    /// Time, session, category, value name and value, tab-separated. The key names the channel and is
    /// not written. The time uses a literal "/" and ":" so a file reads the same in every culture.
    /// </summary>
    public virtual string LogFormat(Enum trace, string key, string args)
    {
        var time = LogManager.Now().ToString(_timeFormat, CultureInfo.InvariantCulture);
        return string.Join(TRACE.SEPARATOR, time, LogManager.SessionID, trace.GetType().Name, trace.ToString(), args);
    }

    public void WriteToStream(Stream stream, string msg)
    {
        var bytes = uniEncoding.GetBytes(msg);
        stream.Write(bytes, 0, bytes.Length);
    }

    /// <summary>Echoes the line to the diagnostic log when this channel does.</summary>
    public void Flush(string msg)
    {
        if (_printToScreen && debug)
        {
            DiagnosticLog.Info(msg);
        }
    }

    public void Save()
    {
        if (debug && _printToFile)
        {
            WriteBuffer();
        }
    }

    /// <summary>Appends the buffered lines to the day's file, even while the manager is going away.</summary>
    internal void WriteBuffer()
    {
        if (!_enabled || !_printToFile || data.Length == 0)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(LogManager.GetDirPath());
            using (fileWriter = new FileStream(LogManager.GetFileFullPath(), FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                data.WriteTo(fileWriter);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The lines stay buffered for the next save.
            DiagnosticLog.Warning("Usage log could not be written: " + exception.Message);
            return;
        }
        finally
        {
            fileWriter = null;
        }

        data = new MemoryStream();
    }
}
