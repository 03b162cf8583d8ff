using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Xr;

/// <summary>
/// The head-mounted display layer: a phone in a stereo viewer. A device is loaded by name and takes effect
/// at the start of the next frame; while the stereo viewer is loaded and the layer is enabled, the eye
/// cameras draw side by side (each in half of the screen, its eye texture) and turn with the head, whose
/// pose comes from the orientation sensor.
/// </summary>
public sealed class HeadMountedDisplay
{
    /// <summary>The stereo viewer ("cardboard" and "Cardboard" name the same one) and the empty device.</summary>
    public static readonly IReadOnlyList<string> SupportedDevices = ["cardboard", "Cardboard", "None"];

    private readonly World _world;
    private string? _pendingDevice;
    private bool _enabled;

    internal HeadMountedDisplay(World world) => _world = world;

    /// <summary>Whether a stereo viewer is there to load (a desktop has its window for one).</summary>
    public bool IsDevicePresent { get; set; } = true;

    /// <summary>The head-mounted flag: while set with the stereo viewer loaded, the view is split.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The device in use: the stereo viewer's name as it was loaded, or "" for none.</summary>
    public string LoadedDeviceName { get; private set; } = "";

    public bool IsStereoViewer => IsStereoName(LoadedDeviceName);

    /// <summary>The split view is on: the eye cameras draw side by side.</summary>
    public bool IsActive => _enabled && IsStereoViewer;

    public string Model => IsStereoViewer ? "Desktop stereo viewer" : "";

    /// <summary>Size of the image the eye textures are drawn at (1 is the screen's own pixels).</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Pixels of one eye's image: half the screen's width while split, the whole screen otherwise.</summary>
    public int EyeTextureWidth => (int)((IsActive ? _world.Screen.Width / 2 : _world.Screen.Width) * RenderScale);

    public int EyeTextureHeight => (int)(_world.Screen.Height * RenderScale);

    /// <summary>The head's turn as the sensor reports it (x right, y up, z forward).</summary>
    public Quaternion HeadRotation => IsActive ? GyroscopeStandIn.ToView(_world.Input.Gyro.Reading) : Quaternion.Identity;

    public Vector3 HeadPosition => Vector3.Zero;

    /// <summary>Asks for a device by name ("" or "None" for none); it is in use from the next frame on.</summary>
    public void LoadDeviceByName(string name) => _pendingDevice = name ?? "";

    internal void BeginFrame()
    {
        if (_pendingDevice is { } name)
        {
            _pendingDevice = null;
            bool known = name.Length == 0 || SupportedDevices.Contains(name);
            if (!known) Log.Warning($"Head-mounted device '{name}' is not supported");
            LoadedDeviceName = known && IsStereoName(name) && IsDevicePresent ? name : name == "None" ? "None" : "";
            if (!IsStereoViewer) _enabled = false;
        }
        if (!IsActive) return;
        var head = HeadRotation;
        foreach (var camera in Camera.AllCameras)
            if (camera.StereoTargetEye != StereoTargetEye.Both) camera.Transform.LocalRotation = head;
    }

    private static bool IsStereoName(string name) => string.Equals(name, "cardboard", StringComparison.OrdinalIgnoreCase);
}

/// <summary>Which eye of a stereo view a camera draws.</summary>
public enum StereoTargetEye
{
    /// <summary>An ordinary camera: the whole screen, split or not.</summary>
    Both,
    Left,
    Right,
}
