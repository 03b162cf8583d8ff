using System.Numerics;
using System.Text.Json;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The report's "mode", "vr", "indicator" (the placement indicator shows) and, once a room has walls, its "room": corners, wall height, walls, holes (with the box
/// of each) and the wall colour.
/// </summary>
public static class RoomReport
{
    public const string WallName = "wall";
    public const string MasksName = "Masks";

    public static void Write(Utf8JsonWriter json)
    {
        var manager = RoomDetectionManager.instance;
        json.WriteString("mode", (PanelManager.instance?.AppMode ?? PanelManager.ApplicationMode.ProductPlacement).ToString());
        json.WriteBoolean("vr", PanelManager.instance?.IsVr ?? false);
        json.WriteBoolean("indicator", GroundDetection.instance?.targetHelper is { ActiveInHierarchy: true });
        if (manager?.currentRoom is not { roomParent: { } root } room || !EngineObject.Exists(root)) return;
        json.WriteStartObject("room");
        json.WriteStartArray("corners");
        foreach (var corner in room.verticles)
        {
            json.WriteStartArray();
            json.WriteNumberValue(Math.Round(corner.X, 4));
            json.WriteNumberValue(Math.Round(corner.Y, 4));
            json.WriteNumberValue(Math.Round(corner.Z, 4));
            json.WriteEndArray();
        }
        json.WriteEndArray();
        var walls = room.wallParent is { } w && EngineObject.Exists(w) ? w : null;
        json.WriteNumber("height", Math.Round(walls?.LocalScale.Y ?? 0f, 4));
        json.WriteNumber("walls", walls?.Children.Count(c => c.SceneObject.Name == WallName) ?? 0);
        var holes = root.Find(MasksName)?.Children.Where(c => c.SceneObject.ActiveSelf).ToList() ?? [];
        json.WriteNumber("holes", holes.Count);
        json.WriteStartArray("holeBounds");
        foreach (var hole in holes)
        {
            // A mask is a unit cube; once the room is finished it keeps no renderer, so its box comes from its transform.
            var corners = Enumerable.Range(0, 8).Select(i => hole.TransformPoint(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f))).ToList();
            json.WriteStartObject();
            Numbers(json, "min", corners.Aggregate(Vector3.Min));
            Numbers(json, "max", corners.Aggregate(Vector3.Max));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        var colour = room.mat_wallOpaque.Color;
        json.WriteStartArray("wallColor");
        foreach (var channel in new[] { colour.R, colour.G, colour.B }) json.WriteNumberValue(Math.Round(channel, 3));
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Numbers(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(v.X, 4));
        json.WriteNumberValue(Math.Round(v.Y, 4));
        json.WriteNumberValue(Math.Round(v.Z, 4));
        json.WriteEndArray();
    }
}
