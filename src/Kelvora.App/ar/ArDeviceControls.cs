using System.Numerics;
using Kelvora.Engine.AR;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Moves the simulated AR device from the keyboard and the mouse: W/A/S/D walk, Q/E lower and raise it,
/// the middle button or Alt with the left button looks around. Scripts move it through <see cref="Current"/>.
/// </summary>
public sealed class ArDeviceControls : Component
{
    public const float WalkSpeed = 1.2f;
    public const float RaiseSpeed = 0.5f;
    public const float DegreesPerPixel = 0.2f;

    private static ArDeviceControls? _current;
    private Vector2? _lookFrom;

    public SimulatedArDevice Device { get; set; } = new();

    /// <summary>The device of the running AR session, if any.</summary>
    public static SimulatedArDevice? Current => Exists(_current) && _current.IsActiveAndEnabled ? _current.Device : null;

    protected override void OnEnable() => _current = this;

    protected override void OnUpdate()
    {
        var input = World.Input;
        float step = WalkSpeed * Time.DeltaTime;
        float right = Axis(input, KeyCode.D, KeyCode.A), forward = Axis(input, KeyCode.W, KeyCode.S);
        if (right != 0f || forward != 0f) Device.Walk(right * step, forward * step);
        float up = Axis(input, KeyCode.E, KeyCode.Q);
        if (up != 0f) Device.Raise(up * RaiseSpeed * Time.DeltaTime);

        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        bool looking = input.GetMouseButton(MouseButton.Middle) || (alt && input.GetMouseButton(MouseButton.Left));
        if (!looking)
        {
            _lookFrom = null;
            return;
        }
        var at = input.MousePosition;
        if (_lookFrom is { } from)
        {
            var moved = at - from;
            // Screen y is up: dragging up looks up.
            Device.Look(moved.X * DegreesPerPixel, moved.Y * DegreesPerPixel);
        }
        _lookFrom = at;
    }

    private static float Axis(InputState input, KeyCode positive, KeyCode negative) =>
        (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);
}
