/*
 * Checks which graphics lie under a screen point and in what order, and the canvas order and
 * colours that drawing relies on. Most tests build images at known places and read back the names
 * from ui.Events.RaycastAll, top-most first. Others ask Canvas.GetActiveCanvases for the list of
 * root canvases, or a graphic for its clip rectangle and effective colour. Several repeat a query
 * right after a change without stepping a frame, so the answer has to follow the scene at once.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using static Kelvora.Engine.Tests.UI.UiScene;

namespace Kelvora.Engine.Tests.UI;

/// <summary>
/// Image positions are centres measured from the parent's bottom-left corner: a child at (150, 150)
/// in the 300 x 300 panel centred on (200, 200) shares the panel's centre.
/// </summary>
public class RaycastTests
{
    [Fact]
    public void Hits_come_top_most_first_across_canvases_and_siblings_with_their_layer()
    {
        using var ui = new UiScene();
        var panel = ui.Image("panel", ui.Root, 200, 200, 300, 300);
        var back = ui.Image("back", panel.Transform, 150, 150, 100, 100);
        // A later sibling is drawn above an earlier one, so front must come before back although
        // both cover the same square.
        var front = ui.Image("front", panel.Transform, 150, 150, 100, 100);
        front.SceneObject.Layer = Layers.UI;
        var label = Box("label", front.Transform, 50, 50, 100, 100).SceneObject.AddComponent<Text>();
        // The label covers front completely and would be the first hit of this canvas if it were a
        // target.
        label.RaycastTarget = false;

        var popupCanvas = SceneObject.Create<RectTransform>("Popup").AddComponent<Canvas>();
        // Sorting order outranks creation order: 5 puts this canvas above the fixture's, and -1
        // puts the next one below it although it is made last.
        popupCanvas.SortingOrder = 5;
        var popup = ui.Image("popup", popupCanvas.Transform, 200, 200, 50, 50);
        // A canvas added later but drawn below, by its order.
        var underCanvas = SceneObject.Create<RectTransform>("Under").AddComponent<Canvas>();
        underCanvas.SortingOrder = -1;
        var under = ui.Image("under", underCanvas.Transform, 200, 200, 50, 50);
        ui.Frame();

        var hits = ui.Events.RaycastAll(new Vector2(200, 200));

        Assert.Equal(["popup", "front", "back", "panel", "under"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal(Layers.UI, hits[1].Layer);
        Assert.Same(front, hits[1].Graphic);
        Assert.Same(ui.Canvas, hits[1].Canvas);
        // The panel spans 50 to 350 on both axes, so (10, 10) misses everything.
        Assert.Empty(ui.Events.RaycastAll(new Vector2(10, 10)));

        ui.MouseMove(new Vector2(200, 200));
        // Answers for the place of the last mouse move, not for a point passed in.
        Assert.True(ui.Events.IsPointerOverElement());
        ui.MouseMove(new Vector2(10, 10));
        Assert.False(ui.Events.IsPointerOverElement());
    }

    [Fact]
    public void Groups_that_let_touches_through_inactive_objects_and_disabled_canvases_are_skipped()
    {
        using var ui = new UiScene();
        var panel = ui.Image("panel", ui.Root, 200, 200, 300, 300);
        var faded = ui.Image("faded", panel.Transform, 150, 150, 100, 100);
        var group = faded.SceneObject.AddComponent<CanvasGroup>();
        var hidden = ui.Image("hidden", panel.Transform, 150, 150, 100, 100);
        // Three ways of being switched off are set up here: an inactive object, a disabled graphic
        // and a disabled canvas. All of them cover the tested point, and none may appear in the
        // hits.
        hidden.SceneObject.SetActive(false);
        var off = ui.Image("off", panel.Transform, 150, 150, 100, 100);
        off.Enabled = false;
        var other = SceneObject.Create<RectTransform>("Other").AddComponent<Canvas>();
        ui.Image("on other", other.Transform, 200, 200, 50, 50);
        other.Enabled = false;
        ui.Frame();

        Assert.Equal(["faded", "panel"], ui.Events.RaycastAll(new Vector2(200, 200)).Select(h => h.SceneObject.Name));
        // Takes effect without another frame. The group is on the child, so the panel behind it is
        // still hit.
        group.BlocksRaycasts = false;
        Assert.Equal(["panel"], ui.Events.RaycastAll(new Vector2(200, 200)).Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_mask_clips_the_ray_cast_and_reports_its_clip_rectangle()
    {
        using var ui = new UiScene();
        var viewport = Box("viewport", ui.Root, 150, 150, 100, 100);
        // The viewport has no graphic, so it clips its children but is never a hit itself.
        viewport.SceneObject.AddComponent<RectMask2D>();
        // Content 100 x 300 whose top is at the viewport's top: most of it hangs below.
        var content = ui.Image("content", viewport, 50, 100, 100, 300);
        // With the pivot on its top edge, the content hangs from y = 200 down to -100, while the
        // viewport shows only 100 to 200.
        content.RectTransform!.Pivot = new Vector2(0.5f, 1);
        ui.Frame();

        Assert.Equal(["content"], ui.Events.RaycastAll(new Vector2(150, 150)).Select(h => h.SceneObject.Name));
        // The point (150, 50) is inside the content's rectangle but below the viewport, so only
        // the clipping can reject it.
        Assert.Empty(ui.Events.RaycastAll(new Vector2(150, 50)));
        Near(new Rect(100, 100, 100, 100), content.GetClipRect()!.Value);
        // The screen rectangle is the whole one; clipping is reported separately and does not
        // shrink it.
        Near(new Rect(100, -100, 100, 300), content.GetScreenRect());

        // A mask whose own graphic is hidden still clips, and is not drawn.
        var masked = ui.Image("masked", ui.Root, 500, 150, 100, 100);
        masked.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var inside = ui.Image("inside", masked.Transform, 50, 50, 300, 300);
        Assert.DoesNotContain(masked, ui.Canvas.GetGraphics());
        Assert.Contains(inside, ui.Canvas.GetGraphics());
        // The hidden mask graphic is left out of the drawing list and yet still takes hits, below
        // its child.
        Assert.Equal(["inside", "masked"], ui.Events.RaycastAll(new Vector2(500, 150)).Select(h => h.SceneObject.Name));
        // The inner image reaches from x = 350 to 650, but the mask ends at 550.
        Assert.Empty(ui.Events.RaycastAll(new Vector2(620, 150)));
    }

    [Fact]
    public void The_drawer_reads_canvases_in_order_and_colours_with_group_alpha()
    {
        using var ui = new UiScene();
        var panel = ui.Image("panel", ui.Root, 200, 200, 300, 300);
        panel.Color = new Color(1, 0, 0, 0.8f);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var top = SceneObject.Create<RectTransform>("Top").AddComponent<Canvas>();
        top.SortingOrder = 2;
        var world = SceneObject.Create<RectTransform>("World").AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;

        // The world-space canvas comes first although it was made last; the others follow by
        // sorting order.
        Assert.Equal([world, ui.Canvas, top], Canvas.GetActiveCanvases(ui.World));
        // The group's alpha multiplies the colour's own, 0.8 x 0.5 = 0.4, and leaves the red
        // channel as it was.
        Near(0.4f, panel.GetEffectiveColor().A);
        Assert.Equal(1f, panel.GetEffectiveColor().R);
    }

    /// <summary>
    /// Compares the engine's canvas list with one worked out afresh from the scene after each kind
    /// of change. No frame is stepped, so the list has to be right as soon as the change is made.
    /// Walked can serve as the reference because LINQ's OrderBy and ThenBy are stable: canvases
    /// with equal keys keep their depth-first order.
    /// </summary>
    [Fact]
    public void Canvases_of_equal_order_keep_scene_order_through_moves_activation_and_nesting()
    {
        using var ui = new UiScene();
        // A null parent puts the new object at the scene root.
        Canvas Make(string name, Transform? parent = null, int order = 0)
        {
            var canvas = SceneObject.Create<RectTransform>(name, parent).AddComponent<Canvas>();
            canvas.SortingOrder = order;
            return canvas;
        }
        // The order a walk of the whole scene gives: world space first, then by order, ties depth first.
        List<Canvas> Walked() => ui.World.AllObjectsDepthFirst()
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<Canvas>())
            .Where(c => c.IsActiveAndEnabled && c.IsRootCanvas)
            .OrderBy(c => c.RenderMode == RenderMode.WorldSpace ? 0 : 1).ThenBy(c => c.SortingOrder)
            .ToList();

        var holder = new SceneObject("Holder");
        var b = Make("B", holder.Transform);
        var a = Make("A");
        var c = Make("C", holder.Transform);
        var nested = Make("Nested", a.Transform);
        // Two canvases on one object tie on place as well, which leaves only their order as
        // components to separate them.
        var second = a.SceneObject.AddComponent<Canvas>();
        Assert.Equal(Walked(), Canvas.GetActiveCanvases(ui.World));
        Assert.DoesNotContain(nested, Canvas.GetActiveCanvases(ui.World));

        // Swaps B and C inside the holder; both have order 0, so the sibling order alone decides.
        c.Transform.SetAsFirstSibling();
        Assert.Equal(Walked(), Canvas.GetActiveCanvases(ui.World));
        holder.Transform.SetAsLastSibling();
        Assert.Equal(Walked(), Canvas.GetActiveCanvases(ui.World));
        // Moving it out of A makes a former nested canvas a root, so it has to join the list.
        nested.Transform.SetParent(null);
        Assert.Equal(Walked(), Canvas.GetActiveCanvases(ui.World));
        // The reverse move: A now sits below C's canvas and no longer counts as a root in its own
        // right.
        a.Transform.SetParent(c.Transform);
        Assert.Equal(Walked(), Canvas.GetActiveCanvases(ui.World));
        c.Enabled = false;
        Assert.Equal(Walked(), Canvas.GetActiveCanvases(ui.World));
        holder.SetActive(false);
        // The expected list is written out here: the inactive holder takes B, C and, through C, A
        // with it, leaving the fixture's canvas and the one moved to the root.
        Assert.Equal([ui.Canvas, nested], Canvas.GetActiveCanvases(ui.World));
        holder.SetActive(true);
        // Changes both sort keys before a single read: the render mode of one canvas and the order
        // of another.
        second.RenderMode = RenderMode.WorldSpace;
        b.SortingOrder = -3;
        Assert.Equal(Walked(), Canvas.GetActiveCanvases(ui.World));
        var copy = Instantiation.Instantiate(holder);
        Assert.Equal(Walked(), Canvas.GetActiveCanvases(ui.World));
        EngineObject.DestroyNow(holder);
        Assert.Equal(Walked(), Canvas.GetActiveCanvases(ui.World));
        // The copy must be listed in its own right and outlive the destroyed object it was made
        // from.
        Assert.Contains(copy.Transform.Find("B")!.SceneObject.GetComponent<Canvas>()!, Canvas.GetActiveCanvases(ui.World));
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_its_camera()
    {
        // The size is given outright because the points below are chosen around the screen centre,
        // (400, 300).
        using var ui = new UiScene(800, 600);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var canvas = SceneObject.Create<RectTransform>("Board").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        var board = canvas.RectTransform!;
        board.SizeDelta = new Vector2(200, 100);
        // Turns canvas units into hundredths of a metre, so 200 x 100 becomes 2 m x 1 m. The
        // picture, centred at 150 of 200, then covers the right half.
        board.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        board.LocalPosition = new Vector3(0, 0, 5);
        var picture = ui.Image("picture", board, 150, 50, 100, 100);
        ui.Frame();

        // The right half of a 2 m board 5 m ahead covers the screen centre's right side.
        var hits = ui.Events.RaycastAll(new Vector2(440, 300));
        Assert.Equal(["picture"], hits.Select(h => h.SceneObject.Name));
        // Measured from the near plane (0.3 m), a little more than 4.7 m along the slanted ray.
        Near(4.71f, hits[0].Distance, 0.02f);
        // Left of the centre the ray still meets the board, but no graphic is there, and an empty
        // part of a canvas is not a hit.
        Assert.Empty(ui.Events.RaycastAll(new Vector2(360, 300)));
    }
}
