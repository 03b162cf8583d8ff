/*
 * Writes one "ar" property into a JSON object the caller has already opened, reading the current
 * state of SupportChecker, GroundDetection and ArDeviceControls at the moment of the call; with no
 * ground detection or plane manager the plane list is empty, and with no active device controls
 * the "device" entry is left out altogether.
 */
using System.Text.Json;

namespace Kelvora.App;

/// <summary>The report's "ar": whether an AR session runs, the tracked planes in the order they were added, and the device's pose (metres, degrees).</summary>
public static class ArReport
{
    public static void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject("ar");
        json.WriteBoolean("supported", SupportChecker.DeviceSupportAr);
        json.WriteStartArray("planes");
        foreach (var plane in GroundDetection.instance?.planeManager?.trackables ?? [])
        {
            json.WriteStartObject();
            json.WriteString("surface", GroundDetection.GetSurface(plane.Normal).ToString());
            Numbers(json, "center", plane.Center.X, plane.Center.Y, plane.Center.Z);
            Numbers(json, "normal", plane.Normal.X, plane.Normal.Y, plane.Normal.Z);
            Numbers(json, "size", plane.Size.X, plane.Size.Y);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        if (ArDeviceControls.Current is { } device)
        {
            json.WriteStartObject("device");
            Numbers(json, "position", device.Position.X, device.Position.Y, device.Position.Z);
            json.WriteNumber("yaw", Math.Round(device.Yaw, 3));
            json.WriteNumber("pitch", Math.Round(device.Pitch, 3));
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Each float is widened to double and rounded to 4 decimals, so 0.1f comes out as 0.1 without
    /// the digits widening adds; the writer throws on NaN or infinity.
    /// </summary>
    private static void Numbers(Utf8JsonWriter json, string name, params float[] values)
    {
        json.WriteStartArray(name);
        foreach (var value in values) json.WriteNumberValue(Math.Round(value, 4));
        json.WriteEndArray();
    }
}
