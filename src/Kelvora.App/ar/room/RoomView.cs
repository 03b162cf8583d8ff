using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The walk-in view of a built room: while the room view is chosen and a room exists, the camera image gives way
/// to the room itself under an open sky, without the placement indicator of the camera view; otherwise the camera
/// image and the indicator are back.
/// </summary>
public sealed class RoomView : Component
{
    public const string ObjectName = "RoomView";
    public static readonly Color Sky = new(0.74f, 0.84f, 0.93f);

    // The scene's light reaches one side of the room; this one, from the other side, keeps no wall in the dark.
    private Light? _fill;
    private Camera? _feedCamera;
    private int _feedMask;
    private Color _feedBackground;
    private bool _walkIn;

    /// <summary>True while the room is shown instead of the camera image.</summary>
    public bool WalkIn => _walkIn;

    protected override void OnLateUpdate()
    {
        bool walkIn = PanelManager.instance is { IsVr: true } panels && panels.VR_roomParent is { } room && Exists(room);
        if (walkIn == _walkIn || FeedCamera() is not { } feed) return;
        _walkIn = walkIn;
        Fill().SceneObject.SetActive(walkIn);
        // The indicator aims at the detected planes, which the room view puts out of the way.
        GroundDetection.instance?.targetHelper?.SetActive(!walkIn);
        if (walkIn)
        {
            _feedMask = feed.CullingMask;
            _feedBackground = feed.BackgroundColor;
            feed.CullingMask = 0;
            feed.BackgroundColor = Sky;
        }
        else
        {
            feed.CullingMask = _feedMask;
            feed.BackgroundColor = _feedBackground;
        }
    }

    private Light Fill()
    {
        if (Exists(_fill)) return _fill;
        var obj = new SceneObject("RoomFillLight", Transform);
        obj.Transform.EulerAngles = new Vector3(35f, 210f, 0f);
        _fill = obj.AddComponent<Light>();
        _fill.Type = LightType.Directional;
        _fill.Intensity = 0.55f;
        obj.SetActive(false);
        return _fill;
    }

    // The AR rig is inactive until the session starts: found once it is there.
    private Camera? FeedCamera()
    {
        if (Exists(_feedCamera)) return _feedCamera;
        _feedCamera = World.AllObjectsDepthFirst().FirstOrDefault(o => o.Name == ArScene.FeedCameraName)?.GetComponent<Camera>();
        return _feedCamera;
    }
}
