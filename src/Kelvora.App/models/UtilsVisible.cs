using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.App;

public static class UtilsVisible
{
    /// <summary>Whether the box meets the view frustum of the camera in use.</summary>
    public static bool isVisible(Bounds box) =>
        UtilsCamera.main is { } camera && GeometryUtility.TestPlanesAABB(camera.CalculateFrustumPlanes(), box);
}
