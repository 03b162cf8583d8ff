using System.Numerics;

namespace Kelvora.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are pixels from the bottom-left corner.</summary>
/// <param name="DeltaPosition">Movement since the previous frame; zero in the frame the finger lands.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);
