using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Scene;

/// <summary>
/// The meshes and textures of one world, and their release: <see cref="UnloadUnusedAssets"/> destroys those nothing
/// in the world can reach any more (the renderer then frees their copies on the graphics card). Reachable means
/// through any field, list or closure from the world (its objects, templates, resources, tasks and queued work), from
/// an archive still loaded, or marked with <see cref="Keep"/>. Meshes and textures made on a worker belong to the
/// world that adopts them; until then they are not the world's to release.
/// </summary>
public sealed class AssetMemory
{
    private readonly World _world;
    private readonly Lock _lock = new();
    private readonly List<WeakReference<EngineObject>> _tracked = [];
    private readonly ConditionalWeakTable<EngineObject, object> _tracking = new();
    private readonly ConditionalWeakTable<EngineObject, object> _kept = new();
    private bool _unloadRequested;
    private double _lastUnload = double.NegativeInfinity;
    private double _lastUnloadSeconds;
    private double _requestedAt;
    // The last frame end at which an archive of the world was open or being opened.
    private double _archivesOpenAt = double.NegativeInfinity;

    internal AssetMemory(World world) => _world = world;

    /// <summary>Meshes of this world that still exist.</summary>
    public int MeshCount => Count<Mesh>();

    /// <summary>Textures (images in memory) of this world that still exist.</summary>
    public int TextureCount => Count<Texture2D>();

    /// <summary>A new mesh or texture belongs to the world of the thread that makes it; on a worker, to none yet.</summary>
    internal static void OnCreated(EngineObject asset)
    {
        if (asset is Mesh or Texture2D && World.TryGetCurrent(out var world)) world.Assets.Track(asset);
    }

    /// <summary>Takes the meshes and textures reachable from <paramref name="asset"/> (one made on a worker) as this world's.</summary>
    public void Adopt(EngineObject asset)
    {
        var walk = new Walk(home: null);
        walk.From(asset);
        if (!walk.Run()) return;
        foreach (var reached in walk.Reached) Track(reached);
    }

    /// <summary>Never released, whether or not anything uses it (a picture kept for later).</summary>
    public void Keep(EngineObject asset) => _kept.AddOrUpdate(asset, true);

    /// <summary>
    /// Most one requested release per this much app time: a look through a large scene takes a while, and a
    /// catalogue that loads a model a frame asks for one every frame.
    /// </summary>
    public const double MinSecondsBetweenRequested = 1.0;

    /// <summary>
    /// A requested release also waits this many times as long as the last look took, so that on a large scene the
    /// looks take a bounded share of the time instead of a share that grows with the scene.
    /// </summary>
    public const double SpacingPerLookSecond = 20.0;

    /// <summary>
    /// A requested release waits at most this long for the world's archives to close: while one is open or being
    /// opened (a catalogue loading, which asks for a release per model) a look would have to keep what it holds anyway
    /// and would stall the load on its way.
    /// </summary>
    public const double MaxSecondsWaitingForArchives = 2.0;

    /// <summary>
    /// Once the last archive closed, a requested release waits this long more: the end of a catalogue load (its last
    /// models filed, its screens put away) comes in the frames just after, and the look would hold them up.
    /// </summary>
    public const double SecondsAfterArchivesClose = 0.5;

    /// <summary>
    /// Releases the unused assets at the end of this frame, or of a later one: requests come at most once a second,
    /// and wait for the world's archives to close (<see cref="MaxSecondsWaitingForArchives"/>,
    /// <see cref="SecondsAfterArchivesClose"/>).
    /// </summary>
    public void RequestUnloadUnusedAssets()
    {
        if (_unloadRequested) return;
        _unloadRequested = true;
        _requestedAt = _world.Clock.AppTimeExact;
    }

    /// <summary>Destroys every mesh and texture of this world that nothing reaches; gives how many. Main thread.</summary>
    public int UnloadUnusedAssets()
    {
        _unloadRequested = false;
        _lastUnload = _world.Clock.AppTimeExact;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var walk = new Walk(_world);
        walk.From(_world);
        foreach (var archive in AssetArchive.AllLoadedOf(_world)) walk.From(archive);
        // A collection changed under the walk (a worker's): nothing is released rather than something in use.
        if (!walk.Run())
        {
            Log.Warning("Unused assets were not released: the scene changed while it was looked through.");
            return 0;
        }
        var unused = new List<EngineObject>();
        lock (_lock)
        {
            _tracked.RemoveAll(r => !r.TryGetTarget(out var asset) || !EngineObject.Exists(asset));
            foreach (var reference in _tracked)
                if (reference.TryGetTarget(out var asset) && !walk.Reached.Contains(asset) && !_kept.TryGetValue(asset, out _))
                    unused.Add(asset);
        }
        foreach (var asset in unused) EngineObject.DestroyNow(asset);
        _lastUnloadSeconds = clock.Elapsed.TotalSeconds;
        Log.Info($"Unused assets released: {unused.Count} ({clock.Elapsed.TotalMilliseconds:F1} ms)");
        return unused.Count;
    }

    internal void RunRequestedUnload()
    {
        double now = _world.Clock.AppTimeExact;
        if (AssetArchive.AnyOpenOrOpening(_world)) _archivesOpenAt = now;
        if (!_unloadRequested) return;
        double spacing = Math.Max(MinSecondsBetweenRequested, SpacingPerLookSecond * _lastUnloadSeconds);
        if (now - _lastUnload < spacing) return;
        if (now - _requestedAt < MaxSecondsWaitingForArchives && now - _archivesOpenAt < SecondsAfterArchivesClose) return;
        UnloadUnusedAssets();
    }

