/*
 * Pairs an origin with a direction normalised on construction, so the parameter of GetPoint is a
 * true distance.
 */
using System.Numerics;

namespace Kelvora.Engine.Mathematics;

/// <summary>A half-line; the direction is always a unit vector.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A direction of near zero length becomes zero, and GetPoint then stays at the origin.
        Direction = Vectors.SafeNormalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin}, {Direction})";
}
