/*
 * Sets its element's height at start and again whenever OrientationResolutionChanged raises its
 * event, staying subscribed until it is destroyed.
 */
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Moves its element to one of two heights, one for landscape and one for portrait.</summary>
public sealed class ResolutionPos : Component
{
    public float PosPaysage = -200f;
    public float PosPortrait = -300f;

    protected override void OnStart()
    {
        ChangePos(World.Screen.Orientation);
        OrientationResolutionChanged.instance.OnOrientationChange += ChangePos;
    }

    protected override void OnDestroy()
    {
        // With no watcher in Existing there is nothing to unsubscribe from, so the step is
        // skipped.
        if (OrientationResolutionChanged.Existing is { } watcher) watcher.OnOrientationChange -= ChangePos;
    }

    public void ChangePos(DeviceOrientation orientation)
    {
        // Any value but the two landscape ones counts as portrait.
        bool landscape = orientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight;
        Log.Info(landscape ? "Paysage Orientation" : "Portrait Orientation");
        // X and Z go back to 0 as well.
        Transform.LocalPosition = new Vector3(0f, landscape ? PosPaysage : PosPortrait, 0f);
    }
}
