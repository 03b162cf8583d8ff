using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Builds the room from the corners: the floor polygon and a wall on every edge, then lets the user set the wall
/// height by aiming at the top of a wall. A stack of arrows rises from the floor to the aimed point; a touch
/// outside the controls freezes the height, another releases it.
/// </summary>
public sealed class RD3_GroundCreation : RoomDetectionStep
{
    public const string RoomParentName = "roomParent";
    public const string WallsName = "walls";
    public const string WallName = RoomReport.WallName;
    public const string GroundName = "ground";
    public const int MaxArrows = 100;

    private const float MaxAim = 99f;
    private const float FarAlongView = 100f;
    private const float MaxHeight = 50f;
    private const float FirstMinimum = 0.5f;
    private const float StartedAbove = 0.55f;
    private const float ArrowSpacing = 0.1f;
    private const float CollisionWallScale = 100f;
    private const float EdgeWidth = 0.015f;
    private static readonly Color EdgeColour = new(0.31f, 0.76f, 0.97f, 0.95f);

    public Transform? roomParent;
    public Transform? wallParentBox;
    public PanelWrapper? confirmButton;
    public PanelWrapper? backButton;
    public float startHeight;
    public float Yscale;

    /// <summary>The walls again, 100 times as high and drawn nowhere: what products collide with while the height is set.</summary>
    public SceneObject? wallCollisionHelper;
    public TextMesh? textHeight;

    /// <summary>Where the height text goes when the walls are confirmed; the two swap at each <see cref="TextHeightSwitchParent"/>.</summary>
    public Transform? textHeightReparent;

    /// <summary>Marks the aimed point and carries the arrow stack.</summary>
    public SceneObject? heightArrowCapParent;
    public SceneObject? arrowTemplate;
    public readonly Stack<SpriteRenderer> upIndicator = new();
    public bool _active = true;
    public bool _heightStarted;
    public Vector3 SaveHitPoint;
    public InfinitePlane? lastPlane;

    /// <summary>The point aimed at this frame.</summary>
    public Vector3 AimedPoint { get; private set; }

    private static float FloorHeight => GroundDetection.instance?.CurrentGroundHeight ?? 0f;

    public override void StartStep()
    {
        backButton?.SwitchState(true, PanelWrapper.DefaultSmoothSpeed);
        if (currentRoom is null) return;

        var root = new SceneObject(RoomParentName);
        roomParent = root.Transform;
        GroundDetection.instance?.AddOjectToGround(roomParent);
        roomParent.Position = new Vector3(0f, FloorHeight, 0f);
        currentRoom.roomParent = roomParent;

        var walls = new SceneObject(WallsName, roomParent);
        wallParentBox = walls.Transform;
        wallParentBox.LocalPosition = Vector3.Zero;
        wallParentBox.LocalScale = new Vector3(1f, Yscale, 1f);
        currentRoom.wallParent = wallParentBox;

        var outline = RoomMeshes.FloorOutline(currentRoom.verticles);
        if (outline.Length < 3) return;
        var floor = RoomMeshes.Floor(outline);
        GenerateMeshObject(floor, currentRoom.mat_groundTransparent, Vector3.UnitY).SceneObject.Name = GroundName;

        EdgeLines(walls, outline);
        foreach (var wallData in RoomMeshes.Walls(outline))
        {
            var wall = GenerateMeshObject(wallData, currentRoom.mat_wallTransparent, Vector3.Zero).SceneObject;
            wall.Name = WallName;
            wall.Transform.SetParent(wallParentBox, worldPositionStays: false);
        }

        BuildCollisionWalls();
    }

    /// <summary>
    /// Lines along the walls' top edges and corners while the height is set: the walls themselves are light over a
    /// light room. One path, down and up each corner; the lines follow the walls' height with their scale.
    /// </summary>
    private static void EdgeLines(SceneObject walls, IReadOnlyList<Vector2> outline)
    {
        var line = walls.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = EdgeWidth;
        line.StartColor = line.EndColor = EdgeColour;
        var path = new List<Vector3>();
        for (int j = 0; j <= outline.Count; j++)
        {
            var p = outline[j % outline.Count];
            path.Add(new Vector3(p.X, 1f, p.Y));
            path.Add(new Vector3(p.X, 0f, p.Y));
            path.Add(new Vector3(p.X, 1f, p.Y));
        }
        line.SetPositions([.. path]);
    }

