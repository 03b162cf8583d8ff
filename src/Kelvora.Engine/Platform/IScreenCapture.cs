using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Platform;

/// <summary>
/// Reads the finished frame (call it at the end of the frame, after drawing). Screen rectangles are pixels
/// from the bottom-left, like every screen position.
/// </summary>
public interface IScreenCapture
{
    /// <summary>The whole screen as a new texture.</summary>
    Texture2D Capture();

    /// <summary>Copies a screen rectangle into <paramref name="destination"/> with its bottom-left at (x, y), then applies it.</summary>
    void ReadPixels(Rect screenRect, Texture2D destination, int x = 0, int y = 0);

    /// <summary>Writes the screen as PNG or JPEG by the extension (.png, .jpg, .jpeg); false when it could not.</summary>
    bool SaveToFile(string path, int jpegQuality = 90);
}
