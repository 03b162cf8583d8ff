using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>Clips everything below it to its rectangle, for drawing and for the ray cast.</summary>
public abstract class ClipArea : Component
{
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The screen rectangle that clips the drawing of a graphic, or null when nothing clips it.</summary>
    public static Rect? ScreenClipRect(Transform transform)
    {
        Rect? clip = null;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ClipArea area || area.IsDestroyed) continue;
                if (!area.IsActiveAndEnabled || area.RectTransform is not { } rect) continue;
                var r = ScreenRects.Of(rect);
                clip = clip is { } c ? Intersect(c, r) : r;
            }
        }
        return clip;
    }

    /// <summary>True when a world point is inside every clip area above the transform.</summary>
    internal static bool Admits(Transform transform, System.Numerics.Vector3 worldPoint)
    {
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is ClipArea { IsDestroyed: false, IsActiveAndEnabled: true, RectTransform: { } rect } && !rect.ContainsWorldPoint(worldPoint)) return false;
        }
        return true;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.XMin, b.XMin), yMin = MathF.Max(a.YMin, b.YMin);
        float xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax)), yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return Rect.FromMinMax(xMin, yMin, xMax, yMax);
    }
}

/// <summary>Clips its children to its rectangle through its own graphic's shape (drawn unless hidden).</summary>
public sealed class Mask : ClipArea
{
    /// <summary>False hides the graphic on this object while it still clips.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Clips its children to its rectangle, with no graphic of its own.</summary>
public sealed class RectMask2D : ClipArea
{
}
