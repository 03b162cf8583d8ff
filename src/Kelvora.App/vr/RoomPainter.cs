/*
 * Builds each picture by turning every pixel into a ray and asking Shade what colour that ray
 * meets. The public image methods differ only in how they choose eye and direction; all go through
 * Paint, which samples, smooths edges and writes RGBA bytes, bottom row first. Shade finds the
 * nearest room surface or furniture box, picks a pattern for it and hands the result to Light,
 * while rays leaving through an opening end in Beyond. Furniture and light position are worked out
 * once at construction, but the room's surfaces are read again for each ray, so a room altered
 * later would no longer match them. Shading runs on several threads at once and must therefore
 * stay free of side effects.
 */
using System.Numerics;
using Kelvora.Engine.AR;
using Kelvora.Engine.Rendering;

namespace Kelvora.App;

/// <summary>
/// Paints the simulated room as a camera would see it, by casting a ray per pixel: wooden floor with a rug, walls
/// with skirting, a framed picture, a table, daylight from the window and soft shade in the corners. It makes the
/// 360° images (equirectangular, single or one image per eye stacked) and the stand-in camera's picture.
/// </summary>
public sealed class RoomPainter(SimulatedRoom room)
{
    /// <summary>Distance between the eyes of a stereo pair, metres.</summary>
    public const float EyeSeparation = 0.064f;

    /// <summary>
    /// Colours are fractions per channel. Sky, hills and hall reach the image without passing
    /// through Light, so their values here are close to what is seen; the frame colour is lit like
    /// any other surface.
    /// </summary>
    private static readonly Vector3 _skyTop = new(0.42f, 0.62f, 0.9f), _skyLow = new(0.82f, 0.9f, 0.97f);
    private static readonly Vector3 _hills = new(0.46f, 0.6f, 0.42f), _hall = new(0.3f, 0.25f, 0.21f);
    private static readonly Vector3 _frame = new(0.97f, 0.97f, 0.96f);

    private readonly List<Box> _boxes = BuildFurniture(room);

    /// <summary>The room of the AR session, or else the sample room shipped with the app.</summary>
    public static SimulatedRoom SampleRoom() =>
        AppEnvironment.ArRoom ?? SimulatedRoom.Load(Kelvora.Engine.Storage.Paths.Combine(AppEnvironment.Paths.ReadOnlyDataPath, AppRunner.DefaultRoomFile));
    private readonly Vector3 _light = WindowCentre(room);

    /// <summary>
    /// A 360° image around <paramref name="eye"/>: column u runs round the vertical axis, row v from straight down
    /// to straight up, the way the panorama spheres lay their texture.
    /// </summary>
    public Texture2D Equirectangular(Vector3 eye, int width, int height, string name)
    {
        var pixels = new byte[width * height * 4];
        PaintEquirectangular(pixels, width, 0, height, eye, 0f);
        return ToTexture(pixels, width, height, name);
    }

    /// <summary>A stereo pair stacked in one image: the left eye's view in the upper half, the right eye's below.</summary>
    public Texture2D StereoTopBottom(Vector3 eye, int width, int height, string name)
    {
        // Rows count from the bottom, so the upper half starts at row half. With an odd height the
        // upper band takes the extra row: 5 rows give 2 below and 3 above, and each band still
        // spans straight down to straight up.
        var pixels = new byte[width * height * 4];
        int half = height / 2;
        PaintEquirectangular(pixels, width, half, height - half, eye, EyeSeparation / 2f);
        PaintEquirectangular(pixels, width, 0, half, eye, -EyeSeparation / 2f);
        return ToTexture(pixels, width, height, name);
    }

