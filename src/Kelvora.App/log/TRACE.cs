namespace Kelvora.App;

/// <summary>
/// The usage events the app records. A logged event is one value of one category; the category's
/// type name and the value's name are what the log line carries, so neither may be renamed.
/// </summary>
public static class TRACE
{
    /// <summary>Separates the fields of a line, and the fields inside a value.</summary>
    public const string SEPARATOR = "\t";

    public enum LOGIN { ATTEMPT = 0, SUCCESS = 1, FAILED = 2, LOGOUT = 3 }

    public enum SESSION { START = 0, PAUSED = 1, RESUME = 2, END = 3 }

    public enum INTERNET { ON = 0, OFF = 1 }

    public enum SYNCHRO { START = 0, COUNT = 1, FORCED = 2, LOADED = 3, END = 4 }

    public enum DOWNLOAD { START = 0, END = 1 }

    public enum LOAD { START = 0, END = 1, ERROR = 2 }

    public enum TOUCH { PRESSED = 0, DOWN = 1, UP = 2 }

    public enum TOOLBAR { SHOW = 0, HIDE = 1 }

    public enum BUTTON { TRIGGER = 0 }

    public enum SWIPE { LEFT = 0, RIGHT = 1, UP = 2 }

    public enum MODE { AR = 0, VR = 1 }

    public enum ASSET
    {
        DISPLAY = 0,
        SELECT = 1,
        REMOVE = 2,
        RECENTER = 3,
        MOVEBEGIN = 4,
        MOVEEND = 5,
        COLLISION = 6,
        ROTATEBEGIN = 7,
        ROTATEEND = 8,
        UPDOWNBEGIN = 9,
        UPDOWNEND = 10,
        MATERIAL = 11,
        ANIMFORWARD = 12,
        ANIMBACKWARD = 13,
    }

    public enum SCREENSHOT { DONE = 0, SAVE = 1, CLOSE = 2, SHARE = 3 }

    public enum ACCOUNT { DISPLAY = 0, CLOSE = 1 }

    public enum MARKER { DETECT = 0, LOST = 1 }

    public enum VERSION { VALUE = 0 }
}
