using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.UI;

/// <summary>A whole texture (or a part of it) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates 0..1 from the bottom-left.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
