using Kelvora.Engine.Platform;
using Raylib_cs;

namespace Kelvora.Desktop.Services;

/// <summary>The desktop's clipboard, through the window: valid while the window is open.</summary>
public sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
