using System.Numerics;
using Kelvora.Engine.AR;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The simulated room drawn as the AR camera's image: its surfaces with their openings left out, what lies
/// behind an opening (sky behind a window, a dark hall behind a door), and under each table top its apron and
/// legs down to the floor. All of it is one unlit mesh coloured from a small palette texture, so the image
/// costs one draw. A renderer only: the room never takes part in the physics, where only the detected planes are.
/// </summary>
public static class RoomFeed
{
    public const string Name = "Camera Feed";
    private const float ApronDepth = 0.08f;
    private const float LegSide = 0.05f;
    private static readonly Color _sky = new(0.64f, 0.8f, 0.95f);
    private static readonly Color _hall = new(0.33f, 0.27f, 0.23f);

    public static SceneObject Build(SimulatedRoom room, Transform parent)
    {
        var builder = new QuadBuilder();
        foreach (var surface in room.Surfaces)
        {
            AddSurface(builder, surface);
            foreach (var opening in surface.Openings)
            {
                // A little behind the surface, so it shows through the hole only.
                var behind = surface.Center - surface.Normal * 0.05f;
                bool window = opening.Name.Contains("window", StringComparison.OrdinalIgnoreCase);
                builder.Add(behind, surface.AxisU, surface.AxisV, surface.Normal, opening.Center - opening.Size / 2f, opening.Center + opening.Size / 2f, window ? _sky : _hall);
            }
            if (surface.Kind == RoomSurfaceKind.Table) AddTableBody(builder, surface, FloorBelow(room, surface));
        }

        var feed = new SceneObject(Name, parent) { Layer = Layers.CameraFeed };
        feed.AddComponent<MeshFilter>().SharedMesh = builder.Build(room.Name);
        var renderer = feed.AddComponent<MeshRenderer>();
        renderer.ShadowCasting = ShadowCastingMode.Off;
        renderer.Material = new Material(ShaderRegistry.Find(ShaderRegistry.UnlitTexture)!, Name) { MainTexture = builder.Palette(room.Name) };
        return feed;
    }

    /// <summary>The surface cut along its openings' edges into rectangles; those inside an opening are left out.</summary>
    private static void AddSurface(QuadBuilder builder, RoomSurface surface)
    {
        var half = surface.Size / 2f;
        var us = new SortedSet<float> { -half.X, half.X };
        var vs = new SortedSet<float> { -half.Y, half.Y };
        foreach (var opening in surface.Openings)
        {
            foreach (var u in new[] { opening.Center.X - opening.Size.X / 2f, opening.Center.X + opening.Size.X / 2f }) us.Add(Math.Clamp(u, -half.X, half.X));
            foreach (var v in new[] { opening.Center.Y - opening.Size.Y / 2f, opening.Center.Y + opening.Size.Y / 2f }) vs.Add(Math.Clamp(v, -half.Y, half.Y));
        }
        var uList = us.ToList();
        var vList = vs.ToList();
        for (int i = 0; i + 1 < uList.Count; i++)
        {
            for (int j = 0; j + 1 < vList.Count; j++)
            {
                var low = new Vector2(uList[i], vList[j]);
                var high = new Vector2(uList[i + 1], vList[j + 1]);
                if (surface.Contains((low + high) / 2f)) builder.Add(surface.Center, surface.AxisU, surface.AxisV, surface.Normal, low, high, surface.Color);
            }
        }
    }

    /// <summary>The height of the floor under a table top: the highest floor below its centre, or 0.75 m down.</summary>
    private static float FloorBelow(SimulatedRoom room, RoomSurface table)
    {
        float best = table.Center.Y - 0.75f;
        bool found = false;
        foreach (var floor in room.Surfaces)
        {
            if (floor.Kind != RoomSurfaceKind.Floor || floor.Center.Y >= table.Center.Y) continue;
            var d = table.Center - floor.Center;
            if (!floor.Contains(new Vector2(Vector3.Dot(d, floor.AxisU), Vector3.Dot(d, floor.AxisV)))) continue;
            if (!found || floor.Center.Y > best) best = floor.Center.Y;
            found = true;
        }
        return best;
    }

