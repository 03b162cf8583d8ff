namespace Kelvora.Engine.Scene;

/// <summary>
/// The live scene objects of a world by name and their components by kind, so that scene-wide lookups touch only
/// the candidates instead of walking every object (the inactive models and templates included). Templates are
/// indexed too and left out by the lookups, since an object can move between a template and the scene.
/// The candidates found are put in the order a depth-first walk over the roots would meet them.
/// </summary>
internal sealed class SceneIndex
{
    private readonly World _world;
    private readonly Dictionary<string, HashSet<SceneObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, HashSet<Component>> _byKind = new();
    // The indexed kinds a lookup for a type matches; dropped whenever a new kind is indexed.
    private readonly Dictionary<Type, Type[]> _matchingKinds = new();

    public SceneIndex(World world) => _world = world;

    public void AddObject(SceneObject obj) => Add(_byName, obj.Name, obj);

    public void RemoveObject(SceneObject obj)
    {
        Remove(_byName, obj.Name, obj);
        foreach (var component in obj.Components) RemoveComponent(component);
    }

    public void Renamed(SceneObject obj, string oldName)
    {
        if (obj.IsDestroyed) return;
        Remove(_byName, oldName, obj);
        Add(_byName, obj.Name, obj);
    }

    public void AddComponent(Component component)
    {
        var kind = component.GetType();
        if (!_byKind.ContainsKey(kind)) _matchingKinds.Clear();
        Add(_byKind, kind, component);
    }

    // A kind stays listed once seen, so the cached matches never name a missing one.
    public void RemoveComponent(Component component)
    {
        if (_byKind.TryGetValue(component.GetType(), out var set)) set.Remove(component);
    }

    /// <summary>The first active object of that name, depth first.</summary>
    public SceneObject? FirstActive(string name)
    {
        if (!_byName.TryGetValue(name, out var named)) return null;
        var active = named.Where(o => o._activeInHierarchy).ToList();
        return active.Count <= 1 ? active.FirstOrDefault() : Ordered(active, o => o, _ => 0)[0];
    }

    /// <summary>
    /// Every component matching <typeparamref name="T"/> on scene objects (active ones unless asked): depth first,
    /// and on one object in its order, when <paramref name="ordered"/>.
    /// </summary>
    public List<T> Components<T>(bool includeInactive, bool ordered) where T : class
    {
        var found = new List<Component>();
        foreach (var kind in KindsMatching(typeof(T)))
            foreach (var component in _byKind[kind])
                if (InScene(component, includeInactive)) found.Add(component);
        if (ordered && found.Count > 1) found = Ordered(found, c => c.SceneObject, IndexOnOwner);
        return found.ConvertAll(c => (T)(object)c);
    }

    private static int IndexOnOwner(Component component)
    {
        var components = component.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (ReferenceEquals(components[i], component)) return i;
        return -1;
    }

    private static bool InScene(Component component, bool includeInactive)
    {
        if (component.IsDestroyed) return false;
        var owner = component.SceneObject;
        if (owner._activeInHierarchy) return true;
        // Below a template nothing is ever active, so only the inactive need the walk to the root.
        return includeInactive && !owner.IsTemplate;
    }

    private Type[] KindsMatching(Type type)
    {
        if (!_matchingKinds.TryGetValue(type, out var kinds))
        {
            kinds = _byKind.Keys.Where(type.IsAssignableFrom).ToArray();
            _matchingKinds[type] = kinds;
        }
        return kinds;
    }

    /// <summary>
    /// Items in the depth-first order of their objects over the roots (parents before children, siblings in their
    /// order), items of one object by <paramref name="tie"/>.
    /// </summary>
    private List<TItem> Ordered<TItem>(List<TItem> items, Func<TItem, SceneObject> owner, Func<TItem, int> tie)
    {
        var siblingIndex = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        int IndexOf(Transform t)
        {
            if (siblingIndex.TryGetValue(t, out int index)) return index;
            // One pass over the siblings serves every later question about them.
            if (t.Parent is { } parent)
                for (int i = 0; i < parent.ChildCount; i++) siblingIndex[parent.GetChild(i)] = i;
            else
                for (int i = 0; i < _world.Roots.Count; i++) siblingIndex[_world.Roots[i].Transform] = i;
            return siblingIndex.TryGetValue(t, out index) ? index : int.MaxValue;
        }
        int[] PathOf(SceneObject obj)
        {
            var path = new List<int>();
            for (var t = obj.Transform; t is not null; t = t.Parent) path.Add(IndexOf(t));
            path.Reverse();
            return [.. path];
        }
        return items.Select(item => (Item: item, Path: PathOf(owner(item)), Tie: tie(item)))
            .OrderBy(p => p.Path, PathOrder.Instance).ThenBy(p => p.Tie)
            .Select(p => p.Item).ToList();
    }

    private sealed class PathOrder : IComparer<int[]>
    {
        public static readonly PathOrder Instance = new();

        public int Compare(int[]? a, int[]? b)
        {
            for (int i = 0; i < Math.Min(a!.Length, b!.Length); i++)
                if (a[i] != b[i]) return a[i].CompareTo(b[i]);
            return a.Length.CompareTo(b.Length);
        }
    }

    private static void Add<TKey, TValue>(Dictionary<TKey, HashSet<TValue>> index, TKey key, TValue value) where TKey : notnull
    {
        if (!index.TryGetValue(key, out var set)) index[key] = set = [];
        set.Add(value);
    }

    private static void Remove(Dictionary<string, HashSet<SceneObject>> index, string key, SceneObject value)
    {
        if (!index.TryGetValue(key, out var set)) return;
        set.Remove(value);
        if (set.Count == 0) index.Remove(key);
    }
}
