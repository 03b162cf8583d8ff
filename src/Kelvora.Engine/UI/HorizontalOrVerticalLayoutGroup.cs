/*
 * Lays children out in a line with one algorithm for both directions; IsVertical only decides
 * whether axis 0 (width) or axis 1 (height) is the main one. For each axis, a calculate pass
 * combines the children's sizes and stores the totals through SetLayoutInput. The matching set
 * pass reads those totals back to divide the real size, so it has to run after the calculation.
 * Both passes take child figures from ChildSizes, which keeps the totals and the placement in
 * agreement.
 */
namespace Kelvora.Engine.UI;

/// <summary>
/// Children in a row or a column. Along the main axis each child gets a size between its minimum and
/// preferred sizes as room allows, then a share of any space left by its flexible size; across it each
/// child fills the inner size up to its preferred size (all of it when flexible). Children whose size
/// is not controlled keep their own size and are only placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    public float Spacing
    {
        get => _spacing;
        set => LayoutChanges.Set(this, ref _spacing, value);
    }
    private bool _childControlWidth;
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => LayoutChanges.Set(this, ref _childControlWidth, value);
    }
    private bool _childControlHeight;
    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => LayoutChanges.Set(this, ref _childControlHeight, value);
    }
    /// <summary>
    /// On by default, so children with no flexible size of their own still divide spare width among
    /// them.
    /// </summary>
    private bool _childForceExpandWidth = true;
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => LayoutChanges.Set(this, ref _childForceExpandWidth, value);
    }
    private bool _childForceExpandHeight = true;
    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => LayoutChanges.Set(this, ref _childForceExpandHeight, value);
    }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalculateAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalculateAlongAxis(1);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    /// <summary>
    /// True for axis 1 in a column and axis 0 in a row.
    /// </summary>
    private bool IsMainAxis(int axis) => IsVertical == (axis == 1);

    private void CalculateAlongAxis(int axis)
    {
        // Sums start from the padding, so a group without children asks for its padding alone.
        float padding = PaddingTotal(axis);
        float min = padding, preferred = padding, flexible = 0f;
        bool main = IsMainAxis(axis);
        foreach (var child in RectChildren)
        {
            var (childMin, childPreferred, childFlexible) = ChildSizes(child, axis);
            if (main)
            {
                // Every child brings a gap with it, and the surplus one is taken off after the
                // loop. Three children of 50 with spacing 10 give 180, then 170, plus padding.
                min += childMin + Spacing;
                preferred += childPreferred + Spacing;
                flexible += childFlexible;
            }
            else
            {
                // Across the line children do not add up; the largest one decides.
                min = MathF.Max(min, childMin + padding);
                preferred = MathF.Max(preferred, childPreferred + padding);
                flexible = MathF.Max(flexible, childFlexible);
            }
        }
        // An empty group never added a gap, so there is none to take off.
        if (main && RectChildren.Count > 0)
        {
            min -= Spacing;
            preferred -= Spacing;
        }
        // A child may report a preferred size below its minimum; raising the total keeps preferred
        // from falling under min.
        SetLayoutInput(axis, min, MathF.Max(min, preferred), flexible);
    }

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        float min, preferred, flexible;
        if (Controls(axis))
        {
            var a = (RectAxis)axis;
            min = LayoutUtility.GetMinSize(child, a);
            preferred = LayoutUtility.GetPreferredSize(child, a);
            flexible = LayoutUtility.GetFlexibleSize(child, a);
        }
        else
        {
            // Equal minimum and preferred sizes mean the space calculation can neither shrink nor
            // stretch a child that keeps its own size.
            min = preferred = CurrentSize(child, axis);
            flexible = 0f;
        }
        // Expansion guarantees a weight of at least 1 and keeps a larger one. For a child whose
        // size is not controlled, only its slot grows.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1f);
        return (min, preferred, flexible);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        float size = OwnSize(axis);
        bool control = Controls(axis);
        float alignment = AlignmentOn(axis);

        if (!IsMainAxis(axis))
        {
            float inner = size - PaddingTotal(axis);
            foreach (var child in RectChildren)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                float required = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = StartOffset(axis, required);
                // A controlled child fills its slot. Otherwise it keeps its size and alignment
                // splits the rest: a child of 100 in a slot of 200 at alignment 0.5 starts 50
                // further on.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - CurrentSize(child, axis)) * alignment);
            }
            return;
        }

        float position = PaddingStart(axis);
        float flexibleShare = 0f;
        float surplus = size - TotalPreferred(axis);
        if (surplus > 0f)
        {
            // When no child is flexible, the whole line is shifted by the alignment instead of
            // being stretched. Otherwise the surplus is divided by weight: 90 units over a total
            // of 3 give 30 per unit.
            if (TotalFlexible(axis) == 0f) position = StartOffset(axis, TotalPreferred(axis) - PaddingTotal(axis));
            else flexibleShare = surplus / TotalFlexible(axis);
        }
        // How far children grow from minimum towards preferred: size 250 between totals of 200 and
        // 300 gives 0.5. Equal totals would divide by zero, hence the separate case. Below the
        // minimum it stays 0, so children keep their minimum and run past the end.
        float minToPreferred = TotalMin(axis) == TotalPreferred(axis) ? 0f
            : Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);

        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            // At 0.5, a child with minimum 50 and preferred 100 gets 75. The flexible part is
            // non-zero only when the group is larger than its preferred total.
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexibleShare;
            if (control) SetChildAlongAxis(child, axis, position, childSize);
            else SetChildAlongAxis(child, axis, position + (childSize - CurrentSize(child, axis)) * alignment);
            // Advances by the slot and not by the child's own size, so an uncontrolled child does
            // not shift those after it.
            position += childSize + Spacing;
        }
    }
}

/// <summary>Children side by side from the left.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Makes width the shared axis; heights are fitted child by child.
    /// </summary>
    protected override bool IsVertical => false;
}

/// <summary>Children stacked from the top.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Makes height the shared axis; widths are fitted child by child.
    /// </summary>
    protected override bool IsVertical => true;
}