    private void BuildCollisionWalls()
    {
        if (wallParentBox is null) return;
        var copy = Instantiation.Instantiate(wallParentBox.SceneObject, wallParentBox.Position, wallParentBox.Rotation);
        foreach (var renderer in copy.GetComponentsInChildren<Renderer>(includeInactive: true)) DestroyNow(renderer);
        copy.Transform.LocalScale = new Vector3(1f, CollisionWallScale, 1f);
        copy.SetActive(SceneObject.ActiveInHierarchy);
        wallCollisionHelper = copy;
        RoomDetectionManager.DestroyAtEndOfGeneration(copy);
    }

    /// <summary>
    /// One surface of the room under the root: the mesh (with <paramref name="normal"/> on every vertex unless it
    /// is zero), drawn with <paramref name="mat"/> without shadows, and a collider on the same mesh on the ground layer.
    /// </summary>
    public MeshRenderer GenerateMeshObject(RoomMeshes.MeshData data, Material mat, Vector3 normal)
    {
        var mesh = new Mesh("RoomMesh") { Vertices = data.Vertices, Triangles = data.Triangles, UV = data.UV };
        mesh.RecalculateNormals();
        if (normal != Vector3.Zero) mesh.Normals = [.. Enumerable.Repeat(normal, data.Vertices.Length)];
        mesh.RecalculateBounds();

        var obj = new SceneObject("RoomSurface", roomParent) { Layer = Layers.Ground };
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = mat;
        renderer.ShadowCasting = ShadowCastingMode.Off;
        obj.AddComponent<MeshCollider>().SharedMesh = mesh;
        return renderer;
    }

    /// <summary>Moves the height text to <see cref="textHeightReparent"/> and remembers where it was; a second call moves it back.</summary>
    public void TextHeightSwitchParent()
    {
        if (!Exists(textHeight) || textHeightReparent is null || !Exists(textHeightReparent)) return;
        var former = textHeight.Transform.Parent;
        textHeight.Transform.SetParent(textHeightReparent, worldPositionStays: true);
        textHeightReparent = former;
    }

    public override void OnOpen()
    {
        confirmButton?.SwitchState(false, -1f);
        startHeight = Yscale;
        wallCollisionHelper?.SetActive(true);
        _active = true;
        BringHeightTextBack();
        textHeight?.SceneObject.SetActive(true);
        _heightStarted = false;
    }

    protected override void OnDisable()
    {
        if (Exists(wallCollisionHelper)) wallCollisionHelper.SetActive(false);
        while (upIndicator.Count > 0) Destroy(upIndicator.Pop().SceneObject);
    }

    protected override void OnUpdate()
    {
        if (UtilsHitSomething.OnTouchNotUIScreen()) _active = !_active;
        if (!_active || wallParentBox is null || !Exists(wallParentBox)) return;

        float floor = FloorHeight;
        AimedPoint = Aim(floor);
        Yscale = Maths.Clamp(AimedPoint.Y - floor, _heightStarted ? 0f : FirstMinimum, MaxHeight);
        if (Exists(textHeight)) textHeight.Text = RD2_PlacePickers.FormatDistance(Yscale);
        wallParentBox.LocalScale = new Vector3(1f, Yscale, 1f);

        if (heightArrowCapParent is not null)
        {
            var cap = heightArrowCapParent.Transform;
            cap.Position = new Vector3(AimedPoint.X, floor + Yscale, AimedPoint.Z);
            cap.LookAt(cap.Position - (lastPlane?.Normal ?? Vector3.Zero));
        }
        SwitchConfirm(Yscale > 0f);
        StackArrows(ArrowCount(Yscale, World.Screen.Width, World.Screen.Height));
        ColourArrows(floor);
        if (Yscale > StartedAbove) _heightStarted = true;
    }

