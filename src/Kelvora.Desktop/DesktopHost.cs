using System.Diagnostics;
using Kelvora.Desktop.Input;
using Kelvora.Desktop.Rendering;
using Kelvora.Desktop.Services;
using Kelvora.Desktop.UI;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Raylib_cs;

namespace Kelvora.Desktop;

/// <summary>
/// Runs a world in the window. Each frame: window input into the engine's input state, the first half of
/// the engine frame, the cameras and the UI drawn, the second half (end-of-frame tasks see the finished
/// image, without dialogs and toasts), the dialogs and toasts, then the swap. Focus changes of the window
/// reach the world; closing it quits the world.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>A frame longer than this (a stall, a breakpoint) advances app time by this much only.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private readonly bool _ownsWindow;
    private readonly DesktopInput _input = new();
    private readonly IClipboard _previousClipboard;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame;
    private bool? _focused;
    private bool _minimized;
    private double _frameDue;

    public DesktopHost(World world, DesktopWindow window) : this(world, window, ownsWindow: false)
    {
    }

    private DesktopHost(World world, DesktopWindow window, bool ownsWindow)
    {
        World = world;
        Window = window;
        _ownsWindow = ownsWindow;
        Scene = new SceneRenderer(window.Fonts);
        Ui = new UiRenderer(window.Fonts, Scene.Cache);
        Dialogs = new WindowDialogs(world, window.Fonts);
        Toasts = new WindowToasts(window.Fonts);
        Capture = new WindowScreenCapture();
        Urls = new DesktopUrlOpener();
        _previousClipboard = Clipboard.Current;
        Clipboard.Current = new WindowClipboard();
    }

    /// <summary>Opens the window and a host for the world; throws <see cref="NoDisplayException"/> without a display.</summary>
    public static DesktopHost Open(World world, WindowOptions? options = null) => new(world, DesktopWindow.Open(options), ownsWindow: true);

    public World World { get; }
    public DesktopWindow Window { get; }
    public SceneRenderer Scene { get; }
    public UiRenderer Ui { get; }
    public WindowDialogs Dialogs { get; }
    public WindowToasts Toasts { get; }
    public WindowScreenCapture Capture { get; }
    public DesktopUrlOpener Urls { get; }

    /// <summary>Set to collect the frame times of the run (off by default: it keeps two numbers a frame).</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>The window's input; a script can drive its pointer.</summary>
    public DesktopInput Input => _input;

    /// <summary>Frames until the window is closed, then the world's quit hooks.</summary>
    public void Run()
    {
        while (!Window.CloseRequested && !World.IsQuitting) RunFrame();
        Dialogs.CloseAll();
        World.Quit();
    }

    /// <summary>One frame; the time step is the real time since the last frame unless one is given.</summary>
    public void RunFrame(float? deltaTime = null)
    {
        World.MakeCurrent();
        double now = _clock.Elapsed.TotalSeconds;
        double interval = now - _lastFrame;
        float dt = deltaTime ?? (float)Math.Min(interval, MaxFrameSeconds);
        _lastFrame = now;

        TrackWindowState();
        _input.Blocked = Dialogs.IsOpen;
        _input.Read(World.Input, World.Screen, Window.MonitorDpi(), _focused ?? true);

        World.BeginFrame(dt);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Ui.RenderBackdrops(World, width, height);
        Scene.RenderFrame(width, height);
        Ui.Render(World, width, height);
        Rlgl.DrawRenderBatchActive();

        World.EndFrame();

        Dialogs.UpdateAndDraw();
        Toasts.Draw();
        Raylib.EndDrawing();
        Scene.EndFrame();
        Capture.KeepReady();
        Stats?.Add(Stats.Frames == 0 ? 0 : interval * 1000.0, (_clock.Elapsed.TotalSeconds - now) * 1000.0);
        WaitForNextFrame();
    }

    private void TrackWindowState()
    {
        bool focused = Window.IsFocused;
        if (_focused != focused)
        {
            bool first = _focused is null;
            _focused = focused;
            if (!first || !focused) World.Focus(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            World.Pause(minimized);
        }
    }

    // Paced here rather than by raylib, so that the work of a frame can be told from its wait.
    private void WaitForNextFrame()
    {
        int target = World.Clock.TargetFrameRate;
        double now = _clock.Elapsed.TotalSeconds;
        if (target <= 0)
        {
            _frameDue = now;
            return;
        }
        // Due times keep a fixed beat; a frame that ran late starts a new beat instead of rushing the next ones.
        _frameDue += 1.0 / target;
        if (_frameDue <= now)
        {
            _frameDue = now;
            return;
        }
        // Sleep most of the wait, then yield through the last half millisecond the sleep might overshoot.
        double sleep = _frameDue - now - 0.0005;
        if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
        while (_clock.Elapsed.TotalSeconds < _frameDue) Thread.Yield();
    }

    public void Dispose()
    {
        Clipboard.Current = _previousClipboard;
        Scene.Dispose();
        if (_ownsWindow) Window.Dispose();
    }
}
