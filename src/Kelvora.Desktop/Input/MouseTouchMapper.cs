using System.Numerics;
using Kelvora.Engine.Input;

namespace Kelvora.Desktop.Input;

/// <summary>One frame of the mouse, in engine screen pixels (origin bottom-left).</summary>
public readonly record struct MouseFrame(Vector2 Position, bool Left, bool Right, float Wheel);

/// <summary>
/// Touches from a mouse: the left button is finger 0; a right-button drag holds two fingers about the
/// press point that turn with the horizontal drag; the wheel pinches two fingers about the pointer
/// (the pinch ends a few frames after the wheel stops). One gesture at a time: the one under way keeps
/// the mouse until it ends.
/// </summary>
public sealed class MouseTouchMapper
{
    public const float PairSpread = 200f;
    public const float TwistDegreesPerPixel = 0.5f;
    public const float PinchPixelsPerNotch = 20f;
    public const float MinimumSpread = 20f;
    public const int PinchIdleFrames = 6;

    private readonly TouchSimulator _simulator = new();
    private Vector2? _twistCentre;
    private bool _pinching;
    private Vector2 _pinchCentre;
    private float _pinchSpread;
    private float _pendingNotches;
    private int _idleFrames;
    private bool _leftActive;

    public ReadOnlySpan<Touch> Update(MouseFrame mouse)
    {
        if (_twistCentre is { } centre)
        {
            if (mouse.Right) return _simulator.UpdatePair(centre, (mouse.Position.X - centre.X) * TwistDegreesPerPixel, PairSpread);
            _twistCentre = null;
            return _simulator.Update(null, null);
        }
        if (_pinching) return ContinuePinch(mouse);
        if (_leftActive || mouse.Left)
        {
            _leftActive = mouse.Left;
            return _simulator.UpdatePointer(mouse.Left, mouse.Position);
        }
        if (mouse.Right)
        {
            _twistCentre = mouse.Position;
            return _simulator.UpdatePair(mouse.Position, 0f, PairSpread);
        }
        if (mouse.Wheel != 0f)
        {
            _pinching = true;
            _pinchCentre = mouse.Position;
            _pinchSpread = PairSpread;
            // The fingers land first; the notch moves them in the next frame, as a real pinch would.
            _pendingNotches = mouse.Wheel;
            _idleFrames = 0;
            return _simulator.UpdatePair(_pinchCentre, 0f, _pinchSpread);
        }
        return _simulator.Update(null, null);
    }

    /// <summary>The window lost the focus: fingers down end as Canceled.</summary>
    public ReadOnlySpan<Touch> Cancel()
    {
        _twistCentre = null;
        _pinching = false;
        _leftActive = false;
        return _simulator.Cancel();
    }

    private ReadOnlySpan<Touch> ContinuePinch(MouseFrame mouse)
    {
        float notches = _pendingNotches + mouse.Wheel;
        _pendingNotches = 0f;
        if (notches != 0f)
        {
            _idleFrames = 0;
            _pinchSpread = MathF.Max(MinimumSpread, _pinchSpread + notches * PinchPixelsPerNotch);
        }
        else if (++_idleFrames >= PinchIdleFrames)
        {
            _pinching = false;
            return _simulator.Update(null, null);
        }
        return _simulator.UpdatePair(_pinchCentre, 0f, _pinchSpread);
    }
}
