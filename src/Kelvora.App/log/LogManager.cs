using System.Globalization;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Records usage events on numbered channels into one file per day and session under the persistent
/// data folder. Channel 0 carries the app's events; the others are for diagnostics.
/// </summary>
public sealed class LogManager : Component
{
    public const string DefaultSavePath = "Logs";
    public const string FilePrefix = "KelvoraAR-Log-";
    public const string FileExtension = ".txt";

    private const string _fileDateFormat = "dd-MM-yyyy";

    /// <summary>The log folder's name under the persistent data folder.</summary>
    public string savePath = DefaultSavePath;

    public readonly List<Logger> loggerList = [];

    /// <summary>Makes a plain channel with the given number.</summary>
    public static LoggerFactory CreateBaseLogger = (loggerKey, enabled) => new Logger(loggerKey, enabled);

    private readonly Dictionary<int, Logger> loggerDict = [];

    /// <summary>The local time lines and file names are stamped with; tests fix it before the manager is activated.</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    /// <summary>The first manager created that still exists.</summary>
    public static LogManager? Instance { get; private set; }

    /// <summary>Forgets the manager of an earlier run in this process, whose world may still be alive.</summary>
    internal static void ResetInstance() => Instance = null;

    /// <summary>Whether a manager exists and is enabled; nothing is recorded otherwise.</summary>
    public static bool debug => Exists(Instance) && Instance.Enabled;

    /// <summary>The session identifier of the stored session.</summary>
    public static string SessionID
    {
        get => WebPlayerPref.getSessionID();
        set => WebPlayerPref.setSessionID(value);
    }

    public static Logger NullLogger => Logger.Null;

    internal static DateTime Now() => Instance is { } manager ? manager.clock() : DateTime.Now;

    /// <summary>The log folder: the persistent data folder + "/" + <see cref="savePath"/>.</summary>
    public static string GetDirPath() =>
        AppEnvironment.Paths.PersistentDataPath + "/" + (Instance?.savePath ?? DefaultSavePath);

    /// <summary>The file written today in this session; the date is the date of the write.</summary>
    public static string GetFileFullPath() =>
        GetDirPath() + "/" + FilePrefix + Now().ToString(_fileDateFormat, CultureInfo.InvariantCulture) + "-" + SessionID + FileExtension;

    public static void Register(int loggerKey, bool printToScreen, bool printToFile) =>
        Register(loggerKey, printToScreen, printToFile, CreateBaseLogger);

    /// <summary>Adds a channel unless one with that number exists, which keeps its settings.</summary>
    public static void Register(int loggerKey, bool printToScreen, bool printToFile, LoggerFactory createLogger)
    {
        ArgumentNullException.ThrowIfNull(createLogger);
        if (!debug || Instance!.loggerDict.ContainsKey(loggerKey))
        {
            return;
        }

        var logger = createLogger(loggerKey, true);
        Instance.loggerDict.Add(loggerKey, logger);
        Instance.loggerList.Add(logger);
        logger.Configure(printToScreen, printToFile, loggerKey.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Records the event with its value on the channel; unknown channels are ignored.</summary>
    public static void Log(Enum logMsg, string args, int loggerKey = 0)
    {
        if (TryGetLogger(loggerKey, out var logger))
        {
            logger.Log(logMsg, args);
        }
    }

    public static bool TryGetLogger(int loggerKey, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Logger? logger)
    {
        logger = null;
        return debug && Instance!.loggerDict.TryGetValue(loggerKey, out logger);
    }

    public static void SaveAllLog()
    {
        if (!debug)
        {
            return;
        }

        foreach (var logger in Instance!.loggerList)
        {
            logger.Save();
        }
    }

    /// <summary>
    /// Which device and where, tab-separated: its serial masked as in the diagnostic log, its model and its
    /// location. The files leave the device, and the serial (like the machine id it comes from) signs it in.
    /// </summary>
    public static string DeviceText() =>
        string.Join(TRACE.SEPARATOR, Connection.MaskSerial(AppEnvironment.Device.SerialNumber), AppEnvironment.Device.Model, UtilsGeoloc.GetGeoLoc());

    protected override void OnCreate()
    {
        if (!Exists(Instance))
        {
            Instance = this;
        }

        Register(0, printToScreen: true, printToFile: true);
        Register(1, printToScreen: true, printToFile: true);
        Log(TRACE.VERSION.VALUE, AppEnvironment.Version);
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            Log(TRACE.SESSION.PAUSED, DeviceText());
            SaveAllLog();
        }
        else
        {
            Log(TRACE.SESSION.RESUME, DeviceText());
        }
    }

    protected override void OnQuit()
    {
        Log(TRACE.SESSION.END, DeviceText());
        SaveAllLog();
    }

    // By now the manager reads as gone, so its channels are written directly.
    protected override void OnDestroy()
    {
        foreach (var logger in loggerList)
        {
            logger.WriteBuffer();
        }

        // A gone manager's folder and clock must not outlive it: the next run's log goes to the default folder.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
