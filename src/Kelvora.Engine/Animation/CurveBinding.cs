namespace Kelvora.Engine.Animation;

/// <summary>
/// A curve of a clip and what it drives: <see cref="Path"/> is the target's path from the animated object
/// ("" for that object, "Door/Hinge" for a grandchild), <see cref="Property"/> a bound property name.
/// </summary>
public sealed record CurveBinding(string Path, string Property, AnimationCurve Curve);
