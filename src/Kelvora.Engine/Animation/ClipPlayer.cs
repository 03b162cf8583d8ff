using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Animation;

/// <summary>
/// Plays clips by name on this object's hierarchy, one at a time. Each frame the playing clip's time moves
/// by the frame's delta times its speed and the clip is sampled. A clip that plays once stops at its end
/// (or at 0 when running backwards), and <see cref="IsPlaying"/> turns false in that frame.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly List<ClipState> _states = new();
    private AnimationClip? _clip;
    private ClipState? _current;
    private bool _hasStarted;

    /// <summary>The clip that <see cref="Play()"/> plays; assigning one adds it under its name if it is missing.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && FindState(value) is null) AddClip(value, value.Name);
        }
    }

    /// <summary>Plays the default clip when the component starts and whenever it is enabled again.</summary>
    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<ClipState> States => _states;

    public int ClipCount => _states.Count;

    /// <summary>The state of a clip by name, or null.</summary>
    public ClipState? this[string name] => _states.Find(s => s.Name == name);

    public bool IsPlaying => _states.Exists(s => s.IsPlaying);

    /// <summary>Adds a clip under a name (its own by default), replacing a clip of that name.</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        int index = _states.FindIndex(s => s.Name == name);
        var state = new ClipState(name, clip);
        if (index >= 0)
        {
            if (_current == _states[index]) _current = state;
            _states[index] = state;
        }
        else _states.Add(state);
    }

    public void RemoveClip(string name)
    {
        var state = this[name];
        if (state is null) return;
        _states.Remove(state);
        if (_current == state) _current = null;
    }

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        var state = _clip is null ? null : FindState(_clip);
        if (state is null)
        {
            Log.Warning($"'{Name}' has no default clip to play.");
            return false;
        }
        Play(state);
        return true;
    }

    /// <summary>Plays a clip by name, stopping the others; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"'{Name}' has no clip named '{name}'.");
            return false;
        }
        Play(state);
        return true;
    }

    /// <summary>Stops every clip where it is; the times stay.</summary>
    public void Stop()
    {
        foreach (var state in _states) state.IsPlaying = false;
    }

    public void Stop(string name)
    {
        if (this[name] is { } state) state.IsPlaying = false;
    }

    /// <summary>Sets every clip's time back to 0.</summary>
    public void Rewind()
    {
        foreach (var state in _states) state.Time = 0f;
    }

    public void Rewind(string name)
    {
        if (this[name] is { } state) state.Time = 0f;
    }

    /// <summary>Poses the hierarchy now at the time of the last played clip (the default clip if none was played).</summary>
    public void Sample()
    {
        var state = _current ?? (_clip is null ? null : FindState(_clip));
        if (state is not null) state.Clip.Apply(SceneObject, state.ClipTime);
    }

    protected override void OnStart()
    {
        _hasStarted = true;
        if (PlayAutomatically && _clip is not null) Play();
    }

    protected override void OnEnable()
    {
        if (_hasStarted && PlayAutomatically && _clip is not null) Play();
    }

    protected override void OnUpdate()
    {
        float deltaTime = Time.DeltaTime;
        foreach (var state in _states)
        {
            if (!state.IsPlaying) continue;
            state.Advance(deltaTime);
            state.Clip.Apply(SceneObject, state.ClipTime);
        }
    }

    private void Play(ClipState state)
    {
        foreach (var other in _states)
            if (other != state) other.IsPlaying = false;
        // A clip that finished plays again from the start of its direction.
        if (!state.IsPlaying && state.IsAtEnd) state.Time = state.Speed >= 0f ? 0f : state.Length;
        state.IsPlaying = true;
        _current = state;
    }

    private ClipState? FindState(AnimationClip clip) => _states.Find(s => s.Clip == clip);
}
