using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>Makes the hotspots' canvas render with the camera in use.</summary>
public sealed class CanvasHotSpot : Component
{
    protected override void OnStart()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = UtilsCamera.main;
    }
}
