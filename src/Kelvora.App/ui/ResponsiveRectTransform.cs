/*
 * Switches a layout rectangle between two stored placements as the screen changes shape. While
 * enabled, ResponsiveRectTransform listens to the shared resolution watcher; each notice compares
 * width with height, picks a RectTransformValues and writes it onto thisTrf.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>A layout rectangle's placement, captured from one and applied to another.</summary>
public sealed record RectTransformValues
{
    public Vector2 pivot;
    public Vector2 anchormin;
    public Vector2 anchormax;
    public Vector2 position;
    public Vector2 sizeDelta;
    public Vector3 orient;
    /// <summary>
    /// ApplyOn does not write this back; its width tells UpdateResolution whether the placement was
    /// ever filled in.
    /// </summary>
    public Rect rect;

    public RectTransformValues()
    {
    }

    public RectTransformValues(RectTransform trf)
    {
        pivot = trf.Pivot;
        anchormin = trf.AnchorMin;
        anchormax = trf.AnchorMax;
        position = trf.AnchoredPosition;
        sizeDelta = trf.SizeDelta;
        orient = trf.LocalEulerAngles;
        rect = trf.Rect;
    }

    public void ApplyOn(RectTransform trf)
    {
        trf.AnchorMax = anchormax;
        trf.AnchorMin = anchormin;
        trf.Pivot = pivot;
        trf.AnchoredPosition = position;
        trf.SizeDelta = sizeDelta;
        trf.LocalEulerAngles = orient;
    }
}

/// <summary>A layout that takes one placement on a screen narrower than tall and another on a wide one.</summary>
public sealed class ResponsiveRectTransform : Component
{
    public RectTransform? rc;
    public RectTransform? thisTrf;
    public RectTransformValues portraitPosition = new();
    public RectTransformValues landscapePosition = new();

    protected override void OnEnable()
    {
        // A rectangle assigned beforehand is kept; otherwise the component's own is used.
        thisTrf ??= Transform as RectTransform;
        rc ??= thisTrf;
        OrientationResolutionChanged.instance.OnResolutionChange += UpdateResolution;
    }

    protected override void OnDisable()
    {
        // Existing may be null, in which case there is nothing to unsubscribe from.
        if (OrientationResolutionChanged.Existing is { } watcher) watcher.OnResolutionChange -= UpdateResolution;
    }

    public void UpdateResolution(Vector2 res)
    {
        if (thisTrf is null) return;
        // 1080 by 1920 takes the portrait placement; a square screen counts as landscape.
        var values = res.X < res.Y ? portraitPosition : landscapePosition;
        Log.Info("Orient " + thisTrf.LocalEulerAngles + " " + SceneObject.Name);
        // A placement from the empty constructor has width 0 and is skipped, as applying it would
        // collapse the size and anchors to zero.
        if (values.rect.Width > 0f)
        {
            values.ApplyOn(thisTrf);
            Log.Info("ApplyOn " + SceneObject.Name);
        }
        Log.Info("Orient " + thisTrf.LocalEulerAngles + " " + SceneObject.Name);
    }
}
