/*
 * Turns pixel lengths into inches by dividing by the current screen's density, read anew on each
 * call, and classes the device by its diagonal.
 */
using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Screen sizes and distances in inches and centimetres, from the pixel size and density.</summary>
public static class UtilsDevice
{
    public const float PhoneDiagonalInches = 6.5f;
    private const float CentimetresPerInch = 2.54f;

    private static float Dpi => World.Current.Screen.EffectiveDpi;

    public static float getInchesDiagonalSize()
    {
        var screen = World.Current.Screen;
        // Squares are taken in float; 1080 x 2340 pixels at 400 per inch give about 2577 / 400 =
        // 6.44 inches, a phone.
        return MathF.Sqrt((float)screen.Width * screen.Width + (float)screen.Height * screen.Height) / Dpi;
    }

    public static float getCentimeterDiagonalSize() => getInchesDiagonalSize() * CentimetresPerInch;

    /// <summary>
    /// The limit is exclusive: exactly 6.5 inches counts as a tablet.
    /// </summary>
    public static bool isPhone() => getInchesDiagonalSize() < PhoneDiagonalInches;

    public static bool isTablet() => !isPhone();

    public static float getInchesDistance(float distance) => distance / Dpi;

    public static Vector2 getInchesDistance(Vector2 distance) => distance / Dpi;

    public static float getCentimeter(float distance) => distance / Dpi * CentimetresPerInch;

    /// <summary>
    /// Both components share one density, so the direction is kept.
    /// </summary>
    public static Vector2 getCentimeter(Vector2 distance) => distance / Dpi * CentimetresPerInch;
}
