using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

using static Kelvora.App.PaintedSprites;

namespace Kelvora.App;

/// <summary>The icons of the models panel, painted in code.</summary>
internal static class ModelsPanelSprites
{
    /// <summary>A plus sign in <paramref name="ink"/>.</summary>
    public static Sprite Plus(int size, Color ink) =>
        Paint($"Plus:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float d = MathF.Min(Segment(p, new(0.5f, 0.2f), new(0.5f, 0.8f)), Segment(p, new(0.2f, 0.5f), new(0.8f, 0.5f)));
            return ink.WithAlpha(Coverage((d - 0.06f) * w));
        });

    /// <summary>A chevron pointing down in <paramref name="ink"/>; turned a quarter it points right.</summary>
    public static Sprite Chevron(int size, Color ink) =>
        Paint($"Chevron:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float d = MathF.Min(Segment(p, new(0.22f, 0.64f), new(0.5f, 0.36f)), Segment(p, new(0.5f, 0.36f), new(0.78f, 0.64f)));
            return ink.WithAlpha(Coverage((d - 0.07f) * w));
        });

    /// <summary>The picture of a model that has none: a cube drawn in outline on a light background.</summary>
    public static Sprite Placeholder(int size, Color ink) =>
        Paint($"Placeholder:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            Vector2 top = new(0.5f, 0.78f), left = new(0.27f, 0.65f), right = new(0.73f, 0.65f), centre = new(0.5f, 0.52f);
            Vector2 bottom = new(0.5f, 0.25f), lowLeft = new(0.27f, 0.38f), lowRight = new(0.73f, 0.38f);
            float d = MathF.Min(MathF.Min(MathF.Min(Segment(p, top, left), Segment(p, top, right)), MathF.Min(Segment(p, left, centre), Segment(p, right, centre))),
                MathF.Min(MathF.Min(Segment(p, centre, bottom), Segment(p, left, lowLeft)), MathF.Min(MathF.Min(Segment(p, right, lowRight), Segment(p, lowLeft, bottom)), Segment(p, lowRight, bottom))));
            return ink.WithAlpha(Coverage((d - 0.018f) * w) * 0.55f);
        });

    /// <summary>
    /// The top (or bottom) band of a white rounded card, <paramref name="radius"/> high: with a plain band stretched
    /// between two of them, the card keeps round corners at any height.
    /// </summary>
    public static Sprite CardCap(int width, int radius, bool top) =>
        Paint($"CardCap:{width}:{radius}:{top}", width * 2, radius * 2, (x, y, w, h) =>
        {
            float r = h;
            // Rows count from the bottom: the top cap's corners are at its top, the bottom cap's at its bottom.
            float dy = top ? MathF.Max(y - (h - r), 0f) : MathF.Max(r - y, 0f);
            float dx = MathF.Max(MathF.Max(r - x, x - (w - r)), 0f);
            return White(Coverage(MathF.Sqrt(dx * dx + dy * dy) - r));
        });

    /// <summary>A ring in <paramref name="ink"/> whose width is <paramref name="thickness"/> of the diameter.</summary>
    public static Sprite Ring(int size, float thickness, Color ink) =>
        Paint($"PanelRing:{size}:{thickness}:{ink}", size, size, (x, y, w, h) =>
        {
            float r = Vector2.Distance(new(x, y), new(w / 2f, h / 2f));
            float outside = MathF.Abs(r - (w / 2f - thickness * w / 2f - 1f)) - thickness * w / 2f;
            return ink.WithAlpha(Coverage(outside));
        });

    /// <summary>A disc in <paramref name="ink"/>.</summary>
    public static Sprite Disc(int size, Color ink) =>
        Paint($"PanelDisc:{size}:{ink}", size, size, (x, y, w, h) =>
            ink.WithAlpha(Coverage(Vector2.Distance(new(x, y), new(w / 2f, h / 2f)) - w / 2f + 1f)));
}
