using System.Runtime.InteropServices;
using Kelvora.Engine.Mathematics;
using Lanes = System.Numerics.Vector<uint>;
using SimdVector = System.Numerics.Vector;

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
/// backend only after <see cref="Apply"/>. A texture made from an image file (<see cref="LoadImage"/>, an asset
/// archive) keeps the file's bytes and decodes them when its pixels are needed; once the backend has uploaded them
/// it drops the decoded pixels again, unless <see cref="IsReadable"/> asks to keep them. Reading them later decodes
/// the file again. Writing pixels makes them the texture's own: those are always kept.
/// </summary>
public sealed class Texture2D : Texture
{
    // Null while only the image file is held (never for a texture without one).
    private byte[]? _pixels;
    // The image file the pixels are decoded from, while they are still what it holds.
    private byte[]? _encoded;
    private int _width;
    private int _height;
    // The pixels are still as a screen read gave them (BGRA, alpha unset): swapped to opaque RGBA when first read.
    private bool _blueFirst;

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

    /// <summary>Keeps the decoded pixels after the backend uploaded them, for code that reads them often.</summary>
    public bool IsReadable { get; set; }

    /// <summary>The pixels as the backend uploads them: RGBA, bottom row first.</summary>
    public ReadOnlySpan<byte> RawPixels => Pixels;

    /// <summary>Whether the decoded pixels are in memory now (they are decoded again from the image file when needed).</summary>
    public bool HoldsDecodedPixels => _pixels is not null;

    /// <summary>
    /// The backend's word that it holds its own copy of the current pixels: a texture made from an image file and
    /// not <see cref="IsReadable"/> lets its decoded pixels go.
    /// </summary>
    public void Uploaded()
    {
        if (!IsReadable && _encoded is not null) _pixels = null;
    }

    /// <summary>
    /// A texture whose pixels are <paramref name="rgba"/> itself (RGBA, bottom row first), taken without a copy: a screen
    /// read hands over its buffer. The caller must not touch the array afterwards.
    /// </summary>
    public static Texture2D FromPixels(int width, int height, byte[] rgba, TextureFormat format = TextureFormat.RGBA32, string name = "")
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(width, height);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        var texture = new Texture2D(name, width, height, format) { _pixels = rgba };
        if (format == TextureFormat.RGB24) texture.MakeOpaque();
        return texture;
    }

    /// <summary>
    /// An opaque texture of a screen read as BGRA (the order a screen hands over without converting), bottom row first,
    /// taken without a copy. The pixels become RGBA when first read, so a JPEG made before that encodes them as they came.
    /// The caller must not touch the array afterwards.
    /// </summary>
    public static Texture2D FromScreenPixels(int width, int height, byte[] bgra, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bgra);
        CheckSize(width, height);
        if (bgra.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {bgra.Length}.", nameof(bgra));
        return new Texture2D(name, width, height, TextureFormat.RGB24) { _pixels = bgra, _blueFirst = true };
    }

    /// <summary>A texture of an image file, decoded only when its pixels are needed; null when the header is not PNG or JPEG.</summary>
    internal static Texture2D? FromImageFile(byte[] data, string name)
    {
        if (ImageCodec.ReadHeader(data) is not { } header) return null;
        var texture = new Texture2D(name, header.Width, header.Height, header.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24) { _encoded = data };
        return texture;
    }

    private Texture2D(string name, int width, int height, TextureFormat format) : base(name)
    {
        Format = format;
        _width = width;
        _height = height;
    }

    private byte[] Pixels
    {
        get
        {
            if (_blueFirst) SwapToRgba();
            return _pixels ??= DecodeFile();
        }
    }

    // Blue and red swapped and alpha set, a vector of pixels at a time: a full screen is nearly a million of them.
    private void SwapToRgba()
    {
        _blueFirst = false;
        var bytes = _pixels!;
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < bytes.Length; i += 4) (bytes[i], bytes[i + 2], bytes[i + 3]) = (bytes[i + 2], bytes[i], 255);
            return;
        }
        var pixels = MemoryMarshal.Cast<byte, uint>(bytes.AsSpan());
        var lanes = MemoryMarshal.Cast<uint, Lanes>(pixels);
        Lanes green = new(0x0000FF00u), low = new(0x000000FFu), high = new(0x00FF0000u), alpha = new(0xFF000000u);
        foreach (ref var p in lanes)
            p = (p & green) | (SimdVector.ShiftRightLogical(p, 16) & low) | (SimdVector.ShiftLeft(p, 16) & high) | alpha;
        foreach (ref uint p in pixels[(lanes.Length * Lanes.Count)..])
            p = (p & 0x0000FF00u) | ((p >> 16) & 0xFFu) | ((p & 0xFFu) << 16) | 0xFF000000u;
    }

    private byte[] DecodeFile()
    {
        if (_encoded is not null && ImageCodec.Decode(_encoded) is { } image && image.Width == _width && image.Height == _height)
            return image.Rgba;
        // The header was fine but the image is not: a blank of its size rather than a failure at drawing time.
        Platform.Log.Warning($"The texture '{Name}' could not be decoded; it is left blank.");
        _encoded = null;
        return NewPixels(_width, _height);
    }

    /// <summary>The pixels, to be changed: from now on they are the texture's own.</summary>
    private byte[] OwnPixels()
    {
        var pixels = Pixels;
        _encoded = null;
        return pixels;
    }

    public Color GetPixel(int x, int y)
    {
        int i = IndexOf(Wrap(x, _width), Wrap(y, _height));
        var pixels = Pixels;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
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
        var pixels = Pixels;
        for (int i = 0; i < colors.Length; i++)
            colors[i] = Color.FromBytes(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]);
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
        var pixels = OwnPixels();
        for (int row = y0; row < y1; row++)
        {
            var source = rgba.Slice(((row - y) * blockWidth + (x0 - x)) * 4, (x1 - x0) * 4);
            source.CopyTo(pixels.AsSpan(IndexOf(x0, row), source.Length));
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
        _blueFirst = false;
        _encoded = null;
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
        _blueFirst = false;
        _encoded = data;
        Format = image.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        Version++;
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Pixels, _width, _height);

    public byte[] EncodeToJPG(int quality = 75) =>
        _blueFirst ? ImageCodec.EncodeJpg(_pixels, _width, _height, quality, blueFirst: true) : ImageCodec.EncodeJpg(Pixels, _width, _height, quality);

    /// <summary>The JPEG written into <paramref name="destination"/> as it is made.</summary>
    public void EncodeToJPG(Stream destination, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_blueFirst) ImageCodec.EncodeJpg(_pixels, _width, _height, quality, blueFirst: true, destination);
        else ImageCodec.EncodeJpg(Pixels, _width, _height, quality, blueFirst: false, destination);
    }

    private byte[] NewPixels(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        if (Format == TextureFormat.RGB24)
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return pixels;
    }

    private void MakeOpaque()
    {
        var pixels = OwnPixels();
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return;
        }
        // A pixel at a time rather than a byte: a full screen is nearly a million of them.
        foreach (ref uint pixel in MemoryMarshal.Cast<byte, uint>(pixels.AsSpan())) pixel |= 0xFF000000u;
    }

    private void Write(int index, Color color)
    {
        var pixels = OwnPixels();
        pixels[index] = color.R8;
        pixels[index + 1] = color.G8;
        pixels[index + 2] = color.B8;
        pixels[index + 3] = Format == TextureFormat.RGB24 ? (byte)255 : color.A8;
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
