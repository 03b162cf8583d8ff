namespace Kelvora.Engine.Animation;

/// <summary>How a curve runs from a key to the next one.</summary>
public enum CurveInterpolation
{
    /// <summary>Cubic Hermite through the key's out-tangent and the next key's in-tangent.</summary>
    Smooth,
    /// <summary>A straight line to the next key; tangents are ignored.</summary>
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}

/// <summary>
/// One key of a curve. Tangents are slopes in value units per second; <see cref="Interpolation"/>
/// applies to the segment that starts at this key.
/// </summary>
public readonly record struct Keyframe(
    float Time,
    float Value,
    float InTangent = 0f,
    float OutTangent = 0f,
    CurveInterpolation Interpolation = CurveInterpolation.Smooth);
