using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>What the 360° views share: the inside-out material of a sphere, and the view turned inside it.</summary>
public static class PanoramaMaterials
{
    public static Material Create(Texture? image, Vector2 scale, Vector2 offset) =>
        new(ShaderRegistry.Find(ShaderRegistry.FlippingNormals)!, "Panorama")
        {
            MainTexture = image,
            MainTextureScale = scale,
            MainTextureOffset = offset,
        };

    /// <summary>The camera's holder directly under a sphere, which the view's angle turns (the camera itself turns with the head).</summary>
    public static Transform? ViewUnder(SceneObject? sphere) =>
        sphere is not null && sphere.Transform.ChildCount > 0 ? sphere.Transform.GetChild(0) : null;
}
