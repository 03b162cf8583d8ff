using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>The few steps every screen built in code repeats: rectangles on the UI layer, images, texts, placing.</summary>
internal static class UiBuilder
{
    public static SceneObject AddRect(SceneObject parent, string name)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.Transform);
        obj.Layer = Layers.UI;
        return obj;
    }

    public static UiImage AddImage(SceneObject parent, string name, Color color, Sprite? sprite = null)
    {
        var image = AddRect(parent, name).AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A text that takes no touches, so that presses reach what lies under it.</summary>
    public static UiText AddText(SceneObject parent, string name, string content, int size, Color color, TextAnchor alignment)
    {
        var text = AddRect(parent, name).AddComponent<UiText>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Anchored and pivoted at one point of the parent, at a fixed size.</summary>
    public static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>Filling the parent, less the given margins.</summary>
    public static void Inset(RectTransform rect, float left, float right, float top, float bottom)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
    }

    public static void Stretch(RectTransform rect) => Inset(rect, 0f, 0f, 0f, 0f);
}
