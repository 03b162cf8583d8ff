using System.Text.Encodings.Web;
using System.Text.Json;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Storage;

namespace Kelvora.App;

/// <summary>
/// A summary of a run for automation, written at exit: the signed-in profile, the catalogue as stored for
/// offline starts, the model templates under "3dModels" by category, what is on screen, the failed models and the log files.
/// </summary>
public static class AppReport
{
    private static readonly JsonWriterOptions _options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Write(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(path, Build());
    }

    /// <summary>
    /// The summary as JSON. The stored catalogue keeps the flags an entry had when it was stored; where the
    /// latest synchronisation of this run knows the entry, its flags are the ones reported.
    /// </summary>
    public static string Build()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, _options))
        {
            json.WriteStartObject();
            WriteProfile(json);
            WriteCatalogue(json);
            WriteTemplates(json);
            // The whole "scene" object; its "opened" list comes through SceneReport.WriteOpened.
            SceneReport.Write(json);
            ArReport.Write(json);
            WritePanels(json);
            RoomReport.Write(json);
            ScreenShotReport.Write(json);
            Viewer360Report.Write(json);
            json.WriteNumber("failedModels", WebApi.ModelsBugCount);
            json.WriteStartArray("logFiles");
            foreach (var file in LogFiles()) json.WriteStringValue(file);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteProfile(Utf8JsonWriter json)
    {
        bool signedIn = WebPlayerPref.getToken().Length > 0;
        var kind = !signedIn ? WebApi.PROFILTYPE.UNKNOWN
            : WebApi.profilType != WebApi.PROFILTYPE.UNKNOWN ? WebApi.profilType
            : WebPlayerPref.getProfilType();
        json.WriteStartObject("profile");
        json.WriteString("kind", kind.ToString());
        json.WriteString("name", signedIn ? WebApi.Name : "");
        json.WriteEndObject();
    }

    /// <summary>"panels": the open group of the main screen ("" when all are closed); "screen": its size and orientation.</summary>
    private static void WritePanels(Utf8JsonWriter json)
    {
        json.WriteStartObject("panels");
        json.WriteString("open", PanelManager.instance?.currentOpenedPanel is { } open && EngineObject.Exists(open) ? open.Name : "");
        json.WriteEndObject();
        if (!World.TryGetCurrent(out var world)) return;
        json.WriteStartObject("screen");
        json.WriteNumber("width", world.Screen.Width);
        json.WriteNumber("height", world.Screen.Height);
        json.WriteString("orientation", world.Screen.Orientation.ToString());
        json.WriteEndObject();
    }

    private static void WriteCatalogue(Utf8JsonWriter json)
    {
        var live = AppKelvoraProduct.instance?.connection?.Catalogue ?? [];
        json.WriteStartArray("catalogue");
        foreach (var entry in StoredCatalogue())
        {
            var current = live.FirstOrDefault(e => e.uuid == entry.uuid) ?? entry;
            json.WriteStartObject();
            json.WriteString("uuid", entry.uuid);
            json.WriteString("name", entry.name);
            json.WriteBoolean("synchronized", current.synchronized);
            json.WriteBoolean("loaded", current.loaded);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static List<WebApi.SynchroFile> StoredCatalogue()
    {
        var text = WebApi.SynchroOffline;
        if (text.Length == 0) return [];
        try
        {
            return JsonRecords.FromJson<WebApi.SynchroFiles>(text).results;
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>Each category object under "3dModels" with the names of the inactive templates below it.</summary>
    private static void WriteTemplates(Utf8JsonWriter json)
    {
        json.WriteStartObject("templates");
        if (SceneObject.Find(AppKelvoraProduct.ModelsContainerName) is { } models)
        {
            foreach (var category in models.Transform.Children)
            {
                json.WriteStartArray(category.SceneObject.Name);
                foreach (var template in category.Children)
                    if (!template.SceneObject.ActiveSelf) json.WriteStringValue(template.SceneObject.Name);
                json.WriteEndArray();
            }
        }
        json.WriteEndObject();
    }

    private static IEnumerable<string> LogFiles()
    {
        var folder = LogManager.GetDirPath();
        if (!Directory.Exists(folder)) return [];
        return FileSystem.ListFiles(folder).Select(Paths.FileName).Order(StringComparer.Ordinal);
    }
}
