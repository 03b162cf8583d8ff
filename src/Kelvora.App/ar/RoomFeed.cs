using System.Numerics;
using Kelvora.Engine.AR;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The simulated room drawn as the AR camera's image: one unlit mesh per surface with its openings left out,
/// and what lies behind an opening (sky behind a window, a dark hall behind a door). Renderers only: the room
/// never takes part in the physics, where only the detected planes are.
/// </summary>
public static class RoomFeed
{
    public const string Name = "Camera Feed";
    private static readonly Color _sky = new(0.64f, 0.8f, 0.95f);
    private static readonly Color _hall = new(0.33f, 0.27f, 0.23f);

    public static SceneObject Build(SimulatedRoom room, Transform parent)
    {
        var feed = new SceneObject(Name, parent) { Layer = Layers.CameraFeed };
        foreach (var surface in room.Surfaces)
        {
            AddMesh(feed.Transform, surface.Name, SurfaceMesh(surface), surface.Color);
            foreach (var opening in surface.Openings)
            {
                // A little behind the surface, so it shows through the hole only.
                var behind = surface.Center - surface.Normal * 0.05f;
                var mesh = RectMesh(behind, surface.AxisU, surface.AxisV, opening.Center - opening.Size / 2f, opening.Center + opening.Size / 2f);
                bool window = opening.Name.Contains("window", StringComparison.OrdinalIgnoreCase);
                AddMesh(feed.Transform, surface.Name + " " + opening.Name, mesh, window ? _sky : _hall);
            }
        }
        return feed;
    }

    private static void AddMesh(Transform parent, string name, Mesh mesh, Color color)
    {
        var obj = new SceneObject(name, parent) { Layer = Layers.CameraFeed };
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.ShadowCasting = ShadowCastingMode.Off;
        renderer.Material = new Material(ShaderRegistry.Find(ShaderRegistry.UnlitColor)!, name) { Color = color };
    }

    /// <summary>The surface cut along its openings' edges into rectangles; those inside an opening are left out.</summary>
    private static Mesh SurfaceMesh(RoomSurface surface)
    {
        var half = surface.Size / 2f;
        var us = new SortedSet<float> { -half.X, half.X };
        var vs = new SortedSet<float> { -half.Y, half.Y };
        foreach (var opening in surface.Openings)
        {
            foreach (var u in new[] { opening.Center.X - opening.Size.X / 2f, opening.Center.X + opening.Size.X / 2f }) us.Add(Math.Clamp(u, -half.X, half.X));
            foreach (var v in new[] { opening.Center.Y - opening.Size.Y / 2f, opening.Center.Y + opening.Size.Y / 2f }) vs.Add(Math.Clamp(v, -half.Y, half.Y));
        }
        var builder = new QuadBuilder();
        var uList = us.ToList();
        var vList = vs.ToList();
        for (int i = 0; i + 1 < uList.Count; i++)
        {
            for (int j = 0; j + 1 < vList.Count; j++)
            {
                var low = new Vector2(uList[i], vList[j]);
                var high = new Vector2(uList[i + 1], vList[j + 1]);
                if (surface.Contains((low + high) / 2f)) builder.Add(surface.Center, surface.AxisU, surface.AxisV, surface.Normal, low, high);
            }
        }
        return builder.Build(surface.Name);
    }

    private static Mesh RectMesh(Vector3 centre, Vector3 u, Vector3 v, Vector2 low, Vector2 high)
    {
        var builder = new QuadBuilder();
        builder.Add(centre, u, v, Vector3.Cross(v, u), low, high);
        return builder.Build("opening");
    }

    private sealed class QuadBuilder
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<int> _triangles = [];

        // (u, normal, v) turn like (x, y, z), so this order winds clockwise seen from the normal's side.
        public void Add(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal, Vector2 low, Vector2 high)
        {
            int first = _vertices.Count;
            _vertices.Add(centre + u * low.X + v * low.Y);
            _vertices.Add(centre + u * low.X + v * high.Y);
            _vertices.Add(centre + u * high.X + v * high.Y);
            _vertices.Add(centre + u * high.X + v * low.Y);
            for (int i = 0; i < 4; i++) _normals.Add(normal);
            _triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        public Mesh Build(string name) => new(name) { Vertices = [.. _vertices], Normals = [.. _normals], Triangles = [.. _triangles] };
    }
}
