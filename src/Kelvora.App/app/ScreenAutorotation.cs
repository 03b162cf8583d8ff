using Kelvora.Engine.Input;

namespace Kelvora.App;

/// <summary>
/// The orientations the screen may turn to by itself. Kept for the run like the platform's own setting; a
/// desktop window does not turn by itself (resizing it is the turn), so here the choice is recorded and asked.
/// </summary>
public static class ScreenAutorotation
{
    public static bool autorotateToPortrait { get; private set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; private set; } = true;
    public static bool autorotateToLandscapeLeft { get; private set; } = true;
    public static bool autorotateToLandscapeRight { get; private set; } = true;

    /// <summary>Only portrait, upright.</summary>
    public static void LockPortrait() => Set(portrait: true, upsideDown: false, landscapeLeft: false, landscapeRight: false);

    /// <summary>Turns with the device, all four orientations allowed (also the state of a fresh start).</summary>
    public static void AutoRotateAll() => Set(portrait: true, upsideDown: true, landscapeLeft: true, landscapeRight: true);

    /// <summary>The screen keeps its current orientation.</summary>
    public static void ForbidAll() => Set(portrait: false, upsideDown: false, landscapeLeft: false, landscapeRight: false);

    /// <summary>Whether the screen may turn to that orientation by itself.</summary>
    public static bool Allows(DeviceOrientation orientation) => orientation switch
    {
        DeviceOrientation.Portrait => autorotateToPortrait,
        DeviceOrientation.PortraitUpsideDown => autorotateToPortraitUpsideDown,
        DeviceOrientation.LandscapeLeft => autorotateToLandscapeLeft,
        DeviceOrientation.LandscapeRight => autorotateToLandscapeRight,
        _ => false,
    };

    private static void Set(bool portrait, bool upsideDown, bool landscapeLeft, bool landscapeRight)
    {
        autorotateToPortrait = portrait;
        autorotateToPortraitUpsideDown = upsideDown;
        autorotateToLandscapeLeft = landscapeLeft;
        autorotateToLandscapeRight = landscapeRight;
    }
}
