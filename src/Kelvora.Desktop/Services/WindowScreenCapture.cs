using Kelvora.Desktop.Rendering;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Raylib_cs;
using EngineTexture2D = Kelvora.Engine.Rendering.Texture2D;

namespace Kelvora.Desktop.Services;

/// <summary>
/// Reads the window's back buffer: call it after the frame is drawn and before the buffers swap (the host
/// resumes end-of-frame tasks exactly there). GL hands rows bottom first, as the engine keeps them.
/// A capture is read in the window's own channel order (BGRA: a plain copy, where RGBA makes GL convert every pixel)
/// into a buffer made ready beforehand, so the frame of the press pays for neither the conversion nor fresh memory.
/// </summary>
public sealed class WindowScreenCapture : IScreenCapture
{
    private const int PageBytes = 4096;

    // The buffer of the next capture, its memory already mapped; made off the frame thread.
    private byte[]? _spare;
    private int _preparing;

    /// <summary>
    /// Call once a frame, after the swap: when the next capture's buffer is missing (taken, or the window resized), one is
    /// made off the frame thread. After a capture this runs once its save is already queued, so the save goes first.
    /// </summary>
    public void KeepReady()
    {
        int length = Raylib.GetRenderWidth() * Raylib.GetRenderHeight() * 4;
        if (length <= 0 || Volatile.Read(ref _spare)?.Length == length || Interlocked.Exchange(ref _preparing, 1) == 1) return;
        Task.Run(() =>
        {
            var buffer = GC.AllocateUninitializedArray<byte>(length);
            // One write a page maps the memory now rather than during the read.
            for (int i = 0; i < buffer.Length; i += PageBytes) buffer[i] = 0;
            Volatile.Write(ref _spare, buffer);
            Volatile.Write(ref _preparing, 0);
        });
    }

    public EngineTexture2D Capture()
    {
        Rlgl.DrawRenderBatchActive();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight(), length = width * height * 4;
        var pixels = Interlocked.Exchange(ref _spare, null) is { } spare && spare.Length == length ? spare : GC.AllocateUninitializedArray<byte>(length);
        Gl.ReadPixels(width, height, pixels, blueFirst: true);
        return EngineTexture2D.FromScreenPixels(width, height, pixels, "Screen capture");
    }

    public void ReadPixels(Rect screenRect, EngineTexture2D destination, int x = 0, int y = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var (pixels, width, height) = ReadScreen();
        // Rounding outwards keeps partly covered pixels; clamping keeps the row copies below
        // inside the screen buffer.
        int x0 = Math.Clamp((int)MathF.Floor(screenRect.XMin), 0, width), y0 = Math.Clamp((int)MathF.Floor(screenRect.YMin), 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling(screenRect.XMax), 0, width), y1 = Math.Clamp((int)MathF.Ceiling(screenRect.YMax), 0, height);
        int w = x1 - x0, h = y1 - y0;
        // Nothing on screen to copy: the destination stays untouched and is not applied.
        if (w <= 0 || h <= 0) return;
        var block = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            pixels.AsSpan(((y0 + row) * width + x0) * 4, w * 4).CopyTo(block.AsSpan(row * w * 4));
        // What was clipped at the left or bottom shifts the target. With XMin -10, XMax 20 and x
        // 0, x0 is 0, so 20 columns land at 10.
        destination.SetPixels(x + (x0 - (int)MathF.Floor(screenRect.XMin)), y + (y0 - (int)MathF.Floor(screenRect.YMin)), w, h, block);
        destination.Apply();
    }

    public bool SaveToFile(string path, int jpegQuality = 90)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (ScreenFileFormat.IsJpeg(path))
            {
                File.WriteAllBytes(path, Capture().EncodeToJPG(jpegQuality));
                return true;
            }
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            // ExportImage writes by extension; anything not JPEG is saved as PNG.
            var target = Path.HasExtension(path) && Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".png";
            // The target may differ from the path asked for: "shot.bmp" is written as
            // "shot.bmp.png".
            bool ok = Raylib.ExportImage(image, target);
            Raylib.UnloadImage(image);
            if (!ok) Log.Warning($"Could not write the capture '{target}'.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the capture '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>The back buffer as RGBA rows, bottom row first: GL's own order, so the rows are read in place.</summary>
    private static (byte[] Pixels, int Width, int Height) ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        // Every byte is written by the read: no need to clear them first.
        var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        Gl.ReadPixels(width, height, pixels);
        return (pixels, width, height);
    }
}
