using System.Numerics;
using System.Text;

namespace Kelvora.Engine.Input;

/// <summary>
/// What the user does this frame, written by the backend or a test before the frame runs.
/// A writer calls <see cref="BeginFrame"/> first, then writes the frame's held buttons and keys,
/// pointer position, scroll, typed text and touches. Buttons and keys are written as held states:
/// "went down" and "went up" follow from comparing with the held state of earlier frames, and a
/// press and release written inside one frame count as both down and up in that frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;
    private static readonly int MouseButtonCount = Enum.GetValues<MouseButton>().Max(b => (int)b) + 1;

    private readonly ButtonStates _mouse = new(MouseButtonCount);
    private readonly ButtonStates _keys = new(KeyCount);
    private readonly StringBuilder _typed = new();
    private readonly List<KeyCode> _pressed = [];
    private string? _typedText;
    private Touch[] _touches = new Touch[4];
    private int _touchCount;

    public InputState() => GyroStandIn = new GyroscopeStandIn(Gyro);

    public Gyroscope Gyro { get; } = new();

    /// <summary>The phone the desktop's keys, mouse and scripts turn; it reports into <see cref="Gyro"/>.</summary>
    public GyroscopeStandIn GyroStandIn { get; }
    public Compass Compass { get; } = new();
    public LocationService Location { get; } = new();

    // ---------- frame ----------

    /// <summary>
    /// Starts a new frame of input: held buttons and keys and the pointer position carry over;
    /// the down/up marks, the scroll, the typed text and the touches are cleared.
    /// </summary>
    public void BeginFrame()
    {
        _mouse.BeginFrame();
        _keys.BeginFrame();
        MouseScrollDelta = Vector2.Zero;
        _typed.Clear();
        _typedText = "";
        _pressed.Clear();
        _touchCount = 0;
    }

    // ---------- touches ----------

    public int TouchCount => _touchCount;

    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _touchCount);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touchCount} touches this frame.");
        return _touches[index];
    }

    /// <summary>Replaces this frame's touches with a copy of <paramref name="touches"/>.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        if (touches.Length > _touches.Length) _touches = new Touch[Math.Max(touches.Length, _touches.Length * 2)];
        touches.CopyTo(_touches);
        _touchCount = touches.Length;
    }

    public void ClearTouches() => _touchCount = 0;

    // ---------- mouse ----------

    /// <summary>Pixels from the bottom-left corner of the window.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame: y is the usual wheel, positive away from the user.</summary>
    public Vector2 MouseScrollDelta { get; set; }

    public bool GetMouseButton(MouseButton button) => _mouse.IsHeld((int)button);
    public bool GetMouseButtonDown(MouseButton button) => _mouse.WentDown((int)button);
    public bool GetMouseButtonUp(MouseButton button) => _mouse.WentUp((int)button);

    public void SetMouseButton(MouseButton button, bool held) => _mouse.Set((int)button, held);

    // ---------- keys ----------

    public bool GetKey(KeyCode key) => _keys.IsHeld((int)key);
    public bool GetKeyDown(KeyCode key) => _keys.WentDown((int)key);
    public bool GetKeyUp(KeyCode key) => _keys.WentUp((int)key);

    /// <summary>
    /// Every press of this frame in order, a key tapped several times within the frame once per tap (a text
    /// field deletes once per Backspace however fast they come).
    /// </summary>
    public IReadOnlyList<KeyCode> KeyPresses => _pressed;

    public void SetKey(KeyCode key, bool held)
    {
        if (key == KeyCode.None) throw new ArgumentOutOfRangeException(nameof(key), "None is no key.");
        if (held && !_keys.IsHeld((int)key)) _pressed.Add(key);
        _keys.Set((int)key, held);
    }

    /// <summary>
    /// One press the backend saw, held or already released: it counts in <see cref="KeyPresses"/> and marks the key
    /// down this frame. The backend writes the held state with <see cref="SetKey"/> afterwards, so a press and
    /// release within one frame reads as both down and up.
    /// </summary>
    public void PressKey(KeyCode key)
    {
        if (key == KeyCode.None) throw new ArgumentOutOfRangeException(nameof(key), "None is no key.");
        _pressed.Add(key);
        _keys.Set((int)key, true);
    }

    // ---------- typed text ----------

    /// <summary>The characters typed this frame, in order (for text fields).</summary>
    public string InputString => _typedText ??= _typed.ToString();

    public void AddTypedText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) return;
        _typed.Append(text);
        _typedText = null;
    }

    /// <summary>Adds one typed character by its Unicode code point (as windowing layers report them); invalid code points are dropped.</summary>
    public void AddTypedCodePoint(int codePoint)
    {
        if (!Rune.IsValid(codePoint)) return;
        Span<char> buffer = stackalloc char[2];
        int length = new Rune(codePoint).EncodeToUtf16(buffer);
        _typed.Append(buffer[..length]);
        _typedText = null;
    }
}
