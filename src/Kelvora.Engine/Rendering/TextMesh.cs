using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>Which point of the text block sits at the object's position.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Text drawn in the scene, facing the object's −z side like a quad. Its colour is <see cref="Color"/>
/// times its material's colour. Laying out glyphs is the backend's job.
/// </summary>
public sealed class TextMesh : Renderer
{
    public TextMesh() => SharedMaterial = DefaultMaterials.Text;

    public string Text { get; set; } = "";

    /// <summary>Font size in points; 0 means the font's own size.</summary>
    public int FontSize { get; set; }

    /// <summary>World size of one character relative to the font size.</summary>
    public float CharacterSize { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public Color Color { get; set; } = Color.White;

    /// <summary>Glyphs are measured only by the backend, so the box is the anchor point.</summary>
    public override Bounds Bounds => PointBounds;
}