    /// <summary>An apron round the top's edge and a leg at each corner, a little darker than the top, as the camera sees them in the shade below it.</summary>
    private static void AddTableBody(QuadBuilder builder, RoomSurface top, float floorY)
    {
        if (MathF.Abs(top.Normal.Y) < 0.9f || top.Center.Y - floorY < ApronDepth) return;
        var u = top.AxisU;
        var v = top.AxisV;
        var half = top.Size / 2f;
        var side = Shade(top.Color, 0.72f);
        var leg = Shade(top.Color, 0.6f);
        // The apron: the four sides of a box as deep as the top's edge.
        Box(builder, top.Center - Vector3.UnitY * (ApronDepth / 2f), u * half.X, v * half.Y, ApronDepth / 2f, side, bottom: true);
        float legHeight = top.Center.Y - ApronDepth - floorY;
        if (legHeight <= 0f) return;
        float inset = LegSide / 2f + 0.02f;
        foreach (var (du, dv) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            var centre = top.Center + u * (du * (half.X - inset)) + v * (dv * (half.Y - inset)) - Vector3.UnitY * (ApronDepth + legHeight / 2f);
            Box(builder, centre, u * (LegSide / 2f), v * (LegSide / 2f), legHeight / 2f, leg, bottom: false);
        }
    }

    // The sides of an upright box (half extents along two horizontal axes and up), and its bottom if asked.
    private static void Box(QuadBuilder builder, Vector3 centre, Vector3 halfU, Vector3 halfV, float halfUp, Color color, bool bottom)
    {
        var up = Vector3.UnitY;
        foreach (var (axis, other) in new[] { (halfU, halfV), (-halfU, -halfV), (halfV, -halfU), (-halfV, halfU) })
        {
            var normal = Vector3.Normalize(axis);
            // (along, normal, up) turns like (x, y, z) when along = up × normal.
            var along = Vector3.Normalize(Vector3.Cross(up, normal));
            float width = other.Length();
            builder.Add(centre + axis, along, up, normal, new Vector2(-width, -halfUp), new Vector2(width, halfUp), color);
        }
        if (bottom)
        {
            var (u, v) = RoomSurface.Axes(-up);
            float hu = MathF.Abs(Vector3.Dot(halfU, u)) + MathF.Abs(Vector3.Dot(halfV, u));
            float hv = MathF.Abs(Vector3.Dot(halfU, v)) + MathF.Abs(Vector3.Dot(halfV, v));
            builder.Add(centre - up * halfUp, u, v, -up, new Vector2(-hu, -hv), new Vector2(hu, hv), Shade(color, 0.8f));
        }
    }

    private static Color Shade(Color color, float factor) => new(color.R * factor, color.G * factor, color.B * factor, color.A);

    /// <summary>Quads of the room, each coloured by a texel of a palette: one texel a colour, sampled at its centre.</summary>
    private sealed class QuadBuilder
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _triangles = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _colorOfVertex = [];

        // (u, normal, v) turn like (x, y, z), so this order winds clockwise seen from the normal's side.
        public void Add(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal, Vector2 low, Vector2 high, Color color)
        {
            int index = _colors.IndexOf(color);
            if (index < 0)
            {
                index = _colors.Count;
                _colors.Add(color);
            }
            int first = _vertices.Count;
            _vertices.Add(centre + u * low.X + v * low.Y);
            _vertices.Add(centre + u * low.X + v * high.Y);
            _vertices.Add(centre + u * high.X + v * high.Y);
            _vertices.Add(centre + u * high.X + v * low.Y);
            for (int i = 0; i < 4; i++)
            {
                _normals.Add(normal);
                _colorOfVertex.Add(index);
            }
            _triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        public Mesh Build(string name)
        {
            float width = Math.Max(1, _colors.Count);
            var uv = _colorOfVertex.Select(i => new Vector2((i + 0.5f) / width, 0.5f)).ToArray();
            return new Mesh(name) { Vertices = [.. _vertices], Normals = [.. _normals], UV = uv, Triangles = [.. _triangles] };
        }

        public Texture2D Palette(string name)
        {
            var colors = _colors.Count > 0 ? _colors.ToArray() : [Color.White];
            var texture = new Texture2D(colors.Length, 1, mipChain: false, name: name + " palette") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
            texture.SetPixels(colors);
            texture.Apply();
            return texture;
        }
    }
}
