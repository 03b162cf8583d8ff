using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

public enum TextureFormat
{
    /// <summary>8 bits per channel with alpha.</summary>
    RGBA32,
    /// <summary>8 bits per channel, alpha always opaque.</summary>
    RGB24,
}

/// <summary>
/// An image in memory: RGBA bytes, rows from the bottom (y up, like the screen). Pixel writes reach the
/// backend only after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string name = "") : base(name)
    {
        CheckSize(width, height);
        Format = format;
        MipChain = mipChain;
        _width = width;
        _height = height;
        _pixels = NewPixels(width, height);
    }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }
    public bool MipChain { get; }

    /// <summary>The pixels as the backend uploads them: RGBA, bottom row first.</summary>
    public ReadOnlySpan<byte> RawPixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        int i = IndexOf(Wrap(x, _width), Wrap(y, _height));
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Ignores positions outside the image.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        Write(IndexOf(x, y), color);
    }

    /// <summary>Every pixel, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        var colors = new Color[_width * _height];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = Color.FromBytes(_pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2], _pixels[i * 4 + 3]);
        return colors;
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _width * _height) throw new ArgumentException($"Expected {_width * _height} colours, got {colors.Length}.", nameof(colors));
        for (int i = 0; i < colors.Length; i++) Write(i * 4, colors[i]);
    }

    /// <summary>Replaces every pixel from RGBA bytes, bottom row first.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba) => SetPixels(0, 0, _width, _height, rgba);

    /// <summary>
    /// Writes a block of RGBA bytes (bottom row first) with its bottom-left corner at (x, y); the part
    /// outside the image is dropped. Screen reads land here.
    /// </summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<byte> rgba)
    {
        if (blockWidth < 0 || blockHeight < 0) throw new ArgumentOutOfRangeException(nameof(blockWidth));
        if (rgba.Length < blockWidth * blockHeight * 4) throw new ArgumentException("Too few bytes for the block.", nameof(rgba));
        int x0 = Math.Max(x, 0), x1 = Math.Min(x + blockWidth, _width);
        int y0 = Math.Max(y, 0), y1 = Math.Min(y + blockHeight, _height);
        if (x0 >= x1 || y0 >= y1) return;
        for (int row = y0; row < y1; row++)
        {
            var source = rgba.Slice(((row - y) * blockWidth + (x0 - x)) * 4, (x1 - x0) * 4);
            source.CopyTo(_pixels.AsSpan(IndexOf(x0, row), source.Length));
        }
        if (Format == TextureFormat.RGB24) MakeOpaque();
    }

    /// <summary>New size with cleared pixels; same as <see cref="Reinitialize"/>.</summary>
    public bool Resize(int width, int height) => Reinitialize(width, height);

    /// <summary>New size with cleared pixels.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        _width = width;
        _height = height;
        _pixels = NewPixels(width, height);
        return true;
    }

    /// <summary>Hands the pixel writes to the backend.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Takes the size and pixels of PNG or JPEG bytes. False, with the texture unchanged, when the bytes
    /// are not an image.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (ImageCodec.Decode(data) is not { } image) return false;
        _width = image.Width;
        _height = image.Height;
        _pixels = image.Rgba;
        Format = image.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        Version++;
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_pixels, _width, _height);

    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpg(_pixels, _width, _height, quality);

    private byte[] NewPixels(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        if (Format == TextureFormat.RGB24)
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return pixels;
    }

    private void MakeOpaque()
    {
        for (int i = 3; i < _pixels.Length; i += 4) _pixels[i] = 255;
    }

    private void Write(int index, Color color)
    {
        _pixels[index] = color.R8;
        _pixels[index + 1] = color.G8;
        _pixels[index + 2] = color.B8;
        _pixels[index + 3] = Format == TextureFormat.RGB24 ? (byte)255 : color.A8;
    }

    private int IndexOf(int x, int y) => (y * _width + x) * 4;

    private int Wrap(int value, int size) => WrapMode switch
    {
        TextureWrapMode.Clamp => Math.Clamp(value, 0, size - 1),
        TextureWrapMode.Mirror => MirrorIndex(value, size),
        _ => ((value % size) + size) % size,
    };

    private static int MirrorIndex(int value, int size)
    {
        int period = size * 2;
        int t = ((value % period) + period) % period;
        return t < size ? t : period - 1 - t;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 pixel wide.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), "A texture is at least 1 pixel high.");
    }
}
