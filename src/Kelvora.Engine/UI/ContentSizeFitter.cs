/*
 * Resizes the rectangle on its own object, one axis at a time, to the size LayoutUtility reports
 * for that same rectangle. The horizontal and vertical passes share Fit and differ only in axis
 * and mode.
 */
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (a text, a group).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode _horizontalFit = FitMode.Unconstrained;
    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        // The field is handed over by reference together with this component; assigning it
        // directly would bypass LayoutChanges.
        set => LayoutChanges.Set(this, ref _horizontalFit, value);
    }
    private FitMode _verticalFit = FitMode.Unconstrained;
    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => LayoutChanges.Set(this, ref _verticalFit, value);
    }

    public void SetLayoutHorizontal() => Fit(RectAxis.Horizontal, HorizontalFit);

    public void SetLayoutVertical() => Fit(RectAxis.Vertical, VerticalFit);

    private void Fit(RectAxis axis, FitMode mode)
    {
        // An unconstrained axis keeps the size it has, and an object without a RectTransform is
        // left alone.
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rect) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}
