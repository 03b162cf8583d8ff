using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// A shader with property values. Renderers hold materials by reference, so changing a material changes
/// every renderer that uses it. A property that was never set reads as the shader's default.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _textureScales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _textureOffsets = new(StringComparer.Ordinal);
    private Shader _shader;
    private int? _renderQueue;

    public Material(Shader shader, string name = "") : base(name)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
    }

    /// <summary>A copy with every property of the source, under the same name.</summary>
    public Material(Material source) : base(source?.Name ?? throw new ArgumentNullException(nameof(source)))
    {
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        _floats = new(source._floats, StringComparer.Ordinal);
        _colors = new(source._colors, StringComparer.Ordinal);
        _textures = new(source._textures, StringComparer.Ordinal);
        _textureScales = new(source._textureScales, StringComparer.Ordinal);
        _textureOffsets = new(source._textureOffsets, StringComparer.Ordinal);
    }

    /// <summary>Changing the shader keeps the property values.</summary>
    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Switches to the registered shader of that name; an unknown name keeps the current one and logs a warning.</summary>
    public bool SetShaderByName(string name)
    {
        var shader = ShaderRegistry.Find(name);
        if (shader is null)
        {
            Log.Warning($"No shader is named '{name}'; the material '{Name}' keeps '{_shader.Name}'.");
            return false;
        }
        _shader = shader;
        return true;
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>Draw order; the shader's queue until one is set (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        set => _renderQueue = value;
    }

    /// <summary>Goes back to the shader's queue.</summary>
    public void ResetRenderQueue() => _renderQueue = null;

    /// <summary>True when the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(string name) =>
        _shader.HasProperty(name) || _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out var value)) return value;
        return _shader.TryGetProperty(name, out var property) && property.Kind == ShaderPropertyKind.Float ? property.DefaultFloat : 0f;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>White for a colour nobody declared or set, so that it tints nothing.</summary>
    public Color GetColor(string name)
    {
        if (_colors.TryGetValue(name, out var value)) return value;
        return _shader.TryGetProperty(name, out var property) && property.Kind == ShaderPropertyKind.Color ? property.DefaultColor : Color.White;
    }

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Texture? GetTexture(string name)
    {
        var texture = _textures.GetValueOrDefault(name);
        return Exists(texture) ? texture : null;
    }

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Vector2 GetTextureScale(string name) => _textureScales.TryGetValue(name, out var scale) ? scale : Vector2.One;

    public void SetTextureScale(string name, Vector2 scale) => _textureScales[name] = scale;

    public Vector2 GetTextureOffset(string name) => _textureOffsets.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 offset) => _textureOffsets[name] = offset;

    /// <summary>Names of the properties set on this material (not the shader's defaults).</summary>
    public IEnumerable<string> SetPropertyNames => _floats.Keys.Concat(_colors.Keys).Concat(_textures.Keys).Distinct(StringComparer.Ordinal);
}
