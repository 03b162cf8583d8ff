namespace Kelvora.Engine.Scene;

/// <summary>Frame and app time. The backend (or a test) advances it once per frame.</summary>
public sealed class FrameClock
{
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of app time since start-up.</summary>
    public float AppTime => (float)AppTimeExact;

    internal double AppTimeExact { get; private set; }

    /// <summary>Seconds since start-up, not paused with the app (the same clock here: nothing scales time).</summary>
    public float RealtimeSinceStartup => (float)AppTimeExact;

    public int FrameCount { get; private set; }

    /// <summary>The frame rate the backend aims for; -1 for as fast as the platform goes.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>True while physics-step hooks run (they read <see cref="FixedDeltaTime"/> as their delta).</summary>
    public bool InPhysicsStep { get; internal set; }

    internal void Advance(float deltaTime)
    {
        if (deltaTime < 0f || float.IsNaN(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime));
        DeltaTime = deltaTime;
        AppTimeExact += deltaTime;
        FrameCount++;
    }
}
