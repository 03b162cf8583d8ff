using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The one box drawn around the selected model, owned by the models manager: its wire, its width, depth and
/// height labels in metres, and its handles (corners to turn the model, height handles to raise it), each a
/// group that is shown or hidden. Built by <see cref="BoundingBoxTemplate"/>; it follows the model it is applied to.
/// </summary>
public sealed class BoundingBox : Component
{
    public enum Lines { Bottom = 0, Top = 1, Edge1 = 2, Edge2 = 3, Edge3 = 4, Edge4 = 5 }
    public enum Borders { Front = 0, Back = 1, Left = 2, Right = 3 }
    public enum Corners { Corner1 = 0, Corner2 = 1, Corner3 = 2, Corner4 = 3 }
    public enum Updowns { Updown1 = 0, Updown2 = 1, Updown3 = 2, Updown4 = 3 }
    public enum Text { TextX = 0, TextY1 = 1, TextY2 = 2, TextY3 = 3, TextY4 = 4, TextZ = 5 }

    public const string LinesName = "Lines";
    public const string TextName = "Texts";
    public const string GizmoName = "Gizmos";

    // Labels stand this far outside the box's front and right edges.
    private const float LabelGap = 0.2f;
    // The back-face handles of wall models sit this far in front of the wall.
    private const float WallGap = 0.05f;

    public SceneObject? attachedTransform;
    public ModelProperties.PlacementSurfaces currentPlacementMode = ModelProperties.PlacementSurfaces.Ground;
    public float alphaBorders = 0.01f;

    private LineRenderer[] _lines = [];
    private SceneObject[] _borders = [], _corners = [], _verticalBorders = [], _verticalCorners = [], _updowns = [], _texts = [];
    private SceneObject? _groupLines, _groupText, _groupGizmo;
    private Vector3[] _initialScaleBorders = [];
    private Color _color = new(11f / 255f, 202f / 255f, 219f / 255f, 1f);
    private Color _painted;
    private bool _paintApplied;
    private Bounds _initialBounds;
    private float _halfBorderSize;
    private Vector3 _point0, _point1, _point2, _point3;

    public Color color
    {
        get => _color;
        set => Paint(value);
    }

    /// <summary>The colour the box is painted with now.</summary>
    public Color PaintedColor => _painted;

    /// <summary>The model's box in its own frame.</summary>
    public Bounds TheBounds => _initialBounds;

    public bool VisibleLines { get => Group(ref _groupLines, LinesName).ActiveSelf; set => Group(ref _groupLines, LinesName).SetActive(value); }

    public bool VisibleSize { get => Group(ref _groupText, TextName).ActiveSelf; set => Group(ref _groupText, TextName).SetActive(value); }

    public bool VisibleGizmos { get => Group(ref _groupGizmo, GizmoName).ActiveSelf; set => Group(ref _groupGizmo, GizmoName).SetActive(value); }

    /// <summary>The size labels shown now, in the order of <see cref="Text"/>: width, the one height label, depth.</summary>
    public IEnumerable<string> VisibleLabels
    {
        get
        {
            FindParts();
            foreach (var label in _texts)
                if (label.ActiveSelf && LabelTexts(label).FirstOrDefault() is { } text) yield return text.Text;
        }
    }

    /// <summary>The label object of a part, for tests and the report.</summary>
    public SceneObject Label(Text which)
    {
        FindParts();
        return _texts[(int)which];
    }

    public SceneObject Handle(Updowns which)
    {
        FindParts();
        return _updowns[(int)which];
    }

    public SceneObject Handle(Corners which)
    {
        FindParts();
        return _corners[(int)which];
    }

    protected override void OnCreate()
    {
        FindParts();
        _initialScaleBorders = _borders.Select(b => b.Transform.LocalScale).ToArray();
        _painted = _color;
    }

    /// <summary>Keeps the box on its model between applications, as the model is dragged and turned.</summary>
    protected override void OnLateUpdate()
    {
        if (!Exists(attachedTransform)) return;
        Transform.SetPositionAndRotation(attachedTransform.Transform.Position, attachedTransform.Transform.Rotation);
    }

