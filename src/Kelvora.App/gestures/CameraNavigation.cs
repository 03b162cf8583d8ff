using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Orbits its camera around the scene's origin with one-finger drags: a vertical movement changes the polar
/// angle, a horizontal one the azimuth, and the camera eases towards where the finger sent it, also after it lifts.
/// </summary>
public sealed class CameraNavigation : Component
{
    private UtilsSphericalCoordinates? _coordinates;
    private Vector2 _destinationAngles;
    public float factor = 0.05f;
    public float speed = 0.8f;
    private float _time;
    private Vector2 _prevPosition;
    private DetectGesture? _gestures;
    private bool _orbiting = true;

    /// <summary>The point orbited and looked at: the origin, or where the scene's view is aimed.</summary>
    public Vector3 target;

    /// <summary>
    /// Whether this camera drives the gesture recogniser at each physics step; off where another owner (the
    /// models manager) already drives it once a frame, so no touch is read twice.
    /// </summary>
    public bool driveRecogniser = true;

    /// <summary>
    /// Whether a drag that starts on a model or on the screens is left to them; the orbit then follows only
    /// drags that start on nothing, so moving a model does not also turn the view.
    /// </summary>
    public bool leaveModelDrags;

    public UtilsSphericalCoordinates? Coordinates => _coordinates;

    protected override void OnStart()
    {
        _coordinates = AddComponent<UtilsSphericalCoordinates>();
        _coordinates.Center = target;
        _coordinates.Position = Transform.Position;
        _destinationAngles = _coordinates.Angles;
        _gestures = DetectGesture.instance;
        _gestures.OnBeginDrag += DragBegin;
        _gestures.OnDrag += Drag;
    }

    protected override void OnDestroy()
    {
        if (!Exists(_gestures)) return;
        _gestures.OnBeginDrag -= DragBegin;
        _gestures.OnDrag -= Drag;
    }

    public void DragBegin(Vector2 p)
    {
        _orbiting = !leaveModelDrags || (!UtilsHitSomething.hitUI(p) && UtilsHitSomething.hitTest(p, "")?.GetComponent<ModelProperties>() is null);
        _prevPosition = p;
        _time = 0f;
    }

    public void Drag(Vector2 p)
    {
        if (_coordinates is null || !_orbiting) return;
        var screen = World.Screen;
        var d = _prevPosition - p;
        d = new Vector2(d.X / (screen.Height * factor), d.Y / (screen.Width * factor));
        _destinationAngles = _coordinates.Angles + new Vector2(-d.Y, d.X);
        _prevPosition = p;
    }

    protected override void OnPhysicsStep()
    {
        if (_coordinates is null) return;
        if (driveRecogniser) DetectGesture.instance.detectGestureType();
        _coordinates.Angles = Vector2.Lerp(_coordinates.Angles, _destinationAngles, _time);
        Transform.Position = _coordinates.Position;
        Transform.LookAt(target);
        _time = Math.Clamp(_time + Time.FixedDeltaTime, 0f, 1f) * speed;
    }
}
