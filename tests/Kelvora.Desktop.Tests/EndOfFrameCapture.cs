/*
 * Request starts a task that waits for the end of the frame, then fills Image and, if SavePath is
 * set, writes a file. Set Capture first, and run a frame before reading Image.
 */
using System.Collections;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.Desktop.Tests;

/// <summary>Captures the finished frame from an end-of-frame wait, as app code does.</summary>
internal sealed class EndOfFrameCapture : Component
{
    public IScreenCapture? Capture { get; set; }
    public string? SavePath { get; set; }
    public Texture2D? Image { get; private set; }

    public void Request() => StartTask(Take());

    private IEnumerator Take()
    {
        yield return WaitEndOfFrame.Instance;
        Image = Capture!.Capture();
        if (SavePath is not null) Capture.SaveToFile(SavePath);
    }
}
