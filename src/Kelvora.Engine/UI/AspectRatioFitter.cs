using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

public enum AspectMode
{
    None,
    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,
    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent, centred.</summary>
    FitInParent,
    /// <summary>As small as covers the parent, centred.</summary>
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at a width-over-height ratio.</summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    private AspectMode _aspectMode = AspectMode.None;
    public AspectMode AspectMode
    {
        get => _aspectMode;
        set => LayoutChanges.Set(this, ref _aspectMode, value);
    }

    /// <summary>Width divided by height.</summary>
    private float _aspectRatio = 1f;
    public float AspectRatio
    {
        get => _aspectRatio;
        set => LayoutChanges.Set(this, ref _aspectRatio, value);
    }

    public void SetLayoutHorizontal()
    {
        if (Transform is not RectTransform rect || AspectRatio <= 0f) return;
        switch (AspectMode)
        {
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rect.Rect.Height * AspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                FitParent(rect);
                break;
        }
    }

    public void SetLayoutVertical()
    {
        if (Transform is not RectTransform rect || AspectRatio <= 0f) return;
        if (AspectMode == AspectMode.WidthControlsHeight)
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, rect.Rect.Width / AspectRatio);
    }

    private void FitParent(RectTransform rect)
    {
        var parent = rect.ParentRect().Size;
        bool widthBound = parent.Y * AspectRatio < parent.X;
        // Fitting inside is bound by the narrower side of the parent, covering it by the wider one.
        if (AspectMode == AspectMode.EnvelopeParent) widthBound = !widthBound;
        var size = widthBound ? new Vector2(parent.Y * AspectRatio, parent.Y) : new Vector2(parent.X, parent.X / AspectRatio);
        rect.Drive(Vector2.Zero, Vector2.One, rect.Pivot, Vector2.Zero, size - parent);
    }
}
