using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh's local box carried through the object's matrix (all eight corners).</summary>
    public override Bounds Bounds
    {
        get
        {
            var mesh = SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            return EngineObject.Exists(mesh) ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : PointBounds;
        }
    }
}
