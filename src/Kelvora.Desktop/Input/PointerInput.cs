using Kelvora.Engine.Input;
using EngineMouseButton = Kelvora.Engine.Input.MouseButton;

namespace Kelvora.Desktop.Input;

/// <summary>
/// The pointer as the engine sees it: one mouse frame becomes the mouse state and, through the one
/// mouse-to-touch mapping, the touches. The window's mouse and a script both come through here, so the
/// app cannot tell them apart.
/// </summary>
public sealed class PointerInput
{
    private readonly MouseTouchMapper _touches = new();

    /// <param name="touchesTaken">The window lost the focus: fingers down end as Canceled.</param>
    public void Write(InputState input, MouseFrame mouse, bool touchesTaken = false)
    {
        input.MousePosition = mouse.Position;
        input.SetMouseButton(EngineMouseButton.Left, mouse.Left);
        input.SetMouseButton(EngineMouseButton.Right, mouse.Right);
        input.SetTouches(touchesTaken ? _touches.Cancel() : _touches.Update(mouse));
    }
}

/// <summary>Input a script gives in place of the person at the window: the pointer, and keys held on top of the keyboard's.</summary>
public interface IScriptedInput
{
    /// <summary>The pointer this frame, in engine pixels; it replaces the window's mouse.</summary>
    MouseFrame Pointer { get; }

    bool IsKeyHeld(KeyCode key);
}
