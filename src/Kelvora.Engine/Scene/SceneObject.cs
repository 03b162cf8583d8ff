using Kelvora.Engine.Platform;

namespace Kelvora.Engine.Scene;

/// <summary>The order scene-wide lookups give their results in.</summary>
public enum FindOrder
{
    /// <summary>Depth first over the roots, as the hierarchy shows them.</summary>
    DepthFirst,
    /// <summary>Any order: for questions that only count or test the results.</summary>
    None,
}

/// <summary>A node of the scene graph: name, active flag, layer, tag, transform and components.</summary>
public class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    internal bool _activeInHierarchy;
    internal bool _isTemplateRoot;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(name, new Transform(), World.Current, template: false, parent)
    {
    }

    internal SceneObject(string name, Transform transform, World world, bool template, Transform? parent) : base(name)
    {
        World = world;
        _isTemplateRoot = template;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        world.AddRoot(this);
        world.Index.AddObject(this);
        world.Index.AddComponent(transform);
        if (parent is not null) transform.SetParent(parent, worldPositionStays: false);
        else world.RefreshActive(this);
    }

    /// <summary>An object whose transform is of a special kind (layout rectangles).</summary>
    public static SceneObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new() =>
        new(name, new TTransform(), World.Current, template: false, parent);

    /// <summary>A stored object outside the scene: never active, found by no lookup, copied by instantiation.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, new Transform(), World.Current, template: true, null);

    public World World { get; }
    public Transform Transform { get; }

    public override string Name
    {
        get => base.Name;
        set
        {
            var old = base.Name;
            base.Name = value;
            if (old != value) World.Index.Renamed(this, old);
        }
    }
    public string Tag { get; set; } = "Untagged";
    public bool IsPersistent { get; private set; }

    public bool ActiveSelf
    {
        get => _activeSelf;
        internal set => _activeSelf = value;
    }
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True for a template and everything below it.</summary>
    public bool IsTemplate => Transform.Root.SceneObject._isTemplateRoot;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            _layer = value;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        World.RefreshActive(this);
    }

    /// <summary>Keeps this root object across scene loads.</summary>
    public void MarkPersistent()
    {
        if (Transform.Parent is not null)
        {
            Log.Warning($"'{Name}' is moved to the root so that it can be kept across scene loads.");
            Transform.SetParent(null, worldPositionStays: true);
        }
        IsPersistent = true;
    }

    public T AddComponent<T>() where T : Component, new() =>
        TryAddComponent<T>() ?? throw new InvalidOperationException($"'{Name}' already has a {typeof(T).Name}, of which it may hold only one.");

    /// <summary>Adds a component, or gives null when the kind allows one per object and one is there.</summary>
    public T? TryAddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed.");
        if (typeof(T).IsDefined(typeof(SingleInstanceAttribute), true) && GetComponent<T>() is not null) return null;
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        World.Index.AddComponent(component);
        World.OnComponentAdded(component);
    }

    internal void Detach(Component component)
    {
        _components.Remove(component);
        World.Index.RemoveComponent(component);
    }

    public T AddOrGetComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        (component = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed) list.Add(match);
        return list;
    }

    /// <summary>First match on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in Transform.DepthFirst())
        {
            if (!includeInactive && !obj._activeInHierarchy) continue;
            var found = obj.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var obj in Transform.DepthFirst())
        {
            if (!includeInactive && !obj._activeInHierarchy) continue;
            foreach (var component in obj._components)
                if (component is T match && !component.IsDestroyed) list.Add(match);
        }
        return list;
    }

    /// <summary>First match on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject._activeInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>First active object of that name in the scene, depth first over the roots.</summary>
    public static SceneObject? Find(string name) => World.Current.Index.FirstActive(name);

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in World.Current.AllObjectsDepthFirst())
            if (obj._activeInHierarchy && obj.Tag == tag) return obj;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var obj in World.Current.AllObjectsDepthFirst())
            if (obj._activeInHierarchy && obj.Tag == tag) list.Add(obj);
        return list;
    }

    /// <summary>First component of a kind in the scene, depth first over the roots.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class =>
        World.Current.Index.Components<T>(includeInactive, ordered: true).FirstOrDefault();

    /// <summary>Every component of a kind in the scene: depth first over the roots, or in no order (cheaper) when asked.</summary>
    public static List<T> FindComponents<T>(bool includeInactive = false, FindOrder order = FindOrder.DepthFirst) where T : class =>
        World.Current.Index.Components<T>(includeInactive, ordered: order == FindOrder.DepthFirst);

    private protected override void ScheduleDestroy() => World.DeferDestroy(this);

    internal override void DestroyImmediately() => World.DestroyObjectNow(this);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        World.Index.RemoveObject(this);
    }
}
