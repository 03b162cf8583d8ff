/*
 * Translates between the material variants in a glTF's JSON and the material choices that
 * ModelPackage turns into a configuration text. Read gathers, per default material, the materials
 * that variants put in its place; material and variant indices that are malformed or out of range
 * are passed over, not reported. Write goes the other way and edits the given JSON in place.
 * Neither keeps state between calls.
 */
using System.Text.Json.Nodes;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Packaging;

/// <summary>
/// Material choices from a glTF's KHR_materials_variants, read from its JSON (the glTF library does not model the
/// extension). Each primitive material that variants replace becomes one configuration: its own material first,
/// then the material of each variant in the variants' order, without repeats.
/// </summary>
public static class MaterialVariants
{
    public const string Extension = "KHR_materials_variants";

    public static IReadOnlyList<MaterialConfiguration> Read(JsonObject gltf)
    {
        var materials = gltf["materials"] as JsonArray ?? [];
        if (gltf["extensions"]?[Extension]?["variants"] is not JsonArray variants || variants.Count == 0) return [];

        var configurations = new List<(int Default, List<int> Choices)>();
        foreach (var mesh in gltf["meshes"] as JsonArray ?? [])
        {
            foreach (var primitive in mesh?["primitives"] as JsonArray ?? [])
            {
                if (primitive?["extensions"]?[Extension]?["mappings"] is not JsonArray mappings) continue;
                if (Index(primitive["material"]) is not { } defaultMaterial || defaultMaterial >= materials.Count) continue;
                // Sorted by variant index, so the choices follow the variants whatever order the
                // mappings come in; TryAdd keeps the first material mapped to a variant. With
                // default material 0, and mappings of material 2 to [1] and material 1 to [0, 2],
                // this holds 0:1, 1:2, 2:1 and the choices become 0, 1, 2.
                var byVariant = new SortedDictionary<int, int>();
                foreach (var mapping in mappings)
                {
                    if (Index(mapping?["material"]) is not { } material || material >= materials.Count) continue;
                    foreach (var variant in mapping?["variants"] as JsonArray ?? [])
                        if (Index(variant) is { } v && v < variants.Count) byVariant.TryAdd(v, material);
                }
                // Primitives with the same default material share one configuration. When none
                // matches, Find returns an empty tuple, known by its null Choices. The tuple is a
                // copy, but its list is the one held in configurations, so adding to that list
                // below is enough.
                var configuration = configurations.Find(c => c.Default == defaultMaterial);
                if (configuration.Choices is null)
                {
                    configuration = (defaultMaterial, [defaultMaterial]);
                    configurations.Add(configuration);
                }
                foreach (var material in byVariant.Values)
                    if (!configuration.Choices.Contains(material)) configuration.Choices.Add(material);
            }
        }
        // A lone choice is the default itself, which leaves nothing to switch, so such a
        // configuration is dropped.
        return configurations
            .Where(c => c.Choices.Count > 1)
            .Select(c => new MaterialConfiguration(NameOf(materials, c.Default), c.Choices.Select(m => ChoiceOf(materials, m)).ToList()))
            .ToList();
    }

    /// <summary>Adds variants to a glTF JSON: their names, and per primitive (mesh, primitive index) the material of each variant.</summary>
    public static void Write(JsonObject gltf, IReadOnlyList<string> variantNames, IEnumerable<(int Mesh, int Primitive, IReadOnlyList<int> MaterialPerVariant)> mappings)
    {
        // Other extensions are kept here and on the primitives; only this extension's own data is
        // replaced.
        var used = gltf["extensionsUsed"] as JsonArray ?? [];
        if (!used.Any(u => u?.GetValue<string>() == Extension)) used.Add(Extension);
        gltf["extensionsUsed"] = used;
        var extensions = gltf["extensions"] as JsonObject ?? [];
        extensions[Extension] = new JsonObject { ["variants"] = new JsonArray([.. variantNames.Select(n => (JsonNode)new JsonObject { ["name"] = n })]) };
        gltf["extensions"] = extensions;
        foreach (var (mesh, primitiveIndex, materialPerVariant) in mappings)
        {
            var primitive = (JsonObject)gltf["meshes"]![mesh]!["primitives"]![primitiveIndex]!;
            var list = new JsonArray();
            // Entry i is the material for variantNames[i], and variants with the same material are
            // joined in one mapping: [3, 5, 3] gives material 3 with variants [0, 2] and material
            // 5 with [1].
            foreach (var group in materialPerVariant.Select((material, variant) => (material, variant)).GroupBy(p => p.material))
                list.Add(new JsonObject { ["material"] = group.Key, ["variants"] = new JsonArray([.. group.Select(p => (JsonNode)p.variant)]) });
            var primitiveExtensions = primitive["extensions"] as JsonObject ?? [];
            primitiveExtensions[Extension] = new JsonObject { ["mappings"] = list };
            primitive["extensions"] = primitiveExtensions;
        }
    }

    /// <summary>
    /// Null stands for anything but a non-negative integer; callers check the upper bound against
    /// their own array.
    /// </summary>
    private static int? Index(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue(out int index) && index >= 0 ? index : null;

    /// <summary>
    /// A missing or empty name falls back to the index, as in "Material3", the same fallback
    /// ModelPackage uses when it adds the materials to the archive.
    /// </summary>
    private static string NameOf(JsonArray materials, int index) => materials[index]?["name"]?.GetValue<string>() is { Length: > 0 } name ? name : "Material" + index;

    private static MaterialChoice ChoiceOf(JsonArray materials, int index)
    {
        var pbr = materials[index]?["pbrMetallicRoughness"];
        // White is glTF's base colour when no factor is given.
        var color = Color.White;
        if (pbr?["baseColorFactor"] is JsonArray factor && factor.Count == 4)
            color = new Color(Number(factor[0]), Number(factor[1]), Number(factor[2]), Number(factor[3]));
        return new MaterialChoice(NameOf(materials, index), color, IsTexture: pbr?["baseColorTexture"] is not null);
    }

    private static float Number(JsonNode? node) => node is JsonValue value && value.TryGetValue(out double number) ? (float)number : 1f;
}
