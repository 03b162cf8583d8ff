/*
 * Rasterises a glTF model into PNG bytes on the CPU. Paint gathers world-space triangles with
 * Collect, fits them to the picture, lays the shadow, fills each triangle in the colour from
 * Shade, and has Encode shrink the result. These steps share a colour array of s by s pixels,
 * stored row by row from the top, and Fill also keeps a depth array of the same layout. The shadow
 * has to come first, as it darkens whatever is already there without a depth test.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using SharpGLTF.Schema2;

namespace Kelvora.Packaging;

/// <summary>
/// A package preview drawn in software: the model's triangles, flat-shaded in their base colours, seen from the front
/// right and a little above with an orthographic view, on a light background with a soft contact shadow. Drawn
/// at twice the size and averaged down, so edges are smooth; the same model always gives the same picture.
/// </summary>
public static class ScreenshotPainter
{
    /// <summary>
    /// Given in world space, since Shade takes its normals before the camera turn, so the light
    /// stays fixed to the model. Unit length keeps the brightness within range.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, 0.85f, 0.6f));

    public static byte[] Paint(ModelRoot model, int size = 256)
    {
        var triangles = Collect(model);
        int s = size * 2;
        var color = new Vector3[s * s];
        var depth = new float[s * s];
        Array.Fill(depth, float.PositiveInfinity);
        for (int y = 0; y < s; y++)
        {
            float t = (float)y / (s - 1);
            var top = new Vector3(0.97f, 0.97f, 0.98f);
            var bottom = new Vector3(0.88f, 0.89f, 0.91f);
            for (int x = 0; x < s; x++) color[y * s + x] = Vector3.Lerp(top, bottom, t);
        }

        // Camera: 35° round to the right, 20° above; x right and y up on the picture, depth away from the viewer.
        var view = Matrix4x4.CreateRotationY(-35f * MathF.PI / 180f) * Matrix4x4.CreateRotationX(20f * MathF.PI / 180f);
        var bounds = Bounds.Empty;
        foreach (var tri in triangles)
            foreach (var p in new[] { tri.A, tri.B, tri.C }) bounds.Encapsulate(Vector3.Transform(p, view));
        if (triangles.Count > 0)
        {
            // Measured after the camera turn, so the larger side fills 1 / 1.25 = 80 % of the
            // picture. A view 2 m wide gives an extent of 2.5 and, at s = 512, 204.8 pixels per
            // metre.
            float extent = MathF.Max(bounds.Size.X, bounds.Size.Y) * 1.25f;
            // A model that shrinks to a point has no extent, and the fixed scale avoids dividing
            // by zero.
            float scale = extent > 1e-6f ? s / extent : 1f;
            var center = bounds.Center;
            Vector3 Screen(Vector3 p)
            {
                var v = Vector3.Transform(p, view) - center;
                // Y is flipped because rows run downwards, and z is negated so that a smaller
                // depth is nearer, as Fill expects.
                return new Vector3(s / 2f + v.X * scale, s / 2f - v.Y * scale, -v.Z);
            }
            PaintShadow(color, s, triangles, Screen);
            foreach (var tri in triangles) Fill(color, depth, s, Screen(tri.A), Screen(tri.B), Screen(tri.C), Shade(tri));
        }
        return Encode(color, s, size);
    }

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector4 Color);

    private static List<Triangle> Collect(ModelRoot model)
    {
        var list = new List<Triangle>();
        // Keyed by image index, so a picture shared by several materials is decoded once per
        // painting.
        var averages = new Dictionary<int, Vector4>();
        // Without a default scene the first one is used; with no scene at all the list stays empty
        // and Paint returns the bare background.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene is null) return list;
        foreach (var node in Node.Flatten(scene))
        {
            if (node.Mesh is null) continue;
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (positions is null) continue;
                var color = BaseColor(primitive.Material, averages);
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    if (a >= positions.Count || b >= positions.Count || c >= positions.Count) continue;
                    list.Add(new Triangle(Vector3.Transform(positions[a], world), Vector3.Transform(positions[b], world), Vector3.Transform(positions[c], world), color));
                }
            }
        }
        return list;
    }

    /// <summary>The base colour, times the average of its texture when it has one.</summary>
    private static Vector4 BaseColor(SharpGLTF.Schema2.Material? material, Dictionary<int, Vector4> averages)
    {
        if (material?.FindChannel("BaseColor") is not { } channel) return Vector4.One;
        var color = channel.Color;
        if (channel.Texture?.PrimaryImage is not { } image) return color;
        if (!averages.TryGetValue(image.LogicalIndex, out var average))
        {
            var texture = new Texture2D(1, 1);
            // An image that fails to load keeps this white, which leaves the material's colour
            // unchanged.
            average = Vector4.One;
            if (texture.LoadImage(image.Content.Content.ToArray()))
            {
                var sum = Vector4.Zero;
                var pixels = texture.GetPixels();
                foreach (var p in pixels) sum += new Vector4(p.R, p.G, p.B, p.A);
                average = sum / pixels.Length;
            }
            averages[image.LogicalIndex] = average;
        }
        return color * average;
    }

    private static Vector4 Shade(Triangle tri)
    {
        var normal = Vector3.Normalize(Vector3.Cross(tri.B - tri.A, tri.C - tri.A));
        // A triangle without area has no normal and yields NaN here, so it counts as facing up.
        if (!float.IsFinite(normal.X)) normal = Vector3.UnitY;
        // The absolute value lights both sides alike, so the winding does not matter and
        // brightness stays between 0.5 and 1.
        float light = 0.5f + 0.5f * MathF.Abs(Vector3.Dot(normal, LightDirection));
        return new Vector4(new Vector3(tri.Color.X, tri.Color.Y, tri.Color.Z) * light, Math.Clamp(tri.Color.W, 0.15f, 1f));
    }

    private static void PaintShadow(Vector3[] color, int s, List<Triangle> triangles, Func<Vector3, Vector3> screen)
    {
        // Min throws on an empty list, so the caller must have at least one triangle.
        float minY = triangles.Min(t => MathF.Min(t.A.Y, MathF.Min(t.B.Y, t.C.Y)));
        // Every corner is dropped to the lowest height and projected; the shadow is the ellipse
        // around the box of those points.
        var ground = triangles.SelectMany(t => new[] { t.A, t.B, t.C }).Select(p => screen(p with { Y = minY })).ToList();
        float x0 = ground.Min(p => p.X), x1 = ground.Max(p => p.X), y0 = ground.Min(p => p.Y), y1 = ground.Max(p => p.Y);
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f, rx = MathF.Max((x1 - x0) / 2f * 1.05f, 1f), ry = MathF.Max((y1 - y0) / 2f * 1.1f, 1f);
        for (int y = Math.Max(0, (int)(cy - ry)); y < Math.Min(s, (int)(cy + ry) + 1); y++)
            for (int x = Math.Max(0, (int)(cx - rx)); x < Math.Min(s, (int)(cx + rx) + 1); x++)
            {
                float dx = (x - cx) / rx, dy = (y - cy) / ry, d = dx * dx + dy * dy;
                // Darkens by 18 % at the centre, 9 % where d is 0.5, and fades to nothing at the
                // rim.
                if (d < 1f) color[y * s + x] *= 1f - 0.18f * (1f - d);
            }
    }

    private static void Fill(Vector3[] color, float[] depth, int s, Vector3 a, Vector3 b, Vector3 c, Vector4 shade)
    {
        // Twice the signed area. Dividing by it below makes the weights positive inside for either
        // winding.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(s - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(s - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var rgb = new Vector3(shade.X, shade.Y, shade.Z);
        for (int y = minY; y <= maxY; y++)
        {
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                // Plain linear interpolation is exact here, as the view has no perspective.
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * s + x;
                if (z >= depth[i]) continue;
                // Opaque triangles alone write depth. A see-through one blends over what is there,
                // at alpha 0.85 keeping 15 % of it, and does not hide triangles drawn after it.
                if (shade.W >= 1f) depth[i] = z;
                color[i] = Vector3.Lerp(color[i], rgb, shade.W);
            }
        }
    }

    private static byte[] Encode(Vector3[] color, int s, int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Averages a block of 2 by 2 pixels, so s must be twice size.
                int i = (2 * y) * s + 2 * x;
                var sum = (color[i] + color[i + 1] + color[i + s] + color[i + s + 1]) / 4f;
                // Texture rows run from the bottom.
                int o = ((size - 1 - y) * size + x) * 4;
                rgba[o] = ToByte(sum.X);
                rgba[o + 1] = ToByte(sum.Y);
                rgba[o + 2] = ToByte(sum.Z);
                rgba[o + 3] = 255;
            }
        var texture = new Texture2D(size, size, TextureFormat.RGBA32);
        texture.SetPixels(rgba);
        return texture.EncodeToPNG();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
