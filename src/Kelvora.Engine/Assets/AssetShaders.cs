/*
 * Makes the transparent shader the first time it is asked for and keeps it in ShaderRegistry,
 * where later calls find it by name.
 */
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Assets;

/// <summary>Shaders that package materials need beyond the built-in ones.</summary>
public static class AssetShaders
{
    /// <summary>Lit and alpha-blended: package materials authored with blending.</summary>
    public const string TransparentName = "Standard (Transparent)";

    private static readonly Lock _lock = new();

    public static Shader Transparent
    {
        get
        {
            // Templates are parsed in parallel, so finding and registering share one lock;
            // otherwise two threads could both miss and register the name twice.
            lock (_lock)
            {
                if (ShaderRegistry.Find(TransparentName) is { } shader) return shader;
                shader = new Shader(TransparentName, ShaderFlags.Lit | ShaderFlags.Transparent,
                    ShaderProperty.OfColor(Material.ColorProperty, Color.White), ShaderProperty.OfTexture(Material.MainTextureProperty));
                ShaderRegistry.Register(shader);
                return shader;
            }
        }
    }
}
