using System.Collections.Concurrent;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Shapes painted pixel by pixel for the screens, and the small geometry they are drawn with. A picture
/// is painted once per run and kept: every scene reload would otherwise paint the same pixels again.
/// </summary>
internal static class PaintedSprites
{
    private static readonly ConcurrentDictionary<string, Sprite> _painted = new(StringComparer.Ordinal);

    /// <summary>The picture named <paramref name="key"/>, painted by <paramref name="shade"/>(x, y, width, height) at each pixel centre.</summary>
    public static Sprite Paint(string key, int width, int height, Func<float, float, float, float, Color> shade)
    {
        if (_painted.TryGetValue(key, out var kept) && EngineObject.Exists(kept) && EngineObject.Exists(kept.Texture)) return kept;
        // Painted straight into the texture's own bytes: a list of colours first would be four times its size in garbage.
        var texture = new Texture2D(width, height) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, shade(x + 0.5f, y + 0.5f, width, height));
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0f, 0f, width, height), new Vector2(0.5f, 0.5f));
        _painted[key] = sprite;
        return sprite;
    }

    /// <summary>How much of a pixel a shape covers, from the signed distance of its centre to the edge in pixels.</summary>
    public static float Coverage(float outside) => Math.Clamp(0.5f - outside, 0f, 1f);

    public static Color White(float alpha) => new(1f, 1f, 1f, alpha);

    public static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Distance from a point to a segment.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
