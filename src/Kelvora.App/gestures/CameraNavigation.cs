/*
 * Each physics step polls the shared gesture recogniser, whose drag events synchronously update
 * the destination angles, then eases the spherical coordinates towards them and copies the
 * resulting position to the transform. Handlers are attached at start and detached on destruction.
 */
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

    public UtilsSphericalCoordinates? Coordinates => _coordinates;

    protected override void OnStart()
    {
        _coordinates = AddComponent<UtilsSphericalCoordinates>();
        _coordinates.Center = Vector3.Zero;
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
        _prevPosition = p;
        _time = 0f;
    }

    public void Drag(Vector2 p)
    {
        if (_coordinates is null) return;
        var screen = World.Screen;
        var d = _prevPosition - p;
        d = new Vector2(d.X / (screen.Height * factor), d.Y / (screen.Width * factor));
        // Starts from the current eased angles, so any distance still left to an earlier
        // destination is dropped. With height 1000 and factor 0.05, 100 pixels rightwards adds -2
        // to the azimuth; a larger factor turns less.
        _destinationAngles = _coordinates.Angles + new Vector2(-d.Y, d.X);
        _prevPosition = p;
    }

    protected override void OnPhysicsStep()
    {
        if (_coordinates is null) return;
        DetectGesture.instance.detectGestureType();
        _coordinates.Angles = Vector2.Lerp(_coordinates.Angles, _destinationAngles, _time);
        Transform.Position = _coordinates.Position;
        Transform.LookAt(Vector3.Zero);
        // The blend restarts at 0 on each drag begin and, because speed multiplies the running
        // sum, levels off instead of reaching 1: at speed 0.8 and 0.02 s steps it goes 0.016,
        // 0.0288, towards 0.08.
        _time = Math.Clamp(_time + Time.FixedDeltaTime, 0f, 1f) * speed;
    }
}