    /// <summary>The view of a camera at <paramref name="eye"/> turned by <paramref name="rotation"/>, into <paramref name="target"/>'s size.</summary>
    public void Perspective(Texture2D target, Vector3 eye, Quaternion rotation, float verticalFov)
    {
        int width = target.Width, height = target.Height;
        var pixels = new byte[width * height * 4];
        // verticalFov is in degrees; multiplying by pi/360 halves it and converts to radians in
        // one step. At 90 degrees tan is 1, so the top edge of the picture lies one unit up for
        // one unit forward.
        float tan = MathF.Tan(verticalFov * MathF.PI / 360f), aspect = (float)width / height;
        Paint(pixels, width, 0, height, (x, y) =>
        {
            var local = new Vector3((x / width * 2f - 1f) * tan * aspect, (y / height * 2f - 1f) * tan, 1f);
            return Shade(eye, Vector3.Normalize(Vector3.Transform(local, rotation)));
        });
        target.SetPixels(pixels);
        target.Apply();
    }

    /// <summary>The direction of a panorama texel, as the sphere's texture coordinates give it.</summary>
    public static Vector3 PanoramaDirection(float u, float v)
    {
        // The centre row of column 0 (u = 0, v = 0.5) gives (0, 0, 1), straight ahead; u = 0.25
        // gives (-1, 0, 0), so growing u turns to the left. The result has length 1 for any u and
        // v.
        float around = 2f * MathF.PI * u, polar = MathF.PI * v;
        return new Vector3(-MathF.Sin(around) * MathF.Sin(polar), -MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(around));
    }

    // Rows [firstRow, firstRow + bandRows) of the image (rows count from the bottom), seen from an eye moved to the
    // left of each column's heading by leftOffset (negative: to the right).
    private void PaintEquirectangular(byte[] pixels, int width, int firstRow, int bandRows, Vector3 eye, float leftOffset) =>
        Paint(pixels, width, firstRow, bandRows, (x, y) => Panorama(x, y, width, bandRows, eye, leftOffset));

    // One ray a pixel first; then the pixels that differ from a neighbour (edges, seams) again with four rays, so
    // lines come out smooth. shadeAt takes a point in pixels of the band.
    private static void Paint(byte[] pixels, int width, int firstRow, int bandRows, Func<float, float, Vector3> shadeAt)
    {
        var colours = new Vector3[width * bandRows];
        // Each row is written by a single iteration, so no lock is needed. Parallel.For returns
        // only when all rows are done, which the next pass relies on because it reads the rows
        // above and below.
        Parallel.For(0, bandRows, row =>
        {
            for (int x = 0; x < width; x++) colours[row * width + x] = shadeAt(x + 0.5f, row + 0.5f);
        });
        Parallel.For(0, bandRows, row =>
        {
            for (int x = 0; x < width; x++)
            {
                // Neighbours are compared in the first pass's colours, never in smoothed ones, so
                // the outcome doesn't depend on thread order. Columns wrap round, which hides the
                // join of a panorama; rows stop at the band's limits, which keeps one eye's view
                // out of the other's.
                var c = colours[row * width + x];
                bool edge = Differs(c, colours[row * width + (x + 1) % width]) || Differs(c, colours[row * width + (x + width - 1) % width])
                    || (row + 1 < bandRows && Differs(c, colours[(row + 1) * width + x])) || (row > 0 && Differs(c, colours[(row - 1) * width + x]));
                if (edge)
                {
                    c = Vector3.Zero;
                    foreach (var (dx, dy) in _subSamples) c += shadeAt(x + dx, row + dy);
                    c /= _subSamples.Length;
                }
                Write(pixels, ((firstRow + row) * width + x) * 4, c);
            }
        });
    }

    // A rotated grid of four rays inside a pixel.
    private static readonly (float X, float Y)[] _subSamples = [(0.375f, 0.125f), (0.875f, 0.375f), (0.625f, 0.875f), (0.125f, 0.625f)];

    /// <summary>
    /// Sums the differences of the three channels; 0.06 is about 15 steps of 255 in total. Lowering
    /// it smooths fainter edges but sends more pixels through the four extra rays.
    /// </summary>
    private static bool Differs(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y) + MathF.Abs(a.Z - b.Z) > 0.06f;

