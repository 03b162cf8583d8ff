/*
 * Turns the detected AR planes into a floor height, an aim point and model placements.
 * OnPlaneUpdate runs when the plane manager reports a change and picks the target height,
 * minGroundPlanePosition. OnUpdate eases currentGroundHeight towards that target, then casts a ray
 * through the centre of the view and stores the point, normal and surface type it finds.
 * RecenterModel places a model from those stored values, or from ones its caller passes, with
 * Place choosing the position and rotation.
 */
using System.Numerics;
using Kelvora.Engine.AR;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using PlacementFlag = Kelvora.App.ModelProperties.PlacementFlag;
using PlacementSurfaces = Kelvora.App.ModelProperties.PlacementSurfaces;

namespace Kelvora.App;

/// <summary>
/// The app's view of the surfaces the AR session detects: the floor height chosen from the planes and followed
/// smoothly (models placed before a floor was found follow it), the surface at the centre of the view, the
/// highlight of the plane under it, and the placement of a model on a floor, a wall or a ceiling.
/// </summary>
public sealed class GroundDetection : Component
{
    public const int PlaneMask = 1 << Layers.Ground;
    private const float ViewRayLength = 99f;

    private static GroundDetection? _instance;

    /// <summary>
    /// Null once the component is gone, since the static field itself outlives the scene.
    /// </summary>
    public static GroundDetection? instance => Exists(_instance) ? _instance : null;

    public Camera? arCam;
    public SceneObject? targetHelper;
    public Material? hitValidGroundMat;
    public Material? hitDefaultGroundMat;
    public Color _targetColor = new(0.3f, 0.75f, 1f, 0.8f);
    /// <summary>
    /// The colour _lastTargetPlane had before its highlight; it has a meaning only while that field
    /// is set.
    /// </summary>
    private Color _defaultColor = new(0f, 0f, 0f, 0f);
    private Renderer? _lastTargetPlane;
    public SceneObject? modelParent;
    public ArPlaneManager? planeManager;
    public Renderer? placementHelperRend;
    public PlacementSurfaces currentSurfaceType = PlacementSurfaces.Ground;
    public readonly List<Transform> stuckObjectsToGround = [];

    /// <summary>The floor's height (world y), followed smoothly as planes are detected.</summary>
    public float currentGroundHeight;
    /// <summary>
    /// The height chosen from the planes, which currentGroundHeight approaches frame by frame. The
    /// aim estimate and the wall placement use this value, so they do not lag behind.
    /// </summary>
    public float minGroundPlanePosition;
    private bool _cameraHitArPlane;
    private bool visibleArPlanes = true;
    private bool arPlanesActiveColliders = true;
    /// <summary>
    /// Starts at 1 so that the first update with any elapsed time already fills lstModel.
    /// </summary>
    private float timerCheck = 1f;
    private ModelProperties[] lstModel = [];

    /// <summary>Whether the ray through the centre of the view meets a detected plane.</summary>
    public bool cameraHitArPlane => _cameraHitArPlane;

    public PlacementSurfaces CurrentSurfaceType => currentSurfaceType;
    public float CurrentGroundHeight => currentGroundHeight;
    public bool HitSolidSurface => _cameraHitArPlane;
    public Vector3 HitGroundPosition { get; set; }
    public Vector3 HitGroundNormal { get; set; } = Vector3.UnitY;

    /// <summary>
    /// Hiding works by layer, so hidden planes also drop out of PlaneMask and the aim and placement
    /// rays pass through them. The setter reaches the planes tracked now; OnPlaneUpdate applies the
    /// kept value to those added later.
    /// </summary>
    public bool VisibleArPlanes
    {
        get => visibleArPlanes;
        set
        {
            visibleArPlanes = value;
            foreach (var plane in Planes) plane.SceneObject.Layer = value ? Layers.Ground : Layers.HiddenPlanes;
        }
    }

    public bool ArPlanesActiveColliders
    {
        get => arPlanesActiveColliders;
        set
        {
            arPlanesActiveColliders = value;
            foreach (var plane in Planes) plane.Collider.Enabled = value;
        }
    }

    private IReadOnlyList<ArPlane> Planes => planeManager?.trackables ?? [];

    protected override void OnCreate() => _instance = this;

