using System.Numerics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.UI;

/// <summary>Screen points in and out of layout rectangles, on any kind of canvas.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in the rectangle's local space. On a screen-space canvas the screen is the world;
    /// on a world-space one the point is where the camera's ray through it meets the rectangle's plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPoint(rect, screenPoint, out var world, out _)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>The world point under a screen point on the rectangle's plane, and how far along the camera ray it lies (0 on screen canvases).</summary>
    internal static bool ScreenPointToWorldPoint(RectTransform rect, Vector2 screenPoint, out Vector3 world, out float distance)
    {
        world = default;
        distance = 0f;
        rect.RefreshChain();
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        if (canvas is null || canvas.IsScreenSpace)
        {
            world = new Vector3(screenPoint, 0f);
            return true;
        }
        if (canvas.WorldCamera is not { IsActiveAndEnabled: true } camera) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        var normal = rect.TransformDirection(Vector3.UnitZ);
        float facing = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(facing) < 1e-6f) return false;
        distance = Vector3.Dot(rect.Position - ray.Origin, normal) / facing;
        if (distance <= 0f) return false;
        world = ray.GetPoint(distance);
        return true;
    }
}
