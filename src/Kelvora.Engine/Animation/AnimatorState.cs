namespace Kelvora.Engine.Animation;

/// <summary>A state of a controller layer: the clip it plays (or none), its speed, its behaviours and where it can go.</summary>
public sealed class AnimatorState
{
    private readonly List<StateTransition> _transitions = new();

    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
        ShortNameHash = Animator.NameToHash(name);
    }

    public string Name { get; }

    public int ShortNameHash { get; }

    public AnimationClip? Clip { get; set; }

    /// <summary>Multiplies the animator's speed; negative plays the clip backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Hooks run when the state is entered, updated and left. They belong to the controller and are shared by its animators.</summary>
    public List<StateMachineBehaviour> Behaviours { get; } = new();

    public IReadOnlyList<StateTransition> Transitions => _transitions;

    public StateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var transition = new StateTransition(destination);
        _transitions.Add(transition);
        return transition;
    }

    /// <summary>The clip's length in seconds, 0 without a clip.</summary>
    internal float Length => Clip?.Length ?? 0f;
}
