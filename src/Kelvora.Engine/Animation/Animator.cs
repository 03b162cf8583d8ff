using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Animation;

/// <summary>
/// Runs a controller's base layer on this object's hierarchy. Each frame, in this order: a state asked for by
/// <see cref="Play"/> is entered; the current state's time moves on by the frame's delta times the animator's and
/// the state's speeds; the first transition that holds fires (any-state ones first), consuming the triggers it
/// tests; the state's behaviours get their update; and the state's clip is sampled, wrapped by the clip's mode.
/// A state with a negative speed plays its clip from the end; its normalised time still grows from 0.
/// Parameter calls with an unknown name log a warning and do nothing.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, ParameterValue> _values = new();
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private bool _entered;
    private float _stateTime;
    private PendingPlay? _pendingPlay;

    /// <summary>Assigning resets the parameters to their starting values and the layer to its default state, entered at the next update.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            if (value is not null)
                foreach (var parameter in value.Parameters) _values[parameter.Name] = new ParameterValue(parameter.Kind, parameter.DefaultValue);
            _state = Layer?.DefaultState;
            _entered = false;
            _stateTime = 0f;
            _pendingPlay = null;
        }
    }

    public float Speed { get; set; } = 1f;

    private AnimatorLayer? Layer => _controller is { Layers.Count: > 0 } controller ? controller.BaseLayer : null;

    /// <summary>A stable hash of a state or parameter name (FNV-1a over its characters).</summary>
    public static int NameToHash(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    // ---------- parameters ----------

    public bool GetBool(string name) => TryGet(name, AnimatorParameterKind.Bool, out var value) && value != 0f;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterKind.Bool, value ? 1f : 0f);

    public float GetFloat(string name) => TryGet(name, AnimatorParameterKind.Float, out var value) ? value : 0f;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterKind.Float, value);

    public int GetInteger(string name) => TryGet(name, AnimatorParameterKind.Int, out var value) ? (int)value : 0;

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterKind.Int, value);

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or until reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 0f);

    public bool HasParameter(string name) => _values.ContainsKey(name);

    private bool TryGet(string name, AnimatorParameterKind kind, out float value)
    {
        value = 0f;
        if (!Lookup(name, kind, out var stored)) return false;
        value = stored.Value;
        return true;
    }

    private void Set(string name, AnimatorParameterKind kind, float value)
    {
        if (Lookup(name, kind, out _)) _values[name] = new ParameterValue(kind, value);
    }

    private bool Lookup(string name, AnimatorParameterKind kind, out ParameterValue stored)
    {
        if (!_values.TryGetValue(name, out stored))
        {
            Log.Warning($"Animator of '{SceneObject.Name}' has no parameter '{name}'.");
            return false;
        }
        if (stored.Kind != kind)
        {
            Log.Warning($"Animator parameter '{name}' of '{SceneObject.Name}' is a {stored.Kind}, not a {kind}.");
            return false;
        }
        return true;
    }

    // ---------- states ----------

    /// <summary>Asks for a state by name, entered at the next update at a normalised time (0 = its start); re-entered if already current.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (layer != 0)
        {
            Log.Warning($"Animator of '{SceneObject.Name}' runs only layer 0, not {layer}.");
            return;
        }
        if (Layer?.FindState(stateName) is null)
        {
            Log.Warning($"Animator of '{SceneObject.Name}' has no state '{stateName}'.");
            return;
        }
        _pendingPlay = new PendingPlay(stateName, normalizedTime);
    }

    public bool HasState(int layer, string stateName) => layer == 0 && Layer?.FindState(stateName) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0 || _state is null) return default;
        return new AnimatorStateInfo(_state, _stateTime);
    }

    public IReadOnlyList<AnimatorClipInfo> GetCurrentAnimatorClipInfo(int layer)
    {
        if (layer != 0 || _state?.Clip is not { } clip) return [];
        return [new AnimatorClipInfo(clip, 1f)];
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    internal void Advance(float deltaTime)
    {
        var layer = Layer;
        if (layer is null) return;

        if (_pendingPlay is { } play)
        {
            _pendingPlay = null;
            if (layer.FindState(play.StateName) is { } target) SwitchTo(target, play.NormalizedTime * target.Length);
        }
        if (_state is null) return;
        if (!_entered) Enter(_state, _stateTime);

        float speed = Speed * _state.Speed;
        _stateTime += deltaTime * MathF.Abs(speed);

        if (FindTransition(layer) is { } transition)
        {
            ConsumeTriggers(transition);
            SwitchTo(transition.Destination, 0f);
            speed = Speed * _state.Speed;
        }

        var info = GetCurrentAnimatorStateInfo(0);
        foreach (var behaviour in _state.Behaviours) behaviour.OnStateUpdate(this, info);

        if (_state.Clip is { } clip)
        {
            float length = clip.Length;
            float time = clip.WrapMode.ClipTime(_stateTime, length);
            clip.Apply(SceneObject, speed < 0f ? length - time : time);
        }
    }

    private void SwitchTo(AnimatorState target, float time)
    {
        if (_state is not null && _entered)
        {
            var leaving = GetCurrentAnimatorStateInfo(0);
            foreach (var behaviour in _state.Behaviours) behaviour.OnStateExit(this, leaving);
        }
        Enter(target, time);
    }

    private void Enter(AnimatorState state, float time)
    {
        _state = state;
        _stateTime = time;
        _entered = true;
        var info = GetCurrentAnimatorStateInfo(0);
        foreach (var behaviour in state.Behaviours) behaviour.OnStateEnter(this, info);
    }

    private StateTransition? FindTransition(AnimatorLayer layer)
    {
        foreach (var transition in layer.AnyStateTransitions)
            if (transition.Destination != _state && Holds(transition)) return transition;
        foreach (var transition in _state!.Transitions)
            if (Holds(transition)) return transition;
        return null;
    }

    private bool Holds(StateTransition transition)
    {
        if (!transition.HasExitTime && transition.Conditions.Count == 0) return false;
        if (transition.HasExitTime && GetCurrentAnimatorStateInfo(0).NormalizedTime < transition.ExitTime) return false;
        foreach (var condition in transition.Conditions)
            if (!Holds(condition)) return false;
        return true;
    }

    private bool Holds(TransitionCondition condition)
    {
        if (!_values.TryGetValue(condition.Parameter, out var stored)) return false;
        float value = stored.Value;
        return condition.Mode switch
        {
            ConditionMode.If => value != 0f,
            ConditionMode.IfNot => value == 0f,
            ConditionMode.Greater => value > condition.Threshold,
            ConditionMode.Less => value < condition.Threshold,
            ConditionMode.Equals => stored.Kind == AnimatorParameterKind.Int && (int)value == (int)condition.Threshold,
            ConditionMode.NotEqual => stored.Kind == AnimatorParameterKind.Int && (int)value != (int)condition.Threshold,
            _ => false,
        };
    }

    private void ConsumeTriggers(StateTransition transition)
    {
        foreach (var condition in transition.Conditions)
            if (_values.TryGetValue(condition.Parameter, out var stored) && stored.Kind == AnimatorParameterKind.Trigger)
                _values[condition.Parameter] = stored with { Value = 0f };
    }

    private readonly record struct ParameterValue(AnimatorParameterKind Kind, float Value);

    private readonly record struct PendingPlay(string StateName, float NormalizedTime);
}
