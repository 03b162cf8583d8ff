using System.Text.Json;

namespace Kelvora.App;

/// <summary>
/// The report's "scene" section, what is on screen at the time of the report: {"opened":[…],"buttons":[…],"hotspots":[…],"view":"…"}.
/// "opened" is written by the models' half of this class (<see cref="WriteOpened"/>, in a file of its own);
/// "buttons" holds the names of the active, interactable buttons a tap reaches, so a script can find what to press.
/// </summary>
internal static partial class SceneReport
{
    public static void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject("scene");
        WriteOpened(json);
        json.WriteStartArray("buttons");
        foreach (var name in ScreenElements.ReachableButtonNames()) json.WriteStringValue(name);
        json.WriteEndArray();
        HotSpotsReport.Write(json);
        json.WriteEndObject();
    }

    /// <summary>The "opened" list of the models in the scene.</summary>
    static partial void WriteOpened(Utf8JsonWriter json);
}
