using System.Runtime.InteropServices;

namespace Kelvora.Desktop.Windowing;

/// <summary>
/// Asks X11 whether a display can be opened. Opening a window without one kills the process in native
/// code (no exception reaches us), so this check must come first.
/// </summary>
public static partial class DisplayProbe
{
    public const string MissingDisplayMessage =
        "No graphical display is available (DISPLAY is unset or cannot be opened). " +
        "Run with --headless for a run without a window, or start under a virtual display: " +
        "xvfb-run -a -s \"-noreset -screen 0 1920x1080x24\" <command>.";

    /// <summary>Whether the display named by DISPLAY can be opened.</summary>
    public static bool HasDisplay() => CanOpen(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Whether the named X display (":0", "host:1") can be opened; false for no name.</summary>
    public static bool CanOpen(string? displayName)
    {
        if (string.IsNullOrEmpty(displayName)) return false;
        try
        {
            var display = XOpenDisplay(displayName);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

/// <summary>Thrown instead of opening a window when there is no display to open it on.</summary>
public sealed class NoDisplayException() : InvalidOperationException(DisplayProbe.MissingDisplayMessage);
