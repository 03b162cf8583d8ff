using System.Text.Json;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>The report's "mode", "vr" and, once a room has walls, its "room": corners, wall height, walls and holes.</summary>
public static class RoomReport
{
    public const string WallName = "wall";
    public const string MasksName = "Masks";

    public static void Write(Utf8JsonWriter json)
    {
        var manager = RoomDetectionManager.instance;
        json.WriteString("mode", (PanelManager.instance?.AppMode ?? PanelManager.ApplicationMode.ProductPlacement).ToString());
        json.WriteBoolean("vr", PanelManager.instance?.IsVr ?? false);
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
        json.WriteNumber("holes", root.Find(MasksName)?.Children.Count(c => c.SceneObject.ActiveSelf) ?? 0);
        json.WriteEndObject();
    }
}
