namespace Kelvora.Engine.Animation;

/// <summary>What an animator's current state is and how far it has run. The default value stands for no state.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;

    internal AnimatorStateInfo(AnimatorState state, float time)
    {
        _name = state.Name;
        ShortNameHash = state.ShortNameHash;
        Length = state.Length;
        Speed = state.Speed;
        Loop = state.Clip is { WrapMode: WrapMode.Loop or WrapMode.PingPong };
        // A state without a clip has nothing to wait for: it reads as run through.
        NormalizedTime = Length > 0f ? time / Length : 1f;
    }

    public string Name => _name ?? "";

    public int ShortNameHash { get; }

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float Length { get; }

    /// <summary>The state's own speed, without the animator's.</summary>
    public float Speed { get; }

    /// <summary>Runs of the clip so far: the whole part counts loops, the fraction is the progress in the current one.</summary>
    public float NormalizedTime { get; }

    public bool Loop { get; }

    public bool IsName(string name) => _name is not null && _name == name;
}

/// <summary>A clip an animator plays now.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight)
{
    public float Length => Clip.Length;
}
