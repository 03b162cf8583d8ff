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
    private bool _leftHeld;
    private bool _altPress;

    /// <summary>
    /// Writes the mouse and its touches. A left press that starts with Alt held is a mouse drag only (the AR
    /// device looks around with it) and makes no touch until the button is let go. Keys are read first.
    /// </summary>
    /// <param name="touchesTaken">The window lost the focus: fingers down end as Canceled.</param>
    public void Write(InputState input, MouseFrame mouse, bool touchesTaken = false)
    {
        input.MousePosition = mouse.Position;
        input.SetMouseButton(EngineMouseButton.Left, mouse.Left);
        input.SetMouseButton(EngineMouseButton.Right, mouse.Right);
        if (mouse.Left && !_leftHeld) _altPress = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        _leftHeld = mouse.Left;
        if (!mouse.Left) _altPress = false;
        var touching = _altPress ? mouse with { Left = false } : mouse;
        input.SetTouches(touchesTaken ? _touches.Cancel() : _touches.Update(touching));
    }
}

/// <summary>Input a script gives in place of the person at the window: the pointer, and keys held on top of the keyboard's.</summary>
public interface IScriptedInput
{
    /// <summary>The pointer this frame, in engine pixels; it replaces the window's mouse.</summary>
    MouseFrame Pointer { get; }

    bool IsKeyHeld(KeyCode key);
}
