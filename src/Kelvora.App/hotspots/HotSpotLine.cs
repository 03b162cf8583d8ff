using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App;

/// <summary>The line that joins a hotspot's sprite to its panel: one image stretched and turned between the two points.</summary>
public sealed class HotSpotLine : Component
{
    /// <summary>Half the sprite's size in canvas units: the line starts at the sprite's edge, not its centre.</summary>
    private const float SpriteRadius = 50f;

    public float _lineWidth = 5f;
    public UiImage? _image;

    private RectTransform? LineRect => (Exists(_image) ? _image : GetComponent<UiImage>())?.RectTransform;

    public void initLine()
    {
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Draws the line from <paramref name="worldPointA"/> (the sprite) to <paramref name="worldPointB"/> (the panel's anchor).</summary>
    public void updateLine(Vector2 worldPointA, Vector2 worldPointB, Vector2 origin, float spriteScale)
    {
        if (LineRect is not { } line) return;
        var v = worldPointB - worldPointA;
        float length = v.Length();
        var direction = length > 0f ? v / length : Vector2.UnitX;
        float offset = SpriteRadius * spriteScale;
        line.Pivot = new Vector2(0f, 0.5f);
        line.SizeDelta = new Vector2(MathF.Max(0f, length - offset), _lineWidth);
        line.AnchoredPosition = worldPointA + direction * offset;
        line.LocalRotation = Rotations.Euler(0f, 0f, MathF.Atan2(v.Y, v.X) * 57.29578f);
    }
}
