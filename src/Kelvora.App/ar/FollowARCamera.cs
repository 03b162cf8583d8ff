using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Turns its object with the camera's heading, keeping its own starting tilt.</summary>
public sealed class FollowARCamera : Component
{
    public Camera? _cam2follow;
    public Vector3 _initialOrient;

    protected override void OnStart() => _initialOrient = Transform.LocalEulerAngles;

    protected override void OnUpdate()
    {
        if (Exists(_cam2follow)) Transform.LocalEulerAngles = _initialOrient + new Vector3(0f, _cam2follow.Transform.LocalEulerAngles.Y, 0f);
    }
}
