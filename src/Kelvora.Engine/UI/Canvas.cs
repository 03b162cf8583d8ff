using System.Numerics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything; world positions are screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out and hit-tested like an overlay; the drawer may place it in front of <see cref="Canvas.WorldCamera"/>.</summary>
    ScreenSpaceCamera,
    /// <summary>A flat rectangle in the scene, hit-tested through <see cref="Canvas.WorldCamera"/>.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a user-interface tree. A screen-space root canvas sizes its rectangle to the screen divided
/// by the scale factor and scales its transform by that factor, so everything under it is in screen pixels.
/// After each frame's updates it rebuilds the layouts of its tree and refreshes the rectangles' positions,
/// when anything that moves a layout changed since its last pass.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;

    // The generation of this canvas's last pass that changed nothing, and of the last change in its tree:
    // while no change comes after the settled pass, another pass would change nothing.
    [NonSerialized] private long _settledAt = -1;
    [NonSerialized] internal long _changedAt;
    // The layout clock when this canvas's last pass began, and the generation of that pass: subtrees
    // unchanged since then are not laid out again.
    [NonSerialized] private long _passClock = -1;
    [NonSerialized] private long _passGeneration = -1;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set => LayoutChanges.Set(this, ref _renderMode, value);
    }

    /// <summary>The camera that draws a camera-space canvas and casts rays into a world-space one.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of <see cref="WorldCamera"/> at which a camera-space canvas is drawn.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Higher orders are drawn later, on top, and hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit; a <see cref="CanvasScaler"/> on the same object sets it.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f ? value : 1f;
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The top-most canvas above (or this one): its mode, order and scale apply to the whole tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } above) root = above;
            return root;
        }
    }

    public bool IsRootCanvas => RootCanvas == this;

    public bool IsScreenSpace => RootCanvas.RenderMode != RenderMode.WorldSpace;

    /// <summary>The active, enabled root canvases of a world, in drawing order (bottom first).</summary>
    public static List<Canvas> GetActiveCanvases(World world)
    {
        var list = new List<Canvas>();
        foreach (var canvas in _enabled.In(world))
            if (canvas.IsActiveAndEnabled && canvas.SceneObject.ActiveInHierarchy && !canvas.IsDestroyed && canvas.IsRootCanvas) list.Add(canvas);
        if (list.Count < 2) return list;
        // World-space canvases are drawn with the scene, screen-space ones over it; equal orders keep scene order.
        var keys = new Dictionary<Canvas, int[]>(list.Count);
        foreach (var canvas in list) keys[canvas] = SceneOrderKey(canvas);
        list.Sort((a, b) =>
        {
            int mode = (a.RenderMode == RenderMode.WorldSpace ? 0 : 1).CompareTo(b.RenderMode == RenderMode.WorldSpace ? 0 : 1);
            if (mode != 0) return mode;
            int order = a.SortingOrder.CompareTo(b.SortingOrder);
            return order != 0 ? order : CompareKeys(keys[a], keys[b]);
        });
        return list;
    }

    private static readonly EnabledRegistry<Canvas> _enabled = new();

    protected override void OnEnable() => _enabled.Add(this);

    protected override void OnDisable() => _enabled.Remove(this);

    /// <summary>Sibling indices from the root down, then the place among the object's components: the depth-first order.</summary>
    private static int[] SceneOrderKey(Canvas canvas)
    {
        int depth = 0;
        for (var t = canvas.Transform; t is not null; t = t.Parent) depth++;
        var key = new int[depth + 1];
        var components = canvas.SceneObject.Components;
        for (int c = 0; c < components.Count; c++)
            if (components[c] == canvas) key[depth] = c;
        int i = depth;
        for (var t = canvas.Transform; t is not null; t = t.Parent) key[--i] = t.SiblingIndex;
        return key;
    }

    /// <summary>Parents before children, earlier siblings first, then component order on one object.</summary>
    private static int CompareKeys(int[] a, int[] b)
    {
        int pathA = a.Length - 1, pathB = b.Length - 1;
        for (int i = 0; i < pathA && i < pathB; i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return pathA != pathB ? pathA.CompareTo(pathB) : a[pathA].CompareTo(b[pathB]);
    }

    /// <summary>Lays out every active canvas now, without waiting for the end of the frame.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var canvas in GetActiveCanvases(World.Current)) canvas.Refresh();
    }

    /// <summary>The graphics this canvas draws, in drawing order (later ones on top).</summary>
    public List<Graphic> GetGraphics()
    {
        // The graphics in the tree are looked up again only after a change in it: the drawer asks every frame.
        if (_graphicsAt < 0 || _graphicsAt != _changedAt)
        {
            _graphics.Clear();
            CollectGraphics(Transform);
            _graphicsAt = _changedAt;
        }
        var list = new List<Graphic>(_graphics.Count);
        foreach (var graphic in _graphics)
            if (!graphic.IsDestroyed && graphic.IsDrawn) list.Add(graphic);
        return list;
    }

    // Every change that adds, removes, moves, switches or reorders something in the tree stamps this canvas.
    [NonSerialized] private readonly List<Graphic> _graphics = [];
    [NonSerialized] private long _graphicsAt = -1;

    private void CollectGraphics(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var components = t.SceneObject.Components;
        for (int c = 0; c < components.Count; c++)
            if (components[c] is Graphic graphic && !graphic.IsDestroyed) _graphics.Add(graphic);
        for (int i = 0; i < t.ChildCount; i++) CollectGraphics(t.GetChild(i));
    }

    /// <summary>Sizes the root rectangle to the screen, then rebuilds the layouts and refreshes every position if anything changed.</summary>
    public void Refresh()
    {
        if (RectTransform is not { } rect)
        {
            Log.Warning($"The canvas on '{Name}' needs a RectTransform: create its object with SceneObject.Create<RectTransform>.");
            return;
        }
        if (!IsRootCanvas) return;
        if (RenderMode != RenderMode.WorldSpace) FitToScreen(rect);
        if (_settledAt >= 0 && _changedAt <= _settledAt && LayoutChanges.EverythingAt <= _settledAt) return;
        bool changed;
        // A change that concerns every canvas (the text measurer) lays out the whole tree.
        long since = _passGeneration >= LayoutChanges.EverythingAt ? _passClock : -1;
        _passClock = LayoutChanges.SubtreeClock;
        _passGeneration = LayoutChanges.Generation;
        LayoutChanges.BeginPass();
        try
        {
            LayoutRebuilder.Rebuild(rect, since);
            rect.RefreshTree();
            rect.NotifySizeChanges(since);
        }
        finally
        {
            changed = LayoutChanges.EndPass();
        }
        // A pass that moved something runs once more next time: layouts that lean on each other settle over passes.
        _settledAt = changed ? -1 : LayoutChanges.Generation;
    }

    private void FitToScreen(RectTransform rect)
    {
        var screen = World.Screen;
        if (GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler)
            ScaleFactor = scaler.ComputeScaleFactor(screen.Width, screen.Height);
        var pixels = new Vector2(screen.Width, screen.Height);
        // Written only when they differ: every write invalidates the cached world poses of the whole tree.
        var scale = new Vector3(_scaleFactor, _scaleFactor, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
        rect.Drive(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), pixels * 0.5f, pixels / _scaleFactor);
    }

    protected override void OnStart() => Refresh();

    protected override void OnLateUpdate() => Refresh();
}
