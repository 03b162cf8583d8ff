using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Platform;

/// <summary>
/// A camera of the device. On a desktop it is a virtual one: its picture comes from a painter that fills the
/// feed's texture when asked (a still image, or a view that follows the device).
/// </summary>
public sealed class CameraDevice(string name, int width, int height, Func<Texture2D, bool> paint)
{
    public string Name { get; } = name;

    /// <summary>The size of the pictures it takes, whatever size is asked for (a camera has its own modes).</summary>
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The picture arrives upside down (the feed's image is then shown flipped).</summary>
    public bool VerticallyMirrored { get; init; }

    /// <summary>Degrees clockwise the picture must turn to stand upright.</summary>
    public int RotationAngle { get; init; }

    /// <summary>Fills the texture with the current picture; false when nothing changed since the last time.</summary>
    internal bool Paint(Texture2D target) => paint(target);
}

/// <summary>The cameras of the device, and whether the app may use them.</summary>
public sealed class CameraDevices
{
    public const string Permission = "android.permission.CAMERA";

    public static readonly CameraDevices None = new([], permissionGranted: true);

    public CameraDevices(IReadOnlyList<CameraDevice> devices, bool permissionGranted)
    {
        Devices = devices;
        PermissionGranted = permissionGranted;
    }

    public IReadOnlyList<CameraDevice> Devices { get; }

    public bool PermissionGranted { get; }
}

/// <summary>
/// A camera's live picture: opened by name with a requested size, it plays into its texture, which it refreshes
/// at each <see cref="Update"/>. Like a real camera it delivers its own size, not the one asked for; until it
/// plays it reports 16 × 16.
/// </summary>
public sealed class CameraFeed
{
    private readonly CameraDevice _device;

    public CameraFeed(CameraDevice device, int requestedWidth, int requestedHeight)
    {
        _device = device;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        Texture = new Texture2D(device.Width, device.Height, TextureFormat.RGBA32, mipChain: false, "CameraFeed " + device.Name);
    }

    public int RequestedWidth { get; }
    public int RequestedHeight { get; }

    public string DeviceName => _device.Name;
    public Texture2D Texture { get; }
    public bool IsPlaying { get; private set; }
    public int Width => IsPlaying ? Texture.Width : 16;
    public int Height => IsPlaying ? Texture.Height : 16;
    public bool VideoVerticallyMirrored => _device.VerticallyMirrored;
    public int VideoRotationAngle => _device.RotationAngle;

    public void Play()
    {
        IsPlaying = true;
        Update();
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Takes the camera's current picture while playing.</summary>
    public void Update()
    {
        if (IsPlaying && _device.Paint(Texture)) Texture.Apply();
    }
}
