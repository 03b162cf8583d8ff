/*
 * Holds layout sizes set by hand and passes every write through LayoutChanges.Set, which ignores
 * an equal value and otherwise stamps the canvases above so they lay out again.
 */
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>Overrides the sizes a layout reads for this object; negative values leave them to the others.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool _ignoreLayout;
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => LayoutChanges.Set(this, ref _ignoreLayout, value);
    }
    /// <summary>
    /// Negative is no opinion, so a new component overrides no size; 0 is an opinion and does
    /// count.
    /// </summary>
    private float _minWidth = -1f;
    public float MinWidth
    {
        get => _minWidth;
        set => LayoutChanges.Set(this, ref _minWidth, value);
    }
    private float _minHeight = -1f;
    public float MinHeight
    {
        get => _minHeight;
        set => LayoutChanges.Set(this, ref _minHeight, value);
    }
    private float _preferredWidth = -1f;
    public float PreferredWidth
    {
        get => _preferredWidth;
        set => LayoutChanges.Set(this, ref _preferredWidth, value);
    }
    private float _preferredHeight = -1f;
    public float PreferredHeight
    {
        get => _preferredHeight;
        set => LayoutChanges.Set(this, ref _preferredHeight, value);
    }
    private float _flexibleWidth = -1f;
    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => LayoutChanges.Set(this, ref _flexibleWidth, value);
    }
    private float _flexibleHeight = -1f;
    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => LayoutChanges.Set(this, ref _flexibleHeight, value);
    }
    /// <summary>
    /// One above the 0 of Image and LayoutGroup, so a size set here wins even when smaller: 50
    /// beats a sprite's 200, while at equal priority the 200 would win.
    /// </summary>
    private int _layoutPriority = 1;
    public int LayoutPriority
    {
        get => _layoutPriority;
        set => LayoutChanges.Set(this, ref _layoutPriority, value);
    }

    /// <summary>
    /// Nothing to compute: the sizes are stored values that no child affects.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
