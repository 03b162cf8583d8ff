using System.Numerics;

namespace Kelvora.Engine.Input;

/// <summary>
/// Turns pointer states, given once per frame, into touches with the phases a touch screen reports:
/// down → Began, still down and moved → Moved (delta = the movement), still down and still → Stationary,
/// up → Ended. Two fingers (ids 0 and 1) are driven separately, so a second finger can land or lift while
/// the first carries on. Feed <see cref="InputState.SetTouches"/> with the result.
/// </summary>
public sealed class TouchSimulator
{
    private readonly Finger _first = new(0);
    private readonly Finger _second = new(1);
    private readonly Touch[] _touches = new Touch[2];
    private int _count;

    /// <summary>The touches of the last update.</summary>
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _count);

    /// <summary>One frame of both fingers: a position while a finger is down, null while it is up.</summary>
    public ReadOnlySpan<Touch> Update(Vector2? first, Vector2? second)
    {
        _count = 0;
        Add(_first.Advance(first.HasValue, first ?? _first.Position));
        Add(_second.Advance(second.HasValue, second ?? _second.Position));
        return Touches;
    }

    /// <summary>One frame of a single pointer driving finger 0 (a second finger, if down, lifts).</summary>
    /// <param name="position">Where the pointer is, also on the frame it is released.</param>
    public ReadOnlySpan<Touch> UpdatePointer(bool pressed, Vector2 position)
    {
        _count = 0;
        Add(_first.Advance(pressed, position));
        Add(_second.Advance(false, _second.Position));
        return Touches;
    }

    /// <summary>One frame of two fingers symmetric about <paramref name="centre"/> (see <see cref="SymmetricPair"/>).</summary>
    public ReadOnlySpan<Touch> UpdatePair(Vector2 centre, float angleDegrees, float spread)
    {
        var (first, second) = SymmetricPair(centre, angleDegrees, spread);
        return Update(first, second);
    }

    /// <summary>
    /// Two points <paramref name="spread"/> pixels apart with <paramref name="centre"/> halfway: the first lies
    /// at <paramref name="angleDegrees"/> counter-clockwise from the x axis, the second opposite it. Turning the
    /// angle twists the pair; changing the spread pinches it.
    /// </summary>
    public static (Vector2 First, Vector2 Second) SymmetricPair(Vector2 centre, float angleDegrees, float spread)
    {
        float radians = angleDegrees * (MathF.PI / 180f);
        var half = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * (spread * 0.5f);
        return (centre + half, centre - half);
    }

    /// <summary>
    /// The frame in which the touches are taken away (the window lost the focus): every finger down ends as
    /// Canceled. A finger whose pointer is still down stays away until the pointer is released.
    /// </summary>
    public ReadOnlySpan<Touch> Cancel()
    {
        _count = 0;
        Add(_first.Cancel());
        Add(_second.Cancel());
        return Touches;
    }

    private void Add(Touch? touch)
    {
        if (touch is { } t) _touches[_count++] = t;
    }

    private sealed class Finger(int id)
    {
        private bool _down;
        private bool _canceled;

        public Vector2 Position { get; private set; }

        public Touch? Advance(bool down, Vector2 position)
        {
            if (_canceled)
            {
                if (!down) _canceled = false;
                return null;
            }
            if (!_down)
            {
                if (!down) return null;
                _down = true;
                Position = position;
                return new Touch(id, position, Vector2.Zero, TouchPhase.Began);
            }
            var delta = position - Position;
            Position = position;
            if (!down)
            {
                _down = false;
                return new Touch(id, position, delta, TouchPhase.Ended);
            }
            return new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }

        public Touch? Cancel()
        {
            if (!_down) return null;
            _down = false;
            _canceled = true;
            return new Touch(id, Position, Vector2.Zero, TouchPhase.Canceled);
        }
    }
}
