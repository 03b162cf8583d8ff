/*
 * Turns one sub-mesh of an engine mesh into raylib meshes that 16-bit indices can address. Split
 * walks the triangles and renumbers their vertices from zero for the current piece; when a
 * triangle would overfill it, Build copies the collected vertices out and a new piece starts.
 * Pieces are plain managed arrays, so splitting needs no graphics context. Upload then copies one
 * piece into native buffers and sends it to the GPU, which does need one.
 */
using System.Numerics;
using RlMesh = Raylib_cs.Mesh;
using EngineMesh = Kelvora.Engine.Rendering.Mesh;

namespace Kelvora.Desktop.Rendering;

/// <summary>
/// One sub-mesh in GL-sized pieces: raylib indexes with 16 bits, so a piece holds at most 65,535
/// distinct vertices and larger sub-meshes are split along their triangles.
/// </summary>
internal static class MeshUpload
{
    /// <summary>
    /// With 65,535 vertices the highest index is 65,534, which a ushort holds.
    /// </summary>
    public const int MaxVerticesPerPiece = 65_535;

    /// <summary>A piece on the CPU: its own vertex arrays and 16-bit indices into them.</summary>
    public sealed record Piece(Vector3[] Positions, Vector3[] Normals, Vector2[] UV, ushort[] Indices);

    /// <summary>
    /// Callers must keep maxVertices at 3 or more, so one triangle fits, and at 65,536 or less, or
    /// the ushort cast in Local would wrap.
    /// </summary>
    public static List<Piece> Split(EngineMesh mesh, int subMesh, int maxVertices = MaxVerticesPerPiece)
    {
        var vertices = mesh.Vertices;
        // An array whose length differs from the vertex count is treated as absent: normals are
        // then computed and UVs become zeros, so Build can index all three arrays alike.
        var normals = mesh.Normals.Length == vertices.Length ? mesh.Normals : SmoothNormals(mesh);
        var uv = mesh.UV.Length == vertices.Length ? mesh.UV : new Vector2[vertices.Length];
        var triangles = mesh.GetTriangles(subMesh);
        var pieces = new List<Piece>();

        // An entry in localOf counts only while pieceOf holds the current piece number, so
        // incrementing piece forgets the old numbering without clearing either array.
        var localOf = new int[vertices.Length];
        var pieceOf = new int[vertices.Length];
        Array.Fill(pieceOf, -1);
        var used = new List<int>();
        var indices = new List<ushort>();
        int piece = 0;

        // One or two indices left over at the end form no triangle and are ignored.
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // The cast turns a negative index into a huge one, so a single comparison rejects both
            // bad ends.
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) continue;
            // Counts distinct vertices the piece lacks: a triangle 5, 5, 7 with none present gives
            // 1 + 0 + 1 = 2.
            int fresh = (pieceOf[a] != piece ? 1 : 0) + (pieceOf[b] != piece && b != a ? 1 : 0) + (pieceOf[c] != piece && c != a && c != b ? 1 : 0);
            // Tested before anything is added, so a triangle never straddles two pieces. With a
            // limit of 4 and 3 used, 2 fresh vertices close the piece.
            if (used.Count + fresh > maxVertices)
            {
                pieces.Add(Build(used, indices, vertices, normals, uv));
                used.Clear();
                indices.Clear();
                piece++;
            }
            indices.Add(Local(a));
            indices.Add(Local(b));
            indices.Add(Local(c));
        }
        if (indices.Count > 0) pieces.Add(Build(used, indices, vertices, normals, uv));
        return pieces;

        ushort Local(int vertex)
        {
            if (pieceOf[vertex] != piece)
            {
                pieceOf[vertex] = piece;
                localOf[vertex] = used.Count;
                used.Add(vertex);
            }
            return (ushort)localOf[vertex];
        }
    }

    /// <summary>
    /// Copies everything out, because Split clears and refills both lists afterwards.
    /// </summary>
    private static Piece Build(List<int> used, List<ushort> indices, Vector3[] vertices, Vector3[] normals, Vector2[] uv)
    {
        var p = new Vector3[used.Count];
        var n = new Vector3[used.Count];
        var t = new Vector2[used.Count];
        for (int i = 0; i < used.Count; i++)
        {
            p[i] = vertices[used[i]];
            n[i] = normals[used[i]];
            t[i] = uv[used[i]];
        }
        return new Piece(p, n, t, indices.ToArray());
    }

    /// <summary>Normals for a mesh that has none, without touching the mesh itself.</summary>
    private static Vector3[] SmoothNormals(EngineMesh mesh)
    {
        var copy = mesh.Clone();
        copy.RecalculateNormals();
        return copy.Normals;
    }

    /// <summary>
    /// The returned mesh owns native buffers and GL objects that the garbage collector does not
    /// free; the caller must unload it.
    /// </summary>
    public static unsafe RlMesh Upload(Piece piece)
    {
        var mesh = new RlMesh(piece.Positions.Length, piece.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(piece.Positions).CopyTo(mesh.VerticesAs<float>());
        System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(piece.Normals).CopyTo(mesh.NormalsAs<float>());
        System.Runtime.InteropServices.MemoryMarshal.Cast<Vector2, float>(piece.UV).CopyTo(mesh.TexCoordsAs<float>());
        piece.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
