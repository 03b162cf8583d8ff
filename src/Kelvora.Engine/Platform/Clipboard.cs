namespace Kelvora.Engine.Platform;

/// <summary>The system's clipboard text.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard of its own, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}

public static class Clipboard
{
    private static IClipboard _current = new MemoryClipboard();

    /// <summary>Process-wide, as the system's clipboard is: the window installs the desktop's while it is open.</summary>
    public static IClipboard Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
