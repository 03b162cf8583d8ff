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
/// A detected plane's scene object: its pose (up is the plane's normal), a flat mesh of its extent for a mesh
/// collider (hit from the front) and a renderer whose own material carries "_PlaneColor". The plane shows as
/// a faint tint sprinkled with dots a fixed distance apart, inside a thin light outline, so it reads on any
/// floor or wall. The outline is part of the same mesh and material (its texture coordinates stay on a dot's
/// centre), so a plane costs one draw and a highlight recolours its outline with it.
/// </summary>
public sealed class ArPlane : Component
{
    public const string ColorProperty = "_PlaneColor";
    public const float DotSpacing = 0.15f;
    public const float OutlineWidth = 0.02f;
    private const string DotsResource = "ARPlane dots";
    private const int DotsPixels = 32;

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
        // The collider has the extent alone: the outline is only drawn, and every ray cast pays for each triangle.
        obj.AddComponent<MeshCollider>().HitBackFaces = false;
        obj.GetComponent<MeshCollider>()!.SharedMesh = new Mesh("ARPlane " + data.Id + " collider");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.ShadowCasting = ShadowCastingMode.Off;
        var material = new Material(ShaderRegistry.Get(ShaderRegistry.Plane), "ARPlane") { MainTexture = Dots() };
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
        // The outline lies inside the extent, never wider than a quarter of the plane.
        float b = MathF.Min(OutlineWidth, MathF.Min(x, z) / 2f);
        float u = b / data.Size.X, v = b / data.Size.Y;
        var dots = data.Size / DotSpacing;
        // Where the repeated texture has a dot's centre: the outline's colour everywhere along it.
        var dotCentre = new Vector2(0.5f / dots.X, 0.5f / dots.Y);
        // A new array each time, so the collider sees the change. The inner part first, then the outline's
        // outer and inner corners; all clockwise seen from above.
        Vector3[] outer = [new(-x, 0f, -z), new(-x, 0f, z), new(x, 0f, z), new(x, 0f, -z)];
        Vector3[] inner = [new(-x + b, 0f, -z + b), new(-x + b, 0f, z - b), new(x - b, 0f, z - b), new(x - b, 0f, -z + b)];
        mesh.Vertices = [.. inner, .. outer, .. inner];
        mesh.Normals = [.. Enumerable.Repeat(Vector3.UnitY, 12)];
        mesh.UV = [new(u, v), new(u, 1f - v), new(1f - u, 1f - v), new(1f - u, v), .. Enumerable.Repeat(dotCentre, 8)];
        // Each side of the outline: outer edge, then back along the inner one.
        mesh.Triangles = [0, 1, 2, 0, 2, 3, 4, 5, 9, 4, 9, 8, 5, 6, 10, 5, 10, 9, 6, 7, 11, 6, 11, 10, 7, 4, 8, 7, 8, 11];
        var shape = Collider.SharedMesh!;
        shape.Vertices = outer;
        shape.Triangles = [0, 1, 2, 0, 2, 3];
        Collider.SharedMesh = shape;
        Renderer.Material!.MainTextureScale = dots;
    }

    /// <summary>One dot in a faint square, repeated over the plane: made once for the app.</summary>
    private static Texture2D Dots()
    {
        var resources = World.Current.Resources;
        if (resources.Get<Texture2D>(DotsResource) is { } existing) return existing;
        var pixels = new Color[DotsPixels * DotsPixels];
        const float radius = DotsPixels * 0.09f;
        for (int j = 0; j < DotsPixels; j++)
        {
            for (int i = 0; i < DotsPixels; i++)
            {
                float d = Vector2.Distance(new Vector2(i + 0.5f, j + 0.5f), new Vector2(DotsPixels / 2f));
                // A soft edge of a pixel and a half, over a faint tint; solid at the centre, where the outline samples it.
                float dot = Math.Clamp((radius - d) / 1.5f + 0.5f, 0f, 1f);
                pixels[j * DotsPixels + i] = new Color(1f, 1f, 1f, 0.2f + 0.8f * dot);
            }
        }
        // Bilinear without mipmaps: a third of the sampling cost of trilinear on a software renderer, where the
        // planes cover much of the screen; the dots stay large enough on screen not to shimmer.
        var texture = new Texture2D(DotsPixels, DotsPixels, mipChain: false, name: DotsResource) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        texture.SetPixels(pixels);
        texture.Apply();
        resources.Add(DotsResource, texture);
        return texture;
    }
}
