using System.Collections;
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// The gaze pointer of the head-mounted view: it shows when the view's centre passes near a menu, and a gaze
/// held on a button for the length of the click animation presses it; looking away cancels the press.
/// </summary>
public sealed class ReticleMonocular : Component
{
    public const string TargetName = "Target", MenuTag = "Menu";
    public const string ClickingState = "ClickingAnimation", DisableState = "DisableAnimation";
    public const string LeftCameraName = "CameraLeft";

    public string layerName = "Default";
    public bool enableDistanceVisibility = true;
    public float distanceToTarget = 3f;
    public Animator? _animator;
    public Camera? _camera;
    public SceneObject? _target;
    private ResumableTask? _countdown;

    /// <summary>What the gaze rests on this frame, if anything (for the report).</summary>
    public SceneObject? GazeTarget { get; private set; }

    public bool IsCounting => _countdown is { IsDone: false };

    protected override void OnStart()
    {
        var target = Transform.Find(TargetName)?.SceneObject;
        _animator = target?.GetComponent<Animator>();
        _camera = GetComponentInParent<Canvas>(includeInactive: true)?.WorldCamera ?? GetComponent<Canvas>()?.WorldCamera;
        if (_camera is null) _camera = Camera.Main;
        else if (SceneObject.Find(LeftCameraName)?.GetComponent<Camera>() is { } left)
        {
            _camera = left;
            Log.Info("Reticle - World Camera is " + left.Name);
        }
        _target = target;
        _target?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        GazeTarget = null;
        if (_camera is null || !Exists(_camera)) return;
        var ray = _camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        if (TargetTest(ray))
        {
            _target?.SetActive(true);
            if (FindGazeTarget(ray) is { } found)
            {
                GazeTarget = found;
                StartCountdown(found);
                return;
            }
        }
        else
        {
            // The fill empties before the reticle hides, so the next gaze starts from nothing.
            StopCountdown();
            _target?.SetActive(false);
            return;
        }
        StopCountdown();
    }

    /// <summary>Whether the gaze passes near enough a menu, with nothing in front of it, for the reticle to show.</summary>
    private bool TargetTest(Ray ray)
    {
        if (!enableDistanceVisibility) return true;
        bool hitSomething = Physics.Raycast(ray, out var hit);
        var eye = (SupportChecker.UsedCamera ?? _camera!).Transform.Position;
        foreach (var menu in SceneObject.FindAllWithTag(MenuTag))
        {
            if (menu.GetComponent<MeshFilter>() is null) continue;
            var toCamera = _camera!.Transform.Position - menu.Transform.Position;
            if (toCamera.LengthSquared() < 1e-12f) continue;
            var plane = new InfinitePlane(Vector3.Normalize(toCamera), menu.Transform.Position);
            if (!plane.Raycast(ray, out float enter)) continue;
            var q = ray.GetPoint(enter);
            var box = UtilsBoundingBox.getBoundingBox(menu);
            float d = Vector3.Distance(q, box.ClosestPoint(q));
            if (d > distanceToTarget) continue;
            float e = Vector3.Distance(eye, q);
            return !(hitSomething && !IsPartOf(hit.SceneObject, menu) && hit.Distance < e);
        }
        return false;
    }

    private static bool IsPartOf(SceneObject obj, SceneObject root) => obj == root || obj.Transform.IsChildOf(root.Transform);

    /// <summary>The button or object of the gaze layer under the view's centre: in the scene first, then in the user interface.</summary>
    private SceneObject? FindGazeTarget(Ray ray)
    {
        int layer = Layers.NameToLayer(layerName);
        if (Physics.Raycast(ray, out var hit) && (hit.SceneObject.Layer == layer || hit.SceneObject.GetComponent<MenuButton>() is not null))
            return hit.SceneObject;
        if (EventSystem.Current is not { } events) return null;
        var centre = new Vector2(World.Xr.EyeTextureWidth / 2, World.Xr.EyeTextureHeight / 2);
        foreach (var result in events.RaycastAll(centre))
            if (result.Layer == layer || result.SceneObject.GetComponent<MenuButton>() is not null) return result.SceneObject;
        return null;
    }

    private void StartCountdown(SceneObject target)
    {
        if (_animator is null || !_animator.SceneObject.ActiveInHierarchy) return;
        // The animation enters its state a frame after it is asked to: the countdown already under way is the one.
        if (IsCounting || _animator.GetCurrentAnimatorStateInfo(0).IsName(ClickingState)) return;
        _animator.Play(ClickingState);
        _countdown = StartTask(Countdown(target));
    }

    private IEnumerator Countdown(SceneObject target)
    {
        while (!_animator!.GetCurrentAnimatorStateInfo(0).IsName(ClickingState)) yield return null;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        yield return new WaitSeconds(state.Length / (state.Speed == 0f ? 1f : state.Speed));
        _countdown = null;
        Click(target);
    }

    private void StopCountdown()
    {
        if (_countdown is not null)
        {
            StopTask(_countdown);
            _countdown = null;
        }
        if (_animator is not null && _animator.SceneObject.ActiveInHierarchy) _animator.Play(DisableState);
    }

    private static void Click(SceneObject target)
    {
        Log.Info("Launch Click");
        if (Exists(target) && target.GetComponentInParent<MenuButton>() is { } button) button.OnClick();
        else Log.Warning("No MenuButtonNew on " + target.Name);
    }
}
