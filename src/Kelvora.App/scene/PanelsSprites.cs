/*
 * Paints square icons by handing Paint a function that gives the colour of one pixel. The icon
 * functions work in fractions of the width with y pointing up: they measure the distance to a
 * shape, subtract half the stroke width, and multiply by w so that Coverage gets pixels and
 * softens the edge over one of them. Shapes are joined by the smaller distance or the larger
 * coverage, and cut out by multiplying with one minus the coverage. Paint keeps pictures by key,
 * so a key must name whatever changes the pixels; Panel adds its own cache for the sliced sprites
 * it makes from them.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using static Kelvora.App.PaintedSprites;

namespace Kelvora.App;

/// <summary>The icons of the main screen's tools and of the settings panel, painted in code.</summary>
internal static class PanelsSprites
{
    /// <summary>
    /// Sliced sprites by radius; Paint's own cache holds only the unsliced picture they are cut
    /// from.
    /// </summary>
    private static readonly Dictionary<int, Sprite> _panels = [];

    /// <summary>
    /// A white rounded rectangle for sliced images: its corners keep a radius of <paramref name="radius"/> canvas
    /// units at any size (painted at twice that, for large windows).
    /// </summary>
    public static Sprite Panel(int radius)
    {
        // The sprite and its texture can be destroyed separately, so both must still exist for the
        // kept one to be used.
        if (_panels.TryGetValue(radius, out var kept) && EngineObject.Exists(kept) && EngineObject.Exists(kept.Texture)) return kept;
        // Radius 8 gives corners of 16 pixels and a size of 36, which leaves a 4 pixel middle to
        // stretch.
        int corner = 2 * radius, size = 2 * corner + 4;
        var painted = Paint($"Panel:{radius}", size, size, (x, y, w, h) =>
        {
            // How far the pixel lies inside a corner zone, zero between them. At size 36, x = 0.5
            // gives 15.5 and x = 18 gives 0, so straight edges stay fully covered.
            float dx = MathF.Max(MathF.Max(corner - x, x - (w - corner)), 0f);
            float dy = MathF.Max(MathF.Max(corner - y, y - (h - corner)), 0f);
            return White(Coverage(MathF.Sqrt(dx * dx + dy * dy) - corner));
        });
        // Shares the painted texture. The border equals the corner on all four sides, and the
        // doubled pixels per unit bring 16 pixels back to 8 units.
        var sliced = Sprite.Create(painted.Texture, painted.Rect, new Vector2(0.5f, 0.5f), 2f * Sprite.DefaultPixelsPerUnit, new Vector4(corner));
        _panels[radius] = sliced;
        return sliced;
    }

    /// <summary>A cog wheel with eight teeth around a hole.</summary>
    public static Sprite Gear(int size, Color ink) =>
        Paint($"Gear:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w - new Vector2(0.5f, 0.5f);
            float r = p.Length();
            // The jump of Atan2 at 180 degrees leaves no seam, because the cosine below repeats
            // eight times in a full turn.
            float angle = MathF.Atan2(p.Y, p.X);
            // Teeth: the rim swells where the cosine of eight times the angle is high.
            float tooth = Math.Clamp((MathF.Cos(8f * angle) - 0.2f) * 3f, 0f, 1f);
            // The radius is 0.4 on a tooth and 0.3 between two: at angle 0 the cosine is 1 and
            // tooth is clamped to 1, at 22.5 degrees it is -1 and tooth is 0.
            float rim = 0.3f + 0.1f * tooth;
            float body = Coverage((r - rim) * w);
            float hole = Coverage((r - 0.12f) * w);
            return ink.WithAlpha(body * (1f - hole));
        });

    /// <summary>A waste bin: a lid with its handle and a body with three grooves.</summary>
    public static Sprite Trash(int size, Color ink) =>
        Paint($"Trash:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            // The body narrows a little towards the bottom.
            float half = 0.2f - (0.66f - p.Y) * 0.08f;
            // Half the width is 0.2 at the top (0.66) and about 0.158 at the bottom (0.14). Only
            // the sides get soft edges; top and bottom are cut by the range test.
            float body = p.Y is > 0.14f and < 0.66f ? Coverage((MathF.Abs(p.X - 0.5f) - half) * w) : 0f;
            float groove = 0f;
            foreach (float gx in new[] { 0.42f, 0.5f, 0.58f })
                groove = MathF.Max(groove, Coverage((Segment(p, new(gx, 0.24f), new(gx, 0.56f)) - 0.018f) * w));
            // The lid's lower edge is at 0.74 - 0.035 = 0.705, which leaves a gap above the body's
            // top at 0.66.
            float lid = Coverage((Segment(p, new(0.24f, 0.74f), new(0.76f, 0.74f)) - 0.035f) * w);
            float handle = Coverage((Segment(p, new(0.42f, 0.82f), new(0.58f, 0.82f)) - 0.035f) * w);
            return ink.WithAlpha(Math.Clamp(MathF.Max(body * (1f - groove), MathF.Max(lid, handle)), 0f, 1f));
        });

    /// <summary>A slanted ruler with graduations.</summary>
    public static Sprite Ruler(int size, Color ink) =>
        Paint($"Ruler:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w - new Vector2(0.5f, 0.5f);
            // In the ruler's own frame, turned by 45 degrees.
            float c = MathF.Sqrt(0.5f);
            // q.X runs along the ruler, from bottom left to top right: p = (0.2, 0.2) becomes
            // about (0.28, 0).
            var q = new Vector2(c * p.X + c * p.Y, -c * p.X + c * p.Y);
            var d = Vector2.Abs(q) - new Vector2(0.38f, 0.13f);
            // Signed distance to a rectangle: the first term counts outside it, the second,
            // negative one inside. The centre gives -0.13, and d = (0.03, 0.04) gives 0.05.
            float outside = Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
            float ruler = Coverage(outside * w);
            float marks = 0f;
            for (int i = -3; i <= 3; i++)
            {
                // Marks at -2, 0 and 2 are long, the odd ones short; they start on the long edge
                // and run inwards.
                float length = i % 2 == 0 ? 0.11f : 0.06f;
                var start = new Vector2(i * 0.1f, 0.13f);
                marks = MathF.Max(marks, Coverage((Segment(q, start, start - new Vector2(0f, length)) - 0.018f) * w));
            }
            return ink.WithAlpha(ruler * (1f - marks));
        });

    /// <summary>A house outline with a turning arrow: the room starts over.</summary>
    public static Sprite RoomReset(int size, Color ink) =>
        Paint($"RoomReset:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float line = MathF.Min(
                MathF.Min(Segment(p, new(0.22f, 0.2f), new(0.22f, 0.52f)), Segment(p, new(0.22f, 0.2f), new(0.78f, 0.2f))),
                MathF.Min(Segment(p, new(0.78f, 0.2f), new(0.78f, 0.52f)),
                    MathF.Min(Segment(p, new(0.14f, 0.5f), new(0.5f, 0.82f)), Segment(p, new(0.5f, 0.82f), new(0.86f, 0.5f)))));
            float house = Coverage((line - 0.04f) * w);
            var centre = p - new Vector2(0.5f, 0.38f);
            float angle = MathF.Atan2(centre.Y, centre.X) * 180f / MathF.PI;
            // Atan2 stays within -180 to 180, so the ring is open from 120 to 180 degrees, at the
            // upper left. There the huge distance makes Coverage return 0.
            float arc = angle is > -200f and < 120f ? MathF.Abs(centre.Length() - 0.11f) : float.MaxValue;
            float turn = Coverage((arc - 0.03f) * w);
            return ink.WithAlpha(MathF.Max(house, turn));
        });

    /// <summary>An envelope: the contact link.</summary>
    public static Sprite Envelope(int size, Color ink) =>
        Paint($"Envelope:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            var d = Vector2.Abs(p - new Vector2(0.5f, 0.5f)) - new Vector2(0.32f, 0.22f);
            // The absolute value turns the filled rectangle into its outline, a band reaching
            // 0.035 to both sides of the edge.
            float outline = Coverage((MathF.Abs(Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f)) - 0.035f) * w);
            float flap = Coverage((MathF.Min(Segment(p, new(0.2f, 0.7f), new(0.5f, 0.46f)), Segment(p, new(0.5f, 0.46f), new(0.8f, 0.7f))) - 0.035f) * w);
            return ink.WithAlpha(MathF.Max(outline, flap));
        });

    /// <summary>A door with an arrow leaving it: signing out.</summary>
    public static Sprite SignOut(int size, Color ink) =>
        Paint($"SignOut:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float door = MathF.Min(MathF.Min(Segment(p, new(0.5f, 0.2f), new(0.22f, 0.2f)), Segment(p, new(0.22f, 0.2f), new(0.22f, 0.8f))),
                Segment(p, new(0.22f, 0.8f), new(0.5f, 0.8f)));
            float arrow = MathF.Min(Segment(p, new(0.42f, 0.5f), new(0.84f, 0.5f)),
                MathF.Min(Segment(p, new(0.84f, 0.5f), new(0.7f, 0.64f)), Segment(p, new(0.84f, 0.5f), new(0.7f, 0.36f))));
            // Joining door and arrow before Coverage gives them one stroke width.
            return ink.WithAlpha(Coverage((MathF.Min(door, arrow) - 0.045f) * w));
        });

    /// <summary>Four corner marks around a square: the AR planes.</summary>
    public static Sprite Planes(int size, Color ink) =>
        Paint($"Planes:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            // A floor tile seen from above at an angle: a parallelogram outline.
            var a = new Vector2(0.2f, 0.3f); var b = new Vector2(0.66f, 0.3f); var c = new Vector2(0.8f, 0.7f); var d = new Vector2(0.34f, 0.7f);
            float edge = MathF.Min(MathF.Min(Segment(p, a, b), Segment(p, b, c)), MathF.Min(Segment(p, c, d), Segment(p, d, a)));
            float grid = MathF.Min(Segment(p, (a + b) / 2f, (c + d) / 2f), Segment(p, (a + d) / 2f, (b + c) / 2f));
            // The midlines are thinner and at 0.6 strength; taking the maximum keeps them from
            // adding to the outline where they meet it.
            return ink.WithAlpha(MathF.Max(Coverage((edge - 0.04f) * w), 0.6f * Coverage((grid - 0.022f) * w)));
        });

    /// <summary>An "i" in a ring: help.</summary>
    public static Sprite Help(int size, Color ink) =>
        Paint($"Help:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float ring = Coverage((MathF.Abs(Vector2.Distance(p, new(0.5f, 0.5f)) - 0.36f) - 0.04f) * w);
            float dot = Coverage((Vector2.Distance(p, new(0.5f, 0.66f)) - 0.055f) * w);
            // With its round end the bar reaches 0.545, below the dot's lower edge at 0.605.
            float bar = Coverage((Segment(p, new(0.5f, 0.3f), new(0.5f, 0.5f)) - 0.045f) * w);
            return ink.WithAlpha(MathF.Max(ring, MathF.Max(dot, bar)));
        });

    /// <summary>A circular arrow: start the tracking again.</summary>
    public static Sprite Restart(int size, Color ink) =>
        Paint($"Restart:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w - new Vector2(0.5f, 0.5f);
            float angle = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
            // Counting from 0 to 360 makes the arc a single range, with the gap on the right: -10
            // becomes 350 and falls outside it.
            if (angle < 0f) angle += 360f;
            float arc = angle is > 40f and < 320f ? MathF.Abs(p.Length() - 0.26f) : float.MaxValue;
            // The arc's end at 40 degrees and radius 0.26, about (0.2, 0.17). Both numbers must
            // match the arc's, or the head comes loose from it.
            var tip = new Vector2(MathF.Cos(40f * MathF.PI / 180f), MathF.Sin(40f * MathF.PI / 180f)) * 0.26f;
            float head = MathF.Min(Segment(p, tip, tip + new Vector2(-0.02f, 0.16f)), Segment(p, tip, tip + new Vector2(-0.16f, 0.0f)));
            return ink.WithAlpha(Coverage((MathF.Min(arc, head) - 0.045f) * w));
        });
}
