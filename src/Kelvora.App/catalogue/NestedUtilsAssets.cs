using System.Collections;
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Storage;

namespace Kelvora.App;

public static partial class UtilsAssets
{
    /// <summary>
    /// The single loader: reads one archive at a time and turns it into an inactive model. Every request it
    /// accepts is called back exactly once, also when the archive is damaged or the load fails half-way.
    /// </summary>
    public sealed class NestedUtilsAssets : Component
    {
        public const string ObjectName = "UtilsAssets";

        // Archives in line read and parsed on workers while the current one becomes a model: enough to keep the
        // loader busy, few enough that a large catalogue is not held in memory all at once.
        private const int ArchivesReadAhead = 4;

        private static NestedUtilsAssets? _instance;

        private readonly List<string> _loadingList = [];
        // Loads waiting for their turn, in the order asked: each starts when the one before gives the turn back,
        // instead of every waiting load being resumed each frame only to wait again.
        private readonly Queue<ArchiveLoad> _waiting = new();

        /// <summary>An archive is being read; the others wait their turn.</summary>
        public bool isLoadingBundle;

        /// <summary>The loader of the current world, made on first use (and again if its object was destroyed).</summary>
        public static NestedUtilsAssets instance
        {
            get
            {
                if (!Exists(_instance) || !Exists(_instance.SceneObject) || _instance.World != World.Current)
                {
                    _instance = new SceneObject(ObjectName).AddComponent<NestedUtilsAssets>();
                }
                return _instance;
            }
        }

        /// <summary>Archive paths requested and not finished yet.</summary>
        public IReadOnlyList<string> LoadingList => _loadingList;

        public void loadAsync(string path, Action<ModelPackageInfo?>? callback)
        {
            ArgumentNullException.ThrowIfNull(path);
            // The same file asked for twice is loaded once. Exact paths: a name that merely contains another
            // ("a.asset" in "a.asset.bak") is a different file and must still be loaded and reported.
            if (_loadingList.Contains(path)) return;
            _loadingList.Add(path);
            var load = new ArchiveLoad(this, path, callback);
            if (isLoadingBundle || _waiting.Count > 0)
            {
                _waiting.Enqueue(load);
                // Near enough the front of the line to be read while it waits.
                if (_waiting.Count <= ArchivesReadAhead) AssetArchive.Prefetch(path);
            }
            else Begin(load);
        }

        private void Begin(ArchiveLoad load) => StartTask(GuardedRoutine.Run(load.Run(), load.Fail));

        private void BeginNextWaiting()
        {
            if (!isLoadingBundle && _waiting.TryDequeue(out var next)) Begin(next);
        }

        private void ReadAheadAfter(string path)
        {
            int index = _loadingList.IndexOf(path);
            for (int i = index + 1; i < _loadingList.Count && i <= index + ArchivesReadAhead; i++) AssetArchive.Prefetch(_loadingList[i]);
        }

        private static void Toast(string text) => _ = new NativeToast(text, NativeToast.DefaultDuration);

        /// <summary>The reading of one archive, with the completion it owes its caller.</summary>
        private sealed class ArchiveLoad(NestedUtilsAssets loader, string path, Action<ModelPackageInfo?>? callback)
        {
            private readonly ModelPackageInfo _info = new();
            private readonly List<SceneObject> _templates = [];
            private readonly List<SceneObject> _instances = [];
            private AssetArchive? _archive;
            private bool _holdsTurn;
            private bool _completed;
            private bool _ok = true;

            public IEnumerator Run()
            {
                while (loader.isLoadingBundle) yield return null;
                loader.isLoadingBundle = true;
                loader.ReadAheadAfter(path);
                _holdsTurn = true;

                _info.path = path;
                AssetArchiveRequest request;
                try
                {
                    request = AssetArchive.LoadFromFileAsync(path);
                }
                catch (Exception e)
                {
                    Log.Error("UtilsAssets - cannot load the archive " + path + " : " + e.Message);
                    Complete(null);
                    yield break;
                }
                yield return request;

                _archive = request.Archive;
                if (_archive is null)
                {
                    var name = Paths.FileNameWithoutExtension(path);
                    Log.Error("Asset " + name + " is null");
                    Toast("Check the platform for " + name);
                    Complete(null);
                    yield break;
                }

                var assets = new ArchiveAssets();
                foreach (var assetName in _archive.GetAllAssetNames())
                {
                    yield return LoadAsset(assetName, assets);
                }
                foreach (var (name, template) in assets.Objects)
                {
                    yield return Instantiate(name, template, assets);
                }

                ReleaseArchive();
                if (!_ok) Log.Error("UtilsAssets - the archive " + path + " may be corrupted");
                if (_info.modelTemplate is null)
                {
                    // Nothing to show: report the model as failed rather than hand over an empty info.
                    Log.Error("UtilsAssets - the archive " + path + " holds no model");
                    Complete(null);
                    yield break;
                }
                Complete(_info);
            }

            /// <summary>Any exception on the way fails this model only: the turn is given back and the caller told.</summary>
            public void Fail(Exception e)
            {
                Log.Exception(e, "UtilsAssets - loading " + path + " failed");
                // A half-made model is never handed over, so it must not stay behind in the scene either.
                foreach (var instance in _instances) DestroyNow(instance);
                ReleaseArchive();
                Complete(null);
            }

