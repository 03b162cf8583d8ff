using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

/// <summary>Holds the mesh a mesh renderer on the same object draws.</summary>
[SingleInstance]
public sealed class MeshFilter : Component
{
    [NonSerialized] private Mesh? _ownCopy;

    /// <summary>The mesh by reference: other filters and colliders may use the same one.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>This filter's own copy of the mesh, made on first use; setting it uses the given mesh as its own.</summary>
    public Mesh? Mesh
    {
        get
        {
            var mesh = SharedMesh;
            if (mesh is null || ReferenceEquals(mesh, _ownCopy)) return mesh;
            _ownCopy = mesh.Clone(mesh.Name + " Instance");
            SharedMesh = _ownCopy;
            return _ownCopy;
        }
        set
        {
            SharedMesh = value;
            _ownCopy = value;
        }
    }
}
