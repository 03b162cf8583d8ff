using System.Runtime.CompilerServices;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.Assets;

/// <summary>
/// An asset archive (".asset"): a zip whose manifest lists named assets in a fixed order. The file is read and
/// checked on a worker thread; each asset is parsed on a worker (or inline for <see cref="LoadAsset{T}"/>) and its
/// scene objects are made on the main thread. An asset loaded twice gives the same object until the archive is unloaded.
/// </summary>
public sealed class AssetArchive
{
    private static readonly ConditionalWeakTable<World, List<AssetArchive>> _loaded = new();
    // Opens started and not finished, per world; counted on the main thread.
    private static readonly ConditionalWeakTable<World, OpenCount> _opening = new();

    private readonly ArchiveParser _parser;
    private readonly Dictionary<string, AssetEntry> _entries;
    private readonly Dictionary<string, EngineObject> _cache = new(StringComparer.Ordinal);
    private readonly World? _world;

    private AssetArchive(string path, ArchiveParser parser, World? world)
    {
        Path = path;
        _parser = parser;
        _entries = parser.Entries;
        _world = world;
        if (world is not null) _loaded.GetOrCreateValue(world).Add(this);
    }

    /// <summary>The file it was read from ("" for bytes in memory).</summary>
    public string Path { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>The archives of the calling thread's world that are loaded and not unloaded yet.</summary>
    public static IReadOnlyList<AssetArchive> AllLoaded =>
        World.TryGetCurrent(out var world) && _loaded.TryGetValue(world, out var list) ? list.ToList() : [];

    // ---------- opening ----------

    /// <summary>
    /// Reads the archive file on a worker thread; the request finishes on the main thread in a later frame. A missing,
    /// foreign or damaged file gives a null archive with the reason, never an exception. Needs the thread's world.
    /// Every asset is then parsed ahead, in parallel, so each later <see cref="LoadAssetAsync"/> waits for its own parse only.
    /// </summary>
    public static AssetArchiveRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var world = World.Current;
        var request = new AssetArchiveRequest();
        var opening = _opening.GetOrCreateValue(world);
        opening.Count++;
        Background.When(
            ArchiveFileReader.Claim(world, path),
            result =>
            {
                opening.Count--;
                var archive = result.Parser is null ? null : new AssetArchive(path, result.Parser, world);
                if (archive is null) Log.Error($"Asset archive '{path}': {result.Error}");
                request.Complete(archive, result.Error);
            },
            e =>
            {
                opening.Count--;
                Log.Exception(e, $"Asset archive '{path}'");
                request.Complete(null, $"The archive '{path}' could not be read: {e.Message}");
            });
        return request;
    }

    /// <summary>Whether an archive of the world is loaded or being opened (main thread).</summary>
    internal static bool AnyOpenOrOpening(World world) =>
        (_loaded.TryGetValue(world, out var list) && list.Count > 0) || (_opening.TryGetValue(world, out var opening) && opening.Count > 0);

    /// <summary>
    /// Starts reading and parsing the archive file on workers, for a <see cref="LoadFromFileAsync"/> of the same path
    /// expected soon: that open then waits for what is left of this read, unless the file changed meanwhile. Needs the
    /// thread's world; reads never claimed are dropped after a few more.
    /// </summary>
    public static void Prefetch(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArchiveFileReader.Start(World.Current, path);
    }

    /// <summary>Reads the archive file now; null with the reason when it is missing, foreign or damaged.</summary>
    public static AssetArchive? LoadFromFile(string path, out string error)
    {
        var result = ArchiveFileReader.Read(path, readAhead: false);
        error = result.Error;
        return result.Parser is null ? null : new AssetArchive(path, result.Parser, CurrentWorld());
    }

    /// <summary>An archive from its bytes; null with the reason when they are not one.</summary>
    public static AssetArchive? LoadFromMemory(byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        var content = ArchiveContent.TryRead(stream, out error);
        return content is null ? null : new AssetArchive("", new ArchiveParser(content, readAhead: false), CurrentWorld());
    }

    internal static IReadOnlyList<AssetArchive> AllLoadedOf(World world) =>
        _loaded.TryGetValue(world, out var list) ? [.. list] : [];

    private static World? CurrentWorld() => World.TryGetCurrent(out var world) ? world : null;

    // ---------- contents ----------

    /// <summary>Every asset name in the archive's order.</summary>
    public IReadOnlyList<string> GetAllAssetNames() => _parser.Content.Assets.Select(a => a.Name).ToList();

