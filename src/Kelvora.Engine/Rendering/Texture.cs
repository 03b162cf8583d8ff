using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>Anything a material can sample: an image in memory or a render target.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name) : base(name)
    {
    }

    public abstract int Width { get; }
    public abstract int Height { get; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Goes up whenever the pixels change in a way the backend must upload again.</summary>
    public int Version { get; protected set; }
}
