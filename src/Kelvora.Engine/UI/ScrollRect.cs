using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content never leaves a gap at the viewport's edges.</summary>
    Clamped,
}

/// <summary>
/// Moves a content rectangle behind a viewport: by dragging, and by the mouse wheel. The normalised
/// position is 0 at the left / bottom of the content and 1 at its right / top; content smaller than the
/// viewport rests where its pivot puts it. <see cref="OnValueChanged"/> reports every change of it.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer position at the press, in the viewport's local space; with _contentStart it is the
    /// fixed base for the whole drag.
    /// </summary>
    [NonSerialized] private Vector2 _pointerStart;
    [NonSerialized] private Vector2 _contentStart;
    [NonSerialized] private bool _dragging;
    /// <summary>
    /// The normalised position last recorded by Report; null means there is nothing yet to compare
    /// with.
    /// </summary>
    [NonSerialized] private Vector2? _reported;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this object's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public bool IsDragging => _dragging;

    /// <summary>
    /// Null when no viewport is set and this object has no layout rectangle; then drags do not
    /// start, clamping moves nothing and the normalised position reads 0.
    /// </summary>
    private RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis is moved and reported in turn, so setting both can raise OnValueChanged
            // twice, the first time with only x moved.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != Input.MouseButton.Left || !IsActiveAndEnabled || Content is null || ViewRect is not { } view) return;
        // Measured from the press, not the current position, so the distance covered before the
        // drag began is included in the first move.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null || ViewRect is not { } view) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, out var pointer)) return;
        // Worked out from the start values rather than by adding up deltas, so a pointer that
        // overshoots a clamped edge and comes back finds the content under the same spot.
        var position = _contentStart + (pointer - _pointerStart);
        MoveContentTo(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>The wheel away from the user shows what lies above (or, without vertical scrolling, to the left).</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var wheel = eventData.ScrollDelta;
        var position = Content.AnchoredPosition;
        if (Vertical)
        {
            position.Y -= wheel.Y * ScrollSensitivity;
            if (Horizontal) position.X += wheel.X * ScrollSensitivity;
        }
        else if (Horizontal)
        {
            // With only horizontal scrolling, the larger wheel axis drives x and a tie goes to
            // wheel.Y. A wheel.Y of 1 at sensitivity 20 moves the content 20 to the right.
            float amount = MathF.Abs(wheel.X) > MathF.Abs(wheel.Y) ? -wheel.X : wheel.Y;
            position.X += amount * ScrollSensitivity;
        }
        MoveContentTo(position);
    }

    /// <summary>Stops a drag in progress (the app hands the gesture elsewhere).</summary>
    public void StopMovement() => _dragging = false;

    /// <summary>
    /// The first report after enabling only records a baseline and raises no event.
    /// </summary>
    protected override void OnEnable() => _reported = null;

    /// <summary>
    /// OnDrag checks only this flag, not whether the component is enabled, so it must be cleared
    /// here.
    /// </summary>
    protected override void OnDisable() => _dragging = false;

    /// <summary>Content that grew or shrank is brought back inside the limits, and the change is reported.</summary>
    protected override void OnLateUpdate()
    {
        if (Content is null) return;
        // Nothing the limits or the position are made of moved since the last look: they are as they were.
        var seen = Seen();
        if (_reported is not null && seen == _lastSeen) return;
        _lastSeen = seen;
        if (MovementType == MovementType.Clamped)
        {
            var offset = ClampOffset(Content.AnchoredPosition);
            if (offset != Vector2.Zero) Content.AnchoredPosition += offset;
        }
        Report();
    }

    /// <summary>Everything <see cref="Bounds"/> and the clamp read, as they are now.</summary>
    private readonly record struct Look(Matrix4x4 Content, Rect ContentRect, Vector2 Pivot, Matrix4x4 View, Rect ViewRect, bool Horizontal, bool Vertical, MovementType Movement);

    [NonSerialized] private Look? _lastSeen;

    private Look? Seen()
    {
        if (Content is not { } content || ViewRect is not { } view) return null;
        // Rectangles written this frame and not placed yet are placed first, as the bounds would place them.
        content.RefreshChain();
        view.RefreshChain();
        return new Look(content.LocalToWorldMatrix, content.Rect, content.Pivot, view.LocalToWorldMatrix, view.Rect, Horizontal, Vertical, MovementType);
    }

    private void MoveContentTo(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        // Restored before clamping, so the limits are tested at the position the content would
        // really take.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (MovementType == MovementType.Clamped) position += ClampOffset(position);
        if (position != current) Content.AnchoredPosition = position;
        Report();
    }

    private void Report()
    {
        var now = NormalizedPosition;
        if (_reported is { } last && Near(last, now)) return;
        bool first = _reported is null;
        // Stored before the event is raised, so a handler that moves the content again is compared
        // with the new value.
        _reported = now;
        if (!first) OnValueChanged.Invoke(now);
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Y - b.Y) < 1e-5f;

    /// <summary>The content's box in the viewport's space, widened to the viewport's size around its pivot when smaller.</summary>
    private bool Bounds(Vector2 contentPosition, out Rect content, out Rect view)
    {
        content = view = default;
        if (Content is null || ViewRect is not { } viewRect) return false;
        view = viewRect.Rect;
        var corners = Content.WorldCorners();
        var toView = viewRect.WorldToLocalMatrix;
        var shift = contentPosition - Content.AnchoredPosition;
        var shiftWorld = Content.Parent is { } parent ? parent.TransformVector(new Vector3(shift, 0f)) : new Vector3(shift, 0f);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner + shiftWorld, toView);
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }
        var pivot = Content.Pivot;
        float extraX = view.Width - (xMax - xMin), extraY = view.Height - (yMax - yMin);
        if (extraX > 0f)
        {
            xMin -= extraX * pivot.X;
            xMax += extraX * (1f - pivot.X);
        }
        if (extraY > 0f)
        {
            yMin -= extraY * pivot.Y;
            yMax += extraY * (1f - pivot.Y);
        }
        content = Rect.FromMinMax(xMin, yMin, xMax, yMax);
        return true;
    }

    /// <summary>The move that closes any gap at the viewport's edges, in the content parent's units.</summary>
    private Vector2 ClampOffset(Vector2 contentPosition)
    {
        if (!Bounds(contentPosition, out var content, out var view)) return Vector2.Zero;
        var offset = Vector2.Zero;
        // An axis is limited when it scrolls, or when neither does. Bounds makes the box at least
        // as large as the view, so closing one gap cannot open the opposite one.
        if (Horizontal || !Vertical)
        {
            if (content.XMin > view.XMin) offset.X = view.XMin - content.XMin;
            else if (content.XMax < view.XMax) offset.X = view.XMax - content.XMax;
        }
        if (Vertical || !Horizontal)
        {
            if (content.YMax < view.YMax) offset.Y = view.YMax - content.YMax;
            else if (content.YMin > view.YMin) offset.Y = view.YMin - content.YMin;
        }
        return ViewToContentParent(offset);
    }

    private Vector2 ViewToContentParent(Vector2 viewVector)
    {
        // Directly under the viewport both spaces are the same, so no conversion is needed.
        if (Content?.Parent is not { } parent || ViewRect is not { } view || parent == view) return viewVector;
        var world = view.TransformVector(new Vector3(viewVector, 0f));
        var local = parent.InverseTransformVector(world);
        return new Vector2(local.X, local.Y);
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(Content?.AnchoredPosition ?? Vector2.Zero, out var content, out var view)) return 0f;
        float contentMin = axis == 0 ? content.XMin : content.YMin;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // Nothing is hidden here, so this avoids dividing by zero or a tiny number.
        if (hidden <= 1e-4f) return viewMin > contentMin ? 1f : 0f;
        // With content 500 wide, a view 200 wide and the content's left edge 75 beyond the view's,
        // this gives 75 / 300 = 0.25.
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || !Bounds(Content.AnchoredPosition, out var content, out var view)) return;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float contentMin = axis == 0 ? content.XMin : content.YMin;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        // The inverse of GetNormalized: 0.25 with 300 hidden puts the content's edge 75 before the
        // view's. The value is not limited to 0..1 here.
        float wantedMin = viewMin - value * hidden;
        var move = RectTransform.With(Vector2.Zero, axis, wantedMin - contentMin);
        var position = Content.AnchoredPosition + ViewToContentParent(move);
        if (position != Content.AnchoredPosition) Content.AnchoredPosition = position;
        Report();
    }
}
