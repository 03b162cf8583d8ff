/*
 * Builds a glTF scene in memory around one ModelRoot, which the methods add to until ToGlb
 * serialises it. Box and Cylinder go through Group for a placed node, give it a new mesh and hand
 * that to AddBox or AddCylinder, which work out the vertices and triangles and end in
 * AddPrimitive. AddPrimitive turns the arrays into accessors, vertex data by way of Vertices.
 * Nodes, meshes and materials passed in must come from this builder's own Model, since they refer
 * to each other within it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Kelvora.Engine.Mathematics;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Kelvora.Packaging;

/// <summary>
/// Writes simple glTF models with the core library: boxes and cylinders as meshes, base-colour materials,
/// lights, node animations and node extras. Coordinates are glTF's: metres, y up, the product's front towards +z.
/// </summary>
public sealed class GltfModelBuilder
{
    public GltfModelBuilder(string rootName)
    {
        Model = ModelRoot.CreateModel();
        Root = Model.UseScene("Scene").CreateNode(rootName);
    }

    public ModelRoot Model { get; }
    public Node Root { get; }

    public Material Material(string name, Color color, byte[]? png = null, bool blend = false)
    {
        var material = Model.CreateMaterial(name);
        // Sets up the metallic-roughness channels, so it has to come before the BaseColor lookup,
        // which is assumed to succeed.
        material.InitializePBRMetallicRoughness();
        // A struct: changed on a copy, which writes through to the material.
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(color.R, color.G, color.B, color.A);
        if (png is not null) channel.SetTexture(0, Model.UseImage(new MemoryImage(png)));
        // Without BLEND the material keeps glTF's opaque default, where the colour's alpha has no
        // visible effect. ModelPackage also picks the transparent shader by this mode.
        if (blend) material.Alpha = AlphaMode.BLEND;
        return material;
    }

    public Node Group(Node parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        var node = parent.CreateNode(name);
        // The null scale leaves the node unscaled, and the position is relative to the parent, so
        // moving a group moves what hangs under it.
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, rotation ?? Quaternion.Identity, position);
        return node;
    }

    /// <summary>A box centred on the node's origin.</summary>
    public Node Box(Node parent, string name, Vector3 center, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var node = Group(parent, name, center, rotation);
        node.Mesh = Model.CreateMesh(name);
        AddBox(node.Mesh, size, material);
        return node;
    }

    /// <summary>An upright cylinder (along y) centred on the node's origin.</summary>
    public Node Cylinder(Node parent, string name, Vector3 center, float radius, float height, Material material, Quaternion? rotation = null, int segments = 28)
    {
        var node = Group(parent, name, center, rotation);
        node.Mesh = Model.CreateMesh(name);
        AddCylinder(node.Mesh, radius, height, material, segments);
        return node;
    }

    public static void SetExtras(Node node, JsonObject extras) => node.Extras = extras;

    public PunctualLight PointLight(Node node, Color color, float intensity, float range)
    {
        var light = Model.CreatePunctualLight(node.Name + "Light", PunctualLightType.Point);
        light.Color = new Vector3(color.R, color.G, color.B);
        light.Intensity = intensity;
        light.Range = range;
        node.PunctualLight = light;
        return light;
    }

    public byte[] ToGlb() => Model.WriteGLB().ToArray();

    // ---------- meshes ----------

    public void AddBox(Mesh mesh, Vector3 size, Material material)
    {
        // Half extents: the corners below run from -1 to 1 per axis and are scaled by this. For
        // size (2, 1, 4), h is (1, 0.5, 2), and the first corner of the +z face, (-1, -1, 1),
        // lands at (-1, -0.5, 2).
        var h = size / 2f;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        // Each face: its normal and two in-plane axes chosen so that (u, v, n) is right-handed: counter-clockwise from outside.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        ];
        foreach (var (n, u, v) in faces)
        {
            // Corners are not shared between faces, because each face needs its own normal and
            // texture coordinates: 24 vertices and 36 indices in all.
            int first = positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + u * su + v * sv) * h);
                normals.Add(n);
                // glTF puts v = 0 at the top of the image, so sv is flipped: the corner (-1, -1)
                // gets (0, 1) and (1, 1) gets (1, 0).
                uvs.Add(new Vector2((su + 1f) / 2f, (1f - sv) / 2f));
            }
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        AddPrimitive(mesh, [.. positions], [.. normals], [.. uvs], [.. indices], material);
    }

    /// <summary>
    /// Makes the side wall, then two caps with vertices of their own, because a rim point needs an
    /// outward normal on the wall and a vertical one on the cap. With 28 segments that is 58 wall
    /// vertices and 30 per cap, 118 in all, and 336 indices. Fewer than 3 segments enclose no
    /// volume.
    /// </summary>
    public void AddCylinder(Mesh mesh, float radius, float height, Material material, int segments = 28)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        float h = height / 2f;
        // Goes one step past the last segment: the first and last columns share a place but have u
        // = 0 and u = 1. With a single shared column the texture would run backwards across the
        // last segment. Angle 0 points to +z and grows towards +x.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            positions.Add(n * radius + new Vector3(0, -h, 0));
            positions.Add(n * radius + new Vector3(0, h, 0));
            normals.Add(n);
            normals.Add(n);
            uvs.Add(new Vector2((float)i / segments, 1f));
            uvs.Add(new Vector2((float)i / segments, 0f));
        }
        for (int i = 0; i < segments; i++)
        {
            // A column holds its bottom vertex, then its top one, so b and b + 1 are this column
            // and b + 2 and b + 3 the next. For i = 1 the triangles are 2, 4, 5 and 2, 5, 3.
            int b = i * 2;
            indices.AddRange([b, b + 2, b + 3, b, b + 3, b + 1]);
        }
        foreach (var (y, up) in new[] { (h, 1f), (-h, -1f) })
        {
            int center = positions.Count;
            positions.Add(new Vector3(0, y, 0));
            normals.Add(new Vector3(0, up, 0));
            uvs.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                positions.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius));
                normals.Add(new Vector3(0, up, 0));
                uvs.Add(new Vector2(0.5f + MathF.Sin(a) / 2f, 0.5f - MathF.Cos(a) / 2f));
            }
            for (int i = 0; i < segments; i++)
            {
                // Rim vertices start at center + 1. Seen from above, growing angles run
                // counter-clockwise, so the top cap takes them in order and the bottom cap swaps
                // them to face downwards.
                if (up > 0) indices.AddRange([center, center + 1 + i, center + 2 + i]);
                else indices.AddRange([center, center + 2 + i, center + 1 + i]);
            }
        }
        AddPrimitive(mesh, [.. positions], [.. normals], [.. uvs], [.. indices], material);
    }

    /// <summary>A triangle list with its attributes: the buffer views and accessors the core library leaves to us.</summary>
    public MeshPrimitive AddPrimitive(Mesh mesh, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Material material)
    {
        // The three vertex arrays run in parallel: entry i of each describes vertex i, so they
        // need equal lengths, and the indices must stay below that length.
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertices(normals, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices(uvs, DimensionType.VEC2));
        // Copies the ints' raw bytes; a non-negative int has the same bits as the unsigned 32-bit
        // index declared below.
        var view = Model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = Model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        primitive.Material = material;
        return primitive;
    }

    private Accessor Vertices<T>(T[] values, DimensionType dimensions) where T : unmanaged
    {
        // The values' memory goes in as it is, so T must be laid out as the packed floats that
        // dimensions declares: Vector3 with VEC3, Vector2 with VEC2.
        var view = Model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = Model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions));
        // glTF requires minimum and maximum on POSITION. Normals, also VEC3, get them too; texture
        // coordinates go without.
        if (dimensions == DimensionType.VEC3) accessor.UpdateBounds();
        return accessor;
    }
}
