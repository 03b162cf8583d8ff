using Kelvora.Desktop.Text;
using Kelvora.Engine.UI;
using Raylib_cs;

namespace Kelvora.Desktop.Windowing;

/// <summary>
/// The one native window of the process, with its GL context and fonts. Everything drawn through it must
/// happen on the thread that opened it.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static DesktopWindow? _open;
    private readonly ITextMeasurer _previousMeasurer;
    private bool _disposed;

    private DesktopWindow(WindowOptions options)
    {
        Options = options;
        OwnerThreadId = Environment.CurrentManagedThreadId;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // Escape belongs to the app (it is the phone's back key), not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Fonts = new FontLibrary(OwnerThreadId);
        _previousMeasurer = TextMeasuring.Current;
        TextMeasuring.Current = new FontTextMeasurer(Fonts);
    }

    /// <summary>Opens the window, or throws <see cref="NoDisplayException"/> when there is no display (never a native crash).</summary>
    public static DesktopWindow Open(WindowOptions? options = null)
    {
        if (_open is not null) throw new InvalidOperationException("A window is already open in this process.");
        if (!DisplayProbe.HasDisplay()) throw new NoDisplayException();
        return _open = new DesktopWindow(options ?? new WindowOptions());
    }

    public WindowOptions Options { get; }
    public int OwnerThreadId { get; }
    public FontLibrary Fonts { get; }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsFocused => Raylib.IsWindowFocused();

    /// <summary>Dots per inch of the window's monitor, from its physical size; 0 when the monitor reports none.</summary>
    public float MonitorDpi()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int widthMm = Raylib.GetMonitorPhysicalWidth(monitor);
        int widthPixels = Raylib.GetMonitorWidth(monitor);
        if (widthMm <= 0 || widthPixels <= 0) return 0f;
        float dpi = widthPixels / (widthMm / 25.4f);
        // Virtual displays report made-up sizes; anything outside the plausible range is "unknown".
        return dpi is >= 50f and <= 600f ? dpi : 0f;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        TextMeasuring.Current = _previousMeasurer;
        Fonts.Dispose();
        Raylib.CloseWindow();
        _open = null;
    }
}