    private Vector3 Panorama(float x, float y, int width, int height, Vector3 eye, float leftOffset)
    {
        var direction = PanoramaDirection(x / width, y / height);
        var heading = new Vector3(direction.X, 0f, direction.Z);
        // Straight up or down there is no heading, and normalising a near-zero vector would give
        // unusable numbers, so the eye stays at the centre there. Looking along +z with an offset
        // of 0.032, the eye moves 0.032 towards -x.
        if (leftOffset != 0f && heading.LengthSquared() > 1e-8f)
        {
            heading = Vector3.Normalize(heading);
            // The right of a heading (x right, z forward) is (z, 0, -x).
            eye -= new Vector3(heading.Z, 0f, -heading.X) * leftOffset;
        }
        return Shade(eye, direction);
    }

    private Vector3 Shade(Vector3 eye, Vector3 direction)
    {
        // Distance of the nearest hit so far, shared by both loops: a box replaces a wall only
        // when it is strictly nearer.
        float best = float.PositiveInfinity;
        Vector3 colour = _hall, normal = Vector3.UnitY, point = eye;
        RoomSurface? surface = null;
        foreach (var s in room.Surfaces)
        {
            // Tables are drawn as solid boxes by the second loop, so their flat surface is passed
            // over.
            if (s.Kind == RoomSurfaceKind.Table) continue;
            float facing = Vector3.Dot(direction, s.Normal);
            // Only faces whose normal points against the ray count. This lets a surface be seen
            // from its front alone and also keeps the division below away from zero.
            if (facing >= -1e-6f) continue;
            float t = Vector3.Dot(s.Center - eye, s.Normal) / facing;
            if (t <= 0f || t >= best) continue;
            var p = eye + direction * t;
            var local = Local(s, p);
            // The extra millimetre on each side closes hairline gaps where two surfaces meet;
            // without it rounding could let a ray slip through to the sky.
            if (MathF.Abs(local.X) > s.Size.X / 2f + 1e-3f || MathF.Abs(local.Y) > s.Size.Y / 2f + 1e-3f) continue;
            best = t;
            surface = s;
            point = p;
            normal = s.Normal;
        }
        Box? box = null;
        foreach (var b in _boxes)
        {
            if (b.Hit(eye, direction, out float t, out var n) && t < best)
            {
                best = t;
                box = b;
                normal = n;
                point = eye + direction * t;
            }
        }
        if (box is { } hitBox) colour = Wood(hitBox.Colour, point, 9f);
        else if (surface is not null)
        {
            var local = Local(surface, point);
            if (OpeningAt(surface, local) is { } opening)
            {
                if (FrameOf(opening, local)) colour = _frame;
                else return Beyond(opening, direction);
            }
            else colour = Surface(surface, point, local);
        }
        else return Beyond(null, direction);
        return Light(colour, point, normal, surface);
    }

    private Vector3 Surface(RoomSurface surface, Vector3 point, Vector2 local)
    {
        var baseColour = new Vector3(surface.Color.R, surface.Color.G, surface.Color.B);
        switch (surface.Kind)
        {
            case RoomSurfaceKind.Floor:
                foreach (var rug in _rugs(room))
                    if (MathF.Abs(point.X - rug.X) < rug.Z && MathF.Abs(point.Z - rug.Y) < rug.W) return Rug(point, rug);
                return Planks(baseColour, point);
            case RoomSurfaceKind.Wall:
                // Measured up from the wall's lower edge, which takes AxisV to point upwards. The
                // skirting is tested before the picture and so covers it wherever they overlap.
                float height = local.Y + surface.Size.Y / 2f;
                if (height < 0.09f) return _frame * 0.95f;
                if (surface.Name.Contains("left", StringComparison.OrdinalIgnoreCase) && Picture(local) is { } art) return art;
                return baseColour * (0.97f + 0.03f * height / surface.Size.Y);
            default:
                return baseColour;
        }
    }

