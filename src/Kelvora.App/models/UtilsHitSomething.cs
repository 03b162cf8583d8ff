using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>What lies under a screen point: a user-interface element, or the model (or other object) in the scene.</summary>
public static class UtilsHitSomething
{
    // The scene ray starts one unit behind the camera, so a model the camera stands in is still found.
    private const float BackOffset = 1f;
    private const float RayLength = 99f;

    private static SceneObject? _lastSelectedObject;
    private static Vector3 _lastHitPoint;
    private static Vector3 _lastHitNormal;

    /// <summary>The collider object of the last hit that belonged to a model.</summary>
    public static SceneObject? selectedObject => EngineObject.Exists(_lastSelectedObject) ? _lastSelectedObject : null;

    public static Vector3 lastHitPoint => _lastHitPoint;

    public static Vector3 lastHitNormal => Vectors.SafeNormalize(_lastHitNormal);

    /// <summary>The hit test at the first touch (or (0, 0) without one), skipping no layer.</summary>
    public static SceneObject? hitTest()
    {
        var input = Inputs.State;
        return hitTest(input.TouchCount > 0 ? input.GetTouch(0).Position : Vector2.Zero, "");
    }

    /// <summary>
    /// None when a user-interface element is under <paramref name="p"/>. Otherwise the model root of the first
    /// collider along the view ray that belongs to a model (farthest first while the bounding box shows, so its
    /// handles in front of the model win), or the root of the last hit not skipped, or none.
    /// </summary>
    public static SceneObject? hitTest(Vector2 p, string blackListLayer)
    {
        if (hitUI(p)) return null;
        if (UtilsCamera.main is not { } camera) return null;
        var ray = camera.ScreenPointToRay(p);
        var origin = ray.Origin;
        var cast = new Ray(origin - ray.Direction * BackOffset, ray.Direction);
        var hits = Physics.RaycastAll(cast, RayLength);
        bool farthestFirst = ModelsManager.instance is { VisibleBoundingBox: true };
        hits.Sort((a, b) =>
        {
            int near = Vector3.Distance(origin, a.Point).CompareTo(Vector3.Distance(origin, b.Point));
            return farthestFirst ? -near : near;
        });

        SceneObject? root = null;
        foreach (var hit in hits)
        {
            var obj = hit.SceneObject;
            if (SettingsToolbarPanel.DEBUG) _ = new NativeToast(obj.Name + " " + getModelRoot(obj).Name, NativeToast.DefaultDuration);
            if (blackListLayer.Contains(Layers.LayerToName(obj.Layer), StringComparison.Ordinal)) continue;
            root = getModelRoot(obj);
            _lastHitPoint = hit.Point;
            _lastHitNormal = hit.Normal;
            if (root.GetComponent<ModelProperties>() is not null)
            {
                _lastSelectedObject = obj;
                break;
            }
        }
        return root;
    }

    /// <summary>Whether a user-interface element (layer 5) is under the point.</summary>
    public static bool hitUI(Vector2 p) =>
        EventSystem.Current is { } events && events.RaycastAll(p).Exists(result => result.SceneObject.Layer == Layers.UI);

    /// <summary>Climbs from a node while it and its parent are on a model layer.</summary>
    public static SceneObject getModelRoot(SceneObject node)
    {
        var current = node;
        while (IsModelLayer(current.Layer) && current.Transform.Parent is { } parent && IsModelLayer(parent.SceneObject.Layer))
            current = parent.SceneObject;
        return current;
    }

    public static bool IsModelLayer(int layer) =>
        layer is Layers.InteractiveModel or Layers.InteractiveModelNoLight or Layers.HighLight;

    /// <summary>The first touch's position, or the mouse's without touches.</summary>
    public static Vector2 InputHitPosition()
    {
        var input = Inputs.State;
        return input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
    }

    public static bool IsNotTouchingScreen()
    {
        var input = Inputs.State;
        bool noTouch = input.TouchCount == 0 || input.GetTouch(0).Phase == TouchPhase.Ended;
        return noTouch && !input.GetMouseButton(MouseButton.Left);
    }

    /// <summary>The first touch has just begun, or else the primary mouse button went down this frame.</summary>
    public static bool OnTouchScreen()
    {
        var input = Inputs.State;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) return true;
        return input.GetMouseButtonDown(MouseButton.Left);
    }

    public static bool OnTouchUIScreen() => OnTouchScreen() && hitUI(InputHitPosition());

    public static bool OnTouchNotUIScreen() => OnTouchScreen() && !hitUI(InputHitPosition());
}
