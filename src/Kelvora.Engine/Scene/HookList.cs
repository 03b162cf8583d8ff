using System.Runtime.InteropServices;

namespace Kelvora.Engine.Scene;

/// <summary>
/// Components that get one kind of per-frame call, in the order they were switched on.
/// During a pass the list's array never moves: removals leave a hole and additions wait, both settled
/// after the pass. So every entry a pass meets is either a hole or a component that is on, and a pass
/// allocates nothing.
/// </summary>
internal sealed class HookList(HookKinds kind)
{
    private readonly List<Component?> _items = new();
    private readonly List<Component> _added = new();
    private int _holes;
    private int _passes;

    public int Count => _items.Count - _holes + _added.Count;

    public void Add(Component component)
    {
        if (_passes > 0) _added.Add(component);
        else _items.Add(component);
    }

    public void Remove(Component component)
    {
        if (_passes > 0 && _added.Remove(component)) return;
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

    /// <summary>Calls every component present when the pass starts and not switched off before its turn.</summary>
    public void Invoke(Action<Component, Exception> onError)
    {
        _passes++;
        // A span over the list's array: it stays valid for the whole pass (see the class comment).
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
            if (_passes == 0)
            {
                if (_holes > 0)
                {
                    _items.RemoveAll(c => c is null);
                    _holes = 0;
                }
                if (_added.Count > 0)
                {
                    _items.AddRange(_added);
                    _added.Clear();
                }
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
                    if (component is null) continue;
                    _cursor = i;
                    component.CallUpdate();
                }
                break;
            case HookKinds.LateUpdate:
                for (int i = _cursor; i < items.Length; i++)
                {
                    var component = items[i];
                    if (component is null) continue;
                    _cursor = i;
                    component.CallLateUpdate();
                }
                break;
            case HookKinds.PhysicsStep:
                for (int i = _cursor; i < items.Length; i++)
                {
                    var component = items[i];
                    if (component is null) continue;
                    _cursor = i;
                    component.CallPhysicsStep();
                }
                break;
        }
    }
}
