using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.UI;

/// <summary>Screen rectangles of layout rectangles, whatever kind of canvas holds them.</summary>
internal static class ScreenRects
{
    public static Rect Of(RectTransform rect)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        return canvas is { IsScreenSpace: false, WorldCamera: { } camera } ? Projected(rect, camera) : rect.GetWorldRect();
    }

    /// <summary>The box around the corners as a camera sees them.</summary>
    public static Rect Projected(RectTransform rect, Camera camera)
    {
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var corner in rect.GetWorldCorners())
        {
            var p = camera.WorldToScreenPoint(corner);
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }
        return Rect.FromMinMax(xMin, yMin, xMax, yMax);
    }
}
