/*
 * Builds small scenes and checks the exact rectangles that layout groups and fitters give their
 * objects. A test makes boxes, adds the layout component with its settings, runs layout through
 * LayoutRebuilder.ForceRebuildLayoutImmediate or a whole ui.Frame(), and compares the result with
 * numbers worked out by hand. Some text tests read font size or lines straight after a change,
 * with no frame between. The numbers rest on the test scene's text measure: a character is half
 * the font size wide and a line is 1.15 times the font size high. Coordinates start at the bottom
 * left with y pointing up, so columns are counted down from the top.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using static Kelvora.Engine.Tests.UI.UiScene;

namespace Kelvora.Engine.Tests.UI;

/// <summary>
/// Covers rows, columns and grids. Box takes the position of the rectangle's centre measured from
/// the parent's bottom-left corner, which is why a 400 x 300 panel at (200, 150) starts at the
/// origin.
/// </summary>
public class LayoutGroupTests
{
    /// <summary>A 400 x 300 panel with its bottom-left corner at the screen origin.</summary>
    private static RectTransform Panel(UiScene ui) => Box("panel", ui.Root, 200, 150, 400, 300);

    /// <summary>
    /// Makes a child whose own rectangle is width x height. A size left at -1 counts as not given,
    /// and the LayoutElement is added only when at least one is zero or more; without it the child
    /// has just its rectangle to offer.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float width, float height,
        float minWidth = -1, float preferredWidth = -1, float flexibleWidth = -1)
    {
        var child = Box(name, parent, 0, 0, width, height);
        if (minWidth >= 0 || preferredWidth >= 0 || flexibleWidth >= 0)
        {
            var element = child.SceneObject.AddComponent<LayoutElement>();
            // Sizes that were not given are still written, as -1, once another one has caused the
            // element to be added.
            element.MinWidth = minWidth;
            element.PreferredWidth = preferredWidth;
            element.FlexibleWidth = flexibleWidth;
        }
        return child;
    }

    [Theory]
    // alignment | left edges of the three children | bottom of the first (heights 40, 40, 40)
    [InlineData(TextAnchor.UpperLeft, 5f, 65f, 135f, 255f)]
    [InlineData(TextAnchor.MiddleCenter, 100f, 160f, 230f, 130f)]
    [InlineData(TextAnchor.LowerRight, 195f, 255f, 325f, 5f)]
    public void A_row_of_fixed_children_is_placed_with_padding_spacing_and_alignment(TextAnchor alignment, float x0, float x1, float x2, float bottom)
    {
        // The children and gaps need 210 of the 400 px, leaving 190 to align. Centred, the row
        // starts at 5 + 95 = 100; to the right, at 5 + 190 = 195. Vertically the 40 px children
        // have 290 px between the paddings: bottoms are 300 - 5 - 40 = 255, 5 + 125 = 130 and 5.
        using var ui = new UiScene();
        var panel = Panel(ui);
        var group = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(5, 5, 5, 5);
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        // Without this the spare 190 px would be shared among the children and there would be
        // nothing left to align.
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        var a = Child(panel, "a", 50, 40);
        var b = Child(panel, "b", 60, 40);
        var c = Child(panel, "c", 70, 40);

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        Near(new Rect(x0, bottom, 50, 40), a.GetWorldRect());
        Near(new Rect(x1, bottom, 60, 40), b.GetWorldRect());
        Near(new Rect(x2, bottom, 70, 40), c.GetWorldRect());
        // The group does not control widths here, so its preferred width is the sum of the
        // children's own rectangles, gaps and padding.
        Near(5 + 50 + 10 + 60 + 10 + 70 + 5, group.PreferredWidth);
    }

    [Theory]
    // panel width | per child: min, preferred, flexible | expected widths
    // Room for every preferred size: the surplus goes to the flexible child only.
    [InlineData(400f, 0f, 50f, 0f, 0f, 100f, 1f, 50f, 350f)]
    // Tight: each child gets the same fraction of the way from its minimum to its preferred size.
    [InlineData(100f, 20f, 80f, 0f, 20f, 80f, 0f, 50f, 50f)]
    // Never below the minimum.
    [InlineData(10f, 20f, 80f, 0f, 20f, 80f, 0f, 20f, 20f)]
    public void Controlled_widths_go_from_minimum_to_preferred_then_share_the_rest_by_flexibility(
        float panelWidth, float min0, float pref0, float flex0, float min1, float pref1, float flex1, float width0, float width1)
    {
        // Roomy case: preferred sizes take 150 of 400 px and the 250 left go to the child with
        // flexibility 1, giving 350. Tight case: minimums take 40 of 100 px, and the other 60 are
        // half of the 120 between minimum and preferred, so both get 20 + 30 = 50. In the 10 px
        // case both stay at 20 and run over the panel's edge.
        using var ui = new UiScene();
        var panel = Box("panel", ui.Root, 200, 150, panelWidth, 100);
        var group = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        // Force expand would give the child with flexibility 0 a share of the surplus too.
        group.ChildForceExpandWidth = false;
        var a = Child(panel, "a", 10, 10, min0, pref0, flex0);
        var b = Child(panel, "b", 10, 10, min1, pref1, flex1);

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        Near(width0, a.Rect.Width);
        Near(width1, b.Rect.Width);
        // With no spacing set, the second child starts exactly where the first ends, whatever
        // their widths.
        Near(a.GetWorldRect().XMax, b.GetWorldRect().XMin);
    }

    [Fact]
    public void Force_expand_shares_the_surplus_and_fills_across()
    {
        using var ui = new UiScene();
        var panel = Panel(ui);
        var group = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Force expand is left at its default. The preferred widths take 150 of 400 px and the
        // other 250 are split evenly, so the widths are 50 + 125 = 175 and 100 + 125 = 225, and
        // both children get the full height of 300.
        group.ChildControlWidth = group.ChildControlHeight = true;
        var a = Child(panel, "a", 10, 10, preferredWidth: 50);
        var b = Child(panel, "b", 10, 10, preferredWidth: 100);
        var ignored = Child(panel, "ignored", 30, 30);
        // Takes the child out of both the sums and the placement. It keeps its own 30 x 30 size,
        // centred on (7, 7), so it starts at (-8, -8).
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ignored.AnchoredPosition = new Vector2(7, 7);

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        Near(new Rect(0, 0, 175, 300), a.GetWorldRect());
        Near(new Rect(175, 0, 225, 300), b.GetWorldRect());
        Near(new Rect(-8, -8, 30, 30), ignored.GetWorldRect());
    }

    [Fact]
    public void A_closed_panel_is_left_out_of_the_layout_and_placed_as_if_it_had_been_open_once_it_opens()
    {
        using var ui = new UiScene();
        var panel = Box("panel", ui.Root, 200, 300, 200, 100);
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = true;
        var open = Box("open", panel, 0, 0, 10, 10);
        var closed = Box("closed", panel, 0, 0, 10, 10);
        var inside = Fill("inside", closed);
        closed.SceneObject.SetActive(false);
        // Lays out once while the child is closed: the open one is alone and fills the whole
        // panel.
        ui.Frame();
        Near(new Rect(100, 250, 200, 100), open.GetWorldRect());

        // Moved and resized while the panel is closed: on opening it takes its place in the column at once.
        panel.AnchoredPosition = new Vector2(300, 200);
        // The panel now spans x 250 to 350 and y 160 to 240. Once both children are active they
        // share the 80 px, 40 each, with the open one on top.
        panel.SizeDelta = new Vector2(100, 80);
        // This frame runs the layout with the closed child still out of it, so its right place can
        // come only from the frame after it opens.
        ui.Frame();
        closed.SceneObject.SetActive(true);
        ui.Frame();
        Near(new Rect(250, 200, 100, 40), open.GetWorldRect());
        Near(new Rect(250, 160, 100, 40), closed.GetWorldRect());
        // The grandchild stretches over its parent, so it shows that the new rectangle reached
        // further down as well.
        Near(closed.GetWorldRect(), inside.GetWorldRect());
    }

    [Fact]
    public void A_column_of_texts_sizes_itself_through_a_content_size_fitter()
    {
        using var ui = new UiScene();
        var column = Box("column", ui.Root, 200, 300, 200, 10);
        // With the pivot on the top edge, the column's top stays at 300 and the fitter's height
        // grows downwards.
        column.Pivot = new Vector2(0.5f, 1);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 10, 20);
        group.Spacing = 5;
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        // The group works out the preferred height from its texts and the fitter writes it to the
        // rectangle, replacing the initial 10.
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var title = Box("title", column, 0, 0, 10, 10).SceneObject.AddComponent<Text>();
        title.Content = "Title";
        title.FontSize = 20;
        var body = Box("body", column, 0, 0, 10, 10).SceneObject.AddComponent<Text>();
        body.Content = "two\nlines";
        body.FontSize = 10;

        ui.Frame();

        // 20 px text: one line of 23; 10 px text: two lines of 11.5.
        float height = 10 + 23 + 5 + 23 + 20;
        // The total is 81, so the column's bottom is at 219. Counting down from 300, the title's
        // bottom is at 267 and the body's at 239.
        Near(height, column.Rect.Height);
        Near(new Rect(100, 300 - height, 200, height), column.GetWorldRect());
        Near(new Rect(100, 300 - 10 - 23, 200, 23), title.GetScreenRect());
        Near(new Rect(100, 300 - 10 - 23 - 5 - 23, 200, 23), body.GetScreenRect());
    }

    [Fact]
    public void Layouts_follow_new_children_each_frame_without_a_forced_rebuild()
    {
        using var ui = new UiScene();
        var panel = Panel(ui);
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        Child(panel, "a", 40, 40);
        // Settles the layout with a single child first, so the next frame has to notice the added
        // one by itself.
        ui.Frame();

        var late = Child(panel, "late", 40, 40);
        ui.Frame();

        // Child a takes 260 to 300 at the top of the panel, and the late one follows directly
        // below it at 220.
        Near(new Rect(0, 300 - 80, 40, 40), late.GetWorldRect());
    }

    [Theory]
    // corner | axis | rectangle of child 4 (of 5) as (x, y) of its bottom-left
    // Three columns fit (10 + 3 x 100 + 2 x 10 <= 340): child 4 is row 2, column 2.
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 120f, 175f)]
    // From the lower-right corner, filling rows: child 4 is in the bottom row from the right.
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, 120f, 230f)]
    // Filling columns first with two rows: child 4 opens the third column.
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 230f, 230f)]
    public void A_grid_places_cells_from_its_start_corner(GridCorner corner, GridAxis axis, float x, float y)
    {
        // The columns start at x = 10, 120 and 230, and the two rows have their bottoms at 300 -
        // 20 - 50 = 230 and 230 - 55 = 175. From the upper left, index 4 is in the middle column
        // of the lower row, (120, 175). From the lower right, filling begins in the lower row, so
        // index 4 lands in the upper one, (120, 230). Filling columns of two puts it at the top of
        // the third, (230, 230).
        using var ui = new UiScene();
        var panel = Box("panel", ui.Root, 170, 150, 340, 300);
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(10, 0, 20, 0);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // The horizontal cases set no constraint, so there the number of columns comes from the
        // panel's width.
        if (axis == GridAxis.Vertical)
        {
            grid.Constraint = GridConstraint.FixedRowCount;
            grid.ConstraintCount = 2;
        }
        // ToList makes the children now and once. Select is lazy, so without it none would exist
        // at the rebuild, and each later enumeration would create five more.
        var cells = Enumerable.Range(0, 5).Select(i => Child(panel, "cell" + i, 10, 10)).ToList();

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        Near(new Rect(x, y, 100, 50), cells[4].GetWorldRect());
        // The grid replaces the children's 10 x 10 with its cell size.
        Assert.All(cells, c => Near(new Vector2(100, 50), c.Rect.Size));
    }

    [Fact]
    public void A_grid_with_fixed_columns_reports_the_size_it_needs()
    {
        using var ui = new UiScene();
        var panel = Box("panel", ui.Root, 200, 150, 50, 50);
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        var fitter = panel.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) Child(panel, "cell" + i, 10, 10);

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        // Five cells in two columns need three rows: 2 x 100 + 10 = 210 wide and 3 x 50 + 2 x 5 =
        // 160 high. The starting 50 x 50 plays no part, as the column count is fixed.
        Near(new Vector2(210, 160), panel.Rect.Size);
    }
}

/// <summary>
/// Covers components that size their own rectangle, and how Text measures, wraps and aligns its
/// lines.
/// </summary>
public class FitterTests
{
    [Theory]
    // wrap | width of the rectangle | preferred width and height of "aaa bbb ccc" at size 20
    [InlineData(HorizontalWrapMode.Overflow, 60f, 110f, 23f)]
    // 30 px words, 70 px for two of them: one word a line.
    [InlineData(HorizontalWrapMode.Wrap, 60f, 110f, 69f)]
    [InlineData(HorizontalWrapMode.Wrap, 75f, 110f, 46f)]
    public void Text_sizes_come_from_the_measurer_and_wrap_at_the_width(HorizontalWrapMode wrap, float width, float preferredWidth, float preferredHeight)
    {
        using var ui = new UiScene();
        var text = Box("label", ui.Root, 100, 100, width, 10).SceneObject.AddComponent<Text>();
        text.Content = "aaa bbb ccc";
        text.FontSize = 20;
        text.HorizontalOverflow = wrap;
        // Only the height is fitted, so the rectangle keeps the width that the wrapping is tested
        // against.
        text.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        ui.Frame();

        // Stays at 11 characters x 10 px = 110 when the text wraps too: the preferred width is
        // that of the unbroken line.
        Near(preferredWidth, text.PreferredWidth);
        Near(preferredHeight, text.RectTransform!.Rect.Height);
        // Works the line count out from the height: 69 / 23 = 3 and 46 / 23 = 2. Rounding absorbs
        // float error, and a height of a single line gives 1.
        Assert.Equal(preferredHeight > 23f + 1 ? (int)MathF.Round(preferredHeight / 23f) : 1, text.GetLayoutLines().Count);
    }

    [Fact]
    public void A_content_size_fitter_gives_a_label_its_preferred_width()
    {
        using var ui = new UiScene();
        var label = Box("label", ui.Root, 100, 100, 10, 10);
        // A pivot on the left edge at half height keeps the label's left at 100 and centres the
        // height on y = 100: 100 - 11.5 = 88.5.
        label.Pivot = new Vector2(0, 0.5f);
        var text = label.SceneObject.AddComponent<Text>();
        text.Content = "Hello world";
        text.FontSize = 20;
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;

        ui.Frame();
        Near(new Rect(100, 88.5f, 110, 23), label.GetWorldRect());

        text.Content = "Hi";
        ui.Frame();
        // Two characters of 10 px: the fitter shrinks the label as readily as it grows it.
        Near(20, label.Rect.Width);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var ui = new UiScene();
        var text = Box("label", ui.Root, 100, 100, 100, 100).SceneObject.AddComponent<Text>();
        text.Content = "abcde";
        text.BestFit = true;
        text.MinSize = 8;
        text.MaxSize = 60;
        // The width still limits best fit in this mode: size 60 would be only 69 px high, but its
        // 150 px of text do not fit 100.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // Five characters of half the size each fit 100 px up to size 40.
        Assert.Equal(40, text.ResolvedFontSize);
        // Now the height decides: a line of 23 px allows size 20. The value is read with no frame
        // between, so it has to follow the rectangle at once.
        text.RectTransform!.SizeDelta = new Vector2(100, 23);
        Assert.Equal(20, text.ResolvedFontSize);
    }

    [Fact]
    public void Layout_lines_are_aligned_in_the_rectangle()
    {
        using var ui = new UiScene();
        var text = Box("label", ui.Root, 100, 100, 200, 100).SceneObject.AddComponent<Text>();
        text.Content = "ab\nabcd";
        text.FontSize = 10;
        text.Alignment = TextAnchor.MiddleRight;

        var lines = text.GetLayoutLines();

        // Local rect is (-100, -50, 200, 100); two lines of 11.5 centred vertically.
        Assert.Equal(["ab", "abcd"], lines.Select(l => l.Text));
        // Lines are aligned one by one to the right edge at x = 100: two characters of 5 px start
        // at 90, four at 80. Together they are 23 px high and so run from 11.5 down to -11.5, the
        // first above zero.
        Near(new Rect(90, 0, 10, 11.5f), lines[0].LocalRect);
        Near(new Rect(80, -11.5f, 20, 11.5f), lines[1].LocalRect);
    }

    [Fact]
    public void Layout_lines_follow_every_change_of_text_size_alignment_and_rectangle()
    {
        using var ui = new UiScene();
        var text = Box("label", ui.Root, 100, 100, 200, 100).SceneObject.AddComponent<Text>();
        text.Content = "ab\nabcd";
        text.FontSize = 10;
        // Reading the lines between changes matters: a result kept from an earlier read would show
        // up as a wrong answer in a later step.
        Assert.Equal(["ab", "abcd"], text.GetLayoutLines().Select(l => l.Text));

        text.Content = "abc";
        Assert.Equal(["abc"], text.GetLayoutLines().Select(l => l.Text));
        text.Content = "aaa bbb";
        text.FontSize = 40;
        // 20 px a character at size 40: the 200 px line no longer holds both words.
        text.RectTransform!.SizeDelta = new Vector2(100, 100);
        // Seven characters of 20 px need 140 px and the rectangle is now 100 wide, so the text
        // breaks at the space.
        Assert.Equal(["aaa", "bbb"], text.GetLayoutLines().Select(l => l.Text));
        text.FontSize = 10;
        // At size 10 the same text needs 35 px and goes back to one line.
        Assert.Equal(["aaa bbb"], text.GetLayoutLines().Select(l => l.Text));
        float left = text.GetLayoutLines()[0].LocalRect.X;
        text.Alignment = TextAnchor.UpperRight;
        // Compares positions only, since the alignment changes where the line starts and not how
        // the text is broken.
        Assert.True(text.GetLayoutLines()[0].LocalRect.X > left);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.FontSize = 40;
        // The text is 140 px wide again in a 100 px rectangle, but in overflow mode it stays on
        // one line.
        Assert.Equal(["aaa bbb"], text.GetLayoutLines().Select(l => l.Text));
    }

    [Theory]
    // mode | ratio | expected size (the parent is 400 x 300, the rectangle starts at 200 x 100)
    [InlineData(AspectMode.FitInParent, 2f, 400f, 200f)]
    [InlineData(AspectMode.FitInParent, 1f, 300f, 300f)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 600f, 300f)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    [InlineData(AspectMode.WidthControlsHeight, 4f, 200f, 50f)]
    [InlineData(AspectMode.HeightControlsWidth, 1.5f, 150f, 100f)]
    [InlineData(AspectMode.None, 3f, 200f, 100f)]
    public void The_aspect_ratio_fitter_modes(AspectMode mode, float ratio, float width, float height)
    {
        // In a 400 x 300 parent, ratio 2 fits at 400 x 200 and envelops at 600 x 300; ratio 1 fits
        // at 300 x 300 and envelops at 400 x 400. The other modes ignore the parent: a width of
        // 200 at ratio 4 gives a height of 50, and a height of 100 at ratio 1.5 gives a width of
        // 150.
        using var ui = new UiScene();
        var parent = Box("parent", ui.Root, 200, 150, 400, 300);
        var rect = Box("picture", parent, 200, 150, 200, 100);
        var fitter = rect.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = mode;
        fitter.AspectRatio = ratio;

        ui.Frame();

        Near(new Vector2(width, height), rect.Rect.Size);
        // The two modes that take their size from the parent must also end up centred in it.
        if (mode is AspectMode.FitInParent or AspectMode.EnvelopeParent)
            Near(new Vector2(200, 150), rect.GetWorldRect().Center);
    }
}
