namespace Kelvora.Engine.Animation;

/// <summary>
/// Play state of one clip of a <see cref="ClipPlayer"/>. A negative speed plays backwards; a very large one
/// reaches the end in one frame. Copied with its player when the object is instantiated.
/// </summary>
[Serializable]
public sealed class ClipState
{
    private string _name = "";
    private AnimationClip? _clip;

    private ClipState()
    {
    }

    internal ClipState(string name, AnimationClip clip)
    {
        _name = name;
        _clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name => _name;

    public AnimationClip Clip => _clip!;

    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip; for looping modes it keeps growing past the length.</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Starts as the clip's own mode.</summary>
    public WrapMode WrapMode { get; set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>For a clip that plays once: whether the time stands at the end it runs towards.</summary>
    internal bool IsAtEnd => WrapMode == WrapMode.Once && (Speed >= 0f ? Time >= Length : Time <= 0f);

    /// <summary>Moves the time on; a clip that plays once stops at the end it runs towards.</summary>
    internal void Advance(float deltaTime)
    {
        Time += deltaTime * Speed;
        if (WrapMode != WrapMode.Once) return;
        if (Speed > 0f && Time >= Length) { Time = Length; IsPlaying = false; }
        else if (Speed < 0f && Time <= 0f) { Time = 0f; IsPlaying = false; }
    }

    internal float ClipTime => WrapMode.ClipTime(Time, Length);
}
