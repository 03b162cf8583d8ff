/*
 * Produces single-colour images in place of real screen contents, sized from the current world's
 * Screen, or from a new ScreenInfo when there is no world. Capture and SaveToFile both build
 * theirs through Screen(), while ReadPixels writes FillColor straight into the caller's texture.
 * Calls leave a trace to inspect afterwards: a count, the requested rectangle, or the path of a
 * written file.
 */
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Platform;

/// <summary>
/// Capture without a window: the "screen" is a plain image of the world's screen size in
/// <see cref="FillColor"/>; every request is recorded, and files are written for real.
/// </summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    public Color FillColor { get; set; } = Color.Black;

    public int CaptureCount { get; private set; }
    public List<Rect> ReadRects { get; } = [];
    public List<string> SavedPaths { get; } = [];

    public Texture2D Capture()
    {
        CaptureCount++;
        return Screen();
    }

    public void ReadPixels(Rect screenRect, Texture2D destination, int x = 0, int y = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ReadRects.Add(screenRect);
        // Fractions are cut off and negative sizes become 0: 10.9 by -3 gives 10 columns and no
        // rows. The rectangle's position is recorded but does not affect the pixels.
        int width = Math.Max(0, (int)screenRect.Width), height = Math.Max(0, (int)screenRect.Height);
        for (int row = 0; row < height; row++)
            for (int column = 0; column < width; column++)
                destination.SetPixel(x + column, y + row, FillColor);
        destination.Apply();
    }

    public bool SaveToFile(string path, int jpegQuality = 90)
    {
        var image = Screen();
        byte[] bytes = ScreenFileFormat.IsJpeg(path) ? image.EncodeToJPG(jpegQuality) : image.EncodeToPNG();
        try
        {
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // I/O and access errors become a false result; other exceptions still reach the
            // caller.
            Log.Warning($"Could not write the capture '{path}': {e.Message}");
            return false;
        }
        // Reached only after the write succeeded, so failed paths are not listed.
        SavedPaths.Add(path);
        return true;
    }

    private Texture2D Screen()
    {
        var screen = World.TryGetCurrent(out var world) ? world.Screen : new Input.ScreenInfo();
        // A zero or negative screen size still yields a texture of at least 1 by 1.
        var texture = new Texture2D(Math.Max(1, screen.Width), Math.Max(1, screen.Height), TextureFormat.RGB24);
        var pixels = new Color[texture.Width * texture.Height];
        Array.Fill(pixels, FillColor);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}

/// <summary>The file kind of a capture by its extension: JPEG for .jpg/.jpeg, otherwise PNG.</summary>
public static class ScreenFileFormat
{
    /// <summary>
    /// The compared extension includes its dot, so "shot.JPEG" is JPEG, while "shot" is not.
    /// </summary>
    public static bool IsJpeg(string path)
    {
        var extension = Path.GetExtension(path);
        return extension.Equals(".jpg", StringComparison.OrdinalIgnoreCase) || extension.Equals(".jpeg", StringComparison.OrdinalIgnoreCase);
    }
}
