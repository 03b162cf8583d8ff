using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Keeps a 360° camera's view wide enough across: its vertical field of view, enough for a landscape screen,
/// opens up on a narrow one (a phone held upright, or one eye's half of it) so the menus ahead stay in sight.
/// </summary>
public sealed class PanoramaFieldOfView : Component
{
    public const float Vertical = 70f, MinHorizontal = 60f, MaxVertical = 100f;

    private Camera? _camera;

    protected override void OnCreate() => _camera = GetComponent<Camera>();

    protected override void OnUpdate()
    {
        if (_camera is not null) _camera.FieldOfView = For(_camera.Aspect);
    }

    /// <summary>The vertical field of view for a view of <paramref name="aspect"/> (width over height).</summary>
    public static float For(float aspect)
    {
        if (aspect <= 0f) return Vertical;
        float needed = 2f * MathF.Atan(MathF.Tan(MinHorizontal * 0.5f * Maths.Deg2Rad) / aspect) * Maths.Rad2Deg;
        return Math.Clamp(needed, Vertical, MaxVertical);
    }
}