    protected override void OnStart()
    {
        modelParent = SceneObject.Find(AppKelvoraProduct.ModelsContainerName);
        planeManager ??= GetComponent<ArPlaneManager>();
        if (planeManager is not null) planeManager.planesChanged += OnPlaneUpdate;
        HitGroundPosition = Vector3.Zero;
        placementHelperRend = targetHelper?.GetComponentInChildren<Renderer>(includeInactive: true);
        targetHelper?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (planeManager is not null) planeManager.planesChanged -= OnPlaneUpdate;
    }

    /// <summary>
    /// Null and repeated transforms are ignored. Adding does not move the object: FollowFloor sets
    /// its height the next time the floor height changes.
    /// </summary>
    public void AddOjectToGround(Transform? transform)
    {
        if (transform is not null && !stuckObjectsToGround.Contains(transform)) stuckObjectsToGround.Add(transform);
    }

    public void RemoveObjectsFromGround(Transform? transform)
    {
        if (transform is not null) stuckObjectsToGround.Remove(transform);
    }

    /// <summary>
    /// A normal within about 11.5 degrees of horizontal (|y| below 0.2) is a wall, and one with y
    /// below -0.5 a ceiling. All the rest counts as ground, slopes included: y = 0.7 is ground, and
    /// so is y = -0.3.
    /// </summary>
    public static PlacementSurfaces GetSurface(Vector3 normal) =>
        MathF.Abs(normal.Y) < 0.2f ? PlacementSurfaces.Wall : normal.Y < -0.5f ? PlacementSurfaces.Ceiling : PlacementSurfaces.Ground;

    private void OnPlaneUpdate(ArPlanesChangedEventArgs changes)
    {
        // The choice starts afresh from all tracked planes at each change; this value marks that
        // no floor has been found yet and becomes 0 after the loop.
        minGroundPlanePosition = float.MaxValue;
        foreach (var plane in changes.Added)
        {
            plane.Collider.Enabled = arPlanesActiveColliders;
            plane.SceneObject.Layer = visibleArPlanes ? Layers.Ground : Layers.HiddenPlanes;
        }
        // The removed planes' meshes go once their objects are destroyed, at the end of this frame.
        if (changes.Removed.Count > 0) World.Assets.RequestUnloadUnusedAssets();
        float best = 0f, bestSize = 0f;
        float eye = (arCam ?? SupportChecker.UsedCamera)?.Transform.Position.Y ?? 0f;
        foreach (var plane in Planes)
        {
            if (plane.Normal.Y > 0.9f)
            {
                float rel = plane.Center.Y - eye, size = plane.Size.Length();
                // Takes a lower plane, down to 2 m below the eye, unless the best so far has at
                // least twice its diagonal. With a table 0.7 m below the eye and 1 m across, a
                // floor at 1.5 m and 3 m across replaces it (1 < 6), but a 0.4 m patch does not (1
                // < 0.8 fails). The outcome can depend on the order of the planes.
                if (rel < best && rel < 0f && rel > -2f && bestSize < 2f * size)
                {
                    minGroundPlanePosition = plane.Center.Y;
                    bestSize = size;
                    best = rel;
                }
            }
            // Lower planes get higher queue numbers: y = -1.5 gives 1650 and y = 1 gives 1400. The
            // clamp keeps the result within 1000 to 1999 for extreme heights.
            plane.Renderer.Material!.RenderQueue = (int)MathF.Round(Math.Clamp(plane.Center.Y * -100f + 1500f, 1000f, 1999f));
        }
        if (minGroundPlanePosition > 1000f) minGroundPlanePosition = 0f;
    }

    protected override void OnUpdate()
    {
        var camera = arCam ?? SupportChecker.UsedCamera;
        if (camera is null) return;
        var forward = camera.Transform.Forward;
        timerCheck += Time.DeltaTime;
        if (timerCheck > 1f)
        {
            // The hierarchy is searched only about once a second, so a new model may wait that
            // long before it starts to follow the floor.
            lstModel = modelParent is null ? [] : modelParent.GetComponentsInChildren<ModelProperties>().ToArray();
            timerCheck = 0f;
        }
        FollowFloor();
        AimIndicator(camera, forward);
    }

