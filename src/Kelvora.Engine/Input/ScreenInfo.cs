namespace Kelvora.Engine.Input;

/// <summary>Device orientation codes as the platform reports them.</summary>
public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    FaceUp = 5,
    FaceDown = 6,
}

/// <summary>The screen (the window on a desktop): size in pixels, density and orientation.</summary>
public sealed class ScreenInfo
{
    public const float FallbackDpi = 96f;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Dots per inch; 0 when the platform reports none (use <see cref="EffectiveDpi"/>).</summary>
    public float Dpi { get; set; } = FallbackDpi;

    public float EffectiveDpi => Dpi > 0f ? Dpi : FallbackDpi;

    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.LandscapeLeft;

    /// <summary>How a screen of that size is held: a window taller than it is wide is a phone turned to portrait.</summary>
    public static DeviceOrientation OrientationOf(int width, int height) =>
        width >= height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
}
