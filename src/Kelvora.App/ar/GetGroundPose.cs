using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Keeps its object at the floor height the ground detection follows.</summary>
public sealed class GetGroundPose : Component
{
    public GroundDetection? GD;

    protected override void OnUpdate()
    {
        if (Exists(GD)) Transform.LocalPosition = new Vector3(0f, GD.currentGroundHeight, 0f);
    }
}
