using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>
/// Places the active children of its rectangle (those not marked to ignore layout) and reports the sizes
/// they need. Children are anchored at the top-left corner; positions run from the top down.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly float[] _totalMin = new float[2];
    private readonly float[] _totalPreferred = new float[2];
    private readonly float[] _totalFlexible = new float[2];
    private readonly List<RectTransform> _children = new();

    private RectOffset _padding;
    public RectOffset Padding
    {
        get => _padding;
        set => LayoutChanges.Set(this, ref _padding, value);
    }
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => LayoutChanges.Set(this, ref _childAlignment, value);
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The children laid out at the last pass.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => _children;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        foreach (var child in Transform.Children)
            if (child is RectTransform rect && child.SceneObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(rect))
                _children.Add(rect);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin[0];
    public float PreferredWidth => _totalPreferred[0];
    public float FlexibleWidth => _totalFlexible[0];
    public float MinHeight => _totalMin[1];
    public float PreferredHeight => _totalPreferred[1];
    public float FlexibleHeight => _totalFlexible[1];
    public int LayoutPriority => 0;

    protected float TotalMin(int axis) => _totalMin[axis];
    protected float TotalPreferred(int axis) => _totalPreferred[axis];
    protected float TotalFlexible(int axis) => _totalFlexible[axis];

    protected void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        _totalMin[axis] = min;
        _totalPreferred[axis] = preferred;
        _totalFlexible[axis] = flexible;
    }

    protected float OwnSize(int axis) => RectTransform is { } rect ? RectTransform.Get(rect.Rect.Size, axis) : 0f;

    protected float PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    protected float PaddingTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>0 at the start (left or top), 1 at the end.</summary>
    protected float AlignmentOn(int axis) => axis == 0 ? Anchors.Horizontal(ChildAlignment) : Anchors.FromTop(ChildAlignment);

    /// <summary>Where content of the given size (padding excluded) starts, given the alignment.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float surplus = OwnSize(axis) - (requiredWithoutPadding + PaddingTotal(axis));
        return PaddingStart(axis) + surplus * AlignmentOn(axis);
    }

    /// <summary>Places a child at a distance from the start edge and gives it a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        var anchorMin = RectTransform.With(child.AnchorMin, axis, axis == 0 ? 0f : 1f);
        var anchorMax = RectTransform.With(child.AnchorMax, axis, axis == 0 ? 0f : 1f);
        float pivot = RectTransform.Get(child.Pivot, axis);
        float anchored = axis == 0 ? position + size * pivot : -position - size * (1f - pivot);
        child.Drive(anchorMin, anchorMax, child.Pivot,
            RectTransform.With(child.AnchoredPosition, axis, anchored),
            RectTransform.With(child.SizeDelta, axis, size));
    }

    /// <summary>Places a child along an axis and keeps its current size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position) =>
        SetChildAlongAxis(child, axis, position, CurrentSize(child, axis));

    protected static float CurrentSize(RectTransform child, int axis) => RectTransform.Get(child.Rect.Size, axis);

    protected static Vector2 Size(RectTransform child) => child.Rect.Size;
}
