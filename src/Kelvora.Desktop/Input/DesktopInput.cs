using System.Numerics;
using Kelvora.Engine.Input;
using Raylib_cs;
using EngineMouseButton = Kelvora.Engine.Input.MouseButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Kelvora.Desktop.Input;

/// <summary>Writes the window's mouse, keys, typed text, size and density into the engine's input state, y flipped to bottom-up.</summary>
public sealed class DesktopInput
{
    private readonly MouseTouchMapper _touches = new();

    /// <summary>While true (a modal dialog is up) the app gets no pointer, keys or text.</summary>
    public bool Blocked { get; set; }

    public void Read(InputState input, ScreenInfo screen, float dpi, bool focused)
    {
        input.BeginFrame();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        screen.Width = width;
        screen.Height = height;
        screen.Dpi = dpi;
        screen.Orientation = width >= height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;

        var raw = Raylib.GetMousePosition();
        var position = ToEngine(raw, height);
        input.MousePosition = position;
        bool allowed = !Blocked && focused;
        input.SetMouseButton(EngineMouseButton.Left, allowed && Raylib.IsMouseButtonDown(RlMouseButton.Left));
        input.SetMouseButton(EngineMouseButton.Right, allowed && Raylib.IsMouseButtonDown(RlMouseButton.Right));
        input.SetMouseButton(EngineMouseButton.Middle, allowed && Raylib.IsMouseButtonDown(RlMouseButton.Middle));
        var wheel = allowed ? Raylib.GetMouseWheelMoveV() : Vector2.Zero;
        input.MouseScrollDelta = wheel;

        foreach (var (key, native) in KeyMap.All) input.SetKey(key, allowed && Raylib.IsKeyDown(native));
        if (allowed)
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.AddTypedCodePoint(c);

        var touches = focused
            ? _touches.Update(new MouseFrame(position, input.GetMouseButton(EngineMouseButton.Left), input.GetMouseButton(EngineMouseButton.Right), wheel.Y))
            : _touches.Cancel();
        input.SetTouches(touches);
    }

    /// <summary>raylib counts rows from the top; the engine from the bottom.</summary>
    public static Vector2 ToEngine(Vector2 windowPoint, int windowHeight) => new(windowPoint.X, windowHeight - windowPoint.Y);
}
