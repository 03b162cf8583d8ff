using System.IO.Compression;
using System.Text;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Mathematics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Kelvora.Packaging;

/// <summary>What a model package is made of. Texts that are not given are generated where they can be.</summary>
public sealed class ModelPackageSource
{
    /// <summary>The model's asset name ("sofa_alba"): the template is "assets/&lt;name&gt;.glb".</summary>
    public required string Name { get; init; }
    public required byte[] Glb { get; init; }
    /// <summary>A material configuration text; generated from the glTF's material variants when null.</summary>
    public string? MaterialsText { get; init; }
    /// <summary>An animator controller document (JSON).</summary>
    public string? AnimatorController { get; init; }
    /// <summary>An animation configuration text; generated from the controller's states when null.</summary>
    public string? AnimatorText { get; init; }
    /// <summary>The initial pose text.</summary>
    public string? PropertiesText { get; init; }
    /// <summary>A PNG preview; painted from the model when null.</summary>
    public byte[]? Screenshot { get; init; }
}

/// <summary>
/// A model package: a zip holding "&lt;name&gt;.asset" and "screenshot.png" at its root. The archive lists the template,
/// every glTF material as a ".mat" (so that configuration texts can name them) with its texture, the configuration
/// texts, the animator controller and the preview, in that order.
/// </summary>
public static class ModelPackage
{
    public const string ScreenshotFile = "screenshot.png";

    public static byte[] Build(ModelPackageSource source)
    {
        var (archive, screenshot) = BuildArchive(source);
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            AssetArchiveWriter.Write(zip, source.Name + ".asset", archive);
            AssetArchiveWriter.Write(zip, ScreenshotFile, screenshot);
        }
        return stream.ToArray();
    }

    /// <summary>The archive's bytes and the preview picture.</summary>
    public static (byte[] Archive, byte[] Screenshot) BuildArchive(ModelPackageSource source)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(source.Name);
        var model = ModelRoot.ParseGLB(new ArraySegment<byte>(source.Glb), new ReadSettings { Validation = ValidationMode.Strict });
        var name = source.Name;
        var writer = new AssetArchiveWriter();
        writer.AddTemplate($"assets/{name}.glb", source.Glb);
        AddMaterials(writer, model);

        var materialsText = source.MaterialsText ?? GeneratedMaterialsText(source.Glb, name);
        if (materialsText is not null) writer.AddText($"assets/{name}_materials.json", materialsText);
        if (source.AnimatorController is { } controllerJson)
        {
            var controller = AnimatorControllerDocument.Parse(controllerJson);
            writer.AddAnimatorController($"assets/{name}.controller", controllerJson);
            writer.AddText($"assets/{name}_animator.json", source.AnimatorText ?? GeneratedAnimatorText(controller, name));
        }
        else if (source.AnimatorText is { } animatorText) writer.AddText($"assets/{name}_animator.json", animatorText);
        if (source.PropertiesText is { } properties) writer.AddText($"assets/{name}_properties.json", properties);

        var screenshot = source.Screenshot ?? ScreenshotPainter.Paint(model);
        writer.AddTexture("assets/screenshot.png", screenshot);
        return (writer.ToArray(), screenshot);
    }

    /// <summary>The material configuration text of the glTF's material variants, or null when it has none.</summary>
    public static string? GeneratedMaterialsText(byte[] glb, string modelName)
    {
        var configurations = MaterialVariants.Read(GlbContainer.Split(glb).Json);
        return configurations.Count == 0 ? null : ConfigurationTexts.Materials(modelName, configurations);
    }

    /// <summary>One group with every state of the controller's base layer.</summary>
    public static string GeneratedAnimatorText(AnimatorController controller, string modelName) =>
        ConfigurationTexts.Animator(modelName, [new AnimationConfiguration(controller.Name, controller.BaseLayer.States.Select(s => s.Name).ToList())]);

    public static string MaterialAssetName(string materialName) => $"assets/materials/{AssetNameRules.FileSafe(materialName).ToLowerInvariant()}.mat";

    private static void AddMaterials(AssetArchiveWriter writer, ModelRoot model)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var material in model.LogicalMaterials)
        {
            var name = string.IsNullOrWhiteSpace(material.Name) ? "Material" + material.LogicalIndex : material.Name;
            var assetName = MaterialAssetName(name);
            if (!names.Add(assetName)) continue;
            var channel = material.FindChannel("BaseColor");
            var c = channel?.Color ?? System.Numerics.Vector4.One;
            string? textureName = null;
            if (channel?.Texture?.PrimaryImage?.Content is { IsEmpty: false } image && (image.IsPng || image.IsJpg))
            {
                textureName = $"assets/textures/{AssetNameRules.FileSafe(name).ToLowerInvariant()}_basecolor{(image.IsPng ? ".png" : ".jpg")}";
                writer.AddTexture(textureName, image.Content.ToArray());
            }
            writer.AddMaterial(assetName, new MaterialDocument
            {
                Name = name,
                Shader = material.Alpha == AlphaMode.BLEND ? AssetShaders.TransparentName : Kelvora.Engine.Rendering.ShaderRegistry.Standard,
                Color = new Color(c.X, c.Y, c.Z, c.W),
                MainTexture = textureName,
            });
        }
    }

    /// <summary>A glTF file (".gltf" with its side files, or ".glb") as binary bytes; a ".glb" is kept as it is, extensions and all.</summary>
    public static byte[] ReadGltf(string path)
    {
        if (path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase)) return File.ReadAllBytes(path);
        var glb = ModelRoot.Load(path).WriteGLB().ToArray();
        // The library drops extensions it does not model; carry the variants over from the source JSON.
        var source = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) as System.Text.Json.Nodes.JsonObject;
        if (source?["extensions"]?[MaterialVariants.Extension] is null) return glb;
        var (json, bin) = GlbContainer.Split(glb);
        json["extensionsUsed"] = source["extensionsUsed"]?.DeepClone();
        var extensions = json["extensions"] as System.Text.Json.Nodes.JsonObject ?? [];
        extensions[MaterialVariants.Extension] = source["extensions"]![MaterialVariants.Extension]!.DeepClone();
        json["extensions"] = extensions;
        if (source["meshes"] is System.Text.Json.Nodes.JsonArray meshes && json["meshes"] is System.Text.Json.Nodes.JsonArray written)
            for (int m = 0; m < Math.Min(meshes.Count, written.Count); m++)
            {
                var from = meshes[m]?["primitives"] as System.Text.Json.Nodes.JsonArray;
                var to = written[m]?["primitives"] as System.Text.Json.Nodes.JsonArray;
                for (int p = 0; from is not null && to is not null && p < Math.Min(from.Count, to.Count); p++)
                    if (from[p]?["extensions"]?[MaterialVariants.Extension] is { } mapping)
                    {
                        var ext = to[p]!["extensions"] as System.Text.Json.Nodes.JsonObject ?? [];
                        ext[MaterialVariants.Extension] = mapping.DeepClone();
                        to[p]!["extensions"] = ext;
                    }
            }
        return GlbContainer.Join(json, bin);
    }
}
