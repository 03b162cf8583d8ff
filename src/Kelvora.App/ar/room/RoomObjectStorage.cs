using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

public sealed partial class RoomDetectionManager
{
    /// <summary>The room being built: its corners, its root and walls once they exist, and the materials of both looks.</summary>
    public sealed class RoomObjectStorage(Material groundTransparent, Material groundOpaque, Material wallTransparent, Material wallOpaque, Material occlusion)
    {
        /// <summary>Root of the room, named "roomParent"; set by the walls step.</summary>
        public Transform? roomParent;

        /// <summary>The "walls" object under the root; set by the walls step.</summary>
        public Transform? wallParent;

        public Material mat_groundTransparent = groundTransparent;
        public Material mat_groundOpaque = groundOpaque;
        public Material mat_wallTransparent = wallTransparent;
        public Material mat_wallOpaque = wallOpaque;
        public Material mat_occlusion = occlusion;

        /// <summary>Floor corners in placing order (world positions); set by the pickers step.</summary>
        public Vector3[] verticles = [];
    }
}
