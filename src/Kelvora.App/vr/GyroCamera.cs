using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Turns its camera with the phone, at an eye height that depends on how the phone is held. The first attitude
/// read with the phone held up becomes the forward direction; lying flat, the view waits and shows the hint.
/// </summary>
public sealed class GyroCamera : Component
{
    public const float _defaultFov = 49.5f;

    private static readonly Quaternion _aboutForward = Rotations.Euler(0f, 0f, 180f);
    private static readonly Quaternion _toScene = Rotations.Euler(90f, 0f, 180f);

    public float _magneticOffset;
    public DeviceOrientation _initialOrientation = DeviceOrientation.Unknown;
    public SceneObject? _gyroTutorial;
    public bool _isSettedFov;
    public float _fov = _defaultFov;

    /// <summary>Vertical fields of view of some devices: [0] in landscape, [1] in portrait.</summary>
    public readonly Dictionary<string, float[]> _focDictionnary = new(StringComparer.Ordinal)
    {
        ["GenericiOS"] = [42f, 55f],
        ["GenericAndroid"] = [40.16f, 66.04f],
        ["iPadAir2"] = [33.4f, 43.6f],
        ["iPad3Gen"] = [42.08f, 54.3f],
        ["iPadMini3Gen"] = [42.08f, 54.3f],
        ["iPad4Gen"] = [42.08f, 54.3f],
        ["iPadMini4Gen"] = [42.08f, 54.3f],
        ["iPhone4"] = [41.09f, 53.1f],
        ["iPhone4S"] = [41.09f, 53.1f],
        ["iPhone5"] = [43.73f, 56.3f],
        ["iPhone5C"] = [43.73f, 56.3f],
        ["iPhone5S"] = [43.73f, 56.3f],
    };

    private Camera? _camera;
    private DeviceOrientation _lastOrientation;

    public float Fov
    {
        set
        {
            _isSettedFov = true;
            _fov = value;
            if (_camera is not null) _camera.FieldOfView = value;
        }
    }

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        Inputs.Gyro.Enabled = true;
        Inputs.Compass.Enabled = true;
        Inputs.Location.Start();
        _magneticOffset = 0f;
        if (_camera is not null) _camera.FieldOfView = ChosenFov(_initialOrientation);
        _lastOrientation = World.Screen.Orientation;
    }

    /// <summary>The field of view for an orientation: the explicit one, else the generic phone's for portrait or landscape.</summary>
    public float ChosenFov(DeviceOrientation orientation)
    {
        if (_isSettedFov) return _fov;
        var pair = _focDictionnary["GenericAndroid"];
        return orientation switch
        {
            DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown => pair[1],
            DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight => pair[0],
            _ => _fov,
        };
    }

    /// <summary>The eye height of an orientation: the camera stands there above the floor.</summary>
    public static float EyeHeight(DeviceOrientation orientation) => orientation switch
    {
        DeviceOrientation.Portrait => 1.4f,
        DeviceOrientation.PortraitUpsideDown => 1.25f,
        DeviceOrientation.LandscapeRight => 1.15f,
        _ => 1.3f,
    };

    public void OnOrientationChanged(DeviceOrientation orientation) => Transform.Position = new Vector3(0f, EyeHeight(orientation), 0f);

    protected override void OnUpdate()
    {
        // A turned phone moves the eye (the orientation watcher's notification, read here as it comes).
        var now = World.Screen.Orientation;
        if (now != _lastOrientation)
        {
            _lastOrientation = now;
            if (!IsUnsettled(_initialOrientation)) OnOrientationChanged(now);
        }
        if (IsUnsettled(_initialOrientation))
        {
            if (IsUnsettled(now))
            {
                if (Exists(_gyroTutorial)) _gyroTutorial.SetActive(true);
                return;
            }
            Initialise(now);
            Transform.Rotation = Quaternion.Identity;
        }
        ApplyAttitude();
    }

    protected override void OnDisable()
    {
        if (Exists(_gyroTutorial)) _gyroTutorial.SetActive(false);
    }

    private static bool IsUnsettled(DeviceOrientation o) => o is DeviceOrientation.Unknown or DeviceOrientation.FaceUp or DeviceOrientation.FaceDown;

    private void Initialise(DeviceOrientation orientation)
    {
        _initialOrientation = orientation;
        OnOrientationChanged(orientation);
        if (Exists(_gyroTutorial)) _gyroTutorial.SetActive(false);
        ApplyAttitude();
        _magneticOffset = Transform.EulerAngles.Y;
    }

    private void ApplyAttitude()
    {
        var rotation = _toScene * (Inputs.Gyro.Attitude * _aboutForward);
        Transform.Rotation = Rotations.Euler(0f, -_magneticOffset, 0f) * rotation;
    }
}
