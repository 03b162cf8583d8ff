using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

/// <summary>What the backend needs to know to draw with a shader.</summary>
[Flags]
public enum ShaderFlags
{
    None = 0,
    /// <summary>Shaded by the scene's lights.</summary>
    Lit = 1,
    /// <summary>Alpha-blended, drawn after the opaque queue.</summary>
    Transparent = 2,
    /// <summary>Back faces drawn instead of front faces (the inside of a sphere).</summary>
    CullFront = 4,
}

public enum ShaderPropertyKind
{
    Float,
    Color,
    Texture,
}

/// <summary>A property a shader declares, with the value a new material reads before anything is set.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind, float DefaultFloat, Color DefaultColor)
{
    public static ShaderProperty OfFloat(string name, float defaultValue = 0f) => new(name, ShaderPropertyKind.Float, defaultValue, default);

    public static ShaderProperty OfColor(string name, Color defaultValue) => new(name, ShaderPropertyKind.Color, 0f, defaultValue);

    public static ShaderProperty OfTexture(string name) => new(name, ShaderPropertyKind.Texture, 0f, default);
}

/// <summary>A named way of drawing. The engine only names it; the backend maps the name to a real program.</summary>
public sealed class Shader : EngineObject
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);

    public Shader(string name, ShaderFlags flags = ShaderFlags.None, params ShaderProperty[] properties) : base(name)
    {
        Flags = flags;
        foreach (var property in properties) _properties[property.Name] = property;
    }

    public ShaderFlags Flags { get; }

    public bool IsLit => (Flags & ShaderFlags.Lit) != 0;
    public bool IsTransparent => (Flags & ShaderFlags.Transparent) != 0;
    public bool CullsFront => (Flags & ShaderFlags.CullFront) != 0;

    /// <summary>The queue of materials that set none of their own.</summary>
    public int RenderQueue => IsTransparent ? TransparentQueue : OpaqueQueue;

    public IReadOnlyCollection<ShaderProperty> Properties => _properties.Values;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public bool TryGetProperty(string name, out ShaderProperty property) => _properties.TryGetValue(name, out property);
}
