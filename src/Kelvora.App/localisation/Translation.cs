using System.Text.Encodings.Web;
using System.Text.Json;
using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>The texts of one language, read from and written to a translation file.</summary>
public sealed class Translation
{
    private float version = 1f;
    private string langCode = "en";
    private readonly OrderedDictionary<string, string> values = new(StringComparer.Ordinal);

    // Accented texts stay readable in the file instead of \u escapes.
    private static readonly JsonWriterOptions _writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true };

    public Translation()
    {
    }

    public Translation(string langCode, float version = 1f)
    {
        this.langCode = langCode;
        this.version = version;
    }

    public float Version => version;

    public string LangCode => langCode;

    public int Count => values.Count;

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>The translation in the text, or null when it cannot be read (the error is logged).</summary>
    public static Translation? Deserialize(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json ?? "");
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("a translation file holds a JSON object, not " + root.ValueKind);
            }

            var translation = new Translation();
            if (root.TryGetProperty("version", out var version))
            {
                translation.version = version.GetSingle();
            }

            if (root.TryGetProperty("lang", out var lang))
            {
                translation.langCode = lang.GetString() ?? "en";
            }

            if (root.TryGetProperty("values", out var texts))
            {
                // In file order, so the first text of a repeated key is the one kept.
                foreach (var member in texts.EnumerateObject())
                {
                    translation.AddValue(member.Name, member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText());
                }
            }

            return translation;
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("Json translation parse error :" + exception.Message);
            return null;
        }
    }

    /// <summary>The translation in the file format: "version", "lang", then "values".</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", version);
            writer.WriteString("lang", langCode);
            writer.WriteStartObject("values");
            foreach (var (key, text) in values)
            {
                writer.WriteString(key, text);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Adds the pair unless the key is there already: the first text of a key wins.</summary>
    public void AddValue(string key, string value) => values.TryAdd(key, value);

    public bool ContainKey(string key) => values.ContainsKey(key);

    /// <summary>The text of the key, or "" when it is missing.</summary>
    public string GetValue(string key) => values.TryGetValue(key, out var text) ? text : "";
}
