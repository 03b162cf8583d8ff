using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>While active, the screen keeps its orientation.</summary>
public sealed class BlockScreenRotation : Component
{
    protected override void OnEnable() => ScreenAutorotation.ForbidAll();

    protected override void OnDisable() => ScreenAutorotation.AutoRotateAll();
}
