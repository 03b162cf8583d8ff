using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Engine.Mathematics;
using SharpGLTF.Schema2;

namespace Kelvora.Packaging;

/// <summary>A product of the sample catalogue: its package file and what the catalogue server records about it (metres).</summary>
public sealed record SampleEntry(string Name, string FileName, IReadOnlyList<string> Categories, float Largeur, float Longueur, float Profondeur);

/// <summary>
/// Furniture and decoration made in code from boxes and cylinders, at real sizes, each as a model package with its
/// materials, configuration texts and preview. Largeur, longueur and profondeur are the model's width (x),
/// height (y) and depth (z).
/// </summary>
public static class SampleCatalogue
{
    public const string IndexFile = "catalogue.json";

    public const string LivingRoom = "Salon";
    public const string DiningRoom = "Salle à manger";
    public const string Bedroom = "Chambre";
    public const string Decoration = "Décoration";
    public const string Lighting = "Luminaire";

    /// <summary>A product before packaging.</summary>
    internal sealed record Product(string Name, string[] Categories, GltfModelBuilder Model)
    {
        public Func<byte[], byte[]>? EditGlb { get; init; }
        public string? Controller { get; init; }
        public string? Properties { get; init; }
    }

    /// <summary>Writes every package and the index into <paramref name="outDir"/>; the entries in catalogue order.</summary>
    public static IReadOnlyList<SampleEntry> Build(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var entries = new List<SampleEntry>();
        foreach (var product in SampleProducts.All())
        {
            var slug = Slug.Of(product.Name);
            var glb = product.Model.ToGlb();
            if (product.EditGlb is not null) glb = product.EditGlb(glb);
            var package = ModelPackage.Build(new ModelPackageSource { Name = slug, Glb = glb, AnimatorController = product.Controller, PropertiesText = product.Properties });
            var path = Path.Combine(outDir, slug + ".zip");
            File.WriteAllBytes(path, package);
            var size = ModelSize(product.Model.Model);
            entries.Add(new SampleEntry(product.Name, path, product.Categories, Round(size.X), Round(size.Y), Round(size.Z)));
        }
        File.WriteAllText(Path.Combine(outDir, IndexFile), IndexJson(entries));
        return entries;
    }

    private static float Round(float metres) => MathF.Round(metres * 100f) / 100f;

    private static string IndexJson(IEnumerable<SampleEntry> entries)
    {
        var list = new JsonArray();
        foreach (var e in entries)
            list.Add(new JsonObject
            {
                ["name"] = e.Name,
                ["file"] = Path.GetFileName(e.FileName),
                ["categories"] = new JsonArray([.. e.Categories.Select(c => (JsonNode)c)]),
                ["largeur"] = e.Largeur,
                ["longueur"] = e.Longueur,
                ["profondeur"] = e.Profondeur,
            });
        return list.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>The size of the box around every triangle of the model, placed by its nodes.</summary>
    internal static Vector3 ModelSize(ModelRoot model)
    {
        var bounds = Bounds.Empty;
        foreach (var node in Node.Flatten(model.DefaultScene))
        {
            if (node.Mesh is null) continue;
            foreach (var primitive in node.Mesh.Primitives)
                foreach (var p in primitive.GetVertexAccessor("POSITION").AsVector3Array())
                    bounds.Encapsulate(Vector3.Transform(p, node.WorldMatrix));
        }
        return bounds.IsEmpty ? Vector3.Zero : bounds.Size;
    }
}