    private void FollowFloor()
    {
        // Within 1 cm the floor counts as reached and nothing is moved. Otherwise each frame
        // covers a share of the remaining gap: from 0 towards -1.5 with a frame of 0.02 s the
        // share is 0.2, so the height becomes -0.3, and the steps shrink from there.
        if (MathF.Abs(minGroundPlanePosition - currentGroundHeight) <= 0.01f) return;
        currentGroundHeight = Maths.Lerp(currentGroundHeight, minGroundPlanePosition, Time.DeltaTime * 10f);
        foreach (var model in lstModel)
        {
            if (!Exists(model) || model.PlacementMode != PlacementFlag.GroundNotDetected) continue;
            var p = model.Transform.Position;
            model.Transform.Position = new Vector3(p.X, currentGroundHeight, p.Z);
        }
        // Destroyed transforms must go before the loop below reads their positions; a frame that
        // drops some moves none of the others.
        if (stuckObjectsToGround.Any(t => !Exists(t)))
        {
            stuckObjectsToGround.RemoveAll(t => !Exists(t));
            return;
        }
        foreach (var stuck in stuckObjectsToGround)
        {
            var p = stuck.Position;
            stuck.Position = new Vector3(p.X, currentGroundHeight, p.Z);
        }
    }

    private void AimIndicator(Camera camera, Vector3 forward)
    {
        var eye = camera.Transform.Position;
        if (Physics.Raycast(eye, forward, out var hit, ViewRayLength, PlaneMask))
        {
            _cameraHitArPlane = true;
            HitGroundPosition = hit.Point;
            ShowIndicatorAs(hitValidGroundMat);
            if (targetHelper is not null) targetHelper.Transform.Rotation = Rotations.FromToRotation(Vector3.UnitY, hit.Normal);
            currentSurfaceType = GetSurface(hit.Normal);
            HitGroundNormal = hit.Normal;
            Highlight(hit.Collider.GetComponent<Renderer>());
        }
        else
        {
            _cameraHitArPlane = false;
            RestoreHighlight();
            // Only where the view meets the floor ahead: looking up would otherwise put it behind the user.
            float a = minGroundPlanePosition - eye.Y, b = forward.Y;
            // a / b is the distance along the view ray to the floor's height. With the eye 1.5 m
            // above the floor and forward.Y = -0.5 it is 3 m; looking up gives a negative
            // distance. When the test fails, the previous point is kept.
            if (a != 0f && b != 0f && a / b > 0f && a / b <= ViewRayLength) HitGroundPosition = eye + forward * (a / b);
            ShowIndicatorAs(hitDefaultGroundMat);
            if (targetHelper is not null) targetHelper.Transform.LocalRotation = Quaternion.Identity;
            currentSurfaceType = PlacementSurfaces.Ground;
            HitGroundNormal = Vector3.UnitY;
        }
        if (targetHelper is not null) targetHelper.Transform.Position = HitGroundPosition + HitGroundNormal * 0.01f;
    }

    private void ShowIndicatorAs(Material? material)
    {
        if (placementHelperRend is not null && material is not null && placementHelperRend.SharedMaterial != material) placementHelperRend.SharedMaterial = material;
    }

    private void Highlight(Renderer? plane)
    {
        bool wanted = PanelManager.instance is { AllPanelDisabled: false } || ModelsManager.instance is { VisibleBoundingBox: true };
        if (!wanted)
        {
            RestoreHighlight();
            return;
        }
        if (plane is null || plane == _lastTargetPlane || plane.Material is not { } material || !material.HasProperty(ArPlane.ColorProperty)) return;
        // The old plane gets its colour back before _defaultColor is overwritten, because only one
        // saved colour is held.
        RestoreHighlight();
        _defaultColor = material.GetColor(ArPlane.ColorProperty);
        _lastTargetPlane = plane;
        material.SetColor(ArPlane.ColorProperty, _targetColor);
    }

    private void RestoreHighlight()
    {
        if (Exists(_lastTargetPlane) && _lastTargetPlane.Material is { } material && material.HasProperty(ArPlane.ColorProperty))
            material.SetColor(ArPlane.ColorProperty, _defaultColor);
        _lastTargetPlane = null;
    }

    /// <summary>Places the model on the detected surface in the centre of the view (or the estimated floor there).</summary>
    public void RecenterModel(ModelProperties model) =>
        RecenterModel(model, HitGroundPosition, HitGroundNormal, HitSolidSurface ? PlacementFlag.ConfirmedSurface : PlacementFlag.GroundNotDetected);