    private void Track(EngineObject asset)
    {
        lock (_lock)
        {
            if (_tracking.TryGetValue(asset, out _)) return;
            _tracking.Add(asset, true);
            _tracked.Add(new WeakReference<EngineObject>(asset));
        }
    }

    private int Count<T>() where T : EngineObject
    {
        lock (_lock)
        {
            int count = 0;
            foreach (var reference in _tracked)
                if (reference.TryGetTarget(out var asset) && asset is T && EngineObject.Exists(asset)) count++;
            return count;
        }
    }

    /// <summary>Everything reachable from the starting points through fields, arrays, collections and closures.</summary>
    /// <param name="home">The one world walked through; any other stops the walk (another thread's).</param>
    private sealed class Walk(World? home)
    {
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();
        private static readonly ConcurrentDictionary<Type, bool> _mayHold = new();
        private static readonly ConcurrentDictionary<Type, bool> _argumentMayHold = new();

        private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
        private readonly Stack<object> _todo = new();

        /// <summary>The meshes and textures found.</summary>
        public HashSet<EngineObject> Reached { get; } = new(ReferenceEqualityComparer.Instance);

        public void From(object root) => _todo.Push(root);

        /// <summary>False when a collection could not be read through (changed meanwhile).</summary>
        public bool Run()
        {
            try
            {
                while (_todo.TryPop(out var item)) Visit(item);
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }

        private void Visit(object item)
        {
            var type = item.GetType();
            var plan = PlanOf(type);
            if (plan.Skip || !_seen.Add(item)) return;
            if (item is World world && world != home) return;
            if (item is EngineObject engineObject)
            {
                // A destroyed object keeps nothing alive.
                if (!EngineObject.Exists(engineObject)) return;
                if (engineObject is Mesh or Texture2D) Reached.Add(engineObject);
            }
            switch (item)
            {
                case Array array:
                    if (plan.Elements)
                        foreach (var element in array) Push(element);
                    return;
                case Delegate function:
                    foreach (var single in function.GetInvocationList()) Push(single.Target);
                    return;
            }
            if (plan.Elements && item is IEnumerable items)
                foreach (var element in items) Push(element);
            foreach (var field in plan.Fields) Push(field.GetValue(item));
        }

        /// <summary>What a visit does with an object of one type, worked out once per type.</summary>
        private sealed record TypePlan(bool Skip, bool Elements, FieldInfo[] Fields);

        private static readonly ConcurrentDictionary<Type, TypePlan> _plans = new();

        private static TypePlan PlanOf(Type type) => _plans.GetOrAdd(type, static t =>
        {
            // The tracking lists themselves, and weak tables, hold nothing alive.
            if (!MayHold(t) || t == typeof(AssetMemory) || IsWeak(t)) return new(true, false, []);
            if (t.IsArray) return new(false, MayHold(t.GetElementType()!), []);
            if (typeof(Delegate).IsAssignableFrom(t)) return new(false, false, []);
            // The runtime's own objects count only as containers; its structs (pairs, tuples) by their fields.
            if (IsSystemType(t))
                return new(false, typeof(IEnumerable).IsAssignableFrom(t) && AnyArgumentMayHold(t), t.IsValueType ? HoldingFieldsOf(t) : []);
            return new(false, false, HoldingFieldsOf(t));
        });

        private void Push(object? item)
        {
            if (item is not null) _todo.Push(item);
        }

        private static bool IsWeak(Type type) =>
            type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>) || type.GetGenericTypeDefinition() == typeof(WeakReference<>));

        private static bool IsSystemType(Type type) => type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

        private static bool AnyArgumentMayHold(Type type) =>
            _argumentMayHold.GetOrAdd(type, static t => !t.IsGenericType || t.GetGenericArguments().Any(MayHold));

        /// <summary>Whether a value of this type can lead to an asset: not a string, a number or a struct of such.</summary>
        private static bool MayHold(Type type) => _mayHold.GetOrAdd(type, static t =>
        {
            if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || typeof(MemberInfo).IsAssignableFrom(t)) return false;
            if (!t.IsValueType) return true;
            if (t.IsGenericType && t.GetGenericArguments().Any(MayHold)) return true;
            return FieldsOf(t).Any(f => f.FieldType != t && MayHold(f.FieldType));
        });

        private static readonly ConcurrentDictionary<Type, FieldInfo[]> _holdingFields = new();

        /// <summary>The fields worth reading: a number or a text read through reflection is boxed only to be dropped.</summary>
        private static FieldInfo[] HoldingFieldsOf(Type type) =>
            _holdingFields.GetOrAdd(type, static t => FieldsOf(t).Where(f => MayHold(f.FieldType)).ToArray());

        private static FieldInfo[] FieldsOf(Type type) => _fields.GetOrAdd(type, static t =>
        {
            var fields = new List<FieldInfo>();
            for (var at = t; at is not null && at != typeof(object); at = at.BaseType)
                fields.AddRange(at.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return fields.Where(f => !f.FieldType.IsPointer && !f.FieldType.IsByRefLike).ToArray();
        });
    }
}
