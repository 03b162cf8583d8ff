using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Cuts the doors and windows: a drag over a wall (or the floor) draws a box spanning the dragged rectangle in the
/// surface's own axes, 1 cm thick. A tap leaves nothing; the erase button takes back the last box.
/// </summary>
public sealed class RD4_HoleMasking : RoomDetectionStep
{
    public const string MasksName = RoomReport.MasksName;
    public const string MaskName = "masking_Surface";
    public const float Thickness = 0.01f;
    private const float MaxAim = 99f;
    private const float SmallestMask = 0.15f;

    public Transform? maskingSurfaceParent;
    public readonly List<SceneObject> maskingCubes = [];

    /// <summary>The masks to bring back when the step is cancelled: those there when it was opened.</summary>
    public List<SceneObject> saveCancel = [];
    public Material? wallMatEdit;
    public Material? wallHoleCreated;
    public PanelWrapper? eraseButton;
    public PanelWrapper? backButton;

    /// <summary>Confirms the holes; always open while the step is.</summary>
    public PanelWrapper? confirmButton;

    /// <summary>Shown once the holes are confirmed.</summary>
    public SceneObject? placementMode;
    public SceneObject? currentMaskingCube;
    public Vector3 firstHitPoint;
    public Vector3 firstHitNormal;
    public Vector3 lastHitPoint;
    public Vector3 lastHitnormal;
    public InfinitePlane firstHit;
    public bool dragging;
    private DetectGesture? _gestures;

    public override void OnOpen()
    {
        if (maskingSurfaceParent is null || !Exists(maskingSurfaceParent))
        {
            maskingSurfaceParent = currentRoom?.roomParent?.Find(MasksName)
                ?? new SceneObject(MasksName, currentRoom?.roomParent).Transform;
        }
        eraseButton?.SwitchState(false, -1f);
        backButton?.SwitchState(true, PanelWrapper.DefaultSmoothSpeed);
        confirmButton?.SwitchState(true, -1f);
        saveCancel = [.. maskingCubes.Where(m => Exists(m) && m.ActiveSelf)];
    }

    protected override void OnEnable()
    {
        _gestures = DetectGesture.instance;
        _gestures.OnBeginDrag += _beginDrag;
        _gestures.OnDrag += _drag;
        _gestures.OnEndDrag += _endDrag;
    }

    protected override void OnDisable()
    {
        if (_gestures is null) return;
        _gestures.OnBeginDrag -= _beginDrag;
        _gestures.OnDrag -= _drag;
        _gestures.OnEndDrag -= _endDrag;
        _gestures = null;
    }

    protected override void OnPhysicsStep()
    {
        if (Exists(_gestures)) _gestures.detectGestureType();
    }

    protected override void OnUpdate()
    {
        if (dragging && UtilsHitSomething.IsNotTouchingScreen()) _endDrag(UtilsHitSomething.InputHitPosition());
        if (!dragging)
        {
            // The mask starts with the touch: the recogniser's drag begins later and is ignored then.
            if (UtilsHitSomething.OnTouchNotUIScreen()) _beginDrag(UtilsHitSomething.InputHitPosition());
            if (dragging && UtilsHitSomething.IsNotTouchingScreen()) _endDrag(UtilsHitSomething.InputHitPosition());
        }
        bool any = maskingCubes.Count > 0;
        if (eraseButton is not null && eraseButton.ActiveState != any && !eraseButton.IsSwitchingState)
            eraseButton.SwitchState(any, PanelWrapper.DefaultSmoothSpeed);
    }

    public void _beginDrag(Vector2 p)
    {
        if (dragging) return;
        dragging = true;
        var cube = Primitives.CreateObject(PrimitiveKind.Cube, MaskName);
        cube.Transform.SetParent(maskingSurfaceParent, worldPositionStays: false);
        if (cube.GetComponent<Collider>() is { } collider) collider.Enabled = false;
        currentMaskingCube = cube;
        _drag(p);
        firstHitPoint = lastHitPoint;
        firstHitNormal = lastHitnormal;
        cube.Transform.Position = firstHitPoint;
        cube.Transform.Rotation = SurfaceRotation(firstHitNormal);
        cube.Transform.LocalScale = new Vector3(Thickness);
        if (cube.GetComponent<MeshRenderer>() is { } renderer && wallMatEdit is not null) renderer.SharedMaterial = wallMatEdit;
        firstHit = new InfinitePlane(firstHitNormal, firstHitPoint);
    }

