/*
 * Checks how RectTransform turns anchors, pivot, anchored position and size delta into rectangles,
 * and how CanvasScaler sizes the canvas root. Tests build a UiScene of a chosen screen size, add
 * rectangles under its root, change them, and compare results in pixels with y growing upwards
 * from the bottom-left corner. Values set on a rectangle are read back at once, while screen
 * resizes and scaler settings are read only after a Frame call has run the layout.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using static Kelvora.Engine.Tests.UI.UiScene;

namespace Kelvora.Engine.Tests.UI;

/// <summary>
/// Expected values follow one rule per axis: size is the anchor span times the parent's size plus
/// the size delta, and the local rectangle starts at minus pivot times size.
/// </summary>
public class RectTransformTests
{
    /// <summary>
    /// In the first row the parent is 400 x 300, so its centre is (200, 150) and the pivot lands at
    /// (210, 170). Half of 100 x 50 on either side gives the corners (160, 145) and (260, 195).
    /// </summary>
    [Theory]
    // anchors min, max | pivot | anchored position | size delta | local rect (x, y, w, h) | screen bottom-left and top-right
    // Fixed centre anchors: the pivot sits at the parent's centre plus the anchored position.
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, -50f, -25f, 100f, 50f, 160f, 145f, 260f, 195f)]
    // Stretched to all edges: the size delta is what is taken off the parent's size.
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -190f, -130f, 380f, 260f, 10f, 20f, 390f, 280f)]
    // Pivot at the bottom-left corner, anchored to the parent's top-left corner.
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 5f, -60f, 100f, 50f, 0f, 0f, 100f, 50f, 5f, 240f, 105f, 290f)]
    // Stretched across, pivot at the top: a header bar 40 high under the top edge.
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 40f, -200f, -40f, 400f, 40f, 0f, 260f, 400f, 300f)]
    public void Anchors_pivot_and_size_delta_give_the_rectangle_and_its_screen_corners(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float deltaX, float deltaY,
        float rectX, float rectY, float rectW, float rectH, float blX, float blY, float trX, float trY)
    {
        using var ui = new UiScene(400, 300);
        var rect = (RectTransform)SceneObject.Create<RectTransform>("r", ui.Root).Transform;
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(deltaX, deltaY);

        Near(new Rect(rectX, rectY, rectW, rectH), rect.Rect);
        // The corner order is part of what is checked: bottom-left, top-left, top-right,
        // bottom-right. Code that indexes the array depends on it.
        var corners = rect.GetWorldCorners();
        Near(new Vector3(blX, blY, 0), corners[0]);
        Near(new Vector3(blX, trY, 0), corners[1]);
        Near(new Vector3(trX, trY, 0), corners[2]);
        Near(new Vector3(trX, blY, 0), corners[3]);
        // The plain transform agrees: the pivot's world position is in screen pixels.
        Near(new Vector3(blX + (trX - blX) * pivotX, blY + (trY - blY) * pivotY, 0), rect.Position);
    }

    /// <summary>
    /// Offsets are distances from the anchored corners, so the right and top ones are negative when
    /// the rectangle is inset. Here 400 - 10 - 30 leaves a width of 360 and 300 - 20 - 40 leaves a
    /// height of 240.
    /// </summary>
    [Fact]
    public void Offsets_and_size_along_one_axis_keep_the_anchors()
    {
        using var ui = new UiScene(400, 300);
        var rect = Fill("panel", ui.Root);
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -40);
        var r = rect.GetWorldRect();
        Near(new Rect(10, 20, 360, 240), r);
        Near(new Vector2(10, 20), rect.OffsetMin);
        Near(new Vector2(-30, -40), rect.OffsetMax);

        // The anchors still span the whole 400 of the parent, so a width of 100 has to be stored
        // as a size delta of 100 - 400 = -300. The other axis must keep its 240.
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(new Vector2(0, 0), rect.AnchorMin);
        Assert.Equal(new Vector2(1, 1), rect.AnchorMax);
        Near(100, rect.Rect.Width);
        Near(-300, rect.SizeDelta.X);
        Near(240, rect.Rect.Height);
    }

    [Fact]
    public void Children_follow_a_screen_resize_at_the_next_frame()
    {
        using var ui = new UiScene(400, 300);
        var bar = Fill("bar", ui.Root);
        // Raising only the lower anchor pins both anchors to the top edge, and with the pivot at
        // the top too the bar hangs down by its size delta of 40.
        bar.AnchorMin = new Vector2(0, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, 40);
        var icon = Box("icon", bar, 20, 20, 32, 32);

        ui.World.Screen.Width = 1000;
        ui.World.Screen.Height = 500;
        ui.Frame();

        // The bar's top edge follows the new height of 500, so its bottom is at 460. The icon sits
        // 20 above that bottom edge, which puts it at 480.
        Near(new Rect(0, 460, 1000, 40), bar.GetWorldRect());
        Near(new Vector3(20, 480, 0), icon.Transform.Position);
    }

    /// <summary>
    /// Keeps one entry per callback instead of just the latest size, so a repeated report shows up
    /// as an extra element. The size is read inside the callback, which also shows that the new
    /// layout is already in place by then.
    /// </summary>
    private sealed class SizeWatcher : Component, IRectSizeChangedHandler
    {
        public List<Vector2> Sizes { get; } = new();

        public void OnRectSizeChanged() => Sizes.Add(((RectTransform)Transform).Rect.Size);
    }

    [Fact]
    public void A_size_change_is_reported_once_after_the_layout_pass()
    {
        using var ui = new UiScene(400, 300);
        var panel = Fill("panel", ui.Root);
        var watcher = panel.SceneObject.AddComponent<SizeWatcher>();
        // Two quiet frames come first, to show that neither adding the component nor running an
        // unchanged layout counts as a size change.
        ui.Frame();
        ui.Frame();
        Assert.Empty(watcher.Sizes);

        ui.World.Screen.Width = 500;
        // The second frame would expose a report that is repeated while the size stays the same.
        ui.Frame();
        ui.Frame();

        Assert.Equal([new Vector2(500, 300)], watcher.Sizes);
    }

    [Fact]
    public void A_position_written_on_the_plain_transform_becomes_the_anchored_position()
    {
        using var ui = new UiScene(400, 300);
        var panel = Box("panel", ui.Root, 100, 100, 100, 100);
        var child = Box("child", panel, 0, 0, 10, 10);

        // A local position is measured from the parent's pivot, here the centre of a 100 x 100
        // panel, while the child's anchors sit at its bottom-left corner. The anchored position is
        // therefore 50 + 5 = 55 on each axis.
        child.LocalPosition = new Vector3(5, 5, 0);
        Near(new Vector2(55, 55), child.AnchoredPosition);

        // Re-parenting with the world pose kept keeps the screen rectangle.
        var before = child.GetWorldRect();
        child.SetParent(ui.Root, worldPositionStays: true);
        Near(before, child.GetWorldRect());
        // Moving the old parent proves that the child has really left it: a child still attached
        // would move along with the panel.
        panel.AnchoredPosition = new Vector2(300, 200);
        Near(before, child.GetWorldRect());
    }

    [Fact]
    public void A_copied_rectangle_keeps_its_layout_values()
    {
        using var ui = new UiScene(400, 300);
        var panel = Box("panel", ui.Root, 100, 80, 60, 40);
        // An off-centre pivot makes the check stricter, since a copy that fell back to the centred
        // default would cover another rectangle.
        panel.Pivot = new Vector2(0, 1);

        var copy = (RectTransform)Instantiation.Instantiate(panel.SceneObject, ui.Root).Transform;

        Assert.Equal(panel.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(panel.Pivot, copy.Pivot);
        Near(panel.GetWorldRect(), copy.GetWorldRect());
    }
}

public class CanvasScalerTests
{
    /// <summary>
    /// A match of 0 uses the width ratio and 1 the height ratio. For 1600 x 600 against 800 x 600
    /// these are 2 and 1, so the blend at 0.5 is 2^0.5 times 1^0.5.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0f, 1f)]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    // Halfway between width and height blends on a log scale: 2^0.5.
    [InlineData(1600, 600, 0.5f, 1.41421356f)]
    [InlineData(400, 600, 0f, 0.5f)]
    public void Scale_with_screen_size_sizes_the_root_to_the_screen_over_the_factor(int width, int height, float match, float factor)
    {
        using var ui = new UiScene(width, height);
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = match;
        var button = Box("button", ui.Root, 0, 0, 100, 50);
        button.AnchorMin = button.AnchorMax = new Vector2(1, 1);
        button.Pivot = new Vector2(1, 1);

        // The scaler was added after the scene had laid out its canvas, so a frame has to run
        // before the factor reaches the root.
        ui.Frame();

        Near(factor, ui.Canvas.ScaleFactor, 1e-4f);
        Near(new Vector3(factor, factor, 1), ui.Root.LocalScale, 1e-4f);
        // The root's size in canvas units times its scale must give back the screen. With factor 2
        // on 1600 x 600 the root is 800 x 300 units. The tolerance is wider here because a small
        // error in the factor is multiplied by the screen size.
        Near(new Vector2(width / factor, height / factor), ui.Root.Rect.Size, 1e-2f);
        Near(new Rect(0, 0, width, height), ui.Root.GetWorldRect(), 1e-2f);
        // A 100 x 50 button in the top-right corner is that many canvas units, scaled to pixels.
        Near(new Rect(width - 100 * factor, height - 50 * factor, 100 * factor, 50 * factor), button.GetWorldRect(), 1e-2f);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_own_factor()
    {
        // The scale mode is left at its default, which makes the given factor apply whatever the
        // screen size: 900 / 1.5 = 600 and 600 / 1.5 = 400.
        using var ui = new UiScene(900, 600);
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 1.5f;
        ui.Frame();
        Near(new Vector2(600, 400), ui.Root.Rect.Size);
    }
}
