using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Outlines the floor: a preview picker follows the centre of the view on the floor, and each touch outside the
/// controls places a picker there, one per corner of the room. A line and a dotted outline join the pickers
/// through the preview, and each edge is labelled with its length in metres.
/// </summary>
public sealed class RD2_PlacePickers : RoomDetectionStep
{
    private const float FarAway = 500f;
    private const float SamePlace = 0.1f;
    private const float LabelFromPreview = 0.2f;
    private const float LabelLift = 0.3f;
    private const float EaseRate = 10f;

    public LineRenderer? roomGroundline;

    /// <summary>The placed pickers, in placing order.</summary>
    public readonly List<Transform> roomPickerPlaced = [];
    public SceneObject? demoPicker;
    public Transform? firstPicker;
    public SceneObject? pickerPlacedTemplate;
    public SceneObject? pickerPreviewTemplate;

    /// <summary>The length labels inside the preview picker.</summary>
    public TextMesh[] distanceTextMesh = [];
    public PanelWrapper? confirmButton;
    public PanelWrapper? eraseButton;
    public PanelWrapper? backButton;

    /// <summary>Where the next picker goes: the centre of the view on the floor.</summary>
    public Vector3 PreviewPosition { get; private set; }

    public override void OnOpen()
    {
        if (pickerPreviewTemplate is not null)
        {
            demoPicker = Instantiation.Instantiate(pickerPreviewTemplate);
            distanceTextMesh = [.. demoPicker.GetComponentsInChildren<TextMesh>(includeInactive: true)];
        }
        foreach (var picker in roomPickerPlaced)
        {
            picker.SceneObject.SetActive(true);
            if (picker.ChildCount > 0) picker.GetChild(0).SceneObject.SetActive(true);
        }
        confirmButton?.SwitchState(false, -1f);
        eraseButton?.SwitchState(false, -1f);
        backButton?.SwitchState(true, PanelWrapper.DefaultSmoothSpeed);
    }

    protected override void OnUpdate()
    {
        if (UtilsHitSomething.OnTouchNotUIScreen()) AddRoomPicker();
        float floor = FloorHeight;
        PreviewPosition = Preview(floor);
        if (Exists(demoPicker)) demoPicker.Transform.Position = PreviewPosition;
        foreach (var picker in roomPickerPlaced)
        {
            var p = picker.Position;
            picker.Position = Vector3.Lerp(p, new Vector3(p.X, floor, p.Z), Maths.Clamp01(Time.DeltaTime * EaseRate));
        }
        UpdateGroundLine();
        Switch(confirmButton, roomPickerPlaced.Count > 2);
        Switch(eraseButton, roomPickerPlaced.Count > 0);
        ChangeDistanceText(PlaceDistanceLabel());
        DrawOutline();
    }

    private static float FloorHeight => GroundDetection.instance?.CurrentGroundHeight ?? 0f;

    /// <summary>The view's centre ray on the floor plane; where it does not meet it ahead, the placement indicator's point.</summary>
    private static Vector3 Preview(float floor)
    {
        Vector2 xz = GroundDetection.instance is { } ground ? new(ground.HitGroundPosition.X, ground.HitGroundPosition.Z) : Vector2.Zero;
        if (SupportChecker.UsedCamera is { } camera)
        {
            var ray = new Ray(camera.Transform.Position, camera.Transform.Forward);
            if (new InfinitePlane(Vector3.UnitY, new Vector3(0f, floor, 0f)).Raycast(ray, out float enter))
            {
                var hit = ray.GetPoint(enter);
                xz = new Vector2(hit.X, hit.Z);
            }
        }
        return new Vector3(xz.X, floor, xz.Y);
    }

    private void UpdateGroundLine()
    {
        if (roomGroundline is null) return;
        var points = new Vector3[roomPickerPlaced.Count + 1];
        for (int i = 0; i < roomPickerPlaced.Count; i++) points[i] = roomPickerPlaced[i].Position;
        points[^1] = PreviewPosition;
        roomGroundline.SetPositions(points);
    }

    private static void Switch(PanelWrapper? button, bool open)
    {
        if (button is null || button.ActiveState == open || button.IsSwitchingState) return;
        button.SwitchState(open, PanelWrapper.DefaultSmoothSpeed);
    }

    /// <summary>Moves the label to the edge being drawn; the edge's length, or -1 while the preview is on the last picker.</summary>
    private float PlaceDistanceLabel()
    {
        if (roomPickerPlaced.Count == 0) return -1f;
        var last = roomPickerPlaced[^1].Position;
        float d = Vector3.Distance(PreviewPosition, last);
        if (d <= LabelFromPreview) return -1f;
        if (distanceTextMesh.Length > 0 && distanceTextMesh[0].Transform.Parent is { } label)
        {
            var back = Vector3.Normalize(PreviewPosition - last);
            label.Position = PreviewPosition + new Vector3(0f, LabelLift, 0f) - LabelLift * back;
            if (SupportChecker.UsedCamera is { } camera) label.LookAt(camera.Transform.Position);
        }
        return d;
    }

