using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.AR;

public enum PlaneAlignment
{
    HorizontalUp,
    HorizontalDown,
    Vertical,
}

/// <summary>
/// A detected plane's scene object: its pose (up is the plane's normal), a flat mesh of its extent shared by a
/// mesh collider (hit from the front) and a renderer whose own material carries "_PlaneColor".
/// </summary>
public sealed class ArPlane : Component
{
    public const string ColorProperty = "_PlaneColor";

    public int TrackableId { get; private set; }
    public Vector3 Center { get; private set; }
    public Vector3 Normal { get; private set; }
    /// <summary>The extent along the plane's x and z.</summary>
    public Vector2 Size { get; private set; }

    public PlaneAlignment Alignment => Normal.Y > 0.9f ? PlaneAlignment.HorizontalUp : Normal.Y < -0.9f ? PlaneAlignment.HorizontalDown : PlaneAlignment.Vertical;

    public MeshCollider Collider => GetComponent<MeshCollider>()!;
    public MeshRenderer Renderer => GetComponent<MeshRenderer>()!;

    internal static ArPlane Create(ArPlaneData data, Transform parent, Color color)
    {
        var obj = new SceneObject("ARPlane " + data.Id, parent) { Layer = Layers.Ground };
        var mesh = new Mesh("ARPlane " + data.Id);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshCollider>().HitBackFaces = false;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.ShadowCasting = ShadowCastingMode.Off;
        var material = new Material(ShaderRegistry.Get(ShaderRegistry.Plane), "ARPlane");
        material.SetColor(ColorProperty, color);
        renderer.Material = material;
        var plane = obj.AddComponent<ArPlane>();
        plane.TrackableId = data.Id;
        plane.Apply(data);
        return plane;
    }

    internal void Apply(ArPlaneData data)
    {
        Center = data.Center;
        Normal = data.Normal;
        Size = data.Size;
        Transform.SetPositionAndRotation(data.Center, data.Rotation);
        var mesh = GetComponent<MeshFilter>()!.SharedMesh!;
        float x = data.Size.X / 2f, z = data.Size.Y / 2f;
        // A new array each time, so the collider sees the change.
        mesh.Vertices = [new(-x, 0f, -z), new(-x, 0f, z), new(x, 0f, z), new(x, 0f, -z)];
        mesh.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        mesh.UV = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        Collider.SharedMesh = mesh;
    }
}
