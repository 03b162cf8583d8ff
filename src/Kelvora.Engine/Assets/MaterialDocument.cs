/*
 * Carries a material between its JSON text and the engine's Material. Parse reads text into a
 * document, filling gaps with defaults, and ToJson writes the same keys back. CreateMaterial then
 * builds the engine object, but it does not look up MainTexture: the caller resolves that name and
 * passes in the texture.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Assets;

/// <summary>
/// A material as an archive stores it (".mat", JSON): shader by name, main colour, main texture by asset name,
/// and any further float and colour properties.
/// </summary>
public sealed record MaterialDocument
{
    public required string Name { get; init; }
    public string Shader { get; init; } = ShaderRegistry.Standard;
    public Color Color { get; init; } = Color.White;
    /// <summary>The asset name of the main texture in the same archive, or null.</summary>
    public string? MainTexture { get; init; }
    public Vector2 MainTextureScale { get; init; } = Vector2.One;
    public Vector2 MainTextureOffset { get; init; }
    /// <summary>
    /// Null means the document sets no queue, and CreateMaterial then leaves the material's own
    /// value alone.
    /// </summary>
    public int? RenderQueue { get; init; }
    /// <summary>
    /// Record equality compares these dictionaries by reference, so two documents parsed from the
    /// same text are not equal.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats { get; init; } = new Dictionary<string, float>();
    public IReadOnlyDictionary<string, Color> Colors { get; init; } = new Dictionary<string, Color>();

    public string ToJson()
    {
        var root = new JsonObject
        {
            ["name"] = Name,
            ["shader"] = Shader,
            ["color"] = JsonValues.Of(Color),
            ["mainTexture"] = MainTexture,
            ["mainTextureScale"] = JsonValues.Of(MainTextureScale),
            ["mainTextureOffset"] = JsonValues.Of(MainTextureOffset),
        };
        // The key is left out rather than written as null; Parse turns its absence back into null.
        if (RenderQueue is { } queue) root["renderQueue"] = queue;
        var floats = new JsonObject();
        foreach (var (key, value) in Floats) floats[key] = value;
        var colors = new JsonObject();
        foreach (var (key, value) in Colors) colors[key] = JsonValues.Of(value);
        root["floats"] = floats;
        root["colors"] = colors;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a document; <see cref="InvalidDataException"/> when the text is not one.</summary>
    public static MaterialDocument Parse(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            // Rethrown so that malformed JSON and a missing name reach the caller as the same
            // exception type.
            throw new InvalidDataException("The material is not JSON: " + e.Message);
        }
        // Name is the one mandatory member: a root that is not an object, or a name that is
        // absent, empty or not text, is refused.
        if (root is not JsonObject obj || string.IsNullOrEmpty(JsonValues.Text(obj, "name")))
            throw new InvalidDataException("The material document has no name.");

        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        // A "floats" member that is not an object leaves the dictionary empty. An unreadable entry
        // keeps its key with 0: {"a":"0.5","b":true} gives a = 0.5 and b = 0.
        if (obj["floats"] is JsonObject floatNodes)
            foreach (var (key, _) in floatNodes) floats[key] = JsonValues.Number(floatNodes, key, 0f);
        var colors = new Dictionary<string, Color>(StringComparer.Ordinal);
        // An entry that is not an object becomes white; a partial one takes its missing channels
        // from white.
        if (obj["colors"] is JsonObject colorNodes)
            foreach (var (key, node) in colorNodes) colors[key] = JsonValues.ColorOf(node, Color.White);
        // Unlike the floats, a queue written as text is not converted; it reads as null, as does a
        // fraction such as 2.5.
        int? queue = obj["renderQueue"] is JsonValue q && q.TryGetValue(out int number) ? number : null;

        return new MaterialDocument
        {
            Name = JsonValues.Text(obj, "name")!,
            Shader = JsonValues.Text(obj, "shader") ?? ShaderRegistry.Standard,
            Color = JsonValues.ColorOf(obj["color"], Color.White),
            MainTexture = JsonValues.Text(obj, "mainTexture"),
            MainTextureScale = JsonValues.Vector2Of(obj["mainTextureScale"], Vector2.One),
            MainTextureOffset = JsonValues.Vector2Of(obj["mainTextureOffset"], Vector2.Zero),
            RenderQueue = queue,
            Floats = floats,
            Colors = colors,
        };
    }

    /// <summary>The engine material; an unknown shader name falls back to the standard one with a warning.</summary>
    public Material CreateMaterial(Texture? mainTexture)
    {
        // Find yields null for an unknown name, which lets a material with a bad shader still
        // load, with the standard one.
        var shader = ShaderRegistry.Find(Shader);
        if (shader is null)
        {
            Log.Warning($"The material '{Name}' names the unknown shader '{Shader}'; it uses '{ShaderRegistry.Standard}'.");
            shader = ShaderRegistry.Get(ShaderRegistry.Standard);
        }
        var material = new Material(shader, Name) { Color = Color };
        // Without a texture the property is not assigned, so whatever the new material starts with
        // stays.
        if (mainTexture is not null) material.MainTexture = mainTexture;
        material.MainTextureScale = MainTextureScale;
        material.MainTextureOffset = MainTextureOffset;
        if (RenderQueue is { } queue) material.RenderQueue = queue;
        foreach (var (key, value) in Floats) material.SetFloat(key, value);
        foreach (var (key, value) in Colors) material.SetColor(key, value);
        return material;
    }
}
