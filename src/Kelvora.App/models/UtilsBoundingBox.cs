using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>The boxes of model hierarchies, from their colliders and skinned meshes.</summary>
public static class UtilsBoundingBox
{
    /// <summary>The world box around the active colliders, then the active skinned meshes, of the hierarchy; empty when there are none.</summary>
    public static Bounds getBoundingBox(SceneObject obj)
    {
        var box = Bounds.Empty;
        foreach (var collider in obj.GetComponentsInChildren<Collider>())
            if (collider.IsActiveAndEnabled) box.Encapsulate(collider.Bounds);
        foreach (var skinned in obj.GetComponentsInChildren<SkinnedMeshRenderer>())
            if (skinned.IsActiveAndEnabled) box.Encapsulate(skinned.Bounds);
        return box;
    }

    /// <summary>The box of the hierarchy at the origin, unturned and at unit scale: the model's box in its own frame.</summary>
    public static Bounds getUnTransformedBoundingBox(SceneObject obj)
    {
        var transform = obj.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var scale = transform.LocalScale;
        transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        transform.LocalScale = Vector3.One;
        var box = getBoundingBox(obj);
        transform.SetPositionAndRotation(position, rotation);
        transform.LocalScale = scale;
        return box;
    }

    public static float getMaxXYZ(float x, float y, float z) => MathF.Max(MathF.Max(x, y), z);

    public static float getMaxXZ(float x, float y, float z) => MathF.Max(x, z);

    /// <summary>The point on the ground below the box's centre.</summary>
    public static Vector3 getFloorPivot(Bounds box) => new(box.Center.X, 0f, box.Center.Z);
}
