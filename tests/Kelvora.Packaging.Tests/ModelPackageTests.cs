/*
 * Checks how ModelPackage turns a GLB model into a package: a zip holding an archive and a
 * screenshot. VariantGlb makes the shared test model, whose material variants should become a JSON
 * text of choices that refer to materials in the archive. The tests follow that text through a
 * direct build, through a .gltf file on disk, and through a build where the caller supplies its
 * own texts. The last one looks at the preview picture painted from a model.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Packaging.Tests;

public class ModelPackageTests
{
    /// <summary>A cushion and a leg; the cushion's fabric has three variants, the second one shared with the leg's default.</summary>
    private static byte[] VariantGlb(out string[] materialNames)
    {
        // Creation order sets the indices used further down: materials 0 grey, 1 blue, 2 oak, and
        // meshes 0 cushion, 1 leg. Only oak has a picture, so it is the one exported with a
        // texture.
        var b = new GltfModelBuilder("Pouf");
        var grey = b.Material("Fabric Grey", new Color(0.5f, 0.5f, 0.5f));
        var blue = b.Material("Fabric_Blue", new Color(0.1f, 0.2f, 0.6f));
        var oak = b.Material("Oak", Color.White, new Texture2D(2, 2).EncodeToPNG());
        b.Box(b.Root, "Cushion", new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.2f, 0.5f), grey);
        b.Box(b.Root, "Leg", new Vector3(0, 0.1f, 0), new Vector3(0.05f, 0.2f, 0.05f), oak);
        materialNames = ["Fabric Grey", "Fabric_Blue", "Oak"];
        // The builder has no part in the variants. They are written into the JSON half of the
        // finished GLB, which is changed in place and then joined with the untouched binary half.
        // Each entry gives a mesh, a primitive and one material index per variant, so the leg's
        // [2, 1, 2] reads oak, blue, oak.
        var (json, bin) = GlbContainer.Split(b.ToGlb());
        // Variant 0 keeps grey, 1 is blue, 2 is oak on the cushion; the leg has a mapping to blue for variant 1 only.
        MaterialVariants.Write(json, ["Grey", "Blue", "Wood"], [(0, 0, [0, 1, 2]), (1, 0, [2, 1, 2])]);
        return GlbContainer.Join(json, bin);
    }

    [Fact]
    public void Variants_become_the_materials_text_and_every_choice_resolves_to_an_archive_material()
    {
        using var world = new World();
        var package = ModelPackage.Build(new ModelPackageSource { Name = "pouf", Glb = VariantGlb(out var materialNames) });

        var entries = PackageFiles.Entries(package);
        // The names are sorted because a dictionary promises no order.
        Assert.Equal(["pouf.asset", ModelPackage.ScreenshotFile], entries.Keys.Order(StringComparer.Ordinal));
        var archive = PackageFiles.OpenArchive(package);
        // The archive order is fixed: the model first, each texture ahead of the material that
        // uses it, then the texts and the screenshot. File names are in lower case but keep the
        // space of "Fabric Grey".
        Assert.Equal(
            ["assets/pouf.glb", "assets/materials/fabric grey.mat", "assets/materials/fabric_blue.mat", "assets/textures/oak_basecolor.png",
             "assets/materials/oak.mat", "assets/pouf_materials.json", "assets/screenshot.png"],
            archive.GetAllAssetNames());

        var text = JsonNode.Parse(archive.LoadAsset<TextAsset>("assets/pouf_materials.json")!.Text)!;
        // Comparing sequences checks the order of the keys too, not just their presence.
        Assert.Equal(["version", "referenceModelName", "listMaterialConfiguration"], text.AsObject().Select(p => p.Key));
        Assert.Equal("pouf", (string?)text["referenceModelName"]);
        var configurations = text["listMaterialConfiguration"]!.AsArray();
        // There is one configuration for each material a part wears by default, which is how the
        // app knows what a choice replaces.
        Assert.Equal(["Fabric Grey", "Oak"], configurations.Select(c => (string?)c!["referenceMaterialName"]));
        var cushion = configurations[0]!["listMaterialProperties"]!.AsArray();
        Assert.Equal(["Fabric Grey", "Fabric_Blue", "Oak"], cushion.Select(p => (string?)p!["name"]));
        Assert.Equal(["path", "name", "isColor", "isTexture", "color"], cushion[0]!.AsObject().Select(p => p.Key));
        Assert.Equal(0.6f, (float)cushion[1]!["color"]!["b"]!, 5);
        Assert.True((bool)cushion[2]!["isTexture"]!);
        // The default comes first and repeats are dropped: [2, 1, 2] yields two choices, Oak and
        // Fabric_Blue.
        Assert.Equal(["Oak", "Fabric_Blue"], configurations[1]!["listMaterialProperties"]!.AsArray().Select(p => (string?)p!["name"]));

        // The app resolves a choice by the archive material whose lower-case file name contains the choice's name.
        var materialAssets = archive.GetAllAssetNames().Where(n => n.EndsWith(".mat", StringComparison.Ordinal)).ToList();
        foreach (var name in materialNames)
        {
            // If several file names contain the choice, the last in archive order counts. Each
            // name must therefore lead back to its own material, which the next line confirms
            // through the material's full name.
            var asset = materialAssets.Last(a => AssetKinds.BaseName(a).Contains(name.ToLowerInvariant()));
            Assert.Equal(name, archive.LoadAsset<Material>(asset)!.Name);
        }
        Assert.NotNull(archive.LoadAsset<Material>("assets/materials/oak.mat")!.MainTexture);
    }

    [Fact]
    public void A_gltf_text_file_keeps_its_variants_through_the_conversion()
    {
        var folder = PackageFiles.TempFolder();
        try
        {
            var (json, bin) = GlbContainer.Split(VariantGlb(out _));
            File.WriteAllBytes(Path.Combine(folder, "pouf.bin"), bin);
            // Inside a GLB the first buffer needs no address, because its data is the binary
            // chunk. A .gltf file must name the data file, and a bare name is looked up next to
            // the .gltf itself.
            json["buffers"]![0]!["uri"] = "pouf.bin";
            var path = Path.Combine(folder, "pouf.gltf");
            File.WriteAllText(path, json.ToJsonString());

            var text = ModelPackage.GeneratedMaterialsText(ModelPackage.ReadGltf(path), "pouf");

            Assert.NotNull(text);
            // The two entries are again the defaults of the cushion and the leg. They show that
            // the variants extension and its material mappings were still there after the
            // conversion.
            Assert.Equal(2, JsonNode.Parse(text)!["listMaterialConfiguration"]!.AsArray().Count);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The model does have variants, so finding the given empty list in the archive proves that a
    /// supplied text replaces the generated one.
    /// </summary>
    [Fact]
    public void Given_texts_and_a_controller_are_packed_and_the_animator_text_lists_its_states()
    {
        using var world = new World();
        var controller = new Kelvora.Engine.Animation.AnimatorController("Pouf");
        controller.BaseLayer.AddState("Closed");
        controller.BaseLayer.AddState("Open");
        // A 3 x 3 picture is easy to recognise: the width check below tells it apart from a
        // painted preview.
        var screenshot = new Texture2D(3, 3).EncodeToPNG();
        var package = ModelPackage.Build(new ModelPackageSource
        {
            Name = "pouf",
            Glb = VariantGlb(out _),
            MaterialsText = "{\"listMaterialConfiguration\":[]}",
            AnimatorController = AnimatorControllerDocument.ToJson(controller),
            PropertiesText = ConfigurationTexts.Properties(new Vector3(0, 1, 0), new Vector3(0, 90, 0)),
            Screenshot = screenshot,
        });

        var archive = PackageFiles.OpenArchive(package);
        Assert.Equal("{\"listMaterialConfiguration\":[]}", archive.LoadAsset<TextAsset>("assets/pouf_materials.json")!.Text);
        // The controller was created as "Pouf" but is read back as "pouf", so its name comes from
        // the package and not from the object that was serialised.
        Assert.Equal("pouf", archive.LoadAsset<Kelvora.Engine.Animation.AnimatorController>("assets/pouf.controller")!.Name);
        var animator = JsonNode.Parse(archive.LoadAsset<TextAsset>("assets/pouf_animator.json")!.Text)!;
        // No animator text was supplied. It is generated from the controller, with the states in
        // the order they were added.
        Assert.Equal(["Closed", "Open"], animator["listAnimatorConfiguration"]![0]!["listAnimProperties"]!.AsArray().Select(p => (string?)p!["name"]));
        var properties = JsonNode.Parse(archive.LoadAsset<TextAsset>("assets/pouf_properties.json")!.Text)!;
        Assert.Equal(90f, (float)properties["rotation"]!["y"]!);
        Assert.Equal(3, archive.LoadAsset<Texture2D>("assets/screenshot.png")!.Width);
        // The same bytes also go into the zip beside the archive, without being encoded again.
        Assert.Equal(screenshot, PackageFiles.Entries(package)[ModelPackage.ScreenshotFile]);
    }

    [Fact]
    public void The_painted_preview_shows_the_model_in_its_colours_on_a_light_background()
    {
        var b = new GltfModelBuilder("Cube");
        b.Box(b.Root, "Cube", new Vector3(0, 0.5f, 0), Vector3.One, b.Material("Red", new Color(0.9f, 0.1f, 0.1f)));

        var png = ScreenshotPainter.Paint(b.Model, 64);
        // The starting size does not matter, since loading the picture resizes the texture to 64 x
        // 64.
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(png));

        Assert.Equal((64, 64), (picture.Width, picture.Height));
        var corner = picture.GetPixel(0, 63);
        Assert.True(corner.R > 0.85f && corner.G > 0.85f && corner.B > 0.85f);
        var middle = picture.GetPixel(32, 32);
        // The limits leave room for shading. The material's red is 0.9 but only 0.4 is asked for,
        // while green and blue start at 0.1 and may not rise above 0.15.
        Assert.True(middle.R > 0.4f && middle.G < 0.15f && middle.B < 0.15f, middle.ToString());
        // Painting twice must give identical bytes, so that packages can be reproduced.
        Assert.Equal(png, ScreenshotPainter.Paint(b.Model, 64));
    }
}
