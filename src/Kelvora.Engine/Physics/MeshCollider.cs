using System.Buffers;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Physics;

/// <summary>
/// The triangles of a mesh, placed by the object's matrix. Ray casts are double-sided: a triangle is hit
/// from its back as well as its front, and the normal reported faces the ray. That keeps room walls and
/// floors hit from inside whichever way their outline was wound, and lets thin sheets (detected planes)
/// be hit from both sides. The mesh is a surface, not a solid: a ray starting "inside" still hits it.
/// With <see cref="HitBackFaces"/> off, a ray only meets the faces it sees from their front.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;
    // What the cached world box was worked out from: a mesh changes by taking a new vertex array.
    [NonSerialized] private Mesh? _shapeMesh;
    [NonSerialized] private Vector3[]? _shapeVertices;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            ShapeChanged();
        }
    }

    /// <summary>Ray casts meet triangles from behind too (the default); overlaps and closest points are unaffected.</summary>
    public bool HitBackFaces { get; set; } = true;

    internal override bool ShapeInputsChanged => !ReferenceEquals(_shapeMesh, _sharedMesh) || !ReferenceEquals(_shapeVertices, _sharedMesh?.Vertices);

    private protected override Bounds ComputeShape()
    {
        _shapeMesh = _sharedMesh;
        _shapeVertices = _sharedMesh?.Vertices;
        var bounds = Bounds.Empty;
        var vertices = RentWorldVertices(out int count);
        try
        {
            for (int i = 0; i < count; i++) bounds.Encapsulate(vertices[i]);
        }
        finally { ArrayPool<Vector3>.Shared.Return(vertices); }
        return bounds;
    }

    /// <summary>The nearest point on the surface (meshes have no inside).</summary>
    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var nearest = new NearestPoint(worldPoint);
        Visit(ref nearest);
        return nearest.Best;
    }

    internal override bool CastRay(Ray ray, out float distance, out Vector3 normal)
    {
        var cast = new NearestHit(ray, HitBackFaces);
        Visit(ref cast);
        distance = float.IsPositiveInfinity(cast.Nearest) ? 0f : cast.Nearest;
        normal = cast.Normal;
        return !float.IsPositiveInfinity(cast.Nearest);
    }

    internal override bool Overlaps(in OrientedBox box)
    {
        var overlap = new BoxOverlap(box);
        return Visit(ref overlap);
    }

    // What is done with each world triangle. Structs passed by reference rather than closures: ray casts and
    // overlap tests run every frame of a drag, and a closure over their locals would allocate each time.
    private interface ITriangleVisitor
    {
        /// <summary>True stops the visit.</summary>
        bool Triangle(Vector3 a, Vector3 b, Vector3 c);
    }

    private struct NearestPoint(Vector3 worldPoint) : ITriangleVisitor
    {
        private float _bestDistance = float.PositiveInfinity;
        private Vector3 _best;

        public readonly Vector3 Best => float.IsPositiveInfinity(_bestDistance) ? worldPoint : _best;

        public bool Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var candidate = Triangles.ClosestPoint(worldPoint, a, b, c);
            float d = Vector3.DistanceSquared(candidate, worldPoint);
            if (d < _bestDistance) { _bestDistance = d; _best = candidate; }
            return false;
        }
    }

    private struct NearestHit(Ray ray, bool backFaces) : ITriangleVisitor
    {
        public float Nearest = float.PositiveInfinity;
        public Vector3 Normal = Vector3.Zero;

        public bool Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            if (Triangles.Raycast(ray, a, b, c, out float t, out var n, backFaces) && t < Nearest)
            {
                Nearest = t;
                Normal = n;
            }
            return false;
        }
    }

    private readonly struct BoxOverlap(OrientedBox box) : ITriangleVisitor
    {
        public bool Triangle(Vector3 a, Vector3 b, Vector3 c) => box.OverlapsTriangle(a, b, c);
    }

    /// <summary>Hands each world triangle to the visitor until it returns true.</summary>
    private bool Visit<TVisitor>(ref TVisitor visitor) where TVisitor : struct, ITriangleVisitor
    {
        var mesh = SharedMesh;
        if (mesh is null) return false;
        var vertices = RentWorldVertices(out int count);
        try
        {
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var indices = mesh.GetTriangles(s);
                for (int i = 0; i + 2 < indices.Length; i += 3)
                {
                    int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                    if ((uint)a >= count || (uint)b >= count || (uint)c >= count) continue;
                    if (visitor.Triangle(vertices[a], vertices[b], vertices[c])) return true;
                }
            }
            return false;
        }
        finally { ArrayPool<Vector3>.Shared.Return(vertices); }
    }

    private Vector3[] RentWorldVertices(out int count)
    {
        var local = SharedMesh?.Vertices ?? [];
        count = local.Length;
        var world = ArrayPool<Vector3>.Shared.Rent(count);
        var matrix = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++) world[i] = Vector3.Transform(local[i], matrix);
        return world;
    }
}
