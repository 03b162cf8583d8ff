using Kelvora.Engine.Scene;

namespace Kelvora.Engine.AR;

/// <summary>Light estimation of the AR camera. The simulated room is evenly lit, so it estimates nothing; the app only switches it on.</summary>
public sealed class ArLightEstimation : Component
{
    public ArLightEstimation() => Enabled = false;
}
