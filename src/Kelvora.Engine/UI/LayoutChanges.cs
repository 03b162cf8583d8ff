using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>
/// Counts the changes that can move a layout result: rectangle values, the hierarchy, activation, components
/// switched on or off, and the inputs of layout components (texts, groups, fitters). Per thread, as worlds are.
/// <see cref="Version"/> moves on every change and keys the cached rectangles. The canvases above a change are
/// stamped with a new <see cref="Generation"/>, so each canvas lays out again only after changes in its own tree.
/// Inside a pass a rectangle's changes count only if the pass ends with it moved: layouts that drive the same
/// rectangle from two sides write it back and forth on every pass without moving it.
/// </summary>
internal static class LayoutChanges
{
    [ThreadStatic] private static long _version;
    [ThreadStatic] private static long _generation;
    [ThreadStatic] private static long _everythingAt;
    [ThreadStatic] private static int _passDepth;
    [ThreadStatic] private static long _passId;
    [ThreadStatic] private static bool _passChanged;
    [ThreadStatic] private static List<RectTransform>? _touched;
    [ThreadStatic] private static long _subtreeClock;

    public static long Version => _version;

    /// <summary>
    /// Moves on every change; each transform from a change up to its root keeps the reading
    /// (<see cref="Transform._layoutChangedAt"/>), so a pass can tell the subtrees that stayed as they were.
    /// </summary>
    public static long SubtreeClock => _subtreeClock;

    public static long Generation => _generation;

    /// <summary>The generation of the last change that concerns every canvas (the text measurer).</summary>
    public static long EverythingAt => _everythingAt;

    /// <summary>A change at <paramref name="where"/> whose effect a pass cannot tell apart from none (activation, a text, a group's spacing).</summary>
    public static void Mark(Transform? where)
    {
        _version++;
        if (_passDepth > 0) _passChanged = true;
        Stamp(where);
    }

    public static void MarkEverything()
    {
        _version++;
        _everythingAt = ++_generation;
    }

    /// <summary>Writes a layout input of a component, counting a change only when the value differs.</summary>
    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Mark(owner.Transform);
    }

    /// <summary>A rectangle's layout values are about to change from <paramref name="before"/>.</summary>
    internal static void RectChanging(RectTransform rect, in RectValues before)
    {
        _version++;
        if (_passDepth == 0)
        {
            Stamp(rect, OnlyMoved(rect, before));
            return;
        }
        if (rect._passId == _passId) return;
        rect._passId = _passId;
        rect._passStart = before;
        (_touched ??= []).Add(rect);
        MarkTouched(rect);
    }

    /// <summary>
    /// A rectangle whose anchored position alone changed: the layout of what lies below it is the same (sizes and
    /// positions there are in its own space), only the layouts above may read where it is.
    /// </summary>
    private static bool OnlyMoved(RectTransform rect, in RectValues before)
    {
        var now = rect.Values;
        return now with { AnchoredPosition = before.AnchoredPosition } == before;
    }

    /// <summary>
    /// Every canvas from here up learns of the change (a nested one may become a root later), and so does each
    /// subtree from here up, for the passes that skip unchanged ones; a rectangle that only moved leaves its own
    /// subtree as settled.
    /// </summary>
    private static void Stamp(Transform? where, bool onlyMoved = false)
    {
        long generation = ++_generation;
        long clock = ++_subtreeClock;
        for (var t = where; t is not null; t = t.Parent)
        {
            if (!onlyMoved || t != where) t._layoutChangedAt = clock;
            var components = t.SceneObject.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is Canvas canvas) canvas._changedAt = generation;
        }
    }

    // Only a rectangle still moved at the end of the pass counts as a change; until then the transforms above
    // it know that something below was written in this pass, for the size notifications that end it.
    private static void MarkTouched(Transform where)
    {
        for (var t = where; t is not null && t._layoutTouchedInPass != _passId; t = t.Parent) t._layoutTouchedInPass = _passId;
    }

    /// <summary>Whether a rectangle here or below was written in the current pass.</summary>
    internal static bool TouchedInPass(Transform t) => _passDepth > 0 && t._layoutTouchedInPass == _passId;

    public static void BeginPass()
    {
        if (_passDepth++ > 0) return;
        _passId++;
        _passChanged = false;
    }

    /// <summary>Ends a pass; true when it left something different from how it found it.</summary>
    public static bool EndPass()
    {
        if (--_passDepth > 0) return false;
        bool changed = _passChanged;
        if (_touched is { } touched)
        {
            foreach (var rect in touched)
            {
                if (rect.IsDestroyed || rect.Values == rect._passStart) continue;
                changed = true;
                Stamp(rect, OnlyMoved(rect, rect._passStart));
            }
            touched.Clear();
        }
        return changed;
    }
}

/// <summary>Every layout value of a rectangle, to tell whether a pass moved it.</summary>
internal readonly record struct RectValues(
    System.Numerics.Vector2 AnchorMin, System.Numerics.Vector2 AnchorMax, System.Numerics.Vector2 Pivot,
    System.Numerics.Vector2 AnchoredPosition, System.Numerics.Vector2 SizeDelta);
