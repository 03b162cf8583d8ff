/*
 * Paints icons, a frame and a ring from arithmetic alone: the public methods hand Paint a function
 * that gives the colour of one pixel. It usually measures how far the pixel lies outside a shape,
 * in pixels and negative inside, and Coverage turns that into opacity. Icon shapes are set in
 * fractions of the width, with y growing upwards, so they scale with the size. The text passed to
 * Paint carries every argument the picture depends on.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

using static Kelvora.App.PaintedSprites;

namespace Kelvora.App;

/// <summary>The icons and frames of the room detection's screens, painted in code.</summary>
internal static class RoomSprites
{
    /// <summary>An arrow pointing left in <paramref name="ink"/>.</summary>
    public static Sprite Back(int size, Color ink) =>
        Paint($"RoomBack:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            // The smallest distance wins, which joins the strokes into one shape; all three start
            // at the arrow's tip.
            float d = MathF.Min(Segment(p, new(0.24f, 0.5f), new(0.76f, 0.5f)),
                MathF.Min(Segment(p, new(0.24f, 0.5f), new(0.45f, 0.71f)), Segment(p, new(0.24f, 0.5f), new(0.45f, 0.29f))));
            // 0.06 is half the stroke's thickness: at size 100 the stroke is 12 pixels thick.
            return ink.WithAlpha(Coverage((d - 0.06f) * w));
        });

    /// <summary>A tick in <paramref name="ink"/>.</summary>
    public static Sprite Tick(int size, Color ink) =>
        Paint($"RoomTick:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float d = MathF.Min(Segment(p, new(0.22f, 0.52f), new(0.42f, 0.31f)), Segment(p, new(0.42f, 0.31f), new(0.78f, 0.69f)));
            return ink.WithAlpha(Coverage((d - 0.065f) * w));
        });

    /// <summary>An arrow turning back anticlockwise, for undoing the last mark.</summary>
    public static Sprite Undo(int size, Color ink) =>
        Paint($"RoomUndo:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w - new Vector2(0.5f, 0.46f);
            float angle = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
            // The ring stays open for 60 degrees around its left side. The huge distance there
            // loses every Min, so only the arrowhead can paint in the gap.
            float arc = angle is > -150f and < 150f ? MathF.Abs(p.Length() - 0.23f) : float.MaxValue;
            // The arc's upper end, about (-0.2, 0.115) from the centre. Its angle must match the
            // 150 above, or the head comes loose from the arc.
            var end = new Vector2(MathF.Cos(150f * MathF.PI / 180f), MathF.Sin(150f * MathF.PI / 180f)) * 0.23f;
            float head = MathF.Min(Segment(p, end, end + new Vector2(0.02f, 0.17f)), Segment(p, end, end + new Vector2(0.17f, -0.03f)));
            return ink.WithAlpha(Coverage((MathF.Min(arc, head) - 0.055f) * w));
        });

    /// <summary>A cross in <paramref name="ink"/>.</summary>
    public static Sprite Close(int size, Color ink) =>
        Paint($"RoomClose:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float d = MathF.Min(Segment(p, new(0.3f, 0.3f), new(0.7f, 0.7f)), Segment(p, new(0.3f, 0.7f), new(0.7f, 0.3f)));
            return ink.WithAlpha(Coverage((d - 0.06f) * w));
        });

    /// <summary>The capture frame: four white corner brackets with a faint line between them, open inside.</summary>
    public static Sprite CaptureFrame(int width, int height) =>
        Paint($"RoomCaptureFrame:{width}:{height}", width, height, (x, y, w, h) =>
        {
            const float edge = 6f, arm = 44f, inset = 4f;
            float dx = MathF.Min(x - inset, w - inset - x), dy = MathF.Min(y - inset, h - inset - y);
            // The lines below are measured as if endless, so without this cut they would run on
            // past the corners. One pixel is spared for the soft edge.
            if (dx < -1f || dy < -1f) return Color.Clear;
            bool corner = (x < inset + arm || x > w - inset - arm) && (y < inset + arm || y > h - inset - arm);
            float border = MathF.Min(MathF.Abs(dx - edge / 2f), MathF.Abs(dy - edge / 2f));
            float line = Coverage(border - (corner ? edge / 2f : 1f));
            return White(corner ? line : line * 0.55f);
        });

    /// <summary>A floor seen in perspective with a dashed outline: the floor still to capture.</summary>
    public static Sprite FloorToTake(int size, Color ink) =>
        Paint($"RoomFloorToTake:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            Vector2 a = new(0.12f, 0.25f), b = new(0.88f, 0.25f), c = new(0.7f, 0.72f), d = new(0.3f, 0.72f);
            float outline = MathF.Min(MathF.Min(Segment(p, a, b), Segment(p, b, c)), MathF.Min(Segment(p, c, d), Segment(p, d, a)));
            // Diagonal bands alternate between dash and gap: on the lower edge, x = 0.5 gives
            // 10.5, even and painted, while x = 0.55 gives 11.2, odd and left out.
            bool dash = ((int)MathF.Floor((p.X + p.Y) * 14f) & 1) == 0;
            return ink.WithAlpha(dash ? Coverage((outline - 0.035f) * w) : 0f);
        });

    /// <summary>The same floor filled, with a tick: the floor is captured.</summary>
    public static Sprite FloorTaken(int size, Color ink, Color tick) =>
        Paint($"RoomFloorTaken:{size}:{ink}:{tick}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            Vector2 a = new(0.12f, 0.25f), b = new(0.88f, 0.25f), c = new(0.7f, 0.72f), d = new(0.3f, 0.72f);
            // The corners run anticlockwise, so the inside is on the left of all four edges;
            // reversing their order would empty the floor.
            bool inside = Side(p, a, b) >= 0f && Side(p, b, c) >= 0f && Side(p, c, d) >= 0f && Side(p, d, a) >= 0f;
            float mark = MathF.Min(Segment(p, new(0.36f, 0.5f), new(0.46f, 0.39f)), Segment(p, new(0.46f, 0.39f), new(0.65f, 0.6f)));
            float tickCover = Coverage((mark - 0.045f) * w);
            return inside ? Mix(ink, tick, tickCover) : Color.Clear;
        });

    /// <summary>
    /// Cross product: positive when p is left of the line from a to b, zero on it. Only the sign is
    /// a safe guide, as the value grows with the edge's length.
    /// </summary>
    private static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>A flat ring for the floor markers, white.</summary>
    public static Sprite FloorRing(int size, float inner) =>
        Paint($"RoomFloorRing:{size}:{inner}", size, size, (x, y, w, h) =>
        {
            float r = Vector2.Distance(new(x, y), new(w / 2f, h / 2f)) / (w / 2f);
            // The outer rim sits one pixel inside the sprite, leaving room for its soft edge. Size
            // 100 with inner 0.8 gives a band from 40 to 49 pixels.
            float outside = MathF.Max(r - 1f + 1f / w * 2f, inner - r) * w / 2f;
            return White(Coverage(outside));
        });
}
