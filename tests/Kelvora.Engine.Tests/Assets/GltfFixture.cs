/*
 * Builds small glTF models for the template tests and takes GLB containers apart for editing.
 * AddTriangles and AddMaterial fill a model that the caller owns, ToGlb turns it into bytes, and
 * Split and Join let a test change the JSON between reading and writing. Accessors are numbered in
 * the order they are created, and tests that edit the JSON by index depend on that order.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Kelvora.Engine.Tests.Assets;

/// <summary>Small glTF models written with the core library only, and a raw GLB container for damaging them.</summary>
internal static class GltfFixture
{
    public static MeshPrimitive AddTriangles(Mesh mesh, Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices, Material? material)
    {
        var model = mesh.LogicalParent;
        var primitive = mesh.CreatePrimitive();
        // Positions come first and so take the next free accessor, followed by normals and texture
        // coordinates if given, then indices. With all of them in a fresh model the numbers are 0,
        // 1, 2 and 3; without the optional two, the indices get 1.
        primitive.SetVertexAccessor("POSITION", Vertices(model, positions, DimensionType.VEC3));
        if (normals is not null) primitive.SetVertexAccessor("NORMAL", Vertices(model, normals, DimensionType.VEC3));
        if (uvs is not null) primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, uvs, DimensionType.VEC2));
        // The integers are stored as their raw four bytes, which matches the UNSIGNED_INT encoding
        // declared below. Values aren't checked, so out-of-range indices can be written on
        // purpose.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        primitive.Material = material;
        return primitive;
    }

    /// <summary>
    /// Copies the values as raw bytes into a buffer view of their own. The size of T has to match
    /// the dimensions passed: Vector3 with VEC3, Vector2 with VEC2.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions));
        return accessor;
    }

    /// <summary>One triangle facing glTF +z (counter-clockwise seen from +z).</summary>
    public static MeshPrimitive AddFrontTriangle(Mesh mesh, Material? material) =>
        AddTriangles(mesh,
            [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [new(0, 0), new(1, 0), new(0, 1)],
            [0, 1, 2], material);

    public static Material AddMaterial(ModelRoot model, string name, Vector4 color, byte[]? png = null, bool blend = false)
    {
        var material = model.CreateMaterial(name);
        // This has to run before the lookup below, because the "BaseColor" channel exists only
        // once the material has a PBR setup.
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = color;
        if (png is not null) channel.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(png)));
        if (blend) material.Alpha = AlphaMode.BLEND;
        return material;
    }

    public static byte[] Png(int width, int height, Kelvora.Engine.Mathematics.Color color)
    {
        var texture = new Kelvora.Engine.Rendering.Texture2D(width, height);
        texture.SetPixels(Enumerable.Repeat(color, width * height).ToArray());
        return texture.EncodeToPNG();
    }

    /// <summary>Written without the library's checks, so that broken models can be made too.</summary>
    public static byte[] ToGlb(ModelRoot model) =>
        model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();

    // ---------- raw container ----------

    public static (JsonObject Json, byte[] Bin) Split(byte[] glb)
    {
        // A GLB starts with a 12-byte header, followed by the JSON chunk: its length at 12, its
        // type at 16 and its text from 20.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
        int binStart = 20 + jsonLength;
        // The binary chunk has the same 8-byte prefix of length and type. If no room is left for
        // one, the result is an empty array. The returned bytes include any padding counted in the
        // chunk length.
        var bin = binStart + 8 <= glb.Length ? glb.AsSpan(binStart + 8, BitConverter.ToInt32(glb, binStart)).ToArray() : [];
        return (json, bin);
    }

    public static byte[] Join(JsonObject json, byte[] bin)
    {
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Chunks have to end on a multiple of four, so lengths are rounded up: 5 becomes 8, and 8
        // stays 8.
        int jsonPadded = (text.Length + 3) & ~3, binPadded = (bin.Length + 3) & ~3;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write(0x46546C67u);
        writer.Write(2u);
        // The total counts the 12-byte header, the 8-byte prefix and the padded JSON, and the same
        // again for binary data if there is any.
        writer.Write(12 + 8 + jsonPadded + (bin.Length > 0 ? 8 + binPadded : 0));
        writer.Write(jsonPadded);
        writer.Write(0x4E4F534Au);
        writer.Write(text);
        // JSON is padded with spaces, which a parser skips, while the binary chunk below is padded
        // with zeros.
        for (int i = text.Length; i < jsonPadded; i++) writer.Write((byte)' ');
        if (bin.Length > 0)
        {
            writer.Write(binPadded);
            writer.Write(0x004E4942u);
            writer.Write(bin);
            for (int i = bin.Length; i < binPadded; i++) writer.Write((byte)0);
        }
        writer.Flush();
        return stream.ToArray();
    }
}