    public void _drag(Vector2 p)
    {
        if (currentMaskingCube is null || !Exists(currentMaskingCube) || SupportChecker.UsedCamera is not { } camera) return;
        var ray = camera.ScreenPointToRay(p);
        if (Physics.Raycast(ray, out var hit, MaxAim, 1 << Layers.Ground))
        {
            lastHitPoint = hit.Point;
            lastHitnormal = hit.Normal;
        }
        else if (firstHit.Raycast(ray, out float enter))
        {
            lastHitPoint = ray.GetPoint(enter);
            lastHitnormal = firstHitNormal;
        }
        currentMaskingCube.Transform.Position = (firstHitPoint + lastHitPoint) / 2f;
        currentMaskingCube.Transform.LocalScale = MaskScale(firstHitPoint, lastHitPoint, firstHitNormal);
    }

    /// <summary>
    /// The box's turn on a surface: its forward along the surface's normal. The box's size is measured in the same
    /// axes, so on the floor as on a wall it spans the dragged rectangle.
    /// </summary>
    public static Quaternion SurfaceRotation(Vector3 normal) => Rotations.FromToRotation(Vector3.UnitZ, normal);

    /// <summary>The box spanned by two points in the surface's axes, at least 1 cm along each.</summary>
    public static Vector3 MaskScale(Vector3 first, Vector3 last, Vector3 normal)
    {
        var v = Rotations.Rotate(Quaternion.Inverse(SurfaceRotation(normal)), last - first);
        return new Vector3(MathF.Max(MathF.Abs(v.X), Thickness), MathF.Max(MathF.Abs(v.Y), Thickness), MathF.Max(MathF.Abs(v.Z), Thickness));
    }

    public void _endDrag(Vector2 p)
    {
        if (!dragging) return;
        // The box reaches where the finger left the screen: the recogniser's last drag, taken at a physics step,
        // may lag behind it.
        _drag(p);
        dragging = false;
        if (currentMaskingCube is null || !Exists(currentMaskingCube)) return;
        var cube = currentMaskingCube;
        currentMaskingCube = null;
        if (cube.Transform.LocalScale.Length() < SmallestMask)
        {
            // A tap or a tiny drag: nothing to cut, and nothing for a cancel to bring back.
            Destroy(cube);
            return;
        }
        maskingCubes.Add(cube);
        if (cube.GetComponent<MeshRenderer>() is { } renderer && wallHoleCreated is not null) renderer.SharedMaterial = wallHoleCreated;
    }

    /// <summary>Takes back the last mask; one that was there when the step opened comes back on cancel.</summary>
    public void RemoveHole()
    {
        if (maskingCubes.Count == 0) return;
        var last = maskingCubes[^1];
        maskingCubes.RemoveAt(maskingCubes.Count - 1);
        if (saveCancel.Contains(last)) last.SetActive(false);
        else Destroy(last);
    }

    public override void CancelChanges()
    {
        foreach (var mask in maskingCubes)
            if (!saveCancel.Contains(mask) && Exists(mask)) Destroy(mask);
        foreach (var mask in saveCancel)
            if (Exists(mask)) mask.SetActive(true);
        maskingCubes.Clear();
        maskingCubes.AddRange(saveCancel.Where(Exists));
    }

    public override void ClearDatas()
    {
        foreach (var mask in maskingCubes.Concat(saveCancel))
            if (Exists(mask)) Destroy(mask);
        if (maskingSurfaceParent is not null && Exists(maskingSurfaceParent)) Destroy(maskingSurfaceParent.SceneObject);
        maskingSurfaceParent = null;
        maskingCubes.Clear();
        saveCancel = [];
        currentMaskingCube = null;
        dragging = false;
    }

    public override void OnFinish() => placementMode?.SetActive(true);
}
