using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

/// <summary>A renderer that holds its own mesh (a deformable one). Only its data and box are kept here.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }

    public override Bounds Bounds => EngineObject.Exists(SharedMesh) ? SharedMesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : PointBounds;
}
