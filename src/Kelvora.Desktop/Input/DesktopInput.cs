using System.Numerics;
using Kelvora.Engine.Input;
using Raylib_cs;
using EngineMouseButton = Kelvora.Engine.Input.MouseButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Kelvora.Desktop.Input;

/// <summary>Writes the window's mouse, keys, typed text, size and density into the engine's input state, y flipped to bottom-up.</summary>
public sealed class DesktopInput
{
    /// <summary>How fast the arrow keys turn the stand-in phone, and how far a Ctrl+drag turns it.</summary>
    public const float GyroDegreesPerSecond = 60f, GyroDegreesPerPixel = 0.2f;

    private readonly PointerInput _pointer = new();
    private Vector2? _gyroDragFrom;

    /// <summary>While true (a modal dialog is up) the app gets no pointer, keys or text.</summary>
    public bool Blocked { get; set; }

    private bool _scriptPressed;

    /// <summary>
    /// While set, a script drives the pointer whether or not the window has the focus: from the frame its pointer
    /// presses a button or turns the wheel to the frame after it lets go. Between its gestures the window's own
    /// mouse comes through, so the mouse can still look around or touch while a script waits.
    /// </summary>
    public IScriptedInput? Script { get; set; }

    public void Read(InputState input, ScreenInfo screen, float dpi, bool focused)
    {
        input.BeginFrame();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        screen.Width = width;
        screen.Height = height;
        screen.Dpi = dpi;
        var upright = ScreenInfo.OrientationOf(width, height);

        var script = Script;
        bool allowed = !Blocked && (focused || script is not null);
        var wheel = allowed ? Raylib.GetMouseWheelMoveV() : Vector2.Zero;
        var mouse = new MouseFrame(ToEngine(Raylib.GetMousePosition(), height),
            Raylib.IsMouseButtonDown(RlMouseButton.Left), Raylib.IsMouseButtonDown(RlMouseButton.Right), wheel.Y);
        bool pressing = script is not null && (script.Pointer.Left || script.Pointer.Right || script.Pointer.Wheel != 0f);
        if (pressing || _scriptPressed)
        {
            mouse = script!.Pointer;
            wheel = new Vector2(0f, mouse.Wheel);
        }
        _scriptPressed = pressing;
        if (!allowed) mouse = mouse with { Left = false, Right = false, Wheel = 0f };
        input.SetMouseButton(EngineMouseButton.Middle, allowed && Raylib.IsMouseButtonDown(RlMouseButton.Middle));
        input.MouseScrollDelta = allowed ? wheel : Vector2.Zero;

        // Every press of the frame from the window's queue first: a key pressed and released between two frames
        // never shows in the held states, and fast taps of one key come several to a frame.
        for (var native = (KeyboardKey)Raylib.GetKeyPressed(); native != KeyboardKey.Null; native = (KeyboardKey)Raylib.GetKeyPressed())
            if (allowed && KeyMap.ToEngine(native) is var pressed && pressed != KeyCode.None) input.PressKey(pressed);
        foreach (var (key, native) in KeyMap.All)
            input.SetKey(key, allowed && (Raylib.IsKeyDown(native) || script?.IsKeyHeld(key) == true));
        if (allowed)
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.AddTypedCodePoint(c);

        mouse = TurnGyroscope(input, mouse, allowed);
        screen.Orientation = input.GyroStandIn.Orientation(upright);
        _pointer.Write(input, mouse, touchesTaken: !focused && script is null);
    }

    /// <summary>
    /// The arrow keys turn the stand-in phone, and so does a drag with Ctrl held: that drag is no touch.
    /// </summary>
    private MouseFrame TurnGyroscope(InputState input, MouseFrame mouse, bool allowed)
    {
        if (!allowed) return mouse;
        float step = GyroDegreesPerSecond * Math.Min(Raylib.GetFrameTime(), 0.1f);
        float yaw = (input.GetKey(KeyCode.RightArrow) ? step : 0f) - (input.GetKey(KeyCode.LeftArrow) ? step : 0f);
        float pitch = (input.GetKey(KeyCode.UpArrow) ? step : 0f) - (input.GetKey(KeyCode.DownArrow) ? step : 0f);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (ctrl && mouse.Left)
        {
            if (_gyroDragFrom is { } from)
            {
                // Screen y is up: dragging up looks up.
                yaw += (mouse.Position.X - from.X) * GyroDegreesPerPixel;
                pitch += (mouse.Position.Y - from.Y) * GyroDegreesPerPixel;
            }
            _gyroDragFrom = mouse.Position;
            mouse = mouse with { Left = false };
        }
        else _gyroDragFrom = null;
        if (yaw != 0f || pitch != 0f) input.GyroStandIn.Turn(yaw, pitch, 0f);
        return mouse;
    }

    /// <summary>raylib counts rows from the top; the engine from the bottom.</summary>
    public static Vector2 ToEngine(Vector2 windowPoint, int windowHeight) => new(windowPoint.X, windowHeight - windowPoint.Y);
}