    public bool Contains(string name) => _entries.ContainsKey(name);

    public AssetKind? KindOf(string name) => _entries.TryGetValue(name, out var entry) ? entry.Kind : null;

    /// <summary>
    /// The asset as <typeparamref name="T"/>, or null when it is missing, of another kind or broken (logged).
    /// Templates come back as stored objects outside the scene: copy them with <see cref="Instantiation"/>.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name, Type kind)
    {
        if (!TryStart(name, kind, out var entry, out var error)) return Fail(error);
        if (_cache.TryGetValue(name, out var cached)) return cached;
        try
        {
            return Finish(entry, _parser.Parsed(entry));
        }
        catch (InvalidDataException e)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>Parses the asset on a worker thread and finishes it on the main thread in a later frame.</summary>
    public AssetRequest LoadAssetAsync(string name, Type kind)
    {
        var request = new AssetRequest();
        if (!TryStart(name, kind, out var entry, out var error))
        {
            // Even a refusal finishes in a later frame, like every load.
            World.Current.MainThread.Post(() => request.Complete(Fail(error), error));
            return request;
        }
        Background.When(
            _parser.ParsedAsync(entry),
            prepared =>
            {
                if (IsUnloaded)
                {
                    var reason = $"The archive was unloaded before '{name}' finished loading.";
                    request.Complete(Fail(reason), reason);
                    return;
                }
                request.Complete(_cache.TryGetValue(name, out var cached) ? cached : Finish(entry, prepared), "");
            },
            e =>
            {
                var reason = e is InvalidDataException ? e.Message : $"The asset '{name}' could not be loaded: {e.Message}";
                request.Complete(Fail(reason), reason);
            });
        return request;
    }

    private bool TryStart(string name, Type kind, out AssetEntry entry, out string error)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(kind);
        error = "";
        if (IsUnloaded) error = $"The archive '{Path}' is unloaded; '{name}' cannot be loaded.";
        else if (!_entries.TryGetValue(name, out entry!)) error = $"The archive '{Path}' holds no asset '{name}'.";
        else if (!kind.IsAssignableFrom(entry.Kind.ObjectType())) error = "";
        else return true;
        entry = null!;
        return false;
    }

    private EngineObject? Fail(string error)
    {
        // Asking for another kind is a normal question with a null answer; only real failures are logged.
        if (error.Length > 0) Log.Error($"Asset archive '{Path}': {error}");
        return null;
    }

    // ---------- finishing (main thread) ----------

    private EngineObject Finish(AssetEntry entry, ArchiveParser.Prepared prepared)
    {
        EngineObject asset = prepared switch
        {
            ArchiveParser.PreparedTemplate template => template.Parts.Build(),
            ArchiveParser.PreparedMaterial material => material.Document.CreateMaterial(material.Texture is null ? null : TextureFor(material.Texture)),
            ArchiveParser.PreparedTexture texture => TextureFor(texture),
            ArchiveParser.PreparedObject obj => obj.Asset,
            _ => throw new InvalidOperationException(),
        };
        _cache[entry.Name] = asset;
        // Meshes and textures parsed on a worker become the world's once the asset is finished.
        _world?.Assets.Adopt(asset);
        return asset;
    }

    private Texture2D TextureFor(ArchiveParser.PreparedTexture prepared)
    {
        if (_cache.TryGetValue(prepared.AssetName, out var cached) && cached is Texture2D existing) return existing;
        var texture = Texture2D.FromImageFile(prepared.ImageFile, prepared.Name)
            ?? throw new InvalidDataException($"The texture '{prepared.AssetName}' is not a readable PNG or JPEG.");
        _cache[prepared.AssetName] = texture;
        return texture;
    }

    // ---------- unloading ----------

    /// <summary>
    /// Releases the archive. Objects already instantiated from it stay as they are. With
    /// <paramref name="unloadAllLoadedObjects"/> the assets loaded from it by name (templates, materials, textures,
    /// texts, controllers) are destroyed as well; meshes and materials inside templates stay for the copies that use them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (_world is not null && _loaded.TryGetValue(_world, out var list)) list.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var asset in _cache.Values) EngineObject.DestroyNow(asset);
        _cache.Clear();
    }

    /// <summary>Unloads every archive of the calling thread's world.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var archive in AllLoaded) archive.Unload(unloadAllLoadedObjects);
    }

    private sealed class OpenCount
    {
        public int Count;
    }
}
