using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

using static Kelvora.App.PaintedSprites;

namespace Kelvora.App;

/// <summary>The loading wheel, the background gradient and the icons of the main screen, painted in code.</summary>
internal static class StartupSprites
{
    /// <summary>A tall strip from <paramref name="top"/> to <paramref name="bottom"/>, stretched over the screen.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom) =>
        Paint($"VerticalGradient:{top}:{bottom}", 4, 256, (x, y, w, h) =>
        {
            float t = y / h;
            return Mix(bottom, top, t * t * (3f - 2f * t));
        });

    /// <summary>A white ring whose width is <paramref name="thickness"/> of the diameter.</summary>
    public static Sprite Ring(int size, float thickness) =>
        Paint($"Ring:{size}:{thickness}", size, size, (x, y, w, h) => White(RingCoverage(x, y, w, thickness)));

    /// <summary>
    /// A white arc of <paramref name="degrees"/> of the ring, its tail fading away and its head rounded; it
    /// starts at the top and runs anticlockwise, so turning it clockwise leads with the head.
    /// </summary>
    public static Sprite Arc(int size, float thickness, float degrees) =>
        Paint($"Arc:{size}:{thickness}:{degrees}", size, size, (x, y, w, h) =>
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
        Paint($"Target:{size}:{ink}", size, size, (x, y, w, h) =>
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
        return Paint($"Palette:{size}", size, size, (x, y, w, h) =>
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
        Paint($"Camera:{size}:{ink}", size, size, (x, y, w, h) =>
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





}
