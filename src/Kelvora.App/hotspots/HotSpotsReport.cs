using System.Text.Json;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The hotspots of the shown models for the run report: title, whether the sprite shows, whether the panel
/// is open, the panel's corner, and the sprite's place as fractions of the window from the top-left corner,
/// so a script can tap it. Also the kind of view the scene is seen through.
/// </summary>
public static class HotSpotsReport
{
    public static void Write(Utf8JsonWriter json)
    {
        json.WriteStartArray("hotspots");
        if (World.TryGetCurrent(out var world))
        {
            foreach (var spot in SceneObject.FindComponents<HotSpot>())
            {
                if (spot.descritpion is null) continue;
                json.WriteStartObject();
                json.WriteString("title", spot.Title);
                json.WriteBoolean("visible", spot.IsSpriteVisible);
                json.WriteBoolean("open", spot.Panel?.IsOpen ?? false);
                json.WriteString("corner", CornerName(spot.Panel?.CurrentCorner ?? HotSpotDescription.Corner.None));
                json.WriteStartArray("screen");
                var size = world.Screen;
                json.WriteNumberValue(spot.SpriteScreenPosition.X / size.Width);
                json.WriteNumberValue(1f - spot.SpriteScreenPosition.Y / size.Height);
                json.WriteEndArray();
                json.WriteEndObject();
            }
        }
        json.WriteEndArray();
        json.WriteString("view", View);
    }

    /// <summary>"monocular" or "binocular" in a 360° scene (single or split view), "ar" through the AR camera, "viewer" in the 3D viewer.</summary>
    public static string View =>
        World.TryGetCurrent(out var world) && SceneObject.FindComponent<Monocular>(includeInactive: true) is not null
            ? world.Xr.IsActive ? "binocular" : "monocular"
            : SupportChecker.DeviceSupportAr ? "ar" : "viewer";

    private static string CornerName(HotSpotDescription.Corner corner) => corner switch
    {
        HotSpotDescription.Corner.TR => "TopRight",
        HotSpotDescription.Corner.TL => "TopLeft",
        HotSpotDescription.Corner.BR => "BottomRight",
        HotSpotDescription.Corner.BL => "BottomLeft",
        _ => "None",
    };
}
