/*
 * Computes the three tutorial pictures point by point from distances to shapes. Each public method
 * hands Paint a function that returns the colour at one position: it starts from Room's backdrop
 * and lays shapes on it with Over, so later shapes cover earlier ones. The shape helpers work out
 * a distance that is negative inside and positive outside, and Coverage turns it into the weight
 * Over mixes by. Y grows upwards, and no state is shared beyond the fixed colours.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using static Kelvora.App.PaintedSprites;

namespace Kelvora.App;

/// <summary>The tutorial's pictures, painted in code: a room with a sofa, the gestures that move it, its colours and the camera.</summary>
internal static class TutorialSprites
{
    /// <summary>
    /// The shapes stand at fixed positions within this size and ignore the w and h they are given,
    /// so a new size means moving them too.
    /// </summary>
    public const int Width = 640, Height = 360;

    private static readonly Color Wall = Color.FromBytes(0xE8, 0xEC, 0xF2);
    private static readonly Color FloorNear = Color.FromBytes(0xD6, 0xC4, 0xAC);
    private static readonly Color FloorFar = Color.FromBytes(0xE9, 0xDC, 0xC8);
    private static readonly Color Sofa = Color.FromBytes(0x5B, 0x7F, 0xA6);
    private static readonly Color SofaDark = Color.FromBytes(0x43, 0x63, 0x86);
    private static readonly Color Accent = Color.FromBytes(0xF2, 0xB1, 0x34);

    /// <summary>The sofa arriving on the floor, with the plus button and the floor mark under it.</summary>
    public static Texture2D Place() => Paint("Tutorial:Place", Width, Height, (x, y, w, h) =>
    {
        var p = new Vector2(x, y);
        var c = Room(p);
        // Painted before the sofa, whose shadow and legs then fall over the ring's far side.
        c = Over(c, Color.White.WithAlpha(0.75f), Ring(p, new Vector2(320f, 92f), new Vector2(150f, 34f), 4f));
        c = DrawSofa(c, p, new Vector2(320f, 110f), Sofa, SofaDark);
        // The add button, pressed, with a finger's touch on it.
        c = Over(c, LoginScreens.Brand, Disc(p, new Vector2(70f, 60f), 34f));
        // The smaller of two distances joins the strokes into one shape; taking 4 off makes each
        // stroke 8 thick.
        float plus = MathF.Min(PaintedSprites.Segment(p, new(56f, 60f), new(84f, 60f)), PaintedSprites.Segment(p, new(70f, 46f), new(70f, 74f)));
        c = Over(c, Color.White, Coverage(plus - 4f));
        c = Over(c, Accent.WithAlpha(0.45f), Disc(p, new Vector2(84f, 48f), 20f));
        // A curved arrow from the button to the sofa.
        c = Over(c, LoginScreens.BrandLight, Arc(p, new Vector2(190f, -10f), 120f, 100f, 150f, 4f));
        return c;
    }).Texture;

    /// <summary>The sofa with a drag arrow under a finger and a turning arrow around it, in its box.</summary>
    public static Texture2D Move() => Paint("Tutorial:Move", Width, Height, (x, y, w, h) =>
    {
        var p = new Vector2(x, y);
        var c = Room(p);
        c = DrawSofa(c, p, new Vector2(300f, 110f), Sofa, SofaDark);
        // The box runs from 140 to 460 across and 80 to 240 up, around a sofa that spans 154 to
        // 446 and 112 to 222.
        c = Over(c, Color.FromBytes(0xFF, 0x8C, 0x1A), Outline(p, new Vector2(300f, 160f), new Vector2(160f, 80f), 3f));
        float arrow = MathF.Min(PaintedSprites.Segment(p, new(180f, 40f), new(430f, 40f)),
            MathF.Min(PaintedSprites.Segment(p, new(430f, 40f), new(412f, 54f)), PaintedSprites.Segment(p, new(430f, 40f), new(412f, 26f))));
        c = Over(c, LoginScreens.Brand, Coverage(arrow - 3.5f));
        c = Over(c, LoginScreens.BrandLight, Arc(p, new Vector2(300f, 160f), 190f, -40f, 40f, 4f));
        c = Over(c, Accent.WithAlpha(0.55f), Disc(p, new Vector2(210f, 40f), 18f));
        return c;
    }).Texture;

    /// <summary>Three sofas in three fabrics, and the camera button taking a picture.</summary>
    public static Texture2D Dress() => Paint("Tutorial:Dress", Width, Height, (x, y, w, h) =>
    {
        var p = new Vector2(x, y);
        var c = Room(p);
        Color[] fabrics = [Sofa, Color.FromBytes(0xC0, 0x6B, 0x4E), Color.FromBytes(0x6E, 0x8F, 0x62)];
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at 140, 310 and 480. At scale 0.55 a sofa is about 161 wide, so the
            // pitch of 170 leaves a gap of about 9.
            var centre = new Vector2(140f + 170f * i, 120f);
            var fabric = fabrics[i];
            c = DrawSofa(c, p, centre, fabric, Mix(fabric, Color.Black, 0.25f), scale: 0.55f);
            c = Over(c, Color.White, Disc(p, centre + new Vector2(0f, 120f), 22f));
            c = Over(c, fabric, Disc(p, centre + new Vector2(0f, 120f), 16f));
        }
        // The camera button, with a flash.
        c = Over(c, Color.White, Disc(p, new Vector2(580f, 60f), 34f));
        c = Over(c, LoginScreens.Brand, Box(p, new Vector2(580f, 56f), new Vector2(18f, 12f), 4f));
        c = Over(c, Color.White, Disc(p, new Vector2(580f, 56f), 7f));
        return c;
    }).Texture;

    // ---------- pieces ----------

    /// <summary>A wall above a floor that grows darker towards the viewer.</summary>
    private static Color Room(Vector2 p)
    {
        // The wall starts in its own colour at 200 and is halfway to white at the top edge, 360.
        if (p.Y > 200f) return Mix(Wall, Color.White, (p.Y - 200f) / 160f * 0.5f);
        return Mix(FloorNear, FloorFar, p.Y / 200f);
    }

    private static Color DrawSofa(Color c, Vector2 p, Vector2 foot, Color body, Color shade, float scale = 1f)
    {
        // Offsets are in full-size units from the point on the floor between the legs, so one
        // scale shrinks both the parts and their spacing.
        Vector2 At(float dx, float dy) => foot + new Vector2(dx, dy) * scale;
        float s = scale;
        c = Over(c, Color.Black.WithAlpha(0.12f), Ellipse(p, At(0f, 2f), new Vector2(150f, 14f) * s));
        c = Over(c, shade, Box(p, At(0f, 78f), new Vector2(120f, 34f) * s, 14f * s));   // back
        // Painted after the back, because the two overlap between 44 and 60 above the foot.
        c = Over(c, body, Box(p, At(0f, 38f), new Vector2(128f, 22f) * s, 10f * s));    // seat
        c = Over(c, shade, Box(p, At(-128f, 44f), new Vector2(18f, 34f) * s, 9f * s));  // arms
        c = Over(c, shade, Box(p, At(128f, 44f), new Vector2(18f, 34f) * s, 9f * s));
        // The corner radius of 2 is not scaled; below a scale of 0.4 it would exceed the leg's
        // half width.
        c = Over(c, Color.FromBytes(0x4A, 0x3A, 0x2C), Box(p, At(-110f, 10f), new Vector2(5f, 8f) * s, 2f));
        c = Over(c, Color.FromBytes(0x4A, 0x3A, 0x2C), Box(p, At(110f, 10f), new Vector2(5f, 8f) * s, 2f));
        return c;
    }

    private static Color Over(Color under, Color over, float coverage)
    {
        // The colour's own alpha limits the mix: the sofa's shadow at 0.12 darkens by at most 12%.
        // The result of a mix is opaque.
        float a = over.A * coverage;
        return a <= 0f ? under : Mix(under, over.WithAlpha(1f), a).WithAlpha(1f);
    }

    private static float Disc(Vector2 p, Vector2 centre, float radius) => Coverage(Vector2.Distance(p, centre) - radius);

    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        // Abs folds the box into one quadrant, and the radius is taken off the half size here and
        // off the distance below, so rounding does not enlarge the box. With half (18, 12) and
        // radius 4, a point 18 to the right gives q = (4, -8) and distance 0, on the edge; the
        // centre gives -12.
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Coverage(Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius);
    }

    private static float Outline(Vector2 p, Vector2 centre, Vector2 half, float thickness)
    {
        var q = Vector2.Abs(p - centre) - half;
        float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
        // Dashed, like the product's box.
        bool gap = ((int)((p.X + p.Y) / 12f) & 1) == 1;
        // Along a straight side 12 units are drawn and 12 left out. Abs centres the line on the
        // edge, half its thickness to each side.
        return gap ? 0f : Coverage(MathF.Abs(d) - thickness / 2f);
    }

    private static float Ring(Vector2 p, Vector2 centre, Vector2 radii, float thickness)
    {
        // Dividing by the radii turns the ellipse into a unit circle, and the smaller radius
        // scales back to units. That is exact only along the shorter axis: with radii 150 and 34,
        // a thickness of 4 becomes about 18 at the left and right ends.
        var q = (p - centre) / radii;
        return Coverage(MathF.Abs(q.Length() - 1f) * MathF.Min(radii.X, radii.Y) - thickness / 2f);
    }

    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var q = (p - centre) / radii;
        return Coverage((q.Length() - 1f) * MathF.Min(radii.X, radii.Y));
    }

    /// <summary>An arc of a circle between two angles (degrees, anticlockwise from the right).</summary>
    private static float Arc(Vector2 p, Vector2 centre, float radius, float from, float to, float thickness)
    {
        var d = p - centre;
        float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        // Atan2 gives -180 to 180, so both limits must lie in that range with from below to; an
        // arc cannot cross the left side.
        if (angle < from || angle > to) return 0f;
        return Coverage(MathF.Abs(d.Length() - radius) - thickness / 2f);
    }
}