    /// <summary>Places a model on a floor turned away from the user and clear of walls, against a wall, or under a ceiling.</summary>
    public void RecenterModel(ModelProperties model, Vector3 pos, Vector3 normal, PlacementFlag flag)
    {
        Place(model, pos, normal, flag);
        // The box follows the model to its new place.
        ModelsManager.instance?.ApplyBoundingBox(model.SceneObject);
    }

    /// <summary>
    /// Where a model turned to the wall goes so that its box's back touches the wall and its middle is at the
    /// tapped height, never below the floor. Measured from the box, so a package whose origin is at its back
    /// or its bottom hangs as flush as one whose origin is at its centre.
    /// </summary>
    private Vector3 OnWall(ModelProperties model, Vector3 pos, Vector3 normal)
    {
        var box = UtilsBoundingBox.getBoundingBox(model.SceneObject);
        var origin = model.Transform.Position;
        if (box.IsEmpty) return pos;
        // Half the box's extent along the normal: a box 0.2 m deep on a wall facing +X gives 0.1.
        // The model must already be turned to the wall, or the box measured here would have the
        // wrong depth.
        float halfDepth = Vector3.Dot(box.Size * 0.5f, Vector3.Abs(normal));
        var placed = pos + normal * halfDepth + (origin - box.Center);
        float bottom = placed.Y + (box.Min.Y - origin.Y);
        // A box 1 m tall aimed 0.4 m above the floor would reach 0.1 m below it, so it is raised
        // by 0.1.
        if (bottom < minGroundPlanePosition) placed.Y += minGroundPlanePosition - bottom;
        return placed;
    }

    private void Place(ModelProperties model, Vector3 pos, Vector3 normal, PlacementFlag flag)
    {
        // The rotation is cleared first so that the size does not depend on how the model was
        // turned before.
        model.Transform.Rotation = Quaternion.Identity;
        var size = UtilsBoundingBox.getBoundingBox(model.SceneObject).Size;
        var surface = GetSurface(normal);
        if (surface == PlacementSurfaces.Wall)
        {
            // Looks straight down from 10 cm in front of the wall. If a detected plane lies below,
            // the model is placed on that plane instead, as a confirmed surface; it hangs on the
            // wall only when the ray meets none.
            if (Physics.Raycast(pos + normal * 0.1f, -Vector3.UnitY, out var below, 999f, PlaneMask))
            {
                Place(model, below.Point, below.Normal, PlacementFlag.ConfirmedSurface);
                return;
            }
            model.Transform.Rotation = Rotations.LookRotation(-normal);
            pos = OnWall(model, pos, normal);
        }
        else if (surface == PlacementSurfaces.Ceiling) pos -= new Vector3(0f, size.Y, 0f);
        var final = pos + normal * 0.01f;
        model.SetPlacementInfo(flag, final, normal, surface);
        if (ModelsManager.instance is { } manager) manager.BoundingBoxPlacementMode = surface;
        if (surface == PlacementSurfaces.Wall) return;

        model.Transform.Position = final;
        var eye = (arCam ?? SupportChecker.UsedCamera)?.Transform.Position ?? final;
        // The eye is taken at the model's own height so that the model turns without tilting; the
        // half turn after it makes its forward direction point away from the user.
        model.Transform.LookAt(new Vector3(eye.X, final.Y, eye.Z));
        model.Transform.Rotate(Vector3.UnitY, 180f, Space.World);
        if (surface == PlacementSurfaces.Ceiling) return;

        var half = new Vector2(size.X / 2f, size.Z / 2f);
        for (int i = 0; i < 4; i++)
        {
            var dir = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 2f)) * (i % 2 == 0 ? half.X : half.Y);
            var from = final + new Vector3(0f, 0.1f, 0f);
            // Rays start 10 cm up, clear of the floor plane itself, and reach as far as the box's
            // half size. With a half width of 0.5 and a wall 0.3 m away, the model moves back by
            // 0.2; the next ray starts from the corrected place.
            if (dir.LengthSquared() > 0f && Physics.Raycast(from, dir, out var wall, dir.Length(), PlaneMask))
                final += wall.Point - new Vector3(0f, 0.1f, 0f) - (final + dir);
        }
        model.Transform.Position = final;
    }
}
