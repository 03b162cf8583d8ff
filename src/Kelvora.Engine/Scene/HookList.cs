namespace Kelvora.Engine.Scene;

/// <summary>
/// Components that get one kind of per-frame call, in the order they were switched on.
/// Removal during a pass leaves a hole that is compacted afterwards, so a pass allocates nothing.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private int _holes;
    private int _passes;

    public int Count => _items.Count - _holes;

    public void Add(Component component) => _items.Add(component);

    public void Remove(Component component)
    {
        int index = _items.IndexOf(component);
        if (index < 0) return;
        if (_passes > 0)
        {
            _items[index] = null;
            _holes++;
        }
        else
        {
            _items.RemoveAt(index);
        }
    }

    /// <summary>Calls every component present when the pass starts and still on when its turn comes.</summary>
    public void Invoke(Action<Component> call, Action<Component, Exception> onError)
    {
        _passes++;
        int count = _items.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var component = _items[i];
                if (component is null || !component._on) continue;
                try { call(component); }
                catch (Exception e) { onError(component, e); }
            }
        }
        finally
        {
            _passes--;
            if (_passes == 0 && _holes > 0)
            {
                _items.RemoveAll(c => c is null);
                _holes = 0;
            }
        }
    }
}
