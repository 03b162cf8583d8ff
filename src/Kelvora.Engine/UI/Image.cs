using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.UI;

/// <summary>A sprite (or a plain colour without one) stretched over the rectangle.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    public Sprite? Sprite
    {
        get => _sprite;
        set => LayoutChanges.Set(this, ref _sprite, value);
    }

    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Drawn in nine parts: the sprite's border keeps its size (one canvas unit per hundred pixels at the sprite's density), the middle stretches.</summary>
    public bool Sliced { get; set; }

    /// <summary>The part of the rectangle the sprite covers, in the rectangle's local space.</summary>
    public Rect GetDrawRect()
    {
        if (RectTransform is not { } rect) return default;
        var box = rect.Rect;
        if (!PreserveAspect || Sprite is not { } sprite || sprite.Rect.Width <= 0f || sprite.Rect.Height <= 0f || box.Width <= 0f || box.Height <= 0f)
            return box;
        float spriteAspect = sprite.Rect.Width / sprite.Rect.Height;
        float width = box.Width, height = box.Height;
        if (width / height > spriteAspect) width = height * spriteAspect;
        else height = width / spriteAspect;
        return new Rect(box.Center.X - width * 0.5f, box.Center.Y - height * 0.5f, width, height);
    }

    /// <summary>The sprite's size in pixels.</summary>
    public float PreferredWidth => Sprite?.Rect.Width ?? 0f;
    public float PreferredHeight => Sprite?.Rect.Height ?? 0f;

    float ILayoutElement.MinWidth => 0f;
    float ILayoutElement.MinHeight => 0f;
    float ILayoutElement.FlexibleWidth => -1f;
    float ILayoutElement.FlexibleHeight => -1f;
    int ILayoutElement.LayoutPriority => 0;
    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }
}
