using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Where the model rests and how gestures move it: dragged across its placement plane (sliding along and stopping
/// at room walls), turned by a drag about its centre or a two-finger twist, raised and lowered, turned freely
/// in the 3D viewer, and attached to an image tracker.
/// </summary>
public sealed partial class ModelProperties
{
    public enum RotationMode
    {
        Orbit = 0,
        Orbit2 = 1,
        Spherical = 2,
        LocalSpherical = 3,
    }

    public enum PlacementFlag
    {
        GroundNotDetected = 0,
        ConfirmedSurface = 1,
    }

    public const string ShadowPlaneTemplateName = "PlaneShadows";

    /// <summary>Room walls: detected planes and generated room surfaces.</summary>
    public const int WallMask = 1 << Layers.Ground;

    // A plane met farther than this is treated as missed and the ray is dropped onto the plane from there.
    private const float MaxPlaneDistance = 20f;
    // Far enough that the collider point nearest to it is the collider's extreme in that direction.
    private const float FarReach = 99f;
    // The wall probe starts this far behind the model's face, so a face already touching the wall still sees it.
    private const float ProbeBackOffset = 0.25f;
    private const float FloorClearance = 0.01f;
    private const float WallCrossingReachExtra = 0.05f;

    private bool _isRotating, _isTranslating, _isUpDowning;
    private Vector2 _initialScreenPosition, _initialCenterPosition;
    private float _saveAngle;
    private Vector3 _offsetPosition;
    private InfinitePlane _intersectionPlane;
    private Vector3 _firstPosition, _firstPoint;
    private float _groundHeight;

    public RotationMode rotationMode = RotationMode.Spherical;
    private Vector2 _currentPosition;
    private float _factorViewerRotation = 400f;
    private Vector3 _pivotPoint;

    public PlacementFlag placementMode = PlacementFlag.GroundNotDetected;
    public Vector3 placementNormal = Vector3.UnitY;
    public bool shadowPlaneActive;
    public SceneObject? shadowPlane;

    private Transform? _initialTrackerParent;
    private Vector3 _initialTrackerPosition;
    private Quaternion _initialTrackerRotation = Quaternion.Identity;
    private Vector3 _initialTrackerScale = Vector3.One;

    public bool IsRotating => _isRotating;
    public bool IsTranslating => _isTranslating;
    public bool IsUpDowning => _isUpDowning;
    public PlacementFlag PlacementMode => placementMode;
    public Vector3 PlacementNormal => placementNormal;

    /// <summary>Height of the surface at the last placement: raising never brings the model below it.</summary>
    public float GroundHeight => _groundHeight;

    public bool ShadowPlaneActive
    {
        get => shadowPlaneActive;
        set
        {
            shadowPlaneActive = value;
            ApplyShadowPlaneRule();
        }
    }

    // The models active in each world, kept as they are switched on and off, so the collision test a drag runs
    // every frame neither searches the scene nor allocates.
    private static readonly ConditionalWeakTable<World, List<ModelProperties>> _activeModels = new();

    private List<ModelProperties> ActiveModels => _activeModels.GetValue(World, _ => []);

    protected override void OnEnable() => ActiveModels.Add(this);

    protected override void OnDisable() => ActiveModels.Remove(this);

    /// <summary>Footprints can only overlap when the models' world boxes touch.</summary>
    private bool MayOverlap(ModelProperties other)
    {
        if (ModelCollider is not { } mine || other.ModelCollider is not { } theirs) return true;
        var box = mine.Bounds;
        box.Expand(0.01f);
        return box.Intersects(theirs.Bounds);
    }

    protected override void OnStart()
    {
        if (World.Resources.Get<SceneObject>(ShadowPlaneTemplateName) is { } template)
            shadowPlane = Instantiation.Instantiate(template, Transform);
    }

    private void ApplyShadowPlaneRule()
    {
        if (Exists(shadowPlane)) shadowPlane.SetActive(shadowPlaneActive && placementSurfaceType == PlacementSurfaces.Ground);
    }

    /// <summary>Rests the model on a surface: its position, the surface height it may not be lowered below, the surface kind and normal.</summary>
    public void SetPlacementInfo(PlacementFlag flag, Vector3 position, Vector3 normal, PlacementSurfaces surface)
    {
        Transform.Position = position;
        _groundHeight = position.Y;
        placementMode = flag;
        placementSurfaceType = surface;
        placementNormal = normal;
        ApplyShadowPlaneRule();
    }

    // ---------- geometry ----------

    /// <summary>The model's box collider, the one its footprint and wall contacts are measured with.</summary>
    private BoxCollider? ModelCollider => GetComponent<BoxCollider>() ?? GetComponentInChildren<BoxCollider>();

    /// <summary>The collider point nearest to a world point (the model's position without a collider).</summary>
    private Vector3 ColliderPoint(Vector3 worldPoint) => ModelCollider is { } collider ? collider.ClosestPoint(worldPoint) : Transform.Position;

    /// <summary>The middle of the box face that rests on the surface (the bottom centre on the floor).</summary>
    public Vector3 ContactPoint
    {
        get
        {
            var box = UtilsBoundingBox.getBoundingBox(SceneObject);
            if (box.IsEmpty) return Transform.Position;
            return box.Center - placementNormal * box.Size * 0.5f;
        }
    }

    private Vector3 BoxCentre
    {
        get
        {
            var box = UtilsBoundingBox.getBoundingBox(SceneObject);
            return box.IsEmpty ? Transform.Position : box.Center;
        }
    }

    private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);

    // ---------- drag rotation and twist ----------

    public void rotateBegin(Vector2 p)
    {
        _isRotating = true;
        _initialScreenPosition = p;
        _saveAngle = 0f;
        _initialCenterPosition = UtilsCamera.main is { } camera ? Flat(camera.WorldToScreenPoint(ContactPoint)) : p;
        // From the centre to itself there is no angle: the first move after this turns by 0°.
        _saveAngle = getRotatedAngle(_initialCenterPosition);
    }

    /// <summary>The turn for the finger at <paramref name="q"/>: the angle swept about the model's contact point since the previous move, negated.</summary>
    public float getRotatedAngle(Vector2 q)
    {
        var from = _initialScreenPosition - _initialCenterPosition;
        var to = q - _initialCenterPosition;
        float a = from == Vector2.Zero || to == Vector2.Zero ? 0f : Vectors.SignedAngle(from, to);
        _saveAngle += Maths.DeltaAngle(_saveAngle, a);
        _initialScreenPosition = q;
        return -_saveAngle;
    }

    /// <summary>A two-finger twist turns the model the other way round.</summary>
    public float rotateMove(float value) => -value;

    /// <summary>Turns the model by <paramref name="angle"/> about its placement normal through its box centre.</summary>
    public void rotateTo(float angle)
    {
        Transform.RotateAround(BoxCentre, placementNormal, angle);
        checkCollision();
    }

    public void rotateEnd()
    {
        UpdateWallCollision();
        _isRotating = false;
    }

    // ---------- drag along the placement plane ----------

    public Vector3 translateBegin(Vector2 p)
    {
        _isTranslating = true;
        _intersectionPlane = new InfinitePlane(placementNormal, ContactPoint);
        _offsetPosition = Vector3.Zero;
        _offsetPosition = Transform.Position - getTranslatedPosition(p);
        return Transform.Position;
    }

    /// <summary>The position the model should take for the finger at <paramref name="p"/>, kept out of room walls.</summary>
    public Vector3 getTranslatedPosition(Vector2 p)
    {
        var current = Transform.Position;
        if (!PointOnPlane(p, out var point)) return current;
        var target = point + _offsetPosition;
        var move = target - current;
        switch (placementSurfaceType)
        {
            case PlacementSurfaces.Ground:
                var wanted = target;
                target = KeepOffWalls(current, target, new Vector3(move.X, 0f, move.Z));
                if (IsVrView)
                {
                    // Red while the finger pushes the model against a wall that holds it back, as while it overlaps one.
                    boundingBoxColor_wallCollision = target != wanted || CheckWallCollision(target, 0.03f);
                    updateBoundingBoxColor();
                    if (CheckWallCollision(target, 0.01f)) target = current;
                }
                break;
            case PlacementSurfaces.Wall:
                target = KeepOnWall(current, target, move);
                break;
        }
        return target;
    }

    /// <summary>Where the view ray through the point meets the drag plane, or where a ray dropped from 20 m along it does.</summary>
    private bool PointOnPlane(Vector2 p, out Vector3 point)
    {
        point = default;
        if (UtilsCamera.main is not { } camera) return false;
        var ray = camera.ScreenPointToRay(p);
        if (_intersectionPlane.Raycast(ray, out float distance) && distance < MaxPlaneDistance)
        {
            point = ray.GetPoint(distance);
            return true;
        }
        var dropped = new Ray(ray.GetPoint(MaxPlaneDistance), -placementNormal);
        if (!_intersectionPlane.Raycast(dropped, out distance)) return false;
        point = dropped.GetPoint(distance);
        return true;
    }

    /// <summary>
    /// A floor model meeting a wall is brought flush with it and slides along it; meeting a second wall while
    /// sliding (a corner) it stays where it is.
    /// </summary>
    private Vector3 KeepOffWalls(Vector3 current, Vector3 target, Vector3 move)
    {
        float length = move.Length();
        if (length == 0f) return target;
        var direction = move / length;
        for (int k = 0; k < 4; k++)
        {
            var probeDirection = Vector3.Transform(direction, Rotations.AngleAxis(k * 90f, Vector3.UnitY));
            var extreme = ColliderPoint(target + FarReach * probeDirection);
            var toCentre = current - extreme;
            if (!Physics.Raycast(extreme - ProbeBackOffset * direction, direction, out var wall, length + ProbeBackOffset, WallMask)) continue;

            var slide = Vectors.ProjectOnPlane(move, wall.Normal);
            var slideDirection = Vectors.SafeNormalize(slide);
            var slideExtreme = ColliderPoint(target + FarReach * slideDirection);
            if (slideDirection != Vector3.Zero &&
                Physics.Raycast(slideExtreme - ProbeBackOffset * slideDirection, slideDirection, out _, slide.Length() + ProbeBackOffset, WallMask))
                return current;
            // Brought flush with the wall, then slid: a model that stopped short within a hand's width would
            // leave a visible gap when the finger goes on into the wall.
            return wall.Point + toCentre + slide;
        }
        return target;
    }

    /// <summary>A wall model never sinks into the floor, and stops sideways at a crossing wall while its height still follows.</summary>
    private Vector3 KeepOnWall(Vector3 current, Vector3 target, Vector3 move)
    {
        float lowest = ColliderPoint(FarReach * -Vector3.UnitY).Y;
        float floor = GroundDetection.instance?.currentGroundHeight ?? 0f;
        if (lowest + move.Y < floor) target.Y = floor + FloorClearance + (current.Y - lowest);

        var normal = Vectors.SafeNormalize(placementNormal);
        move = Vectors.ProjectOnPlane(move, normal);
        var reach = ColliderPoint(target + FarReach * Vectors.SafeNormalize(move) - normal);
        move.Y = 0f;
        if (move != Vector3.Zero &&
            Physics.Raycast(reach + 0.01f * normal, Vector3.Normalize(move), out _, move.Length() + WallCrossingReachExtra, WallMask))
            target = new Vector3(current.X, target.Y, current.Z);
        return target;
    }

    /// <summary>
    /// Moves the model and refreshes its collision colour. A drag that would push it into another model leaves it
    /// where it was, red; one that starts overlapping may move on, so it can be pulled free.
    /// </summary>
    public void moveTo(Vector3 position)
    {
        var previous = Transform.Position;
        bool wasColliding = _internalCollision_isCollid;
        Transform.Position = position;
        checkCollision();
        if (!_isTranslating || !_internalCollision_isCollid || wasColliding) return;
        // Back where it was, which overlaps nothing: only the colour tells of the collision.
        Transform.Position = previous;
        _internalCollision_isCollid = false;
    }

    public void translateEnd()
    {
        _isTranslating = false;
        UpdateWallCollision();
    }

    // ---------- wall models moved towards or away from the viewer ----------

    public void translateAlongZBegin(Vector2 p) => _firstPosition = translateBegin(p);

    public Vector3 translateAlongZMove(Vector2 p)
    {
        var moved = getTranslatedPosition(p) - _firstPosition;
        return _firstPosition + Vectors.Project(moved, -Transform.Forward);
    }

    public void translateAlongZEnd()
    {
        _isTranslating = false;
        UpdateWallCollision();
    }

    // ---------- raise and lower ----------

    public void updownBegin(Vector2 p)
    {
        _firstPosition = Transform.Position;
        var forward = UtilsCamera.main?.Transform.Forward ?? Vector3.UnitZ;
        _intersectionPlane = new InfinitePlane(-forward, _firstPosition);
        _firstPoint = PointFacingCamera(p);
        _isUpDowning = true;
    }

    /// <summary>The model straight above or below where it started, never lower than its last placement.</summary>
    public Vector3 getZTranslatedPosition(Vector2 p)
    {
        var moved = _firstPosition + PointFacingCamera(p) - _firstPoint;
        return new Vector3(_firstPosition.X, MathF.Max(moved.Y, _groundHeight), _firstPosition.Z);
    }

    public void updownEnd() => _isUpDowning = false;

    /// <summary>The view ray through the point, at its signed distance to the raise plane (its origin when parallel).</summary>
    private Vector3 PointFacingCamera(Vector2 p)
    {
        if (UtilsCamera.main is not { } camera) return _firstPosition;
        var ray = camera.ScreenPointToRay(p);
        _intersectionPlane.Raycast(ray, out float distance);
        return ray.GetPoint(distance);
    }

    // ---------- 3D viewer rotation ----------

    public void viewerRotateBegin(Vector2 p)
    {
        _currentPosition = p;
        _pivotPoint = BoxCentre;
    }

    public void viewerRotateMove(Vector2 p)
    {
        if (UtilsCamera.main is not { } camera) return;
        var delta = _currentPosition - p;
        var (first, second) = rotationMode switch
        {
            RotationMode.Orbit => (camera.Transform.Up, camera.Transform.Right),
            RotationMode.Orbit2 => (Vector3.UnitY, camera.Transform.Right),
            // Upside down, the model's up points down: its sign keeps a horizontal drag turning the same way.
            RotationMode.Spherical => (Transform.Up * (Transform.Up.Y < 0f ? -1f : 1f), camera.Transform.Right),
            _ => (Transform.Up, Transform.Right),
        };
        var screen = World.Screen;
        Transform.RotateAround(_pivotPoint, first, _factorViewerRotation * delta.X / screen.Width);
        Transform.RotateAround(_pivotPoint, second, -_factorViewerRotation * delta.Y / screen.Height);
        _currentPosition = p;
    }

    public void viewerRotateEnd()
    {
    }

    public void viewerResetRotation() => Transform.LocalRotation = _initialRotation;

    // ---------- walls ----------

    /// <summary>Wall contacts count only in the walk-in room view.</summary>
    private static bool IsVrView => PanelManager.instance is { IsVr: true };

    /// <summary>
    /// Whether the model's collider, placed at <paramref name="position"/> and shrunk by the margin, overlaps a
    /// room wall. The box is lifted 0.1 off the floor, and carries the model's scale like the collider itself.
    /// </summary>
    public bool CheckWallCollision(Vector3 position, float margin)
    {
        if (!IsVrView || ModelCollider is not { } collider) return false;
        var rotation = Transform.Rotation;
        var scale = collider.Transform.LossyScale;
        var centre = position + new Vector3(0f, 0.1f, 0f) + Vector3.Transform(collider.Center * scale, rotation);
        var halfExtents = Vector3.Abs(collider.Size * scale) * 0.5f - new Vector3(margin);
        return Physics.CheckBox(centre, Vector3.Max(halfExtents, Vector3.Zero), rotation, WallMask);
    }

    public void UpdateWallCollision()
    {
        boundingBoxColor_wallCollision = CheckWallCollision(Transform.Position, 0.01f);
        updateBoundingBoxColor();
    }

    // ---------- image tracker ----------

    public void modelTracked(SceneObject parent)
    {
        _initialTrackerParent = Transform.Parent;
        _initialTrackerPosition = Transform.LocalPosition;
        _initialTrackerRotation = Transform.LocalRotation;
        _initialTrackerScale = Transform.LocalScale;
        var box = UtilsBoundingBox.getBoundingBox(SceneObject);
        float size = box.IsEmpty ? 1f : UtilsBoundingBox.getMaxXZ(box.Size.X, box.Size.Y, box.Size.Z);
        if (size <= 0f) size = 1f;
        Transform.LocalScale *= 1f / size;
        Transform.Rotation = Rotations.AngleAxis(_originalAngle, Vector3.UnitY);
        var centre = BoxCentre;
        var position = Transform.Position;
        var local = new Vector3(position.X - centre.X, position.Y / size, position.Z - centre.Z);
        var localRotation = Transform.LocalRotation;
        var localScale = Transform.LocalScale;
        Transform.SetParent(parent.Transform, worldPositionStays: false);
        Transform.LocalPosition = local;
        Transform.LocalRotation = localRotation;
        Transform.LocalScale = localScale;
    }

    public void modelUnTracked(SceneObject parent)
    {
        Transform.SetParent(_initialTrackerParent, worldPositionStays: true);
        Transform.LocalPosition = _initialTrackerPosition;
        Transform.LocalRotation = _initialTrackerRotation;
        Transform.LocalScale = _initialTrackerScale;
    }

    // ---------- context actions ----------

    public void menuRemove()
    {
        if (ModelsManager.instance is { } manager)
        {
            manager.VisibleBoundingBoxAndRotation = false;
            manager.closeModel(SceneObject);
        }
        DetectGesture.instance.resetDetectGesture();
        Destroy(SceneObject);
    }

    public void menuReCenter()
    {
        GetComponentInParent<ModelsManager>()?.reCenterOneModel(this);
        DetectGesture.instance.resetDetectGesture();
    }

    public void menuBasket() => Log.Info("Context Menu: Basket");

    public void menuViewer3d() => Log.Info("Context Menu: Viewer3d");
}
