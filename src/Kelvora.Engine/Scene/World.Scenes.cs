using Kelvora.Engine.Platform;

namespace Kelvora.Engine.Scene;

public sealed partial class World
{
    private (int Index, string Name, Action<World> Build)? _pendingScene;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Loads a scene at the end of the frame: every object not marked persistent is destroyed, then the scene is built.</summary>
    public void LoadScene(int index) => QueueScene(Scenes.Get(index), index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void LoadScene(string name) => QueueScene(Scenes.Get(name), name);

    public void ReloadScene() => LoadScene(ActiveSceneIndex);

    /// <summary>Builds a scene now, with nothing destroyed (the first scene of a run).</summary>
    public void OpenScene(int index)
    {
        var scene = Scenes.Get(index) ?? throw new ArgumentException($"No scene {index} is registered.");
        Build(scene);
    }

    private void QueueScene((int Index, string Name, Action<World> Build)? scene, string asked)
    {
        if (scene is null)
        {
            Log.Error($"Scene '{asked}' is not registered.");
            return;
        }
        _pendingScene = scene;
    }

    private void RunPendingSceneLoad()
    {
        if (_pendingScene is not { } scene) return;
        _pendingScene = null;
        foreach (var root in _roots.ToList())
            if (!root.IsPersistent) DestroyObjectNow(root);
        _pendingDestroys.Clear();
        Build(scene);
        // What only the old scene used goes with it.
        Assets.UnloadUnusedAssets();
    }

    private void Build((int Index, string Name, Action<World> Build) scene)
    {
        ActiveSceneIndex = scene.Index;
        ActiveSceneName = scene.Name;
        try { scene.Build(this); }
        catch (Exception e) { ReportError(null, e); }
    }
}
