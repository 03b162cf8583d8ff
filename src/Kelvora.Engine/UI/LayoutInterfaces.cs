namespace Kelvora.Engine.UI;

/// <summary>
/// Sizes a layout asks of an object. A negative value means "no opinion"; among the components of one
/// object the highest priority with an opinion wins, and the largest value among equals.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Called children first, before widths are read.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called children first, after widths are set and before heights are read.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions of rectangles, parents before children, widths before heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own object's size; it runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Told, after a canvas's layout pass, that the rectangle of its object changed size.</summary>
public interface IRectSizeChangedHandler
{
    void OnRectSizeChanged();
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
