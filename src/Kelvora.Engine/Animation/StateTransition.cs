namespace Kelvora.Engine.Animation;

/// <summary>
/// A move to <see cref="Destination"/> when every condition holds and, with <see cref="HasExitTime"/>, once the
/// source state's normalised time reached <see cref="ExitTime"/>. A transition with neither never fires.
/// The switch is instant; <see cref="Duration"/> is kept for content that names a cross-fade.
/// </summary>
public sealed class StateTransition
{
    private readonly List<TransitionCondition> _conditions = new();

    internal StateTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }

    public IReadOnlyList<TransitionCondition> Conditions => _conditions;

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state (1 = the end of its clip's first run).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds of cross-fade asked for.</summary>
    public float Duration { get; set; }

    public StateTransition When(ConditionMode mode, string parameter, float threshold = 0f)
    {
        _conditions.Add(new TransitionCondition(mode, parameter, threshold));
        return this;
    }

    public StateTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}
