/*
 * Checks how loadModelPackageASync turns an archive on disk into an inactive scene model, and what
 * it reports when the content is odd or damaged. A test writes archives through the fixture, made
 * by the packaging tool, by AssetArchiveWriter or by hand, requests them and steps frames until
 * the callbacks have come. It then inspects the model, the log, the toasts and the loader's shared
 * state in NestedUtilsAssets. Load and LoadAll wrap the request and the wait, and LoadAll also
 * asserts that answers come in the order asked. The shader test runs hackInitMaterials alone,
 * without an archive.
 */
using System.Numerics;
using System.Text;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Packaging;
using static Kelvora.App.UtilsAssets;

namespace Kelvora.App.Tests.Catalogue;

public class PackageLoadingTests
{
    /// <summary>
    /// Used as the folder name of the archive, which is where the loader takes the model's uuid
    /// from; the archive's content does not mention it.
    /// </summary>
    private const string Uuid = "6f1c2a9e-0d4b-4c1e-9a51-2f0c7d3e8b10";

    [Fact]
    public void A_package_becomes_an_inactive_model_with_its_uuid_pose_configuration_and_preview()
    {
        using var fixture = new CatalogueFixture();
        var properties = ConfigurationTexts.Properties(new Vector3(1f, 0f, 2f), new Vector3(0f, 90f, 0f), new Vector3(2f, 2f, 2f));
        // \"Wood\" is the name of the material that the fixture's Glb gives its box, so the
        // configuration refers to a material the model really has.
        var materials = ConfigurationTexts.Materials("sofa", [new MaterialConfiguration("Wood", [new MaterialChoice("Wood", Kelvora.Engine.Mathematics.Color.White)])]);
        var path = fixture.WriteArchive(Uuid, "sofa.asset", CatalogueFixture.Archive("sofa", properties, materials));
        var category = new SceneObject("Salon", new SceneObject("3dModels").Transform);

        ModelPackageInfo? info = null;
        bool called = false;
        loadModelPackageASync(path, result => { info = result; called = true; });
        // The answer must not come inside the call itself, only on a later frame, so a caller can
        // finish its own setup first.
        Assert.False(called);
        Assert.True(fixture.StepUntil(() => called));

        Assert.NotNull(info);
        Assert.Equal(path, info.path);
        var model = info.modelTemplate!;
        Assert.Equal("sofa", model.Name);
        Assert.False(model.ActiveSelf);
        var modelProperties = model.GetComponent<ModelProperties>()!;
        Assert.Equal(Uuid, modelProperties.uuid);
        Assert.Equal(new Vector3(1f, 0f, 2f), model.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), model.Transform.LocalScale);
        // Taken from the 90 degree turn around y in the properties text; compared to three
        // decimals to allow for float rounding.
        Assert.Equal(90f, modelProperties.originalAngle, 3);
        Assert.Equal("Wood", Assert.Single(modelProperties.subMaterials!.listMaterialConfiguration).referenceMaterialName);
        Assert.NotNull(info.preview);
        // The preview and the component share one texture object, not two equal copies.
        Assert.Same(info.preview.Texture, modelProperties.screenshot);
        // By the time the callback has been seen, the archive is unloaded and the loading flag is
        // cleared, so nothing blocks a following load.
        Assert.Empty(AssetArchive.AllLoaded);
        Assert.False(NestedUtilsAssets.instance.isLoadingBundle);

