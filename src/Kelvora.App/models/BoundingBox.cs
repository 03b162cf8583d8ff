using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The one box drawn around the selected model, owned by the models manager: its wire, its size labels and
/// its handles, each a group that is shown or hidden.
/// </summary>
// Only the groups, the colour and the model's box so far; the wire, the labels and the handles are completed later.
public sealed class BoundingBox : Component
{
    public const string LinesName = "Lines";
    public const string TextName = "Texts";
    public const string GizmoName = "Gizmos";

    public SceneObject? attachedTransform;
    public ModelProperties.PlacementSurfaces currentPlacementMode = ModelProperties.PlacementSurfaces.Ground;
    public float alphaBorders = 0.01f;

    private SceneObject? _groupLines, _groupText, _groupGizmo;
    private Color _color = new(11f / 255f, 202f / 255f, 219f / 255f, 1f);
    private Color _painted;
    private Bounds _initialBounds;

    public Color color
    {
        get => _color;
        set => _painted = value;
    }

    /// <summary>The colour the box is painted with now.</summary>
    public Color PaintedColor => _painted;

    /// <summary>The model's box in its own frame.</summary>
    public Bounds TheBounds => _initialBounds;

    public bool VisibleLines { get => Group(ref _groupLines, LinesName).ActiveSelf; set => Group(ref _groupLines, LinesName).SetActive(value); }

    public bool VisibleSize { get => Group(ref _groupText, TextName).ActiveSelf; set => Group(ref _groupText, TextName).SetActive(value); }

    public bool VisibleGizmos { get => Group(ref _groupGizmo, GizmoName).ActiveSelf; set => Group(ref _groupGizmo, GizmoName).SetActive(value); }

    /// <summary>Applies the box to a model.</summary>
    public void init(SceneObject model)
    {
        attachedTransform = model;
        updatePlacementMode(model.GetComponent<ModelProperties>()?.placementSurfaceType);
        _painted = _color;
        _initialBounds = UtilsBoundingBox.getUnTransformedBoundingBox(model);
    }

    public void updatePlacementMode(ModelProperties.PlacementSurfaces? surface = null) =>
        currentPlacementMode = surface ?? ModelProperties.PlacementSurfaces.Ground;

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