    /// <summary>Applies the box to a model.</summary>
    public void init(SceneObject model)
    {
        FindParts();
        attachedTransform = model;
        updatePlacementMode(model.GetComponent<ModelProperties>()?.placementSurfaceType);
        foreach (var handle in GetComponentsInChildren<CornersRotation>(includeInactive: true)) handle.attachedObject = model;
        Paint(_color);
        _initialBounds = UtilsBoundingBox.getUnTransformedBoundingBox(model);
        if (_lines.Length == 0) return;
        var (x0, y0, z0) = (_initialBounds.Min.X, _initialBounds.Min.Y, _initialBounds.Min.Z);
        var (x1, y1, z1) = (_initialBounds.Max.X, _initialBounds.Max.Y, _initialBounds.Max.Z);
        SetLine(Lines.Bottom, new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1));
        SetLine(Lines.Top, new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1));
        SetLine(Lines.Edge1, new(x0, y0, z0), new(x0, y1, z0));
        SetLine(Lines.Edge2, new(x1, y0, z0), new(x1, y1, z0));
        SetLine(Lines.Edge3, new(x1, y0, z1), new(x1, y1, z1));
        SetLine(Lines.Edge4, new(x0, y0, z1), new(x0, y1, z1));
        updateBox();
    }

    /// <summary>Which handles show: height handles on the floor only, the bottom set except on a wall, the back-face set on a wall.</summary>
    public void updatePlacementMode(ModelProperties.PlacementSurfaces? surface = null)
    {
        var s = surface ?? ModelProperties.PlacementSurfaces.Ground;
        if (Exists(_groupGizmo) || Transform.Find(GizmoName) is not null)
        {
            var gizmo = Group(ref _groupGizmo, GizmoName).Transform;
            SetActive(gizmo, BoundingBoxTemplate.UpDownsName, s == ModelProperties.PlacementSurfaces.Ground);
            SetActive(gizmo, BoundingBoxTemplate.CornersName, s != ModelProperties.PlacementSurfaces.Wall);
            SetActive(gizmo, BoundingBoxTemplate.BordersName, s != ModelProperties.PlacementSurfaces.Wall);
            SetActive(gizmo, BoundingBoxTemplate.VerticalCornersName, s == ModelProperties.PlacementSurfaces.Wall);
            SetActive(gizmo, BoundingBoxTemplate.VerticalBordersName, s == ModelProperties.PlacementSurfaces.Wall);
        }
        currentPlacementMode = s;
    }

    /// <summary>Lays the wire, the handles and the labels out again around the attached model.</summary>
    public void updateBox()
    {
        FindParts();
        if (!Exists(attachedTransform) || _lines.Length == 0) return;
        var model = attachedTransform.Transform;
        Transform.SetPositionAndRotation(model.Position, model.Rotation);
        var scale = model.LocalScale;
        _groupLines!.Transform.LocalScale = scale;

        _halfBorderSize = 5f;
        _point0 = _lines[(int)Lines.Bottom].GetPosition(0) * scale;
        _point1 = _lines[(int)Lines.Bottom].GetPosition(1) * scale;
        _point2 = _lines[(int)Lines.Bottom].GetPosition(2) * scale;
        _point3 = _lines[(int)Lines.Bottom].GetPosition(3) * scale;
        LayOutHandles(scale);
        LayOutLabels(scale);
    }

    private void LayOutHandles(Vector3 scale)
    {
        Vector3 p0 = _point0, p1 = _point1, p2 = _point2, p3 = _point3;
        // The top of the box, scaled like the bottom corners so a scaled package gets its handles on its true top.
        var h = new Vector3(0f, _initialBounds.Max.Y * scale.Y, 0f);
        var s = _initialScaleBorders;
        float k = _corners[0].Transform.LocalScale.X / 10f * _halfBorderSize;
        static Vector3 Mid(Vector3 a, Vector3 b) => (a + b) * 0.5f;

        Place(_borders[0], Mid(p0, p1) + new Vector3(0f, 0f, -0.5f * s[0].Z), new(s[0].X * Vector3.Distance(p1, p0), s[0].Y, s[0].Z));
        Place(_borders[1], Mid(p3, p2) + new Vector3(0f, 0f, 0.5f * s[0].Z), new(s[1].X * Vector3.Distance(p2, p3), s[1].Y, s[1].Z));
        Place(_borders[2], Mid(p0, p3) + new Vector3(-0.5f * s[0].Z, 0f, 0f), new(s[2].X * Vector3.Distance(p3, p0), s[2].Y, s[2].Z));
        Place(_borders[3], Mid(p1, p2) + new Vector3(0.5f * s[0].Z, 0f, 0f), new(s[3].X * Vector3.Distance(p2, p1), s[3].Y, s[3].Z));
        // Bars along x are stretched on x, bars along z on z.
        foreach (int i in new[] { 2, 3 }) _borders[i].Transform.LocalRotation = Rotations.AngleAxis(90f, Vector3.UnitY);

        Place(_verticalBorders[0], Mid(p3, p2) + new Vector3(0f, -0.5f * s[0].Z, -WallGap), new(s[0].X * Vector3.Distance(p1, p0), s[0].Z, s[0].Y));
        Place(_verticalBorders[1], Mid(p3, p2) + h + new Vector3(0f, 0.5f * s[0].Z, -WallGap), new(s[1].X * Vector3.Distance(p2, p3), s[1].Z, s[1].Y));
        Place(_verticalBorders[2], p3 + h / 2f + new Vector3(-0.5f * s[0].Z, 0f, -WallGap), new(s[2].X * h.Y, s[2].Z, s[2].Y));
        Place(_verticalBorders[3], p2 + h / 2f + new Vector3(0.5f * s[0].Z, 0f, -WallGap), new(s[3].X * h.Y, s[3].Z, s[3].Y));
        foreach (int i in new[] { 2, 3 }) _verticalBorders[i].Transform.LocalRotation = Rotations.AngleAxis(90f, Vector3.UnitZ);

        Move(_corners[0], p0 + new Vector3(-k, 0f, -k));
        Move(_corners[1], p1 + new Vector3(k, 0f, -k));
        Move(_corners[2], p2 + new Vector3(k, 0f, k));
        Move(_corners[3], p3 + new Vector3(-k, 0f, k));
        Move(_verticalCorners[0], p3 + new Vector3(-k, -k, -WallGap));
        Move(_verticalCorners[1], p2 + new Vector3(k, -k, -WallGap));
        Move(_verticalCorners[2], p2 + h + new Vector3(k, k, -WallGap));
        Move(_verticalCorners[3], p3 + h + new Vector3(-k, k, -WallGap));
        Move(_updowns[0], p0 + h);
        Move(_updowns[1], p1 + h);
        Move(_updowns[2], p2 + h);
        Move(_updowns[3], p3 + h);

        var cornersParent = _corners[0].Transform.Parent!;
        var bordersParent = _borders[0].Transform.Parent!;
        bool ceiling = currentPlacementMode == ModelProperties.PlacementSurfaces.Ceiling;
        cornersParent.LocalScale = bordersParent.LocalScale = ceiling ? new Vector3(1f, -1f, 1f) : Vector3.One;
        if (!ceiling) return;
        // On the ceiling the bottom handles go to the top face, where the user can reach them.
        var up = Transform.TransformVector(h);
        foreach (var part in _corners.Concat(_borders)) part.Transform.Position += up;
    }

    private void LayOutLabels(Vector3 scale)
    {
        Vector3 p0 = _point0, p1 = _point1, p3 = _point3;
        float width = Vector3.Distance(p1, p0), depth = Vector3.Distance(p3, p0);
        var textX = _texts[(int)Text.TextX];
        textX.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f * depth - LabelGap);
        SetLabel(textX, width);

        foreach (var label in _texts[1..5]) label.SetActive(false);
        int corner = SecondNearestCorner();
        var edge = _lines[(int)Lines.Edge1 + corner];
        var bottom = edge.GetPosition(0) * scale;
        var top = edge.GetPosition(1) * scale;
        var height = _texts[(int)Text.TextY1 + corner];
        height.SetActive(true);
        height.Transform.LocalPosition = (bottom + top) * 0.5f;
        int fontSize = Maths.RoundToInt(Maths.Clamp(_initialBounds.Max.Y, 0.5f, 1f) * 400f);
        foreach (var text in LabelTexts(height)) text.FontSize = fontSize;
        SetLabel(height, Vector3.Distance(bottom, top));
        SetHeightLabelSide(height, (bottom + top) * 0.5f);

        var textZ = _texts[(int)Text.TextZ];
        textZ.Transform.LocalPosition = new Vector3(0.5f * width + LabelGap, 0f, 0f);
        SetLabel(textZ, depth);
    }

    /// <summary>
    /// The height label stands outside the box on its edge's side as the camera sees it, so the model does not
    /// hide half of it; the second text sits a hair behind the first and thickens it.
    /// </summary>
    private void SetHeightLabelSide(SceneObject label, Vector3 edgeMiddle)
    {
        if (UtilsCamera.main is not { } camera) return;
        var centre = Transform.TransformPoint(new Vector3(_initialBounds.Center.X * _groupLines!.Transform.LocalScale.X, edgeMiddle.Y, _initialBounds.Center.Z * _groupLines.Transform.LocalScale.Z));
        bool left = camera.WorldToScreenPoint(Transform.TransformPoint(edgeMiddle)).X < camera.WorldToScreenPoint(centre).X;
        float side = left ? -1f : 1f;
        var texts = LabelTexts(label).ToArray();
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i].Anchor = left ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            texts[i].Transform.LocalPosition = new Vector3(side * 0.12f + i * 0.004f, 0f, i * 0.001f);
        }
    }

    /// <summary>Of the bottom corners in scene coordinates, the second nearest to the camera on the ground (ties keep corner order).</summary>
    private int SecondNearestCorner()
    {
        var eye = UtilsCamera.main?.Transform.Position ?? Vector3.Zero;
        var viewer = new Vector3(eye.X, 0f, eye.Z);
        var rotation = Transform.LocalRotation;
        var position = Transform.LocalPosition;
        Vector3[] points = [_point0, _point1, _point2, _point3];
        var order = Enumerable.Range(0, 4)
            .OrderByDescending(i => Vector3.Distance(Vector3.Transform(points[i], rotation) + position, viewer))
            .ToArray();
        return order[2];
    }

    /// <summary>A length with two decimals in the device's number format, then "m".</summary>
    public static string FormatLength(float metres) => metres.ToString("F2", CultureInfo.CurrentCulture) + "m";

    private static void SetLabel(SceneObject label, float metres)
    {
        foreach (var text in LabelTexts(label)) text.Text = FormatLength(metres);
    }

    /// <summary>The label's own text, or its children's when it has children.</summary>
    private static IEnumerable<TextMesh> LabelTexts(SceneObject label)
    {
        if (label.GetComponent<TextMesh>() is { } own) return [own];
        return label.Transform.Children.Select(c => c.SceneObject.GetComponent<TextMesh>()).OfType<TextMesh>();
    }

    /// <summary>
    /// The wire in the colour, the bars nearly transparent, the corner handles in the colour (nearly transparent
    /// when untextured), the labels in the colour. <see cref="color"/> itself stays the configured one.
    /// </summary>
    private void Paint(Color c)
    {
        FindParts();
        // A drag repaints on every move: the same colour again changes nothing.
        if (_paintApplied && c == _painted) return;
        _painted = c;
        _paintApplied = _lines.Length > 0;
        var faint = c with { A = alphaBorders };
        foreach (var line in _lines) line.SharedMaterial!.Color = c;
        foreach (var border in _borders.Concat(_verticalBorders)) SetMaterialColor(border, faint);
        foreach (var corner in _corners.Concat(_verticalCorners))
            if (corner.GetComponent<Renderer>()?.SharedMaterial is { } material) material.Color = material.MainTexture is null ? faint : c;
        foreach (var label in _texts)
            foreach (var text in LabelTexts(label)) text.SharedMaterial!.Color = c;
        foreach (var handle in _updowns)
            foreach (var renderer in handle.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.SharedMaterial!.Color = c;
    }

    private static void SetMaterialColor(SceneObject part, Color c)
    {
        if (part.GetComponent<Renderer>()?.SharedMaterial is { } material) material.Color = c;
    }

    private void SetLine(Lines which, params Vector3[] points) => _lines[(int)which].SetPositions(points);

    private static void Place(SceneObject part, Vector3 position, Vector3 scale)
    {
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
    }

    private static void Move(SceneObject part, Vector3 position) => part.Transform.LocalPosition = position;

    private static void SetActive(Transform gizmo, string group, bool active) => gizmo.Find(group)?.SceneObject.SetActive(active);

    /// <summary>The parts by name, once; a box made without the template has only its three groups.</summary>
    private void FindParts()
    {
        if (_lines.Length > 0) return;
        var lines = Group(ref _groupLines, LinesName).Transform;
        var texts = Group(ref _groupText, TextName).Transform;
        var gizmo = Group(ref _groupGizmo, GizmoName).Transform;
        if (lines.ChildCount < BoundingBoxTemplate.LineNames.Length) return;
        _lines = BoundingBoxTemplate.LineNames.Select(n => lines.Find(n)!.SceneObject.GetComponent<LineRenderer>()!).ToArray();
        _texts = BoundingBoxTemplate.TextNames.Select(n => texts.Find(n)!.SceneObject).ToArray();
        _updowns = Parts(gizmo, BoundingBoxTemplate.UpDownsName);
        _corners = Parts(gizmo, BoundingBoxTemplate.CornersName);
        _borders = Parts(gizmo, BoundingBoxTemplate.BordersName);
        _verticalCorners = Parts(gizmo, BoundingBoxTemplate.VerticalCornersName);
        _verticalBorders = Parts(gizmo, BoundingBoxTemplate.VerticalBordersName);
    }

    private static SceneObject[] Parts(Transform gizmo, string group) =>
        gizmo.Find(group)!.Children.Select(c => c.SceneObject).ToArray();

    private SceneObject Group(ref SceneObject? group, string name)
    {
        if (Exists(group)) return group;
        group = Transform.Find(name)?.SceneObject ?? new SceneObject(name, Transform);
        return group;
    }
}

/// <summary>The root object "BoundingBoxesGroup" under which the box lives, made on first use.</summary>
public static class BoundingBoxGroup
{
    public const string Name = "BoundingBoxesGroup";

    public static SceneObject instance => SceneObject.Find(Name) ?? new SceneObject(Name);
}
