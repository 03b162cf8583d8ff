namespace Kelvora.Engine.UI;

/// <summary>
/// Counts the changes that can move a layout result: rectangle values, the hierarchy, activation, components
/// switched on or off, and the inputs of layout components (texts, groups, fitters). Per thread, as worlds are.
/// <see cref="Version"/> moves on every change and keys the cached rectangles. <see cref="Generation"/> keys the
/// canvases' passes: inside a pass it moves only if the pass ends with something changed, since layouts that
/// drive the same rectangle from two sides write it back and forth on every pass without moving it.
/// </summary>
internal static class LayoutChanges
{
    [ThreadStatic] private static long _version;
    [ThreadStatic] private static long _generation;
    [ThreadStatic] private static int _passDepth;
    [ThreadStatic] private static long _passId;
    [ThreadStatic] private static bool _passChanged;
    [ThreadStatic] private static List<RectTransform>? _touched;

    public static long Version => _version;

    public static long Generation => _generation;

    /// <summary>A change whose effect a pass cannot tell apart from none (activation, a text, a group's spacing).</summary>
    public static void Mark()
    {
        _version++;
        if (_passDepth > 0) _passChanged = true;
        else _generation++;
    }

    /// <summary>Writes a layout input, counting a change only when the value differs.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Mark();
    }

    /// <summary>A rectangle's layout values are about to change from <paramref name="before"/>.</summary>
    internal static void RectChanging(RectTransform rect, in RectValues before)
    {
        _version++;
        if (_passDepth == 0)
        {
            _generation++;
            return;
        }
        if (rect._passId == _passId) return;
        rect._passId = _passId;
        rect._passStart = before;
        (_touched ??= []).Add(rect);
    }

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
            for (int i = 0; i < touched.Count && !changed; i++) changed = touched[i].Values != touched[i]._passStart;
            touched.Clear();
        }
        if (changed) _generation++;
        return changed;
    }
}

/// <summary>Every layout value of a rectangle, to tell whether a pass moved it.</summary>
internal readonly record struct RectValues(
    System.Numerics.Vector2 AnchorMin, System.Numerics.Vector2 AnchorMax, System.Numerics.Vector2 Pivot,
    System.Numerics.Vector2 AnchoredPosition, System.Numerics.Vector2 SizeDelta);
