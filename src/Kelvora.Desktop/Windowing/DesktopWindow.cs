using Kelvora.Desktop.Rendering;
using Kelvora.Desktop.Text;
using Kelvora.Engine.Platform;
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
    private float _dpi;
    private long? _dpiAskedAt;

    private DesktopWindow(WindowOptions options)
    {
        Options = options;
        OwnerThreadId = Environment.CurrentManagedThreadId;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is fixed when the window is made, but the renderer is known only once a context exists:
        // unless told, the window opens hidden without it, asks GL, and is made again only for a renderer that wants it.
        bool probe = options.Multisample is null;
        Init(options, multisample: options.Multisample ?? false, hidden: options.Hidden || probe);
        Renderer = Gl.Renderer();
        if (probe && MultisampleChoice.Decide(null, Renderer))
        {
            Raylib.CloseWindow();
            Init(options, multisample: true, hidden: options.Hidden);
        }
        else if (probe && !options.Hidden)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Samples = Gl.Samples();
        Log.Info($"Window: GL renderer \"{Renderer}\", multisampling {(IsMultisampled ? $"{Samples}x" : "off")}");
        // Escape belongs to the app (it is the phone's back key), not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Fonts = new FontLibrary(OwnerThreadId);
        _previousMeasurer = TextMeasuring.Current;
        TextMeasuring.Current = new FontTextMeasurer(Fonts);
    }

    // raylib keeps the flags of a closed window for the next one (the multisampling hint for good: nothing clears it).
    private static void ForgetWindowFlags()
    {
        // With no window, raylib only forgets them, after GLFW warns that it is not running.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow | ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    private static void Init(WindowOptions options, bool multisample, bool hidden)
    {
        ForgetWindowFlags();
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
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

    /// <summary>The GL renderer string of the window's context.</summary>
    public string Renderer { get; }

    /// <summary>Samples per pixel of the window's image (0 or 1: not multisampled).</summary>
    public int Samples { get; }

    public bool IsMultisampled => Samples > 1;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Gives the window a new size in pixels; the input reads it from the next frame on.</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    public bool IsFocused => Raylib.IsWindowFocused();

    /// <summary>Dots per inch of the window's monitor, from its physical size; 0 when the monitor reports none.</summary>
    public float MonitorDpi()
    {
        // Asking costs round trips to the display server; a monitor change may take half a second to show.
        long now = Environment.TickCount64;
        if (_dpiAskedAt is { } asked && now - asked < 500) return _dpi;
        _dpiAskedAt = now;
        int monitor = Raylib.GetCurrentMonitor();
        int widthMm = Raylib.GetMonitorPhysicalWidth(monitor);
        int widthPixels = Raylib.GetMonitorWidth(monitor);
        if (widthMm <= 0 || widthPixels <= 0) return _dpi = 0f;
        float dpi = widthPixels / (widthMm / 25.4f);
        // Virtual displays report made-up sizes; anything outside the plausible range is "unknown".
        return _dpi = dpi is >= 50f and <= 600f ? dpi : 0f;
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
