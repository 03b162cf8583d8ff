namespace Kelvora.Engine.Animation;

public enum AnimatorParameterKind
{
    Bool,
    Float,
    Int,
    /// <summary>A bool that the transition using it sets back to false.</summary>
    Trigger,
}

/// <summary>A parameter of a controller with its starting value (bools and triggers: non-zero is true).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, float DefaultValue = 0f);
