using System.Numerics;
using Kelvora.Engine.Input;
using Raylib_cs;
using EngineMouseButton = Kelvora.Engine.Input.MouseButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Kelvora.Desktop.Input;

/// <summary>Writes the window's mouse, keys, typed text, size and density into the engine's input state, y flipped to bottom-up.</summary>
public sealed class DesktopInput
{
    private readonly PointerInput _pointer = new();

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
        screen.Orientation = ScreenInfo.OrientationOf(width, height);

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

        _pointer.Write(input, mouse, touchesTaken: !focused && script is null);
    }

    /// <summary>raylib counts rows from the top; the engine from the bottom.</summary>
    public static Vector2 ToEngine(Vector2 windowPoint, int windowHeight) => new(windowPoint.X, windowHeight - windowPoint.Y);
}
