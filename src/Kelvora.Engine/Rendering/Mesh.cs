using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates and index triples, optionally split into
/// sub-meshes (one per material). Front faces wind clockwise seen from the front.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private readonly List<int[]> _subMeshes = [[]];

    public Mesh(string name = "Mesh") : base(name)
    {
    }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
        }
    }

    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UV { get; set; } = [];

    /// <summary>The indices of every sub-mesh, in order.</summary>
    public int[] Triangles
    {
        get => _subMeshes.Count == 1 ? _subMeshes[0] : _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? []);
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value));
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = triangles ?? [];
    }

    public int VertexCount => _vertices.Length;

    /// <summary>Local axis-aligned box of the vertices.</summary>
    public Bounds Bounds { get; set; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = new Bounds(Vector3.Zero, Vector3.Zero);
            return;
        }
        var bounds = Bounds.FromMinMax(_vertices[0], _vertices[0]);
        foreach (var v in _vertices) bounds.Encapsulate(v);
        Bounds = bounds;
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of the face normals around it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var triangles in _subMeshes)
        {
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                if ((uint)a >= normals.Length || (uint)b >= normals.Length || (uint)c >= normals.Length) continue;
                var face = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Vectors.SafeNormalize(normals[i]);
        Normals = normals;
    }

    /// <summary>A copy with its own arrays, for changes that must not reach other users of this mesh.</summary>
    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            Vertices = (Vector3[])_vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            UV = (Vector2[])UV.Clone(),
        };
        copy._subMeshes.Clear();
        foreach (var triangles in _subMeshes) copy._subMeshes.Add((int[])triangles.Clone());
        copy.Bounds = Bounds;
        return copy;
    }

    /// <summary>The front normal of a triangle: clockwise winding seen from the front (x right, y up, z forward).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vectors.SafeNormalize(Vector3.Cross(b - a, c - a));
}
