/*
 * Pairs the app's key codes with the window library's in one table that serves both directions.
 * Build fills it when the type is initialised, All exposes the pairs, and ToEngine looks a window
 * key up in a dictionary derived from them, giving None for a key outside the table.
 */
using Kelvora.Engine.Input;
using Raylib_cs;

namespace Kelvora.Desktop.Input;

/// <summary>The window's keys for each key the app reads.</summary>
internal static class KeyMap
{
    public static readonly (KeyCode Key, KeyboardKey Native)[] All = Build();

    /// <summary>
    /// Static fields initialise in the order they are written, so this must stay below All.
    /// ToDictionary throws on a repeated key, so a window key may appear just once in Build.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> _byNative = All.ToDictionary(k => k.Native, k => k.Key);

    /// <summary>The app's key for a window key; the keypad's Enter is Enter.</summary>
    public static KeyCode ToEngine(KeyboardKey native) =>
        native == KeyboardKey.KpEnter ? KeyCode.Enter : _byNative.GetValueOrDefault(native, KeyCode.None);

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        // Counts on both enums numbering each run without gaps: i = 2 pairs the third letter with
        // the third letter.
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(
        [
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
        ]);
        return map.ToArray();
    }
}
