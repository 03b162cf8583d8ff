/*
 * Keeps one process-wide table from shader name to shader, filled with the built-in entries by the
 * static constructor before the first method or property call gets through. Register writes to the
 * table, while Find and Names read it, all under the same lock, so they may be called from several
 * threads. Get goes through Find and turns a missing shader into an exception.
 */
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Shaders by name, for the whole process (shaders hold no scene state). The built-in ones are
/// registered from the start; package materials are re-bound to them by name.
/// </summary>
public static class ShaderRegistry
{
    /// <summary>
    /// These names are the table's keys and are compared ordinally, so case, spaces and slashes
    /// must match exactly: "standard" finds nothing.
    /// </summary>
    public const string Standard = "Standard";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UIDefault = "UI/Default";
    public const string AlphaMask = "kelvora/AlphaMask";
    public const string FlippingNormals = "kelvora/Flipping Normals";
    public const string Plane = "kelvora/Plane";
    public const string Gradient = "kelvora/Gradient";
    public const string Gauge = "kelvora/Gauge";
    public const string SpritesDefault = "Sprites/Default";
    public const string HighlightComposite = "Hidden/HighlightComposite";
    public const string DrawSimple = "Hidden/DrawSimple";

    /// <summary>
    /// Guards every access to the dictionary. Both fields are initialised before the static
    /// constructor's body runs, which its Register calls depend on.
    /// </summary>
    private static readonly Lock _lock = new();
    private static readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    static ShaderRegistry()
    {
        var color = ShaderProperty.OfColor("_Color", Color.White);
        var mainTex = ShaderProperty.OfTexture("_MainTex");
        var alphaTex = ShaderProperty.OfTexture("_AlphaTex");

        Register(new Shader(Standard, ShaderFlags.Lit, color, mainTex));
        Register(new Shader(UnlitColor, ShaderFlags.None, color));
        Register(new Shader(UnlitTexture, ShaderFlags.None, mainTex));
        Register(new Shader(UIDefault, ShaderFlags.Transparent, color, mainTex, alphaTex));
        Register(new Shader(AlphaMask, ShaderFlags.Transparent, color, mainTex, alphaTex));
        Register(new Shader(FlippingNormals, ShaderFlags.CullFront, color, mainTex));
        // Declares _PlaneColor instead of _Color, so HasProperty("_Color") is false here; the
        // default is white at half alpha.
        Register(new Shader(Plane, ShaderFlags.Transparent, ShaderProperty.OfColor("_PlaneColor", new Color(1f, 1f, 1f, 0.5f)), mainTex));
        Register(new Shader(Gradient, ShaderFlags.None, color, mainTex,
            ShaderProperty.OfColor("_GradientTopColor", Color.White),
            ShaderProperty.OfColor("_GradientBottomColor", Color.Black),
            ShaderProperty.OfFloat("_GradientHorizontal")));
        Register(new Shader(Gauge, ShaderFlags.Transparent, color, mainTex, ShaderProperty.OfFloat("_hauteur")));
        Register(new Shader(SpritesDefault, ShaderFlags.Transparent, color, mainTex));
        Register(new Shader(HighlightComposite, ShaderFlags.None, mainTex, ShaderProperty.OfTexture("_SceneTex")));
        Register(new Shader(DrawSimple, ShaderFlags.None, color));
    }

    /// <summary>Adds a shader, replacing any of the same name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (_lock) _shaders[shader.Name] = shader;
    }

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string? name)
    {
        if (name is null) return null;
        Shader? shader;
        lock (_lock) shader = _shaders.GetValueOrDefault(name);
        // An entry that fails this check stays in the dictionary, so Names can still list a name
        // for which Find returns null.
        return EngineObject.Exists(shader) ? shader : null;
    }

    /// <summary>A built-in shader that is known to be there.</summary>
    internal static Shader Get(string name) => Find(name) ?? throw new InvalidOperationException($"The shader '{name}' is not registered.");

    public static IReadOnlyList<string> Names
    {
        get
        {
            // Order is lazy, so ToList must run inside the lock; the caller gets a sorted snapshot
            // that later registrations do not alter.
            lock (_lock) return _shaders.Keys.Order(StringComparer.Ordinal).ToList();
        }
    }
}
