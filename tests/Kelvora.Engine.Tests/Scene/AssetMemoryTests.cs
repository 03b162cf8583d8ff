using Kelvora.Engine.Assets;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tests.Assets;
using Kelvora.Engine.Tests.Storage;

namespace Kelvora.Engine.Tests.Scene;

public class AssetMemoryTests
{
    /// <summary>
    /// Holds assets in ordinary collections, not in renderer or filter properties, so the search
    /// has to follow a list to a material and a dictionary to a sprite to find the textures.
    /// </summary>
    private sealed class Holder : Component
    {
        public List<Material> alternatives = [];
        public Dictionary<string, Sprite> pictures = [];
    }

    private static Material WithTexture(Texture2D texture) =>
        new(ShaderRegistry.Get(ShaderRegistry.Standard), "m") { MainTexture = texture };

    [Fact]
    public void Unused_meshes_and_textures_are_destroyed_and_whatever_the_world_still_reaches_stays()
    {
        using var world = new World();
        var drawnMesh = new Mesh("drawn");
        var drawnTexture = new Texture2D(4, 4);
        var model = new SceneObject("model");
        model.AddComponent<MeshFilter>().SharedMesh = drawnMesh;
        model.AddComponent<MeshRenderer>().SharedMaterial = WithTexture(drawnTexture);
        // Held in plain fields of a component, and by work queued for the next frame.
        var inList = new Texture2D(4, 4);
        var inDictionary = new Texture2D(4, 4);
        var holder = new SceneObject("holder").AddComponent<Holder>();
        holder.alternatives.Add(WithTexture(inList));
        holder.pictures["p"] = Sprite.Create(inDictionary, new Rect(0, 0, 4, 4), new(0.5f, 0.5f));
        var queued = new Mesh("queued");
        // The lambda captures the mesh, so the queued delegate is the world's only path to it
        // until the work has run.
        world.MainThread.Post(() => GC.KeepAlive(queued));
        var kept = new Texture2D(4, 4);
        world.Assets.Keep(kept);
        // Nothing points at these any more.
        var droppedMesh = new Mesh("dropped");
        var droppedTexture = new Texture2D(4, 4);
        Assert.Equal((3, 5), (world.Assets.MeshCount, world.Assets.TextureCount));

        // The test's own locals still refer to the dropped pair, yet both are destroyed: only what
        // the world reaches counts.
        int released = world.Assets.UnloadUnusedAssets();
        Assert.All(new EngineObject[] { drawnMesh, drawnTexture, inList, inDictionary, queued, kept }, a => Assert.True(EngineObject.Exists(a), a.Name));
        Assert.False(EngineObject.Exists(droppedMesh) || EngineObject.Exists(droppedTexture));
        Assert.Equal((2, 4), (world.Assets.MeshCount, world.Assets.TextureCount));
        Assert.Equal(2, released);

        // The model goes, and with it its mesh and texture; the queued work has run and let go of its mesh.
        EngineObject.DestroyNow(model);
        world.Step(1f / 60f);
        // The three are the drawn mesh, its texture and the queued mesh. The holder's two textures
        // and the kept one remain.
        Assert.Equal(3, world.Assets.UnloadUnusedAssets());
        Assert.False(EngineObject.Exists(drawnMesh) || EngineObject.Exists(drawnTexture) || EngineObject.Exists(queued));
        Assert.Equal((0, 3), (world.Assets.MeshCount, world.Assets.TextureCount));
    }

    [Fact]
    public void A_scene_load_releases_what_only_the_old_scene_used_and_a_worker_made_mesh_waits_to_be_adopted()
    {
        using var world = new World();
        // The builder runs on each load and makes a new mesh of the same name, so the old one has
        // to be looked up before the reload.
        world.Scenes.Register(0, "main", w => new SceneObject("fresh").AddComponent<MeshFilter>().SharedMesh = new Mesh("fresh mesh"));
        world.OpenScene(0);
        var oldMesh = Object.FindMesh("fresh mesh");
        Mesh fromWorker = null!;
        var worker = new Thread(() => fromWorker = new Mesh("worker"));
        worker.Start();
        worker.Join();

        world.LoadScene(0);
        // The load requested above is carried out by this step, which also releases the old
        // scene's mesh.
        world.Step(1f / 60f);

        Assert.False(EngineObject.Exists(oldMesh));
        Assert.True(EngineObject.Exists(fromWorker));
        // Counts the reloaded scene's mesh alone. One made on another thread is neither counted
        // nor released until Adopt hands it to the world; after that it is destroyed like any
        // other unused mesh.
        Assert.Equal(1, world.Assets.MeshCount);
        world.Assets.Adopt(fromWorker);
        Assert.Equal(2, world.Assets.MeshCount);
        world.Assets.UnloadUnusedAssets();
        Assert.False(EngineObject.Exists(fromWorker));
    }

    [Fact]
    public void A_requested_release_waits_for_the_archives_to_close_but_not_longer_than_its_bound()
    {
        using var world = new World();
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "a.asset");
        File.WriteAllBytes(path, TestArchives.Build(("assets/a_properties.json", AssetKind.Text, TestArchives.Utf8("{}"))));
        var dropped = new Mesh("dropped");

        // Asked for while an archive is being opened, then while it is open: nothing goes until a while after it is unloaded.
        var open = AssetArchive.LoadFromFileAsync(path);
        world.Assets.RequestUnloadUnusedAssets();
        // Opening takes real time, which a busy machine stretches: the world's clock must not run past the request's
        // bound meanwhile, or the release goes through before the archive is even open.
        AssetArchiveTests.StepUntil(world, open, deltaTime: 0f);
        world.Step(1f / 60f);
        Assert.True(EngineObject.Exists(dropped));
        open.Archive!.Unload(false);
        world.StepSeconds((float)AssetMemory.SecondsAfterArchivesClose - 0.1f);
        Assert.True(EngineObject.Exists(dropped));
        world.StepSeconds(0.2f);
        Assert.False(EngineObject.Exists(dropped));

        // An archive left open holds a request back for a bounded time only.
        var again = new Mesh("again");
        var left = AssetArchive.LoadFromFileAsync(path);
        AssetArchiveTests.StepUntil(world, left, deltaTime: 0f);
        world.StepSeconds((float)AssetMemory.MinSecondsBetweenRequested);
        world.Assets.RequestUnloadUnusedAssets();
        world.StepSeconds((float)AssetMemory.MaxSecondsWaitingForArchives - 0.1f);
        Assert.True(EngineObject.Exists(again));
        world.StepSeconds(0.2f);
        Assert.False(EngineObject.Exists(again));
        Assert.Contains(left.Archive!, AssetArchive.AllLoaded);
    }

    private static class Object
    {
        public static Mesh FindMesh(string name) =>
            World.Current.AllObjectsDepthFirst().Select(o => o.GetComponent<MeshFilter>()?.SharedMesh).First(m => m?.Name == name)!;
    }
}
