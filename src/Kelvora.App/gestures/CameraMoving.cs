using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Turns its camera in place, for a view from inside a 360° sphere: a finger turns it by 0.2° a pixel, two
/// fingers that start off the scene's objects and the screens by 180° across the screen. It stands still in
/// the headset view, where the head turns the view.
/// </summary>
public sealed class CameraMoving : Component
{
    public const float DegreesPerPixel = 0.2f;

    public bool enable = true;
    private Vector2 _beginPosition;
    // A look-around that starts on an object or a screen never turns the view, even once the fingers leave it.
    private bool _lookingAround;
    private DetectGesture? _gestures;

    protected override void OnStart()
    {
        _gestures = DetectGesture.instance;
        _gestures.OnRotateBegin += LookAroundBegin;
        _gestures.OnRotate += LookAround;
    }

    protected override void OnDestroy()
    {
        if (!Exists(_gestures)) return;
        _gestures.OnRotateBegin -= LookAroundBegin;
        _gestures.OnRotate -= LookAround;
    }

    public void LookAroundBegin(Vector2 p, float angle)
    {
        _lookingAround = IsFree(p);
        if (_lookingAround) _beginPosition = p;
    }

    public void LookAround(Vector2 p, float angle)
    {
        if (!_lookingAround) return;
        var v = p - _beginPosition;
        // The way over an object turns nothing, and leaving it again makes no jump.
        _beginPosition = p;
        if (!IsFree(p)) return;
        var screen = World.Screen;
        Transform.LocalEulerAngles += new Vector3(-v.Y * 180f / screen.Height, v.X * 180f / screen.Width, 0f);
    }

    private static bool IsFree(Vector2 p) => UtilsHitSomething.hitTest(p, "") is null && !UtilsHitSomething.hitUI(p);

    protected override void OnUpdate()
    {
        if (!enable || World.Xr.Enabled || Inputs.TouchCount == 0) return;
        var d = Inputs.GetTouch(0).DeltaPosition;
        Transform.LocalEulerAngles += new Vector3(-d.Y * DegreesPerPixel, d.X * DegreesPerPixel, 0f);
    }
}
