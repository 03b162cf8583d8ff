using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// A length label on the floor that grows as it gets farther than <see cref="nearDistance"/>, up to
/// <see cref="maxScale"/>, so the far edges of a room stay readable; it keeps the way it was turned.
/// </summary>
public sealed class LabelScaleOverDistance : Component
{
    public float nearDistance = 1.5f;
    public float maxScale = 3f;

    protected override void OnLateUpdate()
    {
        if (UtilsCamera.main is not { } camera) return;
        float distance = Vector3.Distance(Transform.Position, camera.Transform.Position);
        Transform.LocalScale = Vector3.One * Maths.Clamp(distance / nearDistance, 1f, maxScale);
    }
}
