/*
 * Checks that archives made by AssetArchiveWriter can be read back by AssetArchive, and that the
 * writer refuses bad entries as they are added. The first test makes a full round trip through
 * memory with five kinds of asset. The others cover names that suggest another kind, contents that
 * cannot be loaded, duplicate names, and output that is the same from run to run.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Packaging.Tests;

public class ArchiveWriterTests
{
    /// <summary>
    /// Produces a real encoded picture, because the writer rejects bytes that are not a readable
    /// image.
    /// </summary>
    private static byte[] Png() => new Texture2D(2, 2).EncodeToPNG();

    [Fact]
    public void Every_kind_written_reads_back_in_order_and_wrong_kinds_read_as_null()
    {
        using var world = new World();
        var model = new GltfModelBuilder("Stool");
        model.Box(model.Root, "Seat", new Vector3(0, 0.4f, 0), new Vector3(0.3f, 0.05f, 0.3f), model.Material("Ash", Color.White));
        var controller = new AnimatorController("Stool");
        controller.BaseLayer.AddState("Idle");
        // The material refers to its texture by archive name and is added before that texture.
        // References are thus resolved when the archive is read, not when entries are written.
        var writer = new AssetArchiveWriter()
            .AddTemplate("assets/stool.glb", model.Model)
            .AddMaterial("assets/materials/ash.mat", new MaterialDocument { Name = "Ash", MainTexture = "assets/textures/ash.png" })
            .AddTexture("assets/textures/ash.png", Png())
            .AddText("assets/stool_materials.json", "{}")
            .AddAnimatorController("assets/stool.controller", controller);

        // Success shows in two ways, a non-null archive and an empty error text. The text is
        // asserted below.
        var archive = AssetArchive.LoadFromMemory(writer.ToArray(), out var error)!;

        Assert.Equal("", error);
        Assert.Equal(["assets/stool.glb", "assets/materials/ash.mat", "assets/textures/ash.png", "assets/stool_materials.json", "assets/stool.controller"],
            archive.GetAllAssetNames());
        Assert.Equal("Seat", archive.LoadAsset<SceneObject>("assets/stool.glb")!.Transform.GetChild(0).SceneObject.Name);
        // Same instance, not merely equal pixels: the material must share the texture that a
        // direct load by name returns.
        Assert.Same(archive.LoadAsset<Texture2D>("assets/textures/ash.png"), archive.LoadAsset<Material>("assets/materials/ash.mat")!.MainTexture);
        Assert.Equal("{}", archive.LoadAsset<TextAsset>("assets/stool_materials.json")!.Text);
        Assert.Equal("Idle", archive.LoadAsset<AnimatorController>("assets/stool.controller")!.BaseLayer.DefaultState!.Name);
        // Asking for the wrong type is answered with null and no exception, so callers can probe
        // an entry's kind.
        Assert.Null(archive.LoadAsset<Material>("assets/stool.glb"));
        Assert.Null(archive.LoadAsset<SceneObject>("assets/stool_materials.json"));
    }

    /// <summary>
    /// The extension alone does not decide. A template called sofa.mat.glb is refused although it
    /// ends in .glb, and a .json name is refused for a material.
    /// </summary>
    [Theory]
    [InlineData("assets/sofa.mat.glb", AssetKind.Template)]
    [InlineData("assets/screenshot.glb", AssetKind.Template)]
    [InlineData("assets/sofa.json.glb", AssetKind.Template)]
    [InlineData("assets/sofa.png.glb", AssetKind.Template)]
    [InlineData("assets/oak.json", AssetKind.Material)]
    [InlineData("assets/oak", AssetKind.Material)]
    [InlineData("assets/notes.txt", AssetKind.Text)]
    [InlineData("assets/manifest.json", AssetKind.Text)]
    [InlineData("assets/sofa_controller.json", AssetKind.AnimatorController)]
    public void A_name_the_app_would_read_as_another_kind_is_refused(string name, AssetKind kind)
    {
        var writer = new AssetArchiveWriter();
        // Built outside the delegates, so that an exception from the model builder fails the test
        // instead of passing for the writer's refusal.
        var glb = new GltfModelBuilder("X").ToGlb();
        // The last arm takes whatever kind is not listed above it. A new row with a kind such as a
        // texture needs its own arm, or it would be added as a controller.
        Action add = kind switch
        {
            AssetKind.Template => () => writer.AddTemplate(name, glb),
            AssetKind.Material => () => writer.AddMaterial(name, new MaterialDocument { Name = "Oak" }),
            AssetKind.Text => () => writer.AddText(name, "{}"),
            _ => () => writer.AddAnimatorController(name, AnimatorControllerDocument.ToJson(new AnimatorController())),
        };

        Assert.Throws<ArgumentException>(add);
    }

    [Fact]
    public void Contents_that_would_not_load_are_refused_when_added()
    {
        // The names suit their kinds here, so only the contents can be at fault. Assert.Throws
        // wants the exact exception type: unreadable binary data gives ArgumentException, while
        // JSON that does not fit gives InvalidDataException.
        var writer = new AssetArchiveWriter();
        Assert.Throws<ArgumentException>(() => writer.AddTemplate("assets/a.glb", [1, 2, 3]));
        Assert.Throws<ArgumentException>(() => writer.AddTexture("assets/a.png", [1, 2, 3]));
        Assert.Throws<InvalidDataException>(() => writer.AddMaterial("assets/a.mat", "{}"));
        Assert.Throws<InvalidDataException>(() => writer.AddAnimatorController("assets/a.controller", "[]"));
        // The writer still accepts a good entry after four refusals. Adding the same name again
        // then fails, even though the content is identical.
        writer.AddText("assets/a.json", "{}");
        Assert.Throws<ArgumentException>(() => writer.AddText("assets/a.json", "{}"));
    }

    [Fact]
    public void The_same_content_gives_the_same_bytes()
    {
        // Each call uses a new writer and encodes the picture again, so the PNG encoder has to be
        // repeatable as well as the archive format.
        static byte[] Write() => new AssetArchiveWriter().AddText("assets/a.json", "{\"x\":1}").AddTexture("assets/screenshot.png", Png()).ToArray();
        Assert.Equal(Write(), Write());
    }
}
