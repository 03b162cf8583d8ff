using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.AR;

/// <summary>What a surface of the room is; the detected planes do not know it, the room's drawing does.</summary>
public enum RoomSurfaceKind
{
    Floor,
    Wall,
    Table,
    Ceiling,
}

/// <summary>A hole in a surface (a door, a window), centred at <see cref="Center"/> in the surface's own axes.</summary>
public sealed record RoomOpening(string Name, Vector2 Center, Vector2 Size);

/// <summary>
/// A flat rectangle of the room: its centre, the normal of its visible side and its size along its axes
/// (<see cref="AxisU"/>, then <see cref="AxisV"/>; a wall's second axis is up).
/// </summary>
public sealed record RoomSurface(string Name, RoomSurfaceKind Kind, Vector3 Center, Vector3 Normal, Vector2 Size, Color Color, IReadOnlyList<RoomOpening> Openings)
{
    /// <summary>The first axis of the surface: x for a horizontal one, along the wall for a vertical one.</summary>
    public Vector3 AxisU => Axes(Normal).U;

    /// <summary>The second axis: the cross of <see cref="AxisU"/> and the normal (up for a wall).</summary>
    public Vector3 AxisV => Axes(Normal).V;

    /// <summary>Two axes on the plane of a normal such that (u, normal, v) is a rotation of (x, y, z).</summary>
    public static (Vector3 U, Vector3 V) Axes(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        var u = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY));
        u = Vector3.Normalize(u - n * Vector3.Dot(u, n));
        return (u, Vector3.Cross(u, n));
    }

    /// <summary>Whether a point given in the surface's axes (from its centre) lies on it and not in an opening.</summary>
    public bool Contains(Vector2 point)
    {
        if (MathF.Abs(point.X) > Size.X / 2f || MathF.Abs(point.Y) > Size.Y / 2f) return false;
        foreach (var opening in Openings)
        {
            var d = point - opening.Center;
            if (MathF.Abs(d.X) < opening.Size.X / 2f && MathF.Abs(d.Y) < opening.Size.Y / 2f) return false;
        }
        return true;
    }
}

/// <summary>
/// The room a simulated AR session walks through, in session space (the device starts at
/// <see cref="StartPosition"/>). It is drawn as the camera image and seen by the plane detection; it is never
/// part of the physics world.
/// </summary>
public sealed record SimulatedRoom(string Name, Vector3 StartPosition, float StartYaw, IReadOnlyList<RoomSurface> Surfaces)
{
    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads a room file; a file that is not a valid room gives a <see cref="FormatException"/> naming what is wrong.</summary>
    public static SimulatedRoom Load(string path) => Parse(File.ReadAllText(path));

    public static SimulatedRoom Parse(string json)
    {
        RoomDocument? document;
        try { document = JsonSerializer.Deserialize<RoomDocument>(json, _options); }
        catch (JsonException e) { throw new FormatException($"The room is not valid JSON: {e.Message}", e); }
        if (document?.Surfaces is not { Count: > 0 }) throw new FormatException("The room has no surfaces.");
        var surfaces = document.Surfaces.Select(ToSurface).ToList();
        var start = document.Start;
        return new SimulatedRoom(document.Name ?? "room", Vector(start?.Position, "start.position", Vector3.Zero), start?.Yaw ?? 0f, surfaces);
    }

    private static RoomSurface ToSurface(SurfaceDocument s, int index)
    {
        string name = string.IsNullOrWhiteSpace(s.Name) ? $"surface {index}" : s.Name;
        var normal = Vector(s.Normal, name + ".normal", null);
        if (normal.LengthSquared() < 1e-6f) throw new FormatException($"The normal of '{name}' is zero.");
        var size = Pair(s.Size, name + ".size");
        if (size.X <= 0f || size.Y <= 0f) throw new FormatException($"The size of '{name}' must be positive.");
        var openings = (s.Openings ?? []).Select((o, i) => new RoomOpening(o.Name ?? $"opening {i}", Pair(o.Center, name + ".openings.center"), Pair(o.Size, name + ".openings.size"))).ToList();
        var color = s.Color is { Length: >= 3 } c ? new Color(c[0], c[1], c[2], 1f) : new Color(0.8f, 0.8f, 0.8f, 1f);
        return new RoomSurface(name, s.Kind, Vector(s.Center, name + ".center", null), Vector3.Normalize(normal), size, color, openings);
    }

    private static Vector3 Vector(float[]? values, string what, Vector3? fallback)
    {
        if (values is null && fallback is { } value) return value;
        if (values is not { Length: 3 }) throw new FormatException($"{what} needs three numbers.");
        return new Vector3(values[0], values[1], values[2]);
    }

    private static Vector2 Pair(float[]? values, string what)
    {
        if (values is not { Length: 2 }) throw new FormatException($"{what} needs two numbers.");
        return new Vector2(values[0], values[1]);
    }

    private sealed record RoomDocument(string? Name, StartDocument? Start, List<SurfaceDocument>? Surfaces);

    private sealed record StartDocument(float[]? Position, float? Yaw);

    private sealed record SurfaceDocument(string? Name, RoomSurfaceKind Kind, float[]? Center, float[]? Normal, float[]? Size, float[]? Color, List<OpeningDocument>? Openings);

    private sealed record OpeningDocument(string? Name, float[]? Center, float[]? Size);
}
