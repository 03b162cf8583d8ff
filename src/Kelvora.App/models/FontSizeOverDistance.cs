using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>A label that faces the camera and keeps the same size on screen, whatever its distance.</summary>
public sealed class FontSizeOverDistance : Component
{
    // After the frame's moves, so the label turns with the camera and the box as they are drawn.
    protected override void OnLateUpdate()
    {
        if (UtilsCamera.main is not { } camera) return;
        Transform.Rotation = camera.Transform.Rotation;
        float distance = Vector3.Distance(Transform.Position, camera.Transform.Position);
        Transform.LocalScale = new Vector3(distance / 10f);
    }
}
