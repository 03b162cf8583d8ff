using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

/// <summary>Draws a sprite in the object's x/y plane, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteRenderer() => SharedMaterial = DefaultMaterials.Sprite;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public override Bounds Bounds => EngineObject.Exists(Sprite) ? Sprite.LocalBounds.Transformed(Transform.LocalToWorldMatrix) : PointBounds;
}
