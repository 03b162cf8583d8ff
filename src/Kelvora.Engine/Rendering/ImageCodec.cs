using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// PNG and JPEG through the managed stb ports. Our pixel rows run bottom-first (y up, like the screen)
/// while image files store the top row first, so rows are flipped on the way in and out.
/// </summary>
internal static class ImageCodec
{
    // The RGB rows of the last JPEG, kept for the next: a fresh array of a screen's size for every picture costs the
    // large-object heap a full collection every other screenshot.
    private static byte[]? _rgbRows;

    public readonly record struct Decoded(int Width, int Height, byte[] Rgba, bool HasAlpha);

    public readonly record struct Header(int Width, int Height, bool HasAlpha);

    /// <summary>The size and kind of PNG or JPEG bytes from their header alone; null for anything else.</summary>
    public static Header? ReadHeader(byte[]? data)
    {
        if (data is null || data.Length == 0) return null;
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception)
        {
            return null;
        }
        if (info is not { Width: > 0, Height: > 0 } header) return null;
        return new Header(header.Width, header.Height, header.ColorComponents is ReadComponents.GreyAlpha or ReadComponents.RedGreenBlueAlpha);
    }

    /// <summary>Decodes PNG or JPEG bytes to RGBA rows, bottom row first; null for anything it cannot read.</summary>
    public static Decoded? Decode(byte[]? data)
    {
        if (data is null || data.Length == 0) return null;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            // The decoder reports bad data by throwing; callers only need "not an image".
            return null;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * 4) return null;
        bool hasAlpha = image.SourceComp is ReadComponents.GreyAlpha or ReadComponents.RedGreenBlueAlpha;
        return new Decoded(image.Width, image.Height, FlipRows(image.Data, image.Width, image.Height, 4), hasAlpha);
    }

    public static byte[] EncodePng(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var topFirst = FlipRows(rgba, width, height, 4);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topFirst, width, height, WriteComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>JPEG has no alpha: it is dropped. <paramref name="blueFirst"/> pixels (BGRA, as a screen is read) are swapped on the way.</summary>
    public static byte[] EncodeJpg(ReadOnlySpan<byte> pixels, int width, int height, int quality, bool blueFirst = false)
    {
        using var stream = new MemoryStream();
        EncodeJpg(pixels, width, height, quality, blueFirst, stream);
        return stream.ToArray();
    }

    /// <summary>The same encoding, written into <paramref name="destination"/> as it is made.</summary>
    public static void EncodeJpg(ReadOnlySpan<byte> pixels, int width, int height, int quality, bool blueFirst, Stream destination)
    {
        int rowBytes = width * 3;
        var rgb = Interlocked.Exchange(ref _rgbRows, null) is { } kept && kept.Length >= rowBytes * height ? kept : GC.AllocateUninitializedArray<byte>(rowBytes * height);
        try
        {
            int red = blueFirst ? 2 : 0, blue = 2 - red;
            for (int y = 0; y < height; y++)
            {
                int source = (height - 1 - y) * width * 4, target = y * rowBytes;
                for (int x = 0; x < width; x++)
                {
                    rgb[target + x * 3] = pixels[source + x * 4 + red];
                    rgb[target + x * 3 + 1] = pixels[source + x * 4 + 1];
                    rgb[target + x * 3 + 2] = pixels[source + x * 4 + blue];
                }
            }
            new ImageWriter().WriteJpg(rgb, width, height, WriteComponents.RedGreenBlue, destination, Math.Clamp(quality, 1, 100));
        }
        finally
        {
            Interlocked.Exchange(ref _rgbRows, rgb);
        }
    }

    private static byte[] FlipRows(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel)
    {
        int rowBytes = width * bytesPerPixel;
        var flipped = new byte[rowBytes * height];
        for (int y = 0; y < height; y++)
            pixels.Slice((height - 1 - y) * rowBytes, rowBytes).CopyTo(flipped.AsSpan(y * rowBytes, rowBytes));
        return flipped;
    }
}