    /// <summary>
    /// Where the view's centre aims: a wall (an edited one or a collision wall), else the plane of the last wall
    /// aimed at, else high above the last point when looking far up, else the origin.
    /// </summary>
    private Vector3 Aim(float floor)
    {
        if (SupportChecker.UsedCamera is not { } camera) return SaveHitPoint;
        var ray = new Ray(camera.Transform.Position, camera.Transform.Forward);
        if (Physics.Raycast(ray, out var hit, MaxAim, 1 << Layers.Ground) && hit.SceneObject.Name == WallName)
        {
            lastPlane = new InfinitePlane(hit.Normal, hit.Point);
            SaveHitPoint = hit.Point;
            return hit.Point;
        }
        if (lastPlane is { } plane && plane.Raycast(ray, out float enter))
        {
            SaveHitPoint = ray.GetPoint(enter);
            return SaveHitPoint;
        }
        return ray.GetPoint(FarAlongView).Y > floor + MaxHeight ? new Vector3(SaveHitPoint.X, MaxHeight, SaveHitPoint.Z) : Vector3.Zero;
    }

    private void SwitchConfirm(bool open)
    {
        if (confirmButton is null || confirmButton.ActiveState == open || confirmButton.IsSwitchingState) return;
        confirmButton.SwitchState(open, PanelWrapper.DefaultSmoothSpeed);
    }

    /// <summary>One arrow per 10 cm of height, fewer on a wide screen, between 1 and 100.</summary>
    public static int ArrowCount(float height, float screenWidth, float screenHeight)
    {
        float aspect = screenHeight > 0f ? screenWidth / screenHeight : 1f;
        return Maths.Clamp(Maths.RoundToInt(height / ArrowSpacing / aspect), 1, MaxArrows);
    }

    private void StackArrows(int count)
    {
        if (heightArrowCapParent is null || arrowTemplate is null) return;
        while (upIndicator.Count < count)
        {
            var arrow = Instantiation.Instantiate(arrowTemplate, heightArrowCapParent.Transform);
            arrow.SetActive(true);
            arrow.Transform.LocalPosition = new Vector3(0f, -ArrowSpacing * upIndicator.Count, 0f);
            upIndicator.Push(arrow.GetComponent<SpriteRenderer>() ?? arrow.AddComponent<SpriteRenderer>());
        }
        while (upIndicator.Count > count) Destroy(upIndicator.Pop().SceneObject);
    }

    /// <summary>Cyan arrows, faded near the floor, with a wave of brightness running down the stack.</summary>
    private void ColourArrows(float floor)
    {
        float t = Time.RealtimeSinceStartup;
        foreach (var arrow in upIndicator) arrow.Color = ArrowColour(arrow.Transform.Position.Y - floor, arrow.Transform.LocalPosition.Y, t);
    }

    /// <summary>The arrow's colour at <paramref name="aboveFloor"/> metres over the floor and <paramref name="inStack"/> along the stack.</summary>
    public static Color ArrowColour(float aboveFloor, float inStack, float seconds)
    {
        float alpha = Maths.Clamp01(2f * aboveFloor) * MathF.Cos(3f * inStack - 5f * seconds);
        return new Color(0f, 1f, 1f, Maths.Clamp01(alpha));
    }

    public override void CancelChanges()
    {
        Yscale = startHeight;
        if (wallParentBox is not null && Exists(wallParentBox)) wallParentBox.LocalScale = new Vector3(1f, startHeight, 1f);
    }

    public override void ClearDatas()
    {
        BringHeightTextBack();
        if (roomParent is not null && Exists(roomParent))
        {
            GroundDetection.instance?.RemoveObjectsFromGround(roomParent);
            Destroy(roomParent.SceneObject);
        }
        if (Exists(wallCollisionHelper)) Destroy(wallCollisionHelper);
        roomParent = null;
        wallParentBox = null;
        wallCollisionHelper = null;
        lastPlane = null;
    }

    /// <summary>The height text stays with the confirmed room; when the walls step shows, it comes back to the aimed point.</summary>
    public override void OnFinish()
    {
        // The edges were a guide for the height: the confirmed room goes without them.
        if (wallParentBox is not null && Exists(wallParentBox)) DestroyNow(wallParentBox.SceneObject.GetComponent<LineRenderer>());
        if (textHeightReparent?.SceneObject.GetComponent<RoomHeightAnchor>() is { } anchor && roomParent is not null)
        {
            anchor.room = roomParent;
            anchor.Transform.Position = roomParent.Position;
        }
        TextHeightSwitchParent();
    }

    private void BringHeightTextBack()
    {
        if (!Exists(textHeight) || heightArrowCapParent is null || textHeight.Transform.Parent == heightArrowCapParent.Transform) return;
        TextHeightSwitchParent();
        foreach (var renderer in textHeight.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.Enabled = true;
    }
}
