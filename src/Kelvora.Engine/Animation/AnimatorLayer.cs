namespace Kelvora.Engine.Animation;

/// <summary>A state machine: states, the default one, and transitions that leave from whichever state is current.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<StateTransition> _anyStateTransitions = new();
    private AnimatorState? _defaultState;

    public AnimatorLayer(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value is not null && !_states.Contains(value)) throw new ArgumentException("The default state must belong to the layer.", nameof(value));
            _defaultState = value;
        }
    }

    /// <summary>Tried before the current state's own transitions; never fire into the state that is already current.</summary>
    public IReadOnlyList<StateTransition> AnyStateTransitions => _anyStateTransitions;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null) throw new ArgumentException($"The layer already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, clip);
        _states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.Name == name);

    public StateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var transition = new StateTransition(destination);
        _anyStateTransitions.Add(transition);
        return transition;
    }
}
