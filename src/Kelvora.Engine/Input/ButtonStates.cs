namespace Kelvora.Engine.Input;

/// <summary>
/// Held state of a set of buttons plus "went down" and "went up" marks for the current frame.
/// The marks come from changes of the held state, so a press and a release written in the same
/// frame leave both marks set (and the button not held).
/// </summary>
internal sealed class ButtonStates
{
    private readonly bool[] _held;
    private readonly bool[] _wentDown;
    private readonly bool[] _wentUp;

    public ButtonStates(int count)
    {
        _held = new bool[count];
        _wentDown = new bool[count];
        _wentUp = new bool[count];
    }

    public bool IsHeld(int index) => InRange(index) && _held[index];
    public bool WentDown(int index) => InRange(index) && _wentDown[index];
    public bool WentUp(int index) => InRange(index) && _wentUp[index];

    public void Set(int index, bool held)
    {
        if (!InRange(index)) throw new ArgumentOutOfRangeException(nameof(index), index, "No such button.");
        if (_held[index] == held) return;
        _held[index] = held;
        if (held) _wentDown[index] = true;
        else _wentUp[index] = true;
    }

    /// <summary>Held states carry over into the new frame; the marks do not.</summary>
    public void BeginFrame()
    {
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
    }

    private bool InRange(int index) => (uint)index < (uint)_held.Length;
}