    // A framed print hanging on the left wall.
    private static Vector3? Picture(Vector2 local)
    {
        var c = new Vector2(0.4f, 0.35f);
        var half = new Vector2(0.55f, 0.38f);
        var d = local - c;
        if (MathF.Abs(d.X) > half.X || MathF.Abs(d.Y) > half.Y) return null;
        // The tests run from the outside in: a dark frame 0.035 wide, then a pale mount up to 0.09
        // from the edge, then the print. Swapping them would let the mount swallow the frame.
        if (MathF.Abs(d.X) > half.X - 0.035f || MathF.Abs(d.Y) > half.Y - 0.035f) return new Vector3(0.18f, 0.16f, 0.15f);
        if (MathF.Abs(d.X) > half.X - 0.09f || MathF.Abs(d.Y) > half.Y - 0.09f) return new Vector3(0.95f, 0.94f, 0.92f);
        // Soft bands of colour, like a landscape print.
        float s = (d.Y + half.Y) / (2f * half.Y);
        float wave = 0.08f * MathF.Sin(d.X * 7f + 1.3f);
        if (s < 0.35f + wave) return new Vector3(0.2f, 0.36f, 0.5f);
        if (s < 0.55f + wave * 0.6f) return new Vector3(0.86f, 0.55f, 0.34f);
        return new Vector3(0.93f, 0.84f, 0.66f);
    }

    private static Vector3 Planks(Vector3 baseColour, Vector3 p)
    {
        const float plank = 0.16f, length = 1.2f;
        // Floor rather than a plain cast, which would merge the boards on both sides of zero: x =
        // -0.05 gives row -1 with fx = 0.6875. The hash of the row then staggers the end joints
        // between neighbouring boards.
        int row = (int)MathF.Floor(p.X / plank);
        float shifted = p.Z + Hash(row) * length;
        int column = (int)MathF.Floor(shifted / length);
        float fx = p.X / plank - row, fz = shifted / length - column;
        float tone = 0.88f + 0.18f * Hash(row * 31 + column * 7);
        float grain = 0.94f + 0.06f * MathF.Sin((p.Z * 11f + MathF.Sin(p.Z * 3f + row) * 1.4f) * 3f);
        float seam = fx < 0.03f || fz < 0.008f ? 0.72f : 1f;
        return baseColour * (tone * grain * seam);
    }

    private static Vector3 Wood(Vector3 baseColour, Vector3 p, float frequency) =>
        baseColour * (0.92f + 0.08f * MathF.Sin((p.X + p.Z) * frequency + MathF.Sin(p.Y * 5f) * 2f));

    private static Vector3 Rug(Vector3 p, Vector4 rug)
    {
        // Distances are scaled so that 0 is the middle and 1 the rim; the larger of the two makes
        // the border bands rectangular.
        float dx = MathF.Abs(p.X - rug.X) / rug.Z, dz = MathF.Abs(p.Z - rug.Y) / rug.W;
        float edge = MathF.Max(dx, dz);
        var wool = new Vector3(0.55f, 0.6f, 0.66f);
        if (edge > 0.9f) return new Vector3(0.32f, 0.36f, 0.44f);
        if (edge > 0.82f) return new Vector3(0.86f, 0.84f, 0.78f);
        float weave = 0.96f + 0.04f * MathF.Sin(p.X * 160f) * MathF.Sin(p.Z * 160f);
        return wool * weave;
    }

    /// <summary>
    /// Packs a rug as centre x, centre z, half width in x, half depth in z. It lies under the first
    /// table only: a 1.2 by 0.8 table gives half sizes 1.15 and 0.9. Without a table there is no
    /// rug.
    /// </summary>
    private static Vector4[] _rugs(SimulatedRoom room)
    {
        var table = room.Surfaces.FirstOrDefault(s => s.Kind == RoomSurfaceKind.Table);
        return table is null ? [] : [new Vector4(table.Center.X, table.Center.Z, table.Size.X / 2f + 0.55f, table.Size.Y / 2f + 0.5f)];
    }

