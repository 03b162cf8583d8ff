namespace Kelvora.Engine.Scene;

/// <summary>Built-in resources by name: templates, materials, textures, shaders, fonts and the like.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<(Type, string), object> _items = new();

    public void Add<T>(string name, T resource) where T : class => _items[(typeof(T), name)] = resource;

    /// <summary>The resource of that kind and name, or null (a destroyed one reads as absent).</summary>
    public T? Get<T>(string name) where T : class
    {
        if (!_items.TryGetValue((typeof(T), name), out var item)) return null;
        return item is EngineObject engineObject && !EngineObject.Exists(engineObject) ? null : (T)item;
    }

    public bool Contains<T>(string name) where T : class => Get<T>(name) is not null;

    public IEnumerable<string> Names<T>() where T : class =>
        _items.Keys.Where(k => k.Item1 == typeof(T)).Select(k => k.Item2).Order(StringComparer.Ordinal);
}
