/*
 * Forwards to the clock of World.Current on access and holds no state of its own, so readings
 * follow a change of the current world.
 */
namespace Kelvora.Engine.Scene;

/// <summary>The current world's clock, for code that reads time.</summary>
public static class Time
{
    /// <summary>
    /// Inside a physics step this gives the fixed step, so the same code can run in both kinds of
    /// update.
    /// </summary>
    public static float DeltaTime => World.Current.Clock.InPhysicsStep ? FrameClock.FixedDeltaTime : World.Current.Clock.DeltaTime;
    public static float AppTime => World.Current.Clock.AppTime;
    public static float RealtimeSinceStartup => World.Current.Clock.RealtimeSinceStartup;
    public static float FixedDeltaTime => FrameClock.FixedDeltaTime;
    public static int FrameCount => World.Current.Clock.FrameCount;

    public static int TargetFrameRate
    {
        get => World.Current.Clock.TargetFrameRate;
        set => World.Current.Clock.TargetFrameRate = value;
    }
}
