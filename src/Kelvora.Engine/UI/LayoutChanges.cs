namespace Kelvora.Engine.UI;

/// <summary>
/// Counts the changes that can move a layout result: rectangle values, the hierarchy, activation, components
/// switched on or off, and the inputs of layout components (texts, groups, fitters). Canvases and cached
/// rectangles compare it with the count they last worked at, so an unchanged interface costs nothing to keep.
/// Per thread, as worlds are.
/// </summary>
internal static class LayoutChanges
{
    [ThreadStatic] private static long _version;

    public static long Version => _version;

    public static void Mark() => _version++;

    /// <summary>Writes a layout input, counting a change only when the value differs.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
    }
}