            private IEnumerator LoadAsset(string assetName, ArchiveAssets assets)
            {
                var use = PackageAssetRules.Classify(assetName);
                var kind = use switch
                {
                    PackageAssetUse.Controller => typeof(AnimatorController),
                    PackageAssetUse.Text => typeof(TextAsset),
                    PackageAssetUse.Preview => typeof(Texture2D),
                    PackageAssetUse.Material => typeof(Material),
                    PackageAssetUse.Template => typeof(SceneObject),
                    _ => null,
                };
                if (kind is null) yield break;

                var request = _archive!.LoadAssetAsync(assetName, kind);
                yield return request;
                var asset = request.Asset;
                if (asset is null)
                {
                    // Of another kind than its name says, or broken: leave it out rather than use a missing asset.
                    Log.Warning("UtilsAssets - skipped " + assetName + " : " + (request.Error.Length > 0 ? request.Error : "it is not a " + kind.Name));
                    yield break;
                }

                switch (asset)
                {
                    case AnimatorController controller:
                        assets.Controllers.Add((assetName, controller));
                        break;
                    case TextAsset text:
                        assets.Texts.Add((assetName, text.Text));
                        break;
                    case Texture2D texture:
                        _info.preview = Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
                        assets.Screenshots.Add(texture);
                        break;
                    case Material material:
                        assets.Materials[assetName] = material;
                        break;
                    case SceneObject template:
                        template.Name = template.Name + "##" + UuidOf(path);
                        _templates.Add(template);
                        assets.Objects.Add((assetName, template));
                        break;
                }
            }

            private IEnumerator Instantiate(string name, SceneObject template, ArchiveAssets assets)
            {
                Log.Info("UtilsAssets - instantiate : " + name);
                var assetBaseName = Paths.FileNameWithoutExtension(name);

                // Made inactive from the start, so nothing in it wakes up before the user opens a copy.
                template.SetActive(false);
                var instance = Instantiation.Instantiate(template);
                instance.SetActive(false);
                _instances.Add(instance);
                instance.Name = instance.Name.Replace("(Clone)", "", StringComparison.Ordinal);

                if (assets.Model is null)
                {
                    assets.Model = instance;
                    assets.Properties = instance.GetComponent<ModelProperties>() ?? instance.AddComponent<ModelProperties>();
                    if (instance.GetComponentsInChildren<Light>(includeInactive: true).Count > 0) SetLayerRecursively(instance, Layers.InteractiveModelNoLight);
                    loader.StartTask(hackInitMaterials(instance));
                    HotSpotAuthored.AddTo(instance);
                }
                var properties = assets.Properties!;

                int cut = instance.Name.LastIndexOf("##", StringComparison.Ordinal);
                if (cut >= 0)
                {
                    properties.uuid = instance.Name[(cut + 2)..];
                    instance.Name = instance.Name[..cut];
                }
                _info.modelTemplate = instance;

                foreach (var (controllerName, controller) in assets.Controllers)
                {
                    if (!Paths.FileNameWithoutExtension(controllerName).Contains(assetBaseName, StringComparison.Ordinal)) continue;
                    if (instance.GetComponent<Animator>() is { } animator) animator.Controller = controller;
                    else Log.Info("There is no Animator, but a controller was found");
                    yield return null;
                }

                foreach (var texture in assets.Screenshots) properties.screenshot = texture;

                var modelName = assetBaseName.ToLowerInvariant();
                foreach (var (textName, text) in assets.Texts)
                {
                    var use = PackageAssetRules.RouteText(Paths.FileNameWithoutExtension(textName).ToLowerInvariant(), modelName);
                    bool read = use switch
                    {
                        PackageTextUse.InitialProperties => properties.addInitialProperties(text, textName),
                        PackageTextUse.Materials => properties.initMaterialConfiguration(text, assets.Materials, modelName),
                        PackageTextUse.Animator => properties.initAnimatorConfiguration(text, assets.Materials, modelName),
                        _ => UnknownText(assetBaseName, textName, text),
                    };
                    _ok = _ok && read;
                    yield return null;
                }
                yield return null;
            }

            private static bool UnknownText(string modelFile, string textName, string text)
            {
                Log.Error("Unkown json. Model file :  " + modelFile + ".\n Json : " + textName + "\n" + text);
                Toast("Unkown file type. Json unreadable : " + Paths.FileName(textName));
                return false;
            }

            /// <summary>Unloads the archive; the instances keep their meshes, materials and textures.</summary>
            private void ReleaseArchive()
            {
                _archive?.Unload(unloadAllLoadedObjects: false);
                _archive = null;
                // The renamed templates were only the archive's; the instances are what stays.
                foreach (var template in _templates) DestroyNow(template);
                _templates.Clear();
            }

            private void Complete(ModelPackageInfo? result)
            {
                if (_completed) return;
                _completed = true;
                if (_holdsTurn) loader.isLoadingBundle = false;
                _holdsTurn = false;
                try
                {
                    callback?.Invoke(result);
                }
                finally
                {
                    loader._loadingList.Remove(path);
                    loader.BeginNextWaiting();
                }
            }
        }

        /// <summary>The assets of one archive, sorted by use, in the archive's order.</summary>
        private sealed class ArchiveAssets
        {
            public List<(string Name, SceneObject Template)> Objects { get; } = [];
            public List<(string Name, AnimatorController Controller)> Controllers { get; } = [];
            public List<(string Name, string Text)> Texts { get; } = [];
            public List<Texture2D> Screenshots { get; } = [];
            public Dictionary<string, Material> Materials { get; } = new(StringComparer.Ordinal);
            public SceneObject? Model { get; set; }
            public ModelProperties? Properties { get; set; }
        }
    }

    /// <summary>The name of the folder that holds the archive: the model's uuid.</summary>
    internal static string UuidOf(string archivePath) => Paths.FileName(Paths.Directory(archivePath));

    private static void SetLayerRecursively(SceneObject root, int layer)
    {
        foreach (var obj in root.Transform.DepthFirst()) obj.Layer = layer;
    }
}
