using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>Something a canvas draws in its rectangle: colour, material and whether it takes touches.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Null draws with the backend's default user-interface material.</summary>
    public Material? Material { get; set; }

    /// <summary>False lets touches through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A colour multiplied in by state transitions (a button's highlight), apart from <see cref="Color"/>.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Live, and not the graphic of a mask that hides it.</summary>
    public bool IsDrawn => IsLive && GetComponent<Mask>() is not { IsActiveAndEnabled: true, ShowMaskGraphic: false };

    /// <summary>Active and enabled, with a rectangle, under canvases that are all enabled.</summary>
    internal bool IsLive
    {
        get
        {
            if (!IsActiveAndEnabled || RectTransform is null) return false;
            bool anyCanvas = false;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var components = t.SceneObject.Components;
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is not Canvas canvas || canvas.IsDestroyed) continue;
                    if (!canvas.Enabled) return false;
                    anyCanvas = true;
                }
            }
            return anyCanvas;
        }
    }

    /// <summary>The colour to draw: colour times tint, with the alpha of the canvas groups above.</summary>
    public Color GetEffectiveColor()
    {
        var color = Color * Tint;
        return color with { A = color.A * CanvasGroup.Combined(SceneObject).Alpha };
    }

    /// <summary>The box around the rectangle in screen pixels (bottom-left origin).</summary>
    public Rect GetScreenRect() => RectTransform is { } rect ? ScreenRects.Of(rect) : default;

    /// <summary>The screen rectangle the masks above allow drawing in, or null when nothing clips.</summary>
    public Rect? GetClipRect() => ClipArea.ScreenClipRect(Transform);

    /// <summary>Whether a screen point hits this graphic's rectangle inside every mask above it.</summary>
    internal bool HitTest(Vector2 screenPoint, out float distance)
    {
        distance = 0f;
        if (RectTransform is not { } rect) return false;
        if (!RectTransformUtility.ScreenPointToWorldPoint(rect, screenPoint, out var world, out distance)) return false;
        return rect.ContainsWorldPoint(world) && ClipArea.Admits(Transform, world);
    }
}
