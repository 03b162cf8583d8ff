using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// A layout rectangle placed inside its parent's rectangle by anchors (fractions of the parent), a pivot
/// (a fraction of itself), an anchored position (pivot relative to the anchor reference point) and a size
/// delta (size minus the anchors' span). The base transform's local position is kept in step, so on a
/// screen-space canvas world positions are screen pixels. A local position written directly (or by
/// re-parenting with the world pose kept) is taken into the anchored position at the next refresh.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _writtenPosition;
    [NonSerialized] private Vector2? _notifiedSize;
    // The rectangle the children were last placed in, and the layout clock then: while neither moved, their
    // positions stand.
    [NonSerialized] private Rect _childrenPlacedIn;
    [NonSerialized] private long _childrenPlacedAt = -1;

    // Cached until anything that moves a layout changes (see LayoutChanges): the rectangle, the chain of
    // positions above, and the world corners (also keyed by the world matrix, which the canvas's pose moves).
    [NonSerialized] private long _rectVersion = -1;
    [NonSerialized] private Rect _rect;
    [NonSerialized] private long _chainVersion = -1;
    [NonSerialized] private long _cornersVersion = -1;
    [NonSerialized] private Matrix4x4 _cornersMatrix;
    [NonSerialized] private readonly Vector3[] _corners = new Vector3[4];

    // The values this rectangle had when the current layout pass first changed it.
    [NonSerialized] internal long _passId;
    [NonSerialized] internal RectValues _passStart;

    /// <summary>How many times a rectangle was computed on this thread: lets tests see that quiet frames do no layout work.</summary>
    [ThreadStatic] private static long _rectComputations;

    internal static long RectComputations => _rectComputations;

    public Vector2 AnchorMin { get => Absorbed()._anchorMin; set => Change(() => _anchorMin = value); }
    public Vector2 AnchorMax { get => Absorbed()._anchorMax; set => Change(() => _anchorMax = value); }
    public Vector2 Pivot { get => Absorbed()._pivot; set => Change(() => _pivot = value); }
    public Vector2 AnchoredPosition { get => Absorbed()._anchoredPosition; set => Change(() => _anchoredPosition = value); }
    public Vector2 SizeDelta { get => Absorbed()._sizeDelta; set => Change(() => _sizeDelta = value); }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            Absorb();
            return _anchoredPosition - _sizeDelta * _pivot;
        }
        set => Change(() =>
        {
            var offsetMax = _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
        });
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            Absorb();
            return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        }
        set => Change(() =>
        {
            var offsetMin = _anchoredPosition - _sizeDelta * _pivot;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
        });
    }

    /// <summary>The rectangle in this object's own space: its corner relative to the pivot, and its size.</summary>
    public Rect Rect
    {
        get
        {
            if (_rectVersion == LayoutChanges.Version) return _rect;
            var size = SizeIn(ParentRect());
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _rectVersion = LayoutChanges.Version;
            _rectComputations++;
            return _rect;
        }
    }

    /// <summary>Sets the size along one axis by changing the size delta; anchors stay.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect().Size;
        int i = (int)axis;
        Change(() =>
        {
            var delta = _sizeDelta;
            if (i == 0) delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
            else delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
            _sizeDelta = delta;
        });
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners() => (Vector3[])WorldCorners().Clone();

    /// <summary>The corners in world space, shared and kept from call to call: read them, never write them.</summary>
    internal Vector3[] WorldCorners()
    {
        RefreshChain();
        var matrix = LocalToWorldMatrix;
        if (_cornersVersion == LayoutChanges.Version && _cornersMatrix == matrix) return _corners;
        var r = Rect;
        _corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), matrix);
        _corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), matrix);
        _corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), matrix);
        _corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), matrix);
        _cornersMatrix = matrix;
        _cornersVersion = LayoutChanges.Version;
        return _corners;
    }

    /// <summary>The axis-aligned box around the world corners, on the x/y plane (screen pixels on a screen-space canvas).</summary>
    public Rect GetWorldRect()
    {
        var c = WorldCorners();
        float xMin = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float xMax = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float yMin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float yMax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.FromMinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>Whether a world point (a screen pixel on a screen-space canvas) falls inside the rectangle, seen along its normal.</summary>
    public bool ContainsWorldPoint(Vector3 worldPoint)
    {
        RefreshChain();
        var local = InverseTransformPoint(worldPoint);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The parent's rectangle, or a root canvas's screen rectangle, or an empty one.</summary>
    internal Rect ParentRect() => Parent is RectTransform parent ? parent.Rect : Rect.FromMinMax(0f, 0f, 0f, 0f);

    private Vector2 SizeIn(Rect parent) => parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 AnchorReference(Rect parent)
    {
        var lower = parent.Position + parent.Size * _anchorMin;
        var upper = parent.Position + parent.Size * _anchorMax;
        return lower + (upper - lower) * _pivot;
    }

    private RectTransform Absorbed()
    {
        Absorb();
        return this;
    }

    /// <summary>Takes a local position written from outside into the anchored position.</summary>
    private void Absorb()
    {
        var current = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (current == _writtenPosition) return;
        _anchoredPosition = current - AnchorReference(ParentRect());
        _writtenPosition = current;
    }

    internal RectValues Values => new(_anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta);

    private void Change(Action change)
    {
        Absorb();
        var before = Values;
        change();
        if (Values != before) LayoutChanges.RectChanging(this, before);
        RefreshTree();
    }

    /// <summary>A position written from outside is taken into the anchored position, so the layout runs again.</summary>
    internal override void LocalPositionWritten()
    {
        if (LocalPosition.X != _writtenPosition.X || LocalPosition.Y != _writtenPosition.Y) LayoutChanges.Mark(this);
    }

    /// <summary>
    /// Writes the local position from the layout values, here and below. Inactive children are left as they are:
    /// the canvas places them in its pass after they become active, and a hit test brings its own chain up to date.
    /// </summary>
    internal void RefreshTree()
    {
        Absorb();
        Apply();
        var rect = Rect;
        if (_childrenPlacedAt >= 0 && _layoutChangedAt <= _childrenPlacedAt && rect == _childrenPlacedIn) return;
        RefreshBelow(this);
        _childrenPlacedIn = rect;
        _childrenPlacedAt = LayoutChanges.SubtreeClock;
    }

    // Index loops: these passes run over every rectangle each frame and must not allocate.
    private static void RefreshBelow(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            if (child is RectTransform rect) rect.RefreshTree();
            else RefreshBelow(child);
        }
    }

    /// <summary>Brings this rectangle and every rectangle above it up to date, top first.</summary>
    internal void RefreshChain()
    {
        if (_chainVersion == LayoutChanges.Version) return;
        if (Parent is RectTransform parent) parent.RefreshChain();
        Absorb();
        Apply();
        _chainVersion = LayoutChanges.Version;
    }

    private void Apply()
    {
        var position = AnchorReference(ParentRect()) + _anchoredPosition;
        var placed = new Vector3(position, LocalPosition.Z);
        // Noted first, so that the write is not taken for one from outside.
        _writtenPosition = position;
        // Written only when it moved: every write invalidates the world poses below.
        if (LocalPosition != placed) LocalPosition = placed;
    }

    /// <summary>Sets every layout value at once, as a canvas does with its root.</summary>
    internal void Drive(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Absorb();
        // Layouts drive every child on each pass; unchanged values leave the positions below as they are.
        var before = Values;
        if (before == new RectValues(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta)) return;
        LayoutChanges.RectChanging(this, before);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        RefreshTree();
    }

    /// <summary>The size the last notification saw (none before the first).</summary>
    internal Vector2? NotifiedSize => _notifiedSize;

    /// <summary>
    /// Tells the handlers of every rectangle here and below whose size changed since the last call. With a layout
    /// clock reading, subtrees unchanged since then, untouched by this pass and of the same size are left out.
    /// </summary>
    internal void NotifySizeChanges(long since = -1)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        var size = Rect.Size;
        bool changed = _notifiedSize is { } last && last != size;
        _notifiedSize = size;
        if (changed)
            foreach (var component in SceneObject.Components.ToArray())
                if (component is IRectSizeChangedHandler handler && component.IsActiveAndEnabled) handler.OnRectSizeChanged();
        for (int i = 0; i < ChildCount; i++) NotifyBelow(GetChild(i), since);
    }

    private static void NotifyBelow(Transform t, long since)
    {
        if (t is RectTransform rect)
        {
            if (since >= 0 && rect._layoutChangedAt <= since && !LayoutChanges.TouchedInPass(rect) && rect._notifiedSize == rect.Rect.Size) return;
            rect.NotifySizeChanges(since);
        }
        else for (int i = 0; i < t.ChildCount; i++) NotifyBelow(t.GetChild(i), since);
    }

    protected override void OnCreate()
    {
        LayoutChanges.Mark(this);
        RefreshChain();
    }

    /// <summary>Along one axis: helpers for layout code that works on either axis.</summary>
    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
