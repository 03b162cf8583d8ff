namespace Kelvora.Engine.Rendering;

public enum RenderTextureFormat
{
    ARGB32,
    /// <summary>16-bit colour without alpha.</summary>
    RGB565,
    Depth,
}

/// <summary>
/// A target a camera draws into. The engine only holds the size and a pixel buffer (RGBA, bottom row
/// first) that the backend fills when it reads the target back.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[] _pixels = [];

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32, string name = "") : base(name)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height));
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
    }

    public override int Width { get; }
    public override int Height { get; }
    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }

    public bool IsCreated() => _pixels.Length > 0;

    /// <summary>Allocates the buffer; true once it is there.</summary>
    public bool Create()
    {
        if (!IsCreated()) _pixels = new byte[Width * Height * 4];
        return true;
    }

    public void Release()
    {
        _pixels = [];
        Version++;
    }

    /// <summary>RGBA bytes, bottom row first; empty until created.</summary>
    public Span<byte> Pixels => _pixels;

    /// <summary>Called by whoever wrote <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    internal override void DestroyImmediately()
    {
        _pixels = [];
        base.DestroyImmediately();
    }
}
