/*
 * Tests asset archives from opening to unloading: each kind of asset, synchronous and asynchronous
 * loads, files read ahead, damaged input and ownership. Most tests build an archive in memory with
 * EveryKind, whose entries follow the Names array, and load from it by name. Asynchronous requests
 * finish only as the world is stepped, which StepUntil does while worker threads run. A World must
 * exist on the calling thread before an archive is opened, because loaded archives are tracked for
 * each world.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tests.Storage;
using Material = Kelvora.Engine.Rendering.Material;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;

namespace Kelvora.Engine.Tests.Assets;

public class AssetArchiveTests
{
    /// <summary>
    /// The order matters: tests pick assets by index, EveryKind pairs each index with a kind, and
    /// the archive must list the names in this same order.
    /// </summary>
    private static readonly string[] Names =
    [
        "assets/chair.glb", "assets/materials/oak.mat", "assets/textures/oak.png", "assets/chair_materials.json",
        "assets/screenshot.png", "assets/chair.controller",
    ];

    private static byte[] ChairGlb()
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh("Seat");
        GltfFixture.AddFrontTriangle(mesh, GltfFixture.AddMaterial(model, "Oak", new Vector4(0.6f, 0.4f, 0.2f, 1f)));
        // The node is called Chair, yet the loaded template must be called chair: its name comes
        // from the asset's file name.
        model.UseScene("Scene").CreateNode("Chair").Mesh = mesh;
        return GltfFixture.ToGlb(model);
    }

    private static string ControllerJson()
    {
        var controller = new AnimatorController("Chair");
        controller.AddBool("Folded", true);
        controller.AddTrigger("Spin");
        var clip = new AnimationClip("Fold") { WrapMode = WrapMode.Loop };
        // Rises from 0 to 0.5 over 2 s, so the test that reads it back expects 0.25 at 1 s.
        clip.SetCurve("Seat", "localPosition.y", AnimationCurve.Linear(0f, 0f, 2f, 0.5f));
        var idle = controller.BaseLayer.AddState("Idle");
        var fold = controller.BaseLayer.AddState("Fold", clip);
        fold.Speed = -1f;
        idle.AddTransition(fold).When(ConditionMode.If, "Folded");
        fold.AddTransition(idle).AfterExitTime(0.75f);
        controller.BaseLayer.AddAnyStateTransition(idle).When(ConditionMode.If, "Spin");
        // Fold is the second state added, so the test can tell a stored default from one that
        // falls back to the first state.
        controller.BaseLayer.DefaultState = fold;
        return AnimatorControllerDocument.ToJson(controller);
    }

    /// <summary>
    /// Builds new bytes on each call. The material names its texture by asset name, Names[2], so
    /// loading the material also needs that entry of the same archive.
    /// </summary>
    internal static byte[] EveryKind() => TestArchives.Build(
        (Names[0], AssetKind.Template, ChairGlb()),
        (Names[1], AssetKind.Material, TestArchives.Utf8(new MaterialDocument
        {
            Name = "Oak", Color = new Color(0.6f, 0.4f, 0.2f), MainTexture = Names[2], MainTextureScale = new Vector2(2f, 3f),
            Floats = new Dictionary<string, float> { ["_Glossiness"] = 0.25f },
        }.ToJson())),
        (Names[2], AssetKind.Texture, GltfFixture.Png(4, 2, Color.Red)),
        (Names[3], AssetKind.Text, TestArchives.Utf8("{\"listMaterialConfiguration\":[]}")),
        (Names[4], AssetKind.Texture, GltfFixture.Png(8, 8, Color.Blue)),
        (Names[5], AssetKind.AnimatorController, TestArchives.Utf8(ControllerJson())));

    [Fact]
    public void Every_kind_reads_back_in_the_archive_order()
    {
        using var world = new World();
        var archive = AssetArchive.LoadFromMemory(EveryKind(), out var error);

        Assert.NotNull(archive);
        Assert.Equal("", error);
        Assert.Equal(Names, archive.GetAllAssetNames());

        var template = archive.LoadAsset<SceneObject>(Names[0])!;
        Assert.Equal("chair", template.Name);
        Assert.True(template.IsTemplate);
        Assert.False(template.ActiveInHierarchy);
        // A template is an asset to copy from and must not turn up among the world's own objects.
        Assert.DoesNotContain(template, world.AllObjectsDepthFirst());

        // Loaded before its texture on purpose: the material has to fetch the texture itself, and
        // the later request must then give that same object.
        var material = archive.LoadAsset<Material>(Names[1])!;
        var texture = archive.LoadAsset<Texture2D>(Names[2])!;
        Assert.Equal("Oak", material.Name);
        Assert.Equal(ShaderRegistry.Standard, material.Shader.Name);
        Assert.Equal(new Color(0.6f, 0.4f, 0.2f), material.Color);
        Assert.Same(texture, material.MainTexture);
        Assert.Equal(new Vector2(2f, 3f), material.MainTextureScale);
        Assert.Equal(0.25f, material.GetFloat("_Glossiness"));
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // The last column and row of the 4 by 2 picture.
        Assert.Equal(Color.Red, texture.GetPixel(3, 1));

        Assert.Equal("{\"listMaterialConfiguration\":[]}", archive.LoadAsset<TextAsset>(Names[3])!.Text);
        Assert.Equal("screenshot", archive.LoadAsset<Texture2D>(Names[4])!.Name);

        var controller = archive.LoadAsset<AnimatorController>(Names[5])!;
        Assert.Equal("chair", controller.Name);
        // Parameter defaults are floats for every kind here: the bool set to true reads back as 1,
        // the trigger as 0.
        Assert.Equal([("Folded", AnimatorParameterKind.Bool, 1f), ("Spin", AnimatorParameterKind.Trigger, 0f)],
            controller.Parameters.Select(p => (p.Name, p.Kind, p.DefaultValue)));
        var layer = controller.BaseLayer;
        Assert.Equal("Fold", layer.DefaultState!.Name);
        var fold = layer.FindState("Fold")!;
        Assert.Equal(-1f, fold.Speed);
        Assert.Equal(WrapMode.Loop, fold.Clip!.WrapMode);
        Assert.Equal(0.25f, fold.Clip.Curves.Single(c => c.Path == "Seat" && c.Property == "localPosition.y").Curve.Evaluate(1f), 5);
        Assert.Equal(0.75f, fold.Transitions.Single().ExitTime);
        Assert.True(fold.Transitions.Single().HasExitTime);
        Assert.Equal(new TransitionCondition(ConditionMode.If, "Folded"), layer.FindState("Idle")!.Transitions.Single().Conditions.Single());
        Assert.Equal("Spin", layer.AnyStateTransitions.Single().Conditions.Single().Parameter);
    }

    [Theory]
    [InlineData(0, typeof(Material))]
    [InlineData(0, typeof(Texture2D))]
    [InlineData(1, typeof(SceneObject))]
    [InlineData(2, typeof(TextAsset))]
    [InlineData(3, typeof(AnimatorController))]
    [InlineData(5, typeof(Texture2D))]
    public void Asking_for_another_kind_gives_null_without_an_error(int index, Type kind)
    {
        // Each row asks an existing asset for a type it does not have. That is an ordinary null
        // for both the direct and the asynchronous load, and must not be logged as an error.
        using var world = new World();
        using var log = Log.Capture();
        var archive = AssetArchive.LoadFromMemory(EveryKind(), out _)!;

        Assert.Null(archive.LoadAsset(Names[index], kind));
        var request = archive.LoadAssetAsync(Names[index], kind);
        world.StepFrames(2);
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_base_kind_accepts_its_derived_assets_and_a_second_load_gives_the_same_object()
    {
        using var world = new World();
        var archive = AssetArchive.LoadFromMemory(EveryKind(), out _)!;

        // Texture is a base of Texture2D, and EngineObject a base of both, so either type may be
        // asked for. The archive keeps one object per asset, whatever type the request names.
        var texture = archive.LoadAsset<Texture>(Names[2]);
        Assert.IsType<Texture2D>(texture);
        Assert.Same(texture, archive.LoadAsset<EngineObject>(Names[2]));
        Assert.Same(archive.LoadAsset<SceneObject>(Names[0]), archive.LoadAsset<SceneObject>(Names[0]));
    }

    [Fact]
    public void Loading_a_file_and_its_assets_finishes_in_later_frames()
    {
        using var world = new World();
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "chair.asset");
        File.WriteAllBytes(path, EveryKind());

        var request = AssetArchive.LoadFromFileAsync(path);
        // Even a small local file must not be ready at once: callers can rely on the result
        // arriving in a later frame.
        Assert.False(request.IsDone);
        StepUntil(world, request);
        Assert.NotNull(request.Archive);
        Assert.Equal(path, request.Archive.Path);
        Assert.Contains(request.Archive, AssetArchive.AllLoaded);

        // Both requests are open at the same time, and neither may disturb the other.
        var template = request.Archive.LoadAssetAsync(Names[0], typeof(SceneObject));
        var material = request.Archive.LoadAssetAsync(Names[1], typeof(Material));
        Assert.False(template.IsDone);
        StepUntil(world, template);
        StepUntil(world, material);
        Assert.Equal("chair", Assert.IsType<SceneObject>(template.Asset).Name);
        Assert.Equal("Oak", Assert.IsType<Material>(material.Asset).Name);
        // A direct load after an asynchronous one gives the object already made, not a second
        // copy.
        Assert.Same(template.Asset, request.Archive.LoadAsset<SceneObject>(Names[0]));
    }

    [Fact]
    public void Assets_parsed_ahead_keep_each_failure_to_its_own_asset()
    {
        using var world = new World();
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var path = Path.Combine(folder.Path, "half.asset");
        File.WriteAllBytes(path, TestArchives.Build(
            (Names[0], AssetKind.Template, ChairGlb()),
            ("assets/broken.png", AssetKind.Texture, [0x89, 0x50, 0x4E, 0x47, 1, 2]),
            ("assets/broken.mat", AssetKind.Material, TestArchives.Utf8(new MaterialDocument { Name = "Broken", MainTexture = "assets/broken.png" }.ToJson())),
            (Names[3], AssetKind.Text, TestArchives.Utf8("{}"))));

        var open = AssetArchive.LoadFromFileAsync(path);
        StepUntil(world, open);
        // ToList starts the loads together, before the first wait. Without it the query would run
        // again on each pass below and start new loads.
        var loads = open.Archive!.GetAllAssetNames().Select(name => open.Archive.LoadAssetAsync(name, typeof(EngineObject))).ToList();
        foreach (var load in loads) StepUntil(world, load);

        // The material is itself well formed and fails because its texture does, so both errors
        // name broken.png. The template before them and the text after them still load.
        Assert.Equal([true, false, false, true], loads.Select(l => l.Asset is not null));
        Assert.All(loads.Where(l => l.Asset is null), l => Assert.Contains("broken.png", l.Error));
        // One error for each failed asset: the picture is needed twice, but its failure is not
        // logged a third time.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// Three cases: the file left alone, another file moved over it, and the same file overwritten
    /// with its old write time restored. The read ahead has finished with the first text before any
    /// change is made.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void An_open_takes_a_finished_prefetch_only_while_the_file_is_unchanged(bool replaced, bool inPlaceWithOldTime)
    {
        using var world = new World();
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "chair.asset");
        static byte[] Archive(string text) => TestArchives.Build(("assets/chair_properties.json", AssetKind.Text, TestArchives.Utf8(text)));
        var first = Archive("{\"scale\":1}");
        var second = Archive("{\"scale\":2}");
        // Same size: only the bytes tell the two files apart.
        Assert.Equal(first.Length, second.Length);
        File.WriteAllBytes(path, first);

        var written = File.GetLastWriteTimeUtc(path);
        var stamp = FileStamp.Of(path);
        // Here the file is told by its stamp; elsewhere a read ahead is never taken, which is safe too.
        if (OperatingSystem.IsLinux()) Assert.NotNull(stamp);
        PrefetchAndWait(world, path);
        if (replaced && inPlaceWithOldTime)
        {
            // As an extraction over the old package does: the same file, the same size, the zip's time put back.
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Write)) stream.Write(second);
            File.SetLastWriteTimeUtc(path, written);
        }
        else if (replaced)
        {
            // Moving a finished file over the path puts another file there under the same name.
            File.WriteAllBytes(path + ".new", second);
            File.Move(path + ".new", path, overwrite: true);
        }
        Assert.Equal(!replaced, stamp == FileStamp.Of(path));
        var open = AssetArchive.LoadFromFileAsync(path);
        StepUntil(world, open);

        // After a replacement the open must read the disk and give scale 2; a stale read ahead
        // would still give 1.
        Assert.Equal(replaced ? "{\"scale\":2}" : "{\"scale\":1}", open.Archive!.LoadAsset<TextAsset>("assets/chair_properties.json")!.Text);
    }

    [Fact]
    public void A_prefetch_of_a_file_that_appears_later_does_not_hide_it()
    {
        using var world = new World();
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "late.asset");

        // Runs while the path does not exist, so it ends with nothing to offer. That outcome must
        // not be remembered as the answer for the later open.
        PrefetchAndWait(world, path);
        File.WriteAllBytes(path, EveryKind());
        var open = AssetArchive.LoadFromFileAsync(path);
        StepUntil(world, open);

        Assert.Equal(Names, open.Archive!.GetAllAssetNames());
    }

    [Fact]
    public void A_missing_file_or_a_foreign_file_gives_no_archive_and_a_reason()
    {
        using var world = new World();
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var foreign = Path.Combine(folder.Path, "photo.asset");
        // A valid picture under the archive extension: the content decides, not the name.
        File.WriteAllBytes(foreign, GltfFixture.Png(2, 2, Color.White));

        var missing = AssetArchive.LoadFromFileAsync(Path.Combine(folder.Path, "none.asset"));
        var notArchive = AssetArchive.LoadFromFileAsync(foreign);
        StepUntil(world, missing);
        StepUntil(world, notArchive);

        Assert.Null(missing.Archive);
        Assert.Contains("does not exist", missing.Error);
        Assert.Null(notArchive.Archive);
        Assert.Contains("not a readable asset archive", notArchive.Error);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// Each row holds a label, the archive's bytes and a piece of the expected reason. The label
    /// only tells the cases apart in the test's name, which is why the test ignores it.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedArchives() => new()
    {
        { "zip without manifest", TestArchives.Zip(("data/0000", [1, 2, 3])), "without an asset manifest" },
        {
            "manifest naming a missing entry",
            TestArchives.Zip((AssetManifest.EntryName, TestArchives.Utf8(AssetManifest.ToJson([new AssetEntry("assets/a.glb", AssetKind.Template, "data/0000")])))),
            "lacks"
        },
        { "manifest that is not JSON", TestArchives.Zip((AssetManifest.EntryName, TestArchives.Utf8("{\"format\":"))), "not JSON" },
        { "manifest of another format", TestArchives.Zip((AssetManifest.EntryName, TestArchives.Utf8("{\"format\":\"other\",\"version\":1,\"assets\":[]}"))), "does not describe" },
        {
            "asset of an unknown kind",
            TestArchives.Zip((AssetManifest.EntryName, TestArchives.Utf8("{\"format\":\"kelvora.asset\",\"version\":1,\"assets\":[{\"name\":\"a\",\"kind\":\"Sound\",\"entry\":\"a\"}]}")), ("a", [0])),
            "unknown kind"
        },
        {
            "asset listed twice",
            TestArchives.Zip((AssetManifest.EntryName, TestArchives.Utf8(AssetManifest.ToJson([new AssetEntry("a.json", AssetKind.Text, "a"), new AssetEntry("a.json", AssetKind.Text, "a")]))), ("a", [0])),
            "twice"
        },
        { "empty file", [], "not a readable asset archive" },
    };

    [Theory]
    [MemberData(nameof(DamagedArchives))]
    public void A_damaged_archive_gives_null_and_says_why(string _, byte[] bytes, string reason)
    {
        using var world = new World();
        // An archive is refused as a whole: one bad manifest entry is enough for null, and the
        // reason comes back through error and not as an exception.
        Assert.Null(AssetArchive.LoadFromMemory(bytes, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Broken_asset_contents_give_null_and_a_logged_error()
    {
        using var world = new World();
        using var log = Log.Capture();
        // The manifest is sound, so the archive opens and each asset fails only when it is loaded.
        // The material is a JSON array instead of an object, the text is not valid UTF-8, and the
        // controller has a transition to a state that is not in its list.
        var archive = AssetArchive.LoadFromMemory(TestArchives.Build(
            ("assets/broken.glb", AssetKind.Template, TestArchives.Utf8("glTF but not really")),
            ("assets/broken.mat", AssetKind.Material, TestArchives.Utf8("[1,2]")),
            ("assets/broken.png", AssetKind.Texture, [0x89, 0x50, 0x4E, 0x47, 1, 2]),
            ("assets/broken.json", AssetKind.Text, [0xC3, 0x28]),
            ("assets/broken.controller", AssetKind.AnimatorController, TestArchives.Utf8("{\"states\":[{\"name\":\"A\",\"transitions\":[{\"to\":\"B\"}]}]}"))), out _)!;

        foreach (var name in archive.GetAllAssetNames())
            Assert.Null(archive.LoadAsset<EngineObject>(name));
        // One logged error for each of the five assets.
        Assert.Equal(5, log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Contains(log.Lines, l => l.Text.Contains("unknown state 'B'"));
    }

    [Fact]
    public void Truncated_and_corrupted_archives_never_throw()
    {
        using var world = new World();
        var valid = EveryKind();
        // The fixed seed gives the same 140 samples on each run (40 cut short, 80 altered, 20
        // noise), so a failure can be repeated.
        var random = new Random(20240611);
        var samples = new List<byte[]>();
        // Next excludes its upper bound, so a sample is at least one byte short and may be empty.
        for (int i = 0; i < 40; i++) samples.Add(valid[..random.Next(valid.Length)]);
        for (int i = 0; i < 80; i++)
        {
            var copy = (byte[])valid.Clone();
            // Overwrites 1 to 11 bytes. A new value can equal the old one, so a copy may even stay
            // valid.
            for (int flips = random.Next(1, 12); flips > 0; flips--) copy[random.Next(copy.Length)] = (byte)random.Next(256);
            samples.Add(copy);
        }
        for (int i = 0; i < 20; i++)
        {
            var noise = new byte[random.Next(1, 4096)];
            random.NextBytes(noise);
            // Every second noise sample begins with the signature of a zip entry, so it looks like
            // an archive at its start.
            if (i % 2 == 0) "PK\u0003\u0004"u8.CopyTo(noise);
            samples.Add(noise);
        }

        using var log = Log.Capture();
        foreach (var bytes in samples)
        {
            var archive = AssetArchive.LoadFromMemory(bytes, out var error);
            // Both outcomes are allowed. A refused archive must give a reason; an accepted one has
            // its assets loaded and the results ignored, since only an exception counts as
            // failure.
            if (archive is null)
            {
                Assert.NotEmpty(error);
                continue;
            }
            foreach (var name in archive.GetAllAssetNames()) archive.LoadAsset<EngineObject>(name);
        }
    }

    [Fact]
    public void Unloading_keeps_instances_and_destroys_loaded_assets_only_when_asked()
    {
        using var world = new World();
        // Two archives from the same contents, so what Unload(true) destroys in one can be
        // compared with what Unload(false) leaves in the other.
        var keep = AssetArchive.LoadFromMemory(EveryKind(), out _)!;
        var drop = AssetArchive.LoadFromMemory(EveryKind(), out _)!;
        var keptTemplate = keep.LoadAsset<SceneObject>(Names[0])!;
        var droppedTemplate = drop.LoadAsset<SceneObject>(Names[0])!;
        var droppedMaterial = drop.LoadAsset<Material>(Names[1])!;
        var instance = Instantiation.Instantiate(droppedTemplate);

        keep.Unload(false);
        drop.Unload(true);

        Assert.True(EngineObject.Exists(keptTemplate));
        Assert.False(EngineObject.Exists(droppedTemplate));
        Assert.False(EngineObject.Exists(droppedMaterial));
        Assert.True(EngineObject.Exists(instance));
        // The instance outlives its template, so the mesh and material it uses must survive the
        // unload as well.
        Assert.True(EngineObject.Exists(instance.GetComponent<MeshFilter>()!.SharedMesh));
        Assert.True(EngineObject.Exists(instance.GetComponent<MeshRenderer>()!.SharedMaterial));
        // The template loaded earlier still exists, but the archive itself no longer hands
        // anything out.
        Assert.Null(keep.LoadAsset<SceneObject>(Names[0]));
        Assert.Empty(AssetArchive.AllLoaded);
    }

    [Fact]
    public void Unloading_all_touches_only_the_archives_of_the_calling_world()
    {
        AssetArchive? other = null;
        // A world belongs to the thread that creates it, so a second one needs its own thread.
        // Join makes sure that other has been set before it is read.
        var thread = new Thread(() =>
        {
            using var otherWorld = new World();
            other = AssetArchive.LoadFromMemory(EveryKind(), out _);
        });
        using var world = new World();
        var mine = AssetArchive.LoadFromMemory(EveryKind(), out _)!;
        thread.Start();
        thread.Join();

        AssetArchive.UnloadAll(false);

        Assert.True(mine.IsUnloaded);
        Assert.False(other!.IsUnloaded);
    }

    /// <summary>Steps frames until the wait is done, giving the worker threads time between frames.</summary>
    // Waits on the worker's read itself: the test's world belongs to this thread, which must not change.
    private static void PrefetchAndWait(World world, string path) =>
        Assert.True(ArchiveFileReader.Start(world, path).Wait(TimeSpan.FromSeconds(10)), "The prefetch did not finish.");

    /// <summary>
    /// Gives up after 5000 frames with a failed assert, so a load that never ends cannot hang the
    /// run. With a 1 ms sleep per frame that is at least 5 s of real time. A wait that is already
    /// done steps no frame.
    /// </summary>
    internal static void StepUntil(World world, Kelvora.Engine.Tasks.IWait wait, float deltaTime = 1f / 60f)
    {
        for (int frame = 0; frame < 5000 && !wait.IsDone; frame++)
        {
            world.Step(deltaTime);
            // Checked again after the step, so no sleep is spent once the wait has finished.
            if (!wait.IsDone) Thread.Sleep(1);
        }
        Assert.True(wait.IsDone, "The load did not finish.");
    }
}
