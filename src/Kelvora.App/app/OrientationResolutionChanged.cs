using System.Collections;
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.App;

/// <summary>
/// The one watcher of the device orientation and the screen size: it looks twice a second and tells its
/// listeners about a change, the size before the orientation. Lying the device flat keeps the last orientation.
/// </summary>
public sealed class OrientationResolutionChanged : Component
{
    public const string ObjectName = "OrientationResolutionChanged";
    public const float PollSeconds = 0.5f;

    private static OrientationResolutionChanged? _instance;

    private readonly List<Action<Vector2>> onResolutionChange = [];
    private readonly List<Action<DeviceOrientation>> _onOrientationChange = [];
    private Vector2 _resolution;
    private DeviceOrientation _orientation;
    private bool _isAlive;

    /// <summary>The watcher of the scene, made on first use.</summary>
    public static OrientationResolutionChanged instance
    {
        get
        {
            if (!Exists(_instance)) _instance = new SceneObject(ObjectName).AddComponent<OrientationResolutionChanged>();
            return _instance!;
        }
    }

    /// <summary>The watcher if one exists, without making one (for listeners that leave).</summary>
    public static OrientationResolutionChanged? Existing => Exists(_instance) ? _instance : null;

    /// <summary>Told the screen size in pixels; a new listener is told the current size at once.</summary>
    public event Action<Vector2> OnResolutionChange
    {
        add
        {
            value(CurrentResolution);
            onResolutionChange.Add(value);
        }
        remove => onResolutionChange.Remove(value);
    }

    /// <summary>Told the new orientation (portrait or landscape, either way up).</summary>
    public event Action<DeviceOrientation> OnOrientationChange
    {
        add => _onOrientationChange.Add(value);
        remove => _onOrientationChange.Remove(value);
    }

    private Vector2 CurrentResolution => new(World.Screen.Width, World.Screen.Height);

    protected override void OnCreate()
    {
        _instance = this;
        _isAlive = true;
    }

    protected override void OnStart() => StartTask(Watch());

    protected override void OnDestroy()
    {
        _isAlive = false;
        if (_instance == this) _instance = null;
    }

    private IEnumerator Watch()
    {
        _resolution = CurrentResolution;
        _orientation = World.Screen.Orientation;
        TellOrientation();
        TellResolution();
        while (_isAlive)
        {
            yield return new WaitSeconds(PollSeconds);
            while (!Enabled) yield return null;
            if (CurrentResolution != _resolution)
            {
                _resolution = CurrentResolution;
                TellResolution();
            }
            var orientation = World.Screen.Orientation;
            if (orientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown or DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight
                && orientation != _orientation)
            {
                _orientation = orientation;
                TellOrientation();
            }
        }
    }

    // Copies: a listener may come or go while the others are told.
    private void TellResolution()
    {
        foreach (var listener in onResolutionChange.ToArray()) listener(_resolution);
    }

    private void TellOrientation()
    {
        foreach (var listener in _onOrientationChange.ToArray()) listener(_orientation);
    }
}