        // Filed under its category as the connection flow does, the template stays asleep until cloned.
        model.Transform.SetParent(category.Transform, worldPositionStays: true);
        // Its new parent is active, so the template is hidden by its own inactive state alone;
        // that is also why the renderer search below must include inactive objects.
        Assert.False(model.ActiveInHierarchy);
        Assert.NotNull(model.GetComponentInChildren<MeshRenderer>(includeInactive: true));
    }

    public enum Reader { Pose, Materials, Animator, None }

    /// <summary>
    /// The model is sofa_alba. A name with both properties and materials goes to the pose reader,
    /// so properties wins. Sofa_Alba.json and sof.json carry no such word and go to materials: the
    /// first equals the model name apart from case, the second is only its first three letters.
    /// readme.json matches nothing.
    /// </summary>
    [Theory]
    [InlineData("assets/sofa_properties.json", Reader.Pose)]
    [InlineData("assets/sofa_properties_materials.json", Reader.Pose)]
    [InlineData("assets/sofa_materials.json", Reader.Materials)]
    [InlineData("assets/sofa_animator.json", Reader.Animator)]
    [InlineData("assets/Sofa_Alba.json", Reader.Materials)]
    [InlineData("assets/sof.json", Reader.Materials)]
    [InlineData("assets/readme.json", Reader.None)]
    public void Configuration_texts_go_to_the_reader_their_name_shows(string textName, Reader expected)
    {
        using var fixture = new CatalogueFixture();
        using var log = Log.Capture();
        // Readable as every kind, so only the routing decides what changes.
        const string text = "{\"position\":{\"x\":3,\"y\":0,\"z\":0},\"listMaterialConfiguration\":[],\"listAnimatorConfiguration\":[]}";
        var archive = new AssetArchiveWriter().AddTemplate("assets/sofa_alba.glb", CatalogueFixture.Glb("sofa_alba")).AddText(textName, text).ToArray();
        var path = fixture.WriteArchive(Uuid, "sofa_alba.asset", archive);

        var info = Load(fixture, path);

        var properties = info!.modelTemplate!.GetComponent<ModelProperties>()!;
        // The text can be read as each kind, so a field that is still null means its reader was
        // not given the text.
        Reader actual = properties.initialModelProperties is not null ? Reader.Pose
            : properties.subMaterials is not null ? Reader.Materials
            : properties.SubAnims is not null ? Reader.Animator
            : Reader.None;
        Assert.Equal(expected, actual);
        bool unknown = expected == Reader.None;
        // Compared in both directions: the unknown name must log both lines, and a recognised name
        // must log neither. The model is delivered in either case.
        Assert.Equal(unknown, log.Texts.Any(t => t.StartsWith("Unkown json. Model file :  sofa_alba.\n Json : " + textName, StringComparison.Ordinal)));
        Assert.Equal(unknown, log.Contains(LogLevel.Error, "UtilsAssets - the archive " + path + " may be corrupted"));
    }

    [Fact]
    public void An_asset_of_an_unexpected_kind_is_skipped_and_the_load_completes()
    {
        using var fixture = new CatalogueFixture();
        using var log = Log.Capture();
        var png = new Texture2D(2, 2).EncodeToPNG();
        // The declared kinds clash with what the loader expects: the .tga is rejected for not
        // being a SceneObject, the .mat for not being a Material. The PNG bytes are valid, so the
        // texture's data is not the cause.
        var archive = CatalogueFixture.HandMadeArchive(
            ("assets/sofa.glb", AssetKind.Template, CatalogueFixture.Glb("sofa")),
            ("assets/wood.tga", AssetKind.Texture, png),
            ("assets/notes.mat", AssetKind.Text, Encoding.UTF8.GetBytes("not a material")));
        var odd = fixture.WriteArchive(Uuid, "sofa.asset", archive);
        // A second, ordinary package shows that the queue goes on after one with skipped assets.
        var next = fixture.WriteArchive("b2", "chair.asset", CatalogueFixture.Archive("chair"));

        var results = LoadAll(fixture, odd, next);

        Assert.Equal("sofa", results[0]!.modelTemplate!.Name);
        Assert.Equal("chair", results[1]!.modelTemplate!.Name);
        AssertLogged(log, LogLevel.Warning, "UtilsAssets - skipped assets/wood.tga : it is not a SceneObject");
        AssertLogged(log, LogLevel.Warning, "UtilsAssets - skipped assets/notes.mat : it is not a Material");
        // Only the real model reached the scene.
        Assert.Single(fixture.World.Roots, r => r.GetComponent<ModelProperties>() is not null && r.Name == "sofa");
    }

    [Fact]
    public void A_damaged_archive_fails_only_its_own_model()
    {
        using var fixture = new CatalogueFixture();
        using var log = Log.Capture();
        var good = CatalogueFixture.Archive("sofa");
        var first = fixture.WriteArchive("u1", "sofa.asset", good);
        // Half a zip has lost the directory at its end, so this archive cannot be opened at all.
        var cut = fixture.WriteArchive("u2", "table.asset", good[..(good.Length / 2)]);
        // This archive opens and lists a template, but the template's data is only twelve bytes,
        // so the failure comes later, when no model can be built.
        var brokenGlb = CatalogueFixture.HandMadeArchive(("assets/lamp.glb", AssetKind.Template, [0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 99, 0, 0, 0]));
        var noModel = fixture.WriteArchive("u3", "lamp.asset", brokenGlb);
        var last = fixture.WriteArchive("u4", "chair.asset", CatalogueFixture.Archive("chair"));

        var results = LoadAll(fixture, first, cut, noModel, last);

        Assert.Equal("u1", results[0]!.modelTemplate!.GetComponent<ModelProperties>()!.uuid);
        // A failed load still answers, with null; a caller that waits for its callback is not left
        // hanging.
        Assert.Null(results[1]);
        Assert.Null(results[2]);
        Assert.Equal("u4", results[3]!.modelTemplate!.GetComponent<ModelProperties>()!.uuid);
        AssertLogged(log, LogLevel.Error, "Asset table is null");
        AssertLogged(log, LogLevel.Error, "UtilsAssets - the archive " + noModel + " holds no model");
        Assert.Contains(("Check the platform for table", 2500), ((HeadlessToasts)AppEnvironment.Toasts).Shown);
        // Failures must also leave the list and clear the flag; otherwise the chair queued behind
        // them would not have loaded.
        Assert.Empty(NestedUtilsAssets.instance.LoadingList);
        Assert.False(NestedUtilsAssets.instance.isLoadingBundle);
    }

    [Fact]
    public void A_path_already_loading_is_ignored_but_a_file_whose_name_contains_it_is_not()
    {
        using var fixture = new CatalogueFixture();
        var archive = CatalogueFixture.Archive("sofa");
        var path = fixture.WriteArchive(Uuid, "sofa.asset", archive);
        var longer = fixture.WriteArchive(Uuid, "sofa.asset.bak", archive);
        int calls = 0, longerCalls = 0;

        // Asked first, so the longer path is already in the loading list when the shorter one,
        // which it contains, is requested. Matching by substring would then drop the shorter
        // request.
        loadModelPackageASync(longer, info => longerCalls += info is null ? 0 : 1);
        loadModelPackageASync(path, _ => calls++);
        // Adds 100 so the sum tells who answered: 1 is the first request alone, 100 only the
        // duplicate, 101 both.
        loadModelPackageASync(path, _ => calls += 100);

        Assert.True(fixture.StepUntil(() => calls > 0 && longerCalls > 0));
        // A late answer to the duplicate would come after the wait has ended, so a few more frames
        // are stepped before counting.
        fixture.World.StepFrames(5);
        Assert.Equal(1, calls);
        Assert.Equal(1, longerCalls);
    }

    [Fact]
    public void With_two_templates_only_the_first_is_the_model_and_a_light_moves_it_to_the_unlit_layer()
    {
        using var fixture = new CatalogueFixture();
        var archive = new AssetArchiveWriter()
            .AddTemplate("assets/lamp.glb", CatalogueFixture.Glb("lamp", withLight: true))
            .AddTemplate("assets/shade.glb", CatalogueFixture.Glb("shade"))
            .ToArray();
        var path = fixture.WriteArchive(Uuid, "lamp.asset", archive);

        var info = Load(fixture, path);

        // Looked up among the world's roots because the answer carries shade, the second template,
        // while ModelProperties and the uuid sit on lamp.
        var lamp = Assert.Single(fixture.World.Roots, r => r.Name == "lamp");
        Assert.Equal(Uuid, lamp.GetComponent<ModelProperties>()!.uuid);
        // The light hangs on a child, yet the whole tree changes layer; shade has no light and
        // stays on the default layer.
        Assert.All(lamp.Transform.DepthFirst(), o => Assert.Equal(Layers.InteractiveModelNoLight, o.Layer));
        var shade = info!.modelTemplate!;
        Assert.Equal("shade", shade.Name);
        Assert.Null(shade.GetComponent<ModelProperties>());
        Assert.False(shade.ActiveSelf || lamp.ActiveSelf);
        Assert.Equal(Layers.Default, shade.Layer);
    }

    [Fact]
    public void Materials_are_rebound_to_the_apps_shaders_by_name()
    {
        using var fixture = new CatalogueFixture();
        // A separate object that merely has the same name as the registered shader, so the Same
        // check below proves it was swapped for the registry's own instance.
        var packageShader = new Shader(ShaderRegistry.Standard);
        // A name the registry does not know, so this material has to keep the shader it came with.
        var foreign = new Shader("Package/Unknown");
        var renderer = new SceneObject("part").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material(packageShader, "a"), new Material(foreign, "b")];
        // Only runs the task over frames; the materials being changed belong to the other object.
        var host = new SceneObject("host").AddComponent<ModelProperties>();

        var task = host.StartTask(hackInitMaterials(renderer.SceneObject));
        Assert.True(fixture.StepUntil(() => task.IsDone));

        Assert.Same(ShaderRegistry.Find(ShaderRegistry.Standard), renderer.SharedMaterials[0].Shader);
        Assert.Same(foreign, renderer.SharedMaterials[1].Shader);
    }

    /// <summary>
    /// Puts the captured log into the failure message, so a line that differs slightly can be
    /// spotted at once.
    /// </summary>
    private static void AssertLogged(LogCapture log, LogLevel level, string text) =>
        Assert.True(log.Contains(level, text), $"expected the {level} line \"{text}\" among:\n" + string.Join("\n", log.Texts));

    private static ModelPackageInfo? Load(CatalogueFixture fixture, string path) => LoadAll(fixture, path)[0];

    /// <summary>Requests every path in the same frame and waits for every answer, in the order they come.</summary>
    private static List<ModelPackageInfo?> LoadAll(CatalogueFixture fixture, params string[] paths)
    {
        // Filled in the same callback as order, so equal indexes belong to the same request; once
        // order is found equal to paths, results[i] is the answer for paths[i]. The paths must
        // differ, because a path already loading is ignored and its missing answer would let the
        // wait run out.
        var results = new List<ModelPackageInfo?>();
        var order = new List<string>();
        foreach (var path in paths)
            loadModelPackageASync(path, info => { results.Add(info); order.Add(path); });
        Assert.True(fixture.StepUntil(() => results.Count == paths.Length), "every request is answered");
        // One archive at a time, in the order asked.
        Assert.Equal(paths, order);
        return results;
    }
}