    private Vector3 Light(Vector3 colour, Vector3 point, Vector3 normal, RoomSurface? surface)
    {
        var toLight = _light - point;
        float distance = toLight.Length();
        // No ray is cast towards the light, so furniture throws no shadow. A floor point 2 below
        // the light gets 0.52 + 0.12 + 0.55 / 1.32, about 1.06; values above 1 are cut off in
        // ToByte.
        float diffuse = MathF.Max(0f, Vector3.Dot(normal, toLight / MathF.Max(distance, 1e-4f)));
        float sky = 0.5f + 0.5f * normal.Y;
        float light = 0.52f + 0.12f * sky + 0.55f * diffuse / (1f + 0.08f * distance * distance);
        if (surface is not null) light *= CornerShade(surface, point);
        return colour * light;
    }

    // Darker towards the edges where the surface meets another one.
    private static float CornerShade(RoomSurface surface, Vector3 point)
    {
        var local = Local(surface, point);
        float edge = MathF.Min(surface.Size.X / 2f - MathF.Abs(local.X), surface.Size.Y / 2f - MathF.Abs(local.Y));
        // Full brightness starts 0.45 from the nearest edge. The clamp is needed because Shade
        // accepts points slightly outside a surface, and the square root of a negative number
        // would be NaN.
        float t = Math.Clamp(edge / 0.45f, 0f, 1f);
        return 0.8f + 0.2f * MathF.Sqrt(t);
    }

    private static Vector3 Beyond(RoomOpening? opening, Vector3 direction)
    {
        if (opening is not null && !opening.Name.Contains("window", StringComparison.OrdinalIgnoreCase)) return _hall * (0.8f + 0.2f * direction.Y);
        float up = direction.Y;
        // The multipliers 5 and 13 are whole numbers so that the skyline closes without a step
        // where Atan2 jumps from pi to -pi.
        float horizon = 0.04f * MathF.Sin(MathF.Atan2(direction.X, direction.Z) * 5f) + 0.02f * MathF.Sin(MathF.Atan2(direction.X, direction.Z) * 13f);
        if (up < horizon - 0.02f) return _hills * (0.8f + 0.2f * Math.Clamp((horizon - up) * 4f, 0f, 1f));
        float s = Math.Clamp((up - horizon) * 2.2f, 0f, 1f);
        return Vector3.Lerp(_skyLow, _skyTop, s);
    }

    private static RoomOpening? OpeningAt(RoomSurface surface, Vector2 local)
    {
        foreach (var opening in surface.Openings)
        {
            var d = local - opening.Center;
            if (MathF.Abs(d.X) < opening.Size.X / 2f && MathF.Abs(d.Y) < opening.Size.Y / 2f) return opening;
        }
        return null;
    }

    // A window's frame and cross bar, a door's frame.
    private static bool FrameOf(RoomOpening opening, Vector2 local)
    {
        var d = local - opening.Center;
        float ex = opening.Size.X / 2f - MathF.Abs(d.X), ey = opening.Size.Y / 2f - MathF.Abs(d.Y);
        if (ex < 0.05f || ey < 0.05f) return true;
        bool window = opening.Name.Contains("window", StringComparison.OrdinalIgnoreCase);
        return window && (MathF.Abs(d.X) < 0.025f || MathF.Abs(d.Y) < 0.02f);
    }

    /// <summary>
    /// Coordinates from the surface's centre along its two axes, running to plus or minus half its
    /// size; opening centres are expressed in the same system.
    /// </summary>
    private static Vector2 Local(RoomSurface surface, Vector3 point)
    {
        var d = point - surface.Center;
        return new Vector2(Vector3.Dot(d, surface.AxisU), Vector3.Dot(d, surface.AxisV));
    }

