/*
 * Writes an archive's asset list as JSON text and reads it back. Parse checks the format and
 * version before it looks at the list, then takes the items in file order and throws at the first
 * one that breaks a rule, so a caller gets the whole list or none of it. The format and version
 * constants serve both directions.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvora.Engine.Assets;

/// <summary>One asset of an archive: its name as the loader classifies it, its kind, and the zip entry with its bytes.</summary>
public sealed record AssetEntry(string Name, AssetKind Kind, string Entry);

/// <summary>
/// The "manifest.json" at the root of an asset archive (a zip): the assets in their fixed order.
/// <code>{"format":"kelvora.asset","version":1,"assets":[{"name":"assets/sofa.glb","kind":"Template","entry":"data/0000.glb"}]}</code>
/// </summary>
public static class AssetManifest
{
    public const string EntryName = "manifest.json";
    public const string Format = "kelvora.asset";
    /// <summary>
    /// Parse accepts exactly this number, so raising it makes every manifest with the old number
    /// unreadable.
    /// </summary>
    public const int Version = 1;

    public static string ToJson(IEnumerable<AssetEntry> assets)
    {
        var list = new JsonArray();
        // The kind is stored by its enum member name and matched with its case, so renaming a
        // member of AssetKind breaks existing manifests.
        foreach (var asset in assets)
            list.Add(new JsonObject { ["name"] = asset.Name, ["kind"] = asset.Kind.ToString(), ["entry"] = asset.Entry });
        var root = new JsonObject { ["format"] = Format, ["version"] = Version, ["assets"] = list };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The assets in order; <see cref="InvalidDataException"/> with a readable reason for anything else.</summary>
    public static List<AssetEntry> Parse(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The manifest is not JSON: {e.Message}");
        }
        if (root is not JsonObject obj || Text(obj, "format") != Format)
            throw new InvalidDataException("The manifest does not describe an asset archive.");
        if (obj["version"] is not JsonValue version || !version.TryGetValue(out int number) || number != Version)
            throw new InvalidDataException($"The manifest's version is not {Version}.");
        if (obj["assets"] is not JsonArray items) throw new InvalidDataException("The manifest lists no assets.");

        var assets = new List<AssetEntry>(items.Count);
        // Names compare ordinally: "a.png" and "A.png" are two assets, while a second "a.png" is
        // refused.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (item is not JsonObject asset) throw new InvalidDataException("A manifest asset is not an object.");
            var name = Text(asset, "name");
            var entry = Text(asset, "entry");
            if (string.IsNullOrWhiteSpace(name)) throw new InvalidDataException("A manifest asset has no name.");
            if (string.IsNullOrWhiteSpace(entry)) throw new InvalidDataException($"The asset '{name}' names no entry.");
            // Enum.TryParse also takes numeric text, so "99" would parse; IsDefined turns such
            // values away.
            if (!Enum.TryParse<AssetKind>(Text(asset, "kind"), ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
                throw new InvalidDataException($"The asset '{name}' has an unknown kind.");
            if (!names.Add(name)) throw new InvalidDataException($"The asset '{name}' is listed twice.");
            assets.Add(new AssetEntry(name, kind, entry));
        }
        return assets;
    }

    /// <summary>
    /// Gives null both for a missing key and for a value that is not a string, so one check at the
    /// caller covers both.
    /// </summary>
    private static string? Text(JsonObject obj, string key) =>
        obj[key] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
}
