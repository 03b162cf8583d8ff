using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.App;

/// <summary>The loading wheel, the background gradient and the icons of the main screen, painted in code.</summary>
internal static class StartupSprites
{
    /// <summary>A tall strip from <paramref name="top"/> to <paramref name="bottom"/>, stretched over the screen.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom) =>
        Paint(4, 256, (x, y, w, h) =>
        {
            float t = y / h;
            return Mix(bottom, top, t * t * (3f - 2f * t));
        });

    /// <summary>A white ring whose width is <paramref name="thickness"/> of the diameter.</summary>
    public static Sprite Ring(int size, float thickness) =>
        Paint(size, size, (x, y, w, h) => White(RingCoverage(x, y, w, thickness)));

    /// <summary>
    /// A white arc of <paramref name="degrees"/> of the ring, its tail fading away and its head rounded; it
    /// starts at the top and runs anticlockwise, so turning it clockwise leads with the head.
    /// </summary>
    public static Sprite Arc(int size, float thickness, float degrees) =>
        Paint(size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w - new Vector2(0.5f, 0.5f);
            float radius = 0.5f - thickness / 2f - 1f / w;
            // Angle from the top, growing anticlockwise.
            float angle = MathF.Atan2(-p.X, p.Y) * 180f / MathF.PI;
            if (angle < 0f) angle += 360f;
            float along = angle <= degrees ? 1f - angle / degrees : -1f;
            float body = along >= 0f ? RingCoverage(x, y, w, thickness) * (0.15f + 0.85f * along) : 0f;
            var head = new Vector2(0f, radius);
            float cap = Coverage((Vector2.Distance(p, head) - thickness / 2f) * w);
            return White(MathF.Max(body, cap));
        });

    /// <summary>A recentring mark: a ring with four ticks and a dot, in <paramref name="ink"/>.</summary>
    public static Sprite Target(int size, Color ink) =>
        Paint(size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w - new Vector2(0.5f, 0.5f);
            float ring = Coverage((MathF.Abs(p.Length() - 0.3f) - 0.045f) * w);
            float dot = Coverage((p.Length() - 0.09f) * w);
            float tick = MathF.Min(
                MathF.Min(Segment(p, new(0f, 0.36f), new(0f, 0.5f)), Segment(p, new(0f, -0.36f), new(0f, -0.5f))),
                MathF.Min(Segment(p, new(0.36f, 0f), new(0.5f, 0f)), Segment(p, new(-0.36f, 0f), new(-0.5f, 0f))));
            float ticks = Coverage((tick - 0.045f) * w);
            return ink.WithAlpha(MathF.Max(MathF.Max(ring, dot), ticks));
        });

    /// <summary>Three colour swatches around a centre, as a painter's palette.</summary>
    public static Sprite Palette(int size)
    {
        Color[] swatches = [Color.FromBytes(0xD9, 0x48, 0x3B), Color.FromBytes(0xF2, 0xB1, 0x34), LoginScreens.BrandLight];
        return Paint(size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w - new Vector2(0.5f, 0.5f);
            for (int i = 0; i < swatches.Length; i++)
            {
                float a = (90f + 120f * i) * MathF.PI / 180f;
                var centre = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.24f;
                float inside = Coverage((Vector2.Distance(p, centre) - 0.2f) * w);
                if (inside > 0f) return swatches[i].WithAlpha(inside);
            }
            return Color.Clear;
        });
    }

    /// <summary>A camera body with its lens, in <paramref name="ink"/>.</summary>
    public static Sprite Camera(int size, Color ink) =>
        Paint(size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float body = RoundedBox(p, new Vector2(0.5f, 0.44f), new Vector2(0.4f, 0.27f), 0.07f, w);
            float top = RoundedBox(p, new Vector2(0.5f, 0.72f), new Vector2(0.14f, 0.06f), 0.03f, w);
            float lens = Coverage((Vector2.Distance(p, new(0.5f, 0.44f)) - 0.15f) * w);
            float glass = Coverage((Vector2.Distance(p, new(0.5f, 0.44f)) - 0.09f) * w);
            float shape = MathF.Max(body, top) * (1f - lens) + glass;
            return ink.WithAlpha(Math.Clamp(shape, 0f, 1f));
        });

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius, float size)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius, radius);
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        return Coverage(outside * size);
    }

    private static float RingCoverage(float x, float y, float size, float thickness)
    {
        var p = new Vector2(x, y) / size - new Vector2(0.5f, 0.5f);
        float radius = 0.5f - thickness / 2f - 1f / size;
        return Coverage((MathF.Abs(p.Length() - radius) - thickness / 2f) * size);
    }

    private static Sprite Paint(int width, int height, Func<float, float, float, float, Color> shade)
    {
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = shade(x + 0.5f, y + 0.5f, width, height);
        var texture = new Texture2D(width, height) { WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0f, 0f, width, height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>How much of a pixel a shape covers, from the signed distance of its centre to the edge in pixels.</summary>
    private static float Coverage(float outside) => Math.Clamp(0.5f - outside, 0f, 1f);

    private static Color White(float alpha) => new(1f, 1f, 1f, alpha);

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
