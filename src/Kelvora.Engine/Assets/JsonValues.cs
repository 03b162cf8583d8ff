/*
 * Converts vectors and colours to JSON objects and reads them back leniently. Readers throw
 * nothing for a missing key, null node or wrong kind of value; they return the caller's fallback,
 * or null from Text. Vector2Of, Vector3Of and ColorOf read each component through Number, so all
 * share its rules.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Assets;

/// <summary>Vectors and colours as the asset documents write them: {"x":..,"y":..} and {"r":..,"g":..,"b":..,"a":..}.</summary>
internal static class JsonValues
{
    public static JsonObject Of(Vector2 v) => new() { ["x"] = v.X, ["y"] = v.Y };

    public static JsonObject Of(Vector3 v) => new() { ["x"] = v.X, ["y"] = v.Y, ["z"] = v.Z };

    public static JsonObject Of(Color c) => new() { ["r"] = c.R, ["g"] = c.G, ["b"] = c.B, ["a"] = c.A };

    public static float Number(JsonNode? node, string key, float fallback)
    {
        // A missing key and a JSON null both index as null, so they end here along with nested
        // objects and arrays.
        if (node is not JsonObject obj || obj[key] is not JsonValue value) return fallback;
        if (value.TryGetValue(out double number) && double.IsFinite(number)) return (float)number;
        // Numbers written as text count too, with a point as decimal separator whatever the
        // machine's culture: "1.5" gives 1.5, "abc" the fallback.
        if (value.TryGetValue(out string? text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && float.IsFinite(parsed)) return parsed;
        return fallback;
    }

    public static string? Text(JsonNode? node, string key) =>
        node is JsonObject obj && obj[key] is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    public static bool Flag(JsonNode? node, string key, bool fallback) =>
        node is JsonObject obj && obj[key] is JsonValue value && value.TryGetValue(out bool flag) ? flag : fallback;

    /// <summary>
    /// Falls back per component: {"x":2} with fallback (1,1) gives (2,1).
    /// </summary>
    public static Vector2 Vector2Of(JsonNode? node, Vector2 fallback) =>
        node is JsonObject ? new Vector2(Number(node, "x", fallback.X), Number(node, "y", fallback.Y)) : fallback;

    public static Vector3 Vector3Of(JsonNode? node, Vector3 fallback) =>
        node is JsonObject ? new Vector3(Number(node, "x", fallback.X), Number(node, "y", fallback.Y), Number(node, "z", fallback.Z)) : fallback;

    public static Color ColorOf(JsonNode? node, Color fallback) =>
        node is JsonObject
            ? new Color(Number(node, "r", fallback.R), Number(node, "g", fallback.G), Number(node, "b", fallback.B), Number(node, "a", fallback.A))
            : fallback;
}