    /// <summary>Every label reads the length with two decimals and "m"; blank for a negative one.</summary>
    public void ChangeDistanceText(float d)
    {
        string text = FormatDistance(d);
        foreach (var mesh in distanceTextMesh) mesh.Text = text;
    }

    public static string FormatDistance(float d) => d < 0f ? "" : d.ToString("F2", CultureInfo.InvariantCulture) + "m";

    /// <summary>The dotted outline, closed through the preview.</summary>
    private void DrawOutline()
    {
        if (DottedLine.instance is not { } dots || roomPickerPlaced.Count == 0) return;
        dots.StartLines();
        dots.DrawDottedLine(PreviewPosition, roomPickerPlaced[0].Position);
        for (int i = 0; i + 1 < roomPickerPlaced.Count; i++) dots.DrawDottedLine(roomPickerPlaced[i].Position, roomPickerPlaced[i + 1].Position);
        dots.DrawDottedLine(PreviewPosition, roomPickerPlaced[^1].Position);
    }

    /// <summary>Places a picker at the preview; ignored far away or on the last picker.</summary>
    public void AddRoomPicker()
    {
        var at = PreviewPosition;
        if (at.Length() >= FarAway) return;
        if (roomPickerPlaced.Count > 0 && Vector3.Distance(at, roomPickerPlaced[^1].Position) <= SamePlace) return;
        var picker = pickerPlacedTemplate is not null
            ? Instantiation.Instantiate(pickerPlacedTemplate, at, Quaternion.Identity)
            : new SceneObject("RoomEdgePickerConfirm(Clone)");
        picker.Transform.Position = at;
        if (roomPickerPlaced.Count == 0) firstPicker = picker.Transform;
        else AddDistanceInfo(picker.Transform, false);
        roomPickerPlaced.Add(picker.Transform);
    }

    /// <summary>Leaves a copy of the length label at the middle of the edge that ends at <paramref name="picker"/>, turned towards the camera's side.</summary>
    public void AddDistanceInfo(Transform picker, bool closing)
    {
        if (roomPickerPlaced.Count == 0) return;
        var last = roomPickerPlaced[^1];
        if (closing && firstPicker is not null) ChangeDistanceText(Vector3.Distance(last.Position, firstPicker.Position));
        if (distanceTextMesh.Length == 0 || distanceTextMesh[0].Transform.Parent is not { } label) return;
        var copy = Instantiation.Instantiate(label.SceneObject, picker);
        var mid = (picker.Position + last.Position) / 2f;
        copy.Transform.Position = new Vector3(mid.X, copy.Transform.Position.Y, mid.Z);
        var dir = Vectors.SafeNormalize(picker.Position - last.Position);
        var side = new Vector3(-dir.Z, 0f, dir.X);
        if (SupportChecker.UsedCamera is { } camera && Vector3.Dot(side, picker.Position - camera.Transform.Position) > 0f) side = -side;
        copy.Transform.LookAt(copy.Transform.Position + side);
    }

    public void RemoveLastPicker()
    {
        if (roomPickerPlaced.Count == 0) return;
        Destroy(roomPickerPlaced[^1].SceneObject);
        roomPickerPlaced.RemoveAt(roomPickerPlaced.Count - 1);
    }

    /// <summary>Shows or hides every placed picker.</summary>
    public void RoomPickerPlacedState(bool state)
    {
        foreach (var picker in roomPickerPlaced)
            if (Exists(picker)) picker.SceneObject.SetActive(state);
    }

    public override void OnFinish()
    {
        if (firstPicker is not null) AddDistanceInfo(firstPicker, true);
        foreach (var picker in roomPickerPlaced)
            if (picker.ChildCount > 0) picker.GetChild(0).SceneObject.SetActive(false);
        if (Exists(demoPicker)) Destroy(demoPicker);
        demoPicker = null;
        DottedLine.instance?.DestroyAllDots();
        if (currentRoom is not null) currentRoom.verticles = [.. roomPickerPlaced.Select(p => p.Position)];
    }

    public override void ClearDatas()
    {
        Log.Info("ClearDatas RD2");
        foreach (var picker in roomPickerPlaced)
            if (Exists(picker)) Destroy(picker.SceneObject);
        roomPickerPlaced.Clear();
        firstPicker = null;
        roomGroundline?.SetPositions([]);
        if (Exists(demoPicker)) Destroy(demoPicker);
        demoPicker = null;
    }

    public override void StartStep()
    {
    }
}