    private static Vector3 WindowCentre(SimulatedRoom room)
    {
        // The first window found wins. The light sits 0.3 in front of its wall, since a light
        // lying in the wall's own plane would give that wall no diffuse light at all.
        foreach (var s in room.Surfaces)
            foreach (var o in s.Openings)
                if (o.Name.Contains("window", StringComparison.OrdinalIgnoreCase))
                    return s.Center + s.AxisU * o.Center.X + s.AxisV * o.Center.Y + s.Normal * 0.3f;
        var ceiling = room.Surfaces.FirstOrDefault(s => s.Kind == RoomSurfaceKind.Ceiling);
        // With no ceiling the subtraction yields null, and the fixed point applies.
        return ceiling?.Center - new Vector3(0f, 0.3f, 0f) ?? new Vector3(0f, 1f, 0f);
    }

    /// <summary>The table top as a slab on four legs standing on the floor.</summary>
    private static List<Box> BuildFurniture(SimulatedRoom room)
    {
        var boxes = new List<Box>();
        float floor = room.Surfaces.FirstOrDefault(s => s.Kind == RoomSurfaceKind.Floor)?.Center.Y ?? -1.4f;
        foreach (var table in room.Surfaces.Where(s => s.Kind == RoomSurfaceKind.Table))
        {
            var colour = new Vector3(table.Color.R, table.Color.G, table.Color.B);
            // Size.X is laid along world x and Size.Y along world z, because boxes can't be
            // turned.
            var half = new Vector3(table.Size.X / 2f, 0.05f, table.Size.Y / 2f);
            // The top's upper face is the table surface.
            boxes.Add(new Box(table.Center - half, table.Center + half with { Y = 0f }, colour));
            const float leg = 0.05f;
            foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                var c = table.Center + new Vector3(sx * (half.X - 0.08f), 0f, sz * (half.Z - 0.08f));
                boxes.Add(new Box(new Vector3(c.X - leg / 2f, floor, c.Z - leg / 2f), new Vector3(c.X + leg / 2f, table.Center.Y - half.Y, c.Z + leg / 2f), colour * 0.8f));
            }
        }
        return boxes;
    }

    private readonly record struct Box(Vector3 Min, Vector3 Max, Vector3 Colour)
    {
        /// <summary>
        /// Narrows the stretch of ray lying between each pair of faces; near is the last entry and
        /// far the first exit, and a miss shows as near &gt; far. With origin x = 0, direction +x
        /// and a box from 2 to 3, near is 2 and the normal -x. An origin inside the box counts as
        /// no hit, as near never rises above 0 and no axis is set.
        /// </summary>
        public bool Hit(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
        {
            float near = 0f, far = float.PositiveInfinity;
            int axis = -1;
            float sign = 0f;
            for (int i = 0; i < 3; i++)
            {
                float o = origin[i], d = direction[i], lo = Min[i], hi = Max[i];
                if (MathF.Abs(d) < 1e-9f)
                {
                    if (o < lo || o > hi) { distance = 0f; normal = default; return false; }
                    continue;
                }
                float t1 = (lo - o) / d, t2 = (hi - o) / d;
                float s = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
                if (t1 > near) { near = t1; axis = i; sign = s; }
                far = MathF.Min(far, t2);
                if (near > far) { distance = 0f; normal = default; return false; }
            }
            distance = near;
            normal = Vector3.Zero;
            if (axis >= 0) normal[axis] = sign;
            return axis >= 0;
        }
    }

    private static float Hash(int n)
    {
        // Depends on unsigned overflow wrapping round. The same n gives the same value from 0 to
        // 1, so boards look alike in both passes and for both eyes.
        uint h = (uint)n * 2654435761u;
        h ^= h >> 13;
        h *= 1274126177u;
        return (h & 0xFFFF) / 65535f;
    }

    private static void Write(byte[] pixels, int at, Vector3 colour)
    {
        pixels[at] = ToByte(colour.X);
        pixels[at + 1] = ToByte(colour.Y);
        pixels[at + 2] = ToByte(colour.Z);
        pixels[at + 3] = 255;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    private static Texture2D ToTexture(byte[] pixels, int width, int height, string name)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false, name);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
