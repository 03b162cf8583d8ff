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
        // A hook may run a nested pass of this same list: the outer pass gets its place back.
        int outerCursor = _cursor;
        _cursor = 0;
        try
        {
            while (true)
            {
                // The try stays outside the tight loop so the loop keeps its locals in registers;
                // after a throw the pass resumes behind the component that threw.
                try
                {
                    Run(items);
                    break;
                }
                catch (Exception e)
                {
                    // The slot is empty only when the hook destroyed its own component before throwing.
                    if (items[_cursor] is { } culprit) onError(culprit, e);
                    else World.ReportError(null, e);
                    _cursor++;
                }
            }
        }
        finally
        {
            _cursor = outerCursor;
            _passes--;
            if (_passes == 0 && _holes > 0)
            {
                _items.RemoveAll(c => c is null);
                _holes = 0;
            }
        }
    }

    // An int field, not a local: the catch above needs the place after a throw, and an int store costs no write barrier.
    private int _cursor;

    private void Run(Span<Component?> items)
    {
        switch (kind)
        {
            case HookKinds.Update:
                for (int i = _cursor; i < items.Length; i++)
                {
                    var component = items[i];
                    if (component is null || !component._on) continue;
                    _cursor = i;
                    component.CallUpdate();
                }
                break;
            case HookKinds.LateUpdate:
                for (int i = _cursor; i < items.Length; i++)
                {
                    var component = items[i];
                    if (component is null || !component._on) continue;
                    _cursor = i;
                    component.CallLateUpdate();
                }
                break;
            case HookKinds.PhysicsStep:
                for (int i = _cursor; i < items.Length; i++)
                {
                    var component = items[i];
                    if (component is null || !component._on) continue;
                    _cursor = i;
                    component.CallPhysicsStep();
                }
                break;
        }
    }
}
