using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// The materials renderers start with, one of each per world (kept in the world's resources), so they
/// are shared the way any material is.
/// </summary>
public static class DefaultMaterials
{
    public const string StandardName = "Default-Material";
    public const string LineName = "Default-Line";
    public const string TextName = "Font Material";
    public const string SpriteName = "Sprites-Default";

    public static Material Standard => Get(StandardName, ShaderRegistry.Standard);
    public static Material Line => Get(LineName, ShaderRegistry.UnlitColor);
    public static Material Text => Get(TextName, ShaderRegistry.UIDefault);
    public static Material Sprite => Get(SpriteName, ShaderRegistry.SpritesDefault);

    private static Material Get(string name, string shaderName)
    {
        if (!World.TryGetCurrent(out var world)) return new Material(ShaderRegistry.Get(shaderName), name);
        var material = world.Resources.Get<Material>(name);
        if (material is null)
        {
            material = new Material(ShaderRegistry.Get(shaderName), name);
            world.Resources.Add(name, material);
        }
        return material;
    }
}
