using System.Text.Json;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Assets;

/// <summary>
/// The extra JSON object a template node was authored with, kept whole so that the app can build its own
/// components from it (hotspots and whatever else the engine does not know). The engine itself reads
/// "tag", "layer", "active", "boxCollider", "meshCollider" and "animator" when it builds the template.
/// </summary>
[SingleInstance]
public sealed class NodeExtras : Component
{
    private string _json = "{}";

    /// <summary>The JSON object as authored.</summary>
    public string Json
    {
        get => _json;
        set => _json = value ?? "{}";
    }

    /// <summary>The JSON text of one member, or null when the object has no such member.</summary>
    public string? GetRaw(string key)
    {
        using var document = Parse();
        return document is not null && document.RootElement.TryGetProperty(key, out var value) ? value.GetRawText() : null;
    }

    public bool Has(string key) => GetRaw(key) is not null;

    /// <summary>Member names in authored order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            using var document = Parse();
            return document is null ? [] : document.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        }
    }

    private JsonDocument? Parse()
    {
        try
        {
            var document = JsonDocument.Parse(_json);
            if (document.RootElement.ValueKind == JsonValueKind.Object) return document;
            document.Dispose();
        }
        catch (JsonException)
        {
            // Extras are checked when the template is read; a hand-set bad text just reads as empty.
        }
        return null;
    }
}
