using System.Text.Json;
using Kelvora.Engine.Platform;

namespace Kelvora.Engine.Storage;

/// <summary>
/// The on-disk form of the settings: {"strings":{...},"ints":{...},"floats":{...}}, so each
/// value keeps its type across restarts. Non-finite floats are stored as the strings
/// "NaN", "Infinity" and "-Infinity", which plain JSON numbers cannot hold.
/// </summary>
internal static class SettingsFile
{
    private const string StringsSection = "strings";
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";

    public static Dictionary<string, SettingValue> Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return [];
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {path} could not be read; starting with empty settings.");
            return [];
        }

        var values = Parse(bytes);
        if (values is null)
        {
            // Never echo the content: it holds session tokens.
            Log.Warning($"Settings file {path} is damaged; starting with empty settings.");
            return [];
        }

        return values;
    }

    /// <summary>
    /// Writes a temp file beside the target, flushes it to disk, then renames it over the
    /// target, so a crash leaves either the old file or the new one, never half of one.
    /// </summary>
    public static void Write(string path, IReadOnlyDictionary<string, SettingValue> values)
    {
        var folder = Paths.Directory(path);
        var tempPath = Paths.Combine(folder, $"{Paths.FileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(tempPath, OwnerOnlyCreateOptions()))
            {
                Serialize(stream, values);
                stream.Flush(flushToDisk: true);
            }

            File.Move(tempPath, path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {path} could not be written: {exception.Message}");
            TryDelete(tempPath);
        }
    }

    // The file holds session tokens: readable and writable by its user only. The mode is set
    // at creation, so the content is never readable by others, not even briefly.
    private static FileStreamOptions OwnerOnlyCreateOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return options;
    }

    private static void Serialize(Stream stream, IReadOnlyDictionary<string, SettingValue> values)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        WriteSection(writer, StringsSection, values, SettingType.String, (w, v) => w.WriteStringValue(v.Text));
        WriteSection(writer, IntsSection, values, SettingType.Int, (w, v) => w.WriteNumberValue(v.Int));
        WriteSection(writer, FloatsSection, values, SettingType.Float, WriteFloat);
        writer.WriteEndObject();
    }

    private static void WriteSection(
        Utf8JsonWriter writer,
        string section,
        IReadOnlyDictionary<string, SettingValue> values,
        SettingType type,
        Action<Utf8JsonWriter, SettingValue> writeValue)
    {
        writer.WriteStartObject(section);
        foreach (var (key, value) in values.Where(pair => pair.Value.Type == type).OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            writer.WritePropertyName(key);
            writeValue(writer, value);
        }

        writer.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter writer, SettingValue value)
    {
        if (float.IsFinite(value.Float))
        {
            writer.WriteNumberValue(value.Float);
        }
        else
        {
            writer.WriteStringValue(float.IsNaN(value.Float) ? "NaN" : value.Float > 0 ? "Infinity" : "-Infinity");
        }
    }

    /// <summary>The values in the file, or null when it is not settings JSON.</summary>
    private static Dictionary<string, SettingValue>? Parse(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var values = new Dictionary<string, SettingValue>();
            var valid = ReadSection(document.RootElement, StringsSection, values, ReadString)
                && ReadSection(document.RootElement, IntsSection, values, ReadInt)
                && ReadSection(document.RootElement, FloatsSection, values, ReadFloat);
            return valid ? values : null;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            // Bytes that are not UTF-8.
            return null;
        }
    }

    private static bool ReadSection(
        JsonElement root,
        string section,
        Dictionary<string, SettingValue> values,
        Func<JsonElement, SettingValue?> readValue)
    {
        if (!root.TryGetProperty(section, out var element))
        {
            return true;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        foreach (var property in element.EnumerateObject())
        {
            if (readValue(property.Value) is not { } value)
            {
                return false;
            }

            values[property.Name] = value;
        }

        return true;
    }

    private static SettingValue? ReadString(JsonElement element) =>
        element.ValueKind == JsonValueKind.String ? SettingValue.Of(element.GetString()!) : null;

    private static SettingValue? ReadInt(JsonElement element) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var value) ? SettingValue.Of(value) : null;

    private static SettingValue? ReadFloat(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number when element.TryGetSingle(out var value) && float.IsFinite(value) => SettingValue.Of(value),
        JsonValueKind.String => element.GetString() switch
        {
            "NaN" => SettingValue.Of(float.NaN),
            "Infinity" => SettingValue.Of(float.PositiveInfinity),
            "-Infinity" => SettingValue.Of(float.NegativeInfinity),
            _ => null,
        },
        _ => null,
    };

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temp file; the next write uses a fresh name.
        }
    }
}
