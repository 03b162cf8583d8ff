using System.Text.Json;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The report's "viewer360" section: the scene shown, whether the headset view is on and split, the loaded
/// device and eye size, the stand-in phone's turn, what the gaze rests on (null when nothing) and the menu buttons with their labels; and the viewer's camera ("orbit", "gyro") with the live picture's camera.
/// </summary>
public static class Viewer360Report
{
    public static void Write(Utf8JsonWriter json)
    {
        if (!World.TryGetCurrent(out var world)) return;
        var xr = world.Xr;
        json.WriteStartObject("viewer360");
        json.WriteString("scene", world.ActiveSceneName);
        json.WriteBoolean("headMounted", xr.Enabled);
        json.WriteBoolean("split", xr.IsActive);
        json.WriteString("device", xr.LoadedDeviceName);
        json.WriteStartArray("eyeTexture");
        json.WriteNumberValue(xr.EyeTextureWidth);
        json.WriteNumberValue(xr.EyeTextureHeight);
        json.WriteEndArray();
        var phone = world.Input.GyroStandIn;
        json.WriteStartArray("gyro");
        json.WriteNumberValue(phone.Yaw);
        json.WriteNumberValue(phone.Pitch);
        json.WriteNumberValue(phone.Roll);
        json.WriteEndArray();
        var reticle = SceneObject.FindComponent<ReticleMonocular>();
        if (reticle?.GazeTarget is { } target) json.WriteString("gaze", target.Name);
        else json.WriteNull("gaze");
        json.WriteBoolean("gazeCounting", reticle?.IsCounting ?? false);
        // The viewer's camera without AR: orbiting the products, or following the phone over the live picture.
        var feed = SceneObject.FindComponent<BackgroundCamera>();
        json.WriteString("viewerCamera", SceneObject.FindComponent<GyroCamera>() is { IsActiveAndEnabled: true } ? "gyro" : SceneObject.FindComponent<CameraNavigation>() is { IsActiveAndEnabled: true } ? "orbit" : "none");
        if (feed?.cameraTexture is { IsPlaying: true } live) json.WriteString("cameraFeed", live.DeviceName);
        else json.WriteNull("cameraFeed");
        json.WriteStartArray("menus");
        foreach (var button in SceneObject.FindComponents<MenuButton>())
        {
            json.WriteStartObject();
            json.WriteString("name", button.Name);
            json.WriteString("label", button.GetComponentInChildren<TextMesh>()?.Text ?? "");
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
