using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Brings a model in front of the user: on the detected surface with AR; otherwise on the ground a little
/// below the centre of the view, then pushed sideways until it overlaps no other model.
/// </summary>
public sealed class ReCenterModel : Component
{
    // Where the view ray meets the ground: the middle of the lower quarter of the view.
    private static readonly Vector2 _floorViewportPoint = new(0.5f, 0.25f);

    // The push must always move the model and always end, whatever the camera and the boxes.
    internal const float MinimumStep = 0.05f;
    internal const int MaxPushes = 200;

    /// <summary>Farthest distance along the view ray at which a model is put.</summary>
    public float maxDistance = 50f;

    /// <summary>Spacing factor between models pushed apart.</summary>
    public float factorPadding = 1.1f;

    public void run(ModelProperties model, IReadOnlyList<ModelProperties> others)
    {
        centerObject(model);
        if (SupportChecker.DeviceSupportAr) return;
        if (UtilsCamera.main is not { } camera) return;

        var direction = PushDirection(camera.Transform);
        int pushes = 0;
        for (int i = 0; i < others.Count; i++)
        {
            var other = others[i];
            if (!Exists(other) || other == model) continue;
            if (!UtilsBoundingBox.getBoundingBox(model.SceneObject).Intersects(UtilsBoundingBox.getBoundingBox(other.SceneObject))) continue;
            if (pushes == MaxPushes)
            {
                Log.Warning("ReCenter: still overlapping after " + MaxPushes + " pushes");
                return;
            }
            float offset = getSizeObject(model) * factorPadding * 0.5f + getSizeObject(other) * factorPadding * 0.5f;
            adjustPosition(model.SceneObject, MathF.Max(offset, MinimumStep), direction);
            pushes++;
            i = -1;
        }
    }

    /// <summary>Puts the model on the surface (AR) or the ground (viewer) under the view, one footprint away from the viewer.</summary>
    public void centerObject(ModelProperties model)
    {
        // With AR, a view that meets no plane uses the floor estimated so far: the model follows the floor once
        // one is found, where the viewer's ground (the height the session started at) would leave it in mid-air.
        if (SupportChecker.DeviceSupportAr && GroundDetection.instance is { } ground)
        {
            ground.RecenterModel(model);
            return;
        }
        if (UtilsCamera.main is not { } camera) return;
        floorIntersection(out var point);
        var box = UtilsBoundingBox.getBoundingBox(model.SceneObject);
        var centre = box.IsEmpty ? model.Transform.Position : box.Center;
        float footprint = box.IsEmpty ? 0f : UtilsBoundingBox.getMaxXZ(box.Size.X, box.Size.Y, box.Size.Z);
        var local = model.Transform.LocalPosition;
        model.Transform.LocalPosition = new Vector3(point.X + (local.X - centre.X), 0f, point.Z + (local.Z - centre.Z));
        adjustPosition(model.SceneObject, footprint, camera.Transform.Forward);
    }

    /// <summary>Where the view ray through the lower quarter meets the ground, or the ray at the farthest distance brought down to it. Always true.</summary>
    public bool floorIntersection(out Vector3 point)
    {
        point = Vector3.Zero;
        if (UtilsCamera.main is not { } camera) return true;
        var ray = camera.ViewportPointToRay(_floorViewportPoint);
        var ground = new InfinitePlane(Vector3.UnitY, Vector3.Zero);
        ground.Raycast(ray, out float distance);
        if (distance > 0f && distance < maxDistance)
        {
            point = ray.GetPoint(distance);
            return true;
        }
        Log.Info("ReCenter: clamp to max distance");
        var far = ray.GetPoint(maxDistance);
        point = new Vector3(far.X, 0f, far.Z);
        return true;
    }

    /// <summary>The model's width as the viewer sees it: between its bottom corners leftmost and rightmost on screen.</summary>
    public float getSizeObject(ModelProperties model)
    {
        if (UtilsCamera.main is not { } camera) return 0f;
        var box = UtilsBoundingBox.getUnTransformedBoundingBox(model.SceneObject);
        if (box.IsEmpty) return 0f;
        Vector3[] corners =
        [
            new(box.Min.X, box.Min.Y, box.Min.Z), new(box.Max.X, box.Min.Y, box.Min.Z),
            new(box.Max.X, box.Min.Y, box.Max.Z), new(box.Min.X, box.Min.Y, box.Max.Z),
        ];
        Vector3 left = default, right = default;
        float leftX = float.PositiveInfinity, rightX = float.NegativeInfinity;
        foreach (var corner in corners)
        {
            var world = model.Transform.TransformPoint(corner);
            float x = camera.WorldToViewportPoint(world).X;
            if (x < leftX) { leftX = x; left = world; }
            if (x > rightX) { rightX = x; right = world; }
        }
        var across = right - left;
        var forward = camera.Transform.Forward;
        return (across - Vector3.Dot(across, forward) * forward).Length();
    }

    /// <summary>Moves the object by the direction without its vertical part (not made unit again) times the offset.</summary>
    public void adjustPosition(SceneObject obj, float offset, Vector3 direction)
    {
        obj.Transform.Position += new Vector3(direction.X, 0f, direction.Z) * offset;
    }

    /// <summary>
    /// The camera's right along the ground, of unit length. A rolled camera whose right has no horizontal part
    /// uses its forward turned a quarter to the right instead, and a camera looking straight down with that
    /// the world's x axis, so the push always moves the model.
    /// </summary>
    internal static Vector3 PushDirection(Transform camera)
    {
        var right = camera.Right;
        var flat = new Vector3(right.X, 0f, right.Z);
        if (flat.LengthSquared() > 1e-6f) return Vector3.Normalize(flat);
        var forward = camera.Forward;
        flat = new Vector3(forward.Z, 0f, -forward.X);
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitX;
    }
}
