using System.Runtime.InteropServices;

namespace Kelvora.Engine.Scene;

/// <summary>
/// Components that get one kind of per-frame call, in the order they were switched on.
/// Removal during a pass leaves a hole that is compacted afterwards, so a pass allocates nothing.
/// </summary>
internal sealed class HookList(HookKinds kind)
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
    public void Invoke(Action<Component, Exception> onError)
    {
        _passes++;
        // A span over the list's array as it is now: components added during the pass land beyond
        // its length, and ones switched off meanwhile are skipped by their flag.
        var items = CollectionsMarshal.AsSpan(_items);
        int from = 0;
        // A hook may run a nested pass of this same list: keep the outer pass's place.
        var (outerCursor, outerCurrent) = (_cursor, _current);
        try
        {
            while (true)
            {
                // The try stays outside the tight loop so the loop keeps its locals in registers;
                // after a throw the pass resumes behind the component that threw.
                try
                {
                    Run(items, from);
                    break;
                }
                catch (Exception e)
                {
                    onError(_current!, e);
                    from = _cursor + 1;
                }
            }
        }
        finally
        {
            (_cursor, _current) = (outerCursor, outerCurrent);
            _passes--;
            if (_passes == 0 && _holes > 0)
            {
                _items.RemoveAll(c => c is null);
                _holes = 0;
            }
        }
    }

    private int _cursor;
    private Component? _current;

    private void Run(Span<Component?> items, int from)
    {
        switch (kind)
        {
            case HookKinds.Update:
                for (int i = from; i < items.Length; i++)
                {
                    var component = items[i];
                    if (component is null || !component._on) continue;
                    _cursor = i;
                    _current = component;
                    component.CallUpdate();
                }
                break;
            case HookKinds.LateUpdate:
                for (int i = from; i < items.Length; i++)
                {
                    var component = items[i];
                    if (component is null || !component._on) continue;
                    _cursor = i;
                    _current = component;
                    component.CallLateUpdate();
                }
                break;
            case HookKinds.PhysicsStep:
                for (int i = from; i < items.Length; i++)
                {
                    var component = items[i];
                    if (component is null || !component._on) continue;
                    _cursor = i;
                    _current = component;
                    component.CallPhysicsStep();
                }
                break;
        }
    }
}
