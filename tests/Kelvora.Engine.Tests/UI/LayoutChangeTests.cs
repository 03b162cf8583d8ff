/*
 * Changes UI trees one step at a time and checks both where rectangles end up and how much layout
 * work that took. The Fixture supplies a settled scene; a test reads LayoutRebuilder.Passes,
 * RectTransform.RectComputations or a CountingElement, makes its change, steps frames and
 * compares. The first two are static counters, so the difference counts and not the value. Two
 * dictionaries list changes by name and feed theories, one about positions and one about the
 * graphics a canvas draws. Expected rectangles are x, y, width and height from the lower left
 * corner.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using static Kelvora.Engine.Tests.UI.UiScene;

namespace Kelvora.Engine.Tests.UI;

/// <summary>Canvases lay out only after a change: quiet frames do no layout work, and every kind of change is still seen.</summary>
public class LayoutChangeTests
{
    /// <summary>
    /// An 800 x 600 screen with a column of rows at the top left (its height fitted to them: a 23-high text, rows of 40
    /// and 50, and an inactive one of 60) and a 100 x 80 box at the top right with a child filling it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The extra rows are 20 high each and go below the others, so they lengthen the panel
        /// without moving the title, "a" or "b".
        /// </summary>
        public Fixture(int rows = 0)
        {
            Panel = Box("panel", Ui.Root, 10, -10, 200, 0);
            // Anchored and pivoted at the top left, the panel keeps its top at 600 - 10 = 590 and
            // grows downwards. Its starting height of 0 is replaced by the fitter.
            Panel.AnchorMin = Panel.AnchorMax = Panel.Pivot = new Vector2(0, 1);
            Group = Panel.SceneObject.AddComponent<VerticalLayoutGroup>();
            Group.ChildControlWidth = Group.ChildControlHeight = true;
            // Spare height is not shared out, so the rows keep their preferred heights and the
            // expected positions are plain sums.
            Group.ChildForceExpandHeight = false;
            Fitter = Panel.SceneObject.AddComponent<ContentSizeFitter>();
            Fitter.VerticalFit = FitMode.PreferredSize;
            Title = Box("title", Panel, 0, 0, 10, 10).SceneObject.AddComponent<Text>();
            Title.Content = "hello";
            Title.FontSize = 20;
            A = Row("a", 40);
            B = Row("b", 50);
            Hidden = Row("hidden", 60);
            Hidden.SetActive(false);
            for (int i = 0; i < rows; i++) Row("row" + i, 20);

            Free = Box("free", Ui.Root, -10, -10, 100, 80);
            // Pivoted at its top right corner, the box keeps its right edge at 790 and its top at
            // 590 when its size changes.
            Free.AnchorMin = Free.AnchorMax = Free.Pivot = Vector2.One;
            Inner = Fill("inner", Free);
            // Lets the first layout settle, so that passes counted afterwards belong to the test's
            // own change.
            Ui.World.StepFrames(3);
        }

        /// <summary>
        /// The initializer runs before the constructor's body, which already needs Ui.Root.
        /// </summary>
        public UiScene Ui { get; } = new();
        public RectTransform Panel { get; }
        public VerticalLayoutGroup Group { get; }
        public ContentSizeFitter Fitter { get; }
        public Text Title { get; }
        public SceneObject A { get; }
        public SceneObject B { get; }
        public SceneObject Hidden { get; }
        public RectTransform Free { get; }
        public RectTransform Inner { get; }

        /// <summary>
        /// Searches the tree by name at the time of the call, so names must be unique under the
        /// root. A name that is not found gives null despite the "!", and fails where it is used.
        /// </summary>
        public RectTransform this[string name] => (RectTransform)Ui.Root.FindInHierarchy(name)!;

        private SceneObject Row(string name, float height)
        {
            // The position and size given here do not last: the group places the row, and the
            // LayoutElement supplies its height.
            var row = Box(name, Panel, 0, 0, 10, 10).SceneObject;
            row.AddComponent<LayoutElement>().PreferredHeight = height;
            return row;
        }

        public void Dispose() => Ui.Dispose();
    }

    // A change, the rectangle it moves, and where that rectangle must end up.
    private static readonly Dictionary<string, (Action<Fixture> Change, string Name, Rect Expected)> _changes = new()
    {
        ["anchors"] = (f => f.Free.AnchorMin = f.Free.AnchorMax = new Vector2(0.5f, 0.5f), "inner", new Rect(290, 210, 100, 80)),
        ["pivot"] = (f => f.Free.Pivot = Vector2.Zero, "inner", new Rect(790, 590, 100, 80)),
        ["size"] = (f => f.Free.SizeDelta = new Vector2(50, 40), "inner", new Rect(740, 550, 50, 40)),
        ["anchored position"] = (f => f.Free.AnchoredPosition = new Vector2(-20, -30), "inner", new Rect(680, 490, 100, 80)),
        ["local position written"] = (f => f.Free.LocalPosition = Vector3.Zero, "inner", new Rect(300, 220, 100, 80)),
        ["screen size"] = (f => f.Ui.World.Screen.Width = 1000, "inner", new Rect(890, 510, 100, 80)),
        ["child added"] = (f => Box("c", f.Panel, 0, 0, 10, 10).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30, "panel", new Rect(10, 447, 200, 143)),
        ["child removed"] = (f => EngineObject.Destroy(f.B), "panel", new Rect(10, 527, 200, 63)),
        ["children reordered"] = (f => f.Title.Transform.SetAsLastSibling(), "title", new Rect(10, 477, 200, 23)),
        ["child deactivated"] = (f => f.A.SetActive(false), "b", new Rect(10, 517, 200, 50)),
        ["child activated"] = (f => f.Hidden.SetActive(true), "hidden", new Rect(10, 417, 200, 60)),
        ["text content"] = (f => f.Title.Content = "hello hello hello hello hello", "title", new Rect(10, 544, 200, 46)),
        ["text size"] = (f => f.Title.FontSize = 40, "title", new Rect(10, 544, 200, 46)),
        ["group spacing"] = (f => f.Group.Spacing = 10, "b", new Rect(10, 457, 200, 50)),
        ["group padding"] = (f => f.Group.Padding = new RectOffset(5, 5, 5, 5), "title", new Rect(15, 562, 190, 23)),
        ["layout element size"] = (f => f.A.GetComponent<LayoutElement>()!.PreferredHeight = 10, "b", new Rect(10, 507, 200, 50)),
        ["layout element disabled"] = (f => f.A.GetComponent<LayoutElement>()!.Enabled = false, "b", new Rect(10, 517, 200, 50)),
        ["fitter mode"] = (f => f.Fitter.VerticalFit = FitMode.MinSize, "panel", new Rect(10, 590, 200, 0)),
    };

    /// <summary>
    /// The theory receives just the names; the test looks up the delegate and the expected
    /// rectangle itself, and a failing case shows its name.
    /// </summary>
    public static TheoryData<string> Changes => new(_changes.Keys);

    /// <summary>
    /// Expected values are stacked down from the panel's top. With a spacing of 10, the title ends
    /// at 590 - 23 = 567, "a" covers 557 to 517, and "b" runs from 507 down to 457. Removing "b"
    /// leaves a panel of 113 - 50 = 63, with its bottom at 527.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_quiet_frames_is_laid_out(string kind)
    {
        var (change, name, expected) = _changes[kind];
        using var f = new Fixture();
        // Checks the starting layout first (23 + 40 + 50 = 113, the inactive row not counted), so
        // a wrong fixture is not mistaken for a missed change.
        Near(new Rect(10, 477, 200, 113), f.Panel.GetWorldRect());
        Near(new Rect(690, 510, 100, 80), f.Inner.GetWorldRect());
        long passes = LayoutRebuilder.Passes;

        change(f);
        f.Ui.World.StepFrames(2);

        // A correct rectangle is not enough: the counter must also have risen, which shows that
        // the change itself led to a layout pass.
        Assert.True(LayoutRebuilder.Passes > passes, kind);
        Near(expected, f[name].GetWorldRect());
    }

    [Fact]
    public void Quiet_frames_with_a_large_panel_do_no_layout_work_even_with_the_pointer_moving_over_it()
    {
        using var f = new Fixture(rows: 300);
        // Asked for once before the counters are read, so that work done for the first look is not
        // charged to the quiet frames.
        f.Ui.Canvas.GetGraphics();
        long passes = LayoutRebuilder.Passes, rects = RectTransform.RectComputations;

        f.Ui.World.StepFrames(10);
        // At a height of 560 the pointer travels across row "a", which covers 527 to 567, so hit
        // testing really meets the panel.
        for (int i = 0; i < 10; i++) f.Ui.MouseMove(new Vector2(50 + i * 10, 560));
        // Reading rectangles and testing points must not compute them anew either, not even for
        // the last row, far below the screen.
        foreach (var name in new[] { "title", "row299", "inner" })
        {
            f[name].GetWorldRect();
            Assert.True(f[name].ContainsWorldPoint(new Vector3(f[name].GetWorldRect().Center, 0f)));
        }

        Assert.Equal(passes, LayoutRebuilder.Passes);
        Assert.Equal(rects, RectTransform.RectComputations);
    }

    [Fact]
    public void A_change_costs_one_pass_to_apply_and_one_to_see_it_settled_then_none()
    {
        using var f = new Fixture();
        long passes = LayoutRebuilder.Passes;

        f.Title.Content = "hello hello hello hello hello";
        f.Ui.World.StepFrames(10);

        // Ten frames leave plenty of room for a layout that never settles: it would show as more
        // than two passes.
        Assert.Equal(passes + 2, LayoutRebuilder.Passes);
    }

    [Fact]
    public void A_change_in_one_canvas_leaves_the_other_canvases_alone()
    {
        using var f = new Fixture();
        var other = SceneObject.Create<RectTransform>("other").AddComponent<Canvas>();
        var label = Box("label", other.RectTransform!, 50, 50, 100, 20).SceneObject.AddComponent<Text>();
        // The new canvas needs its own first layout, which has to be over before the count is
        // taken.
        f.Ui.World.StepFrames(3);
        long passes = LayoutRebuilder.Passes;

        label.Content = "changed";
        f.Ui.World.StepFrames(5);

        // One pass of the label's canvas, which finds its rectangles where they were; none of the fixture's.
        Assert.Equal(passes + 1, LayoutRebuilder.Passes);
    }

    /// <summary>
    /// Resizing the free box must not put a question to the column. Changing the title must,
    /// because the counter sits on a row of the same column.
    /// </summary>
    [Fact]
    public void A_change_in_one_part_of_a_canvas_lays_out_that_part_only()
    {
        using var f = new Fixture(rows: 50);
        // Added after the fixture has settled, so the frames that follow absorb the layout this
        // causes before Calls is read.
        var counter = f.A.AddComponent<CountingElement>();
        f.Ui.World.StepFrames(3);
        int seen = counter.Calls;

        f.Free.SizeDelta = new Vector2(50, 40);
        f.Ui.World.StepFrames(3);
        Assert.Equal(seen, counter.Calls);
        Near(new Rect(740, 550, 50, 40), f.Inner.GetWorldRect());

        f.Title.Content = "hello hello hello hello hello";
        f.Ui.World.StepFrames(3);
        Assert.True(counter.Calls > seen);
    }

    /// <summary>
    /// A move shifts the row by exactly the panel's (30, -20) without a single layout question. A
    /// wider panel changes what the group has to share out, so its rows are asked again and become
    /// 40 wider.
    /// </summary>
    [Fact]
    public void Moving_a_panel_lays_out_nothing_inside_it_again_and_its_rows_go_with_it_but_resizing_it_does()
    {
        using var f = new Fixture(rows: 20);
        var counter = f.A.AddComponent<CountingElement>();
        f.Ui.World.StepFrames(3);
        int seen = counter.Calls;
        var row = (RectTransform)f.A.Transform;
        var before = row.GetWorldRect();

        f.Panel.AnchoredPosition += new Vector2(30, -20);
        f.Ui.World.StepFrames(3);
        Assert.Equal(seen, counter.Calls);
        Near(new Rect(before.X + 30, before.Y - 20, before.Width, before.Height), row.GetWorldRect());

        // Only the width is changed by hand, as the fitter owns the height.
        f.Panel.SizeDelta += new Vector2(40, 0);
        f.Ui.World.StepFrames(3);
        Assert.True(counter.Calls > seen);
        Near(before.Width + 40, row.GetWorldRect().Width);
    }

    /// <summary>
    /// The change is made on the outer box, while the group inside it is untouched and needs laying
    /// out only because the box is resized during the pass. The right edge stays at 790, so a width
    /// of 160 puts the cell at 630.
    /// </summary>
    [Fact]
    public void A_part_left_alone_is_still_laid_out_in_the_same_frame_when_the_pass_resizes_it()
    {
        using var f = new Fixture();
        // The box's width follows its preferred width; what fills it lays out a cell across its whole width.
        var preferred = f.Free.SceneObject.AddComponent<LayoutElement>();
        preferred.PreferredWidth = 100;
        f.Free.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var row = f.Inner.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildForceExpandWidth = true;
        var cell = Box("cell", f.Inner, 0, 0, 10, 10);
        f.Ui.World.StepFrames(3);
        Near(690, cell.GetWorldRect().X);
        Near(100, cell.GetWorldRect().Width);

        preferred.PreferredWidth = 160;
        // A single frame, unlike in the other tests: a cell that caught up one frame later would
        // fail here.
        f.Ui.World.StepFrames(1);

        Near(630, cell.GetWorldRect().X);
        Near(160, cell.GetWorldRect().Width);
    }

    // A change to the tree after the drawer's first look, and the graphics it must then draw, in order.
    private static readonly Dictionary<string, (Action<UiScene, Image, Image> Change, string[] Drawn)> _drawnAfter = new()
    {
        ["image added"] = ((ui, a, b) => ui.Image("c", ui.Root, 0, 0, 10, 10), ["a", "b", "c"]),
        ["image deactivated"] = ((ui, a, b) => a.SceneObject.SetActive(false), ["b"]),
        ["image disabled"] = ((ui, a, b) => a.Enabled = false, ["b"]),
        ["image destroyed"] = ((ui, a, b) => EngineObject.DestroyNow(a.SceneObject), ["b"]),
        ["images reordered"] = ((ui, a, b) => a.Transform.SetAsLastSibling(), ["b", "a"]),
        ["image moved under another"] = ((ui, a, b) => a.Transform.SetParent(b.Transform), ["b", "a"]),
        ["image moved to another canvas"] = ((ui, a, b) => a.Transform.SetParent(SceneObject.Create<RectTransform>("other").AddComponent<Canvas>().Transform), ["b"]),
        ["component added to an inactive object, then activated"] = ((ui, a, b) =>
        {
            var hidden = SceneObject.Create<RectTransform>("hidden", ui.Root);
            // The image is added while the object is inactive, so activating it afterwards has to
            // be enough to bring it into the drawn list.
            hidden.SetActive(false);
            hidden.AddComponent<Image>();
            hidden.SetActive(true);
        }, ["a", "b", "hidden"]),
    };

    public static TheoryData<string> DrawnAfter => new(_drawnAfter.Keys);

    /// <summary>
    /// No frame is stepped between the change and the second look, so the list must be right as
    /// soon as the tree has changed. Order counts as well: siblings are drawn in turn and a parent
    /// before its child, so moving "a" under "b" gives "b", "a".
    /// </summary>
    [Theory]
    [MemberData(nameof(DrawnAfter))]
    public void The_graphics_to_draw_follow_every_change_in_the_tree(string kind)
    {
        var (change, drawn) = _drawnAfter[kind];
        using var ui = new UiScene();
        var a = ui.Image("a", ui.Root, 0, 0, 10, 10);
        var b = ui.Image("b", ui.Root, 0, 0, 10, 10);
        // This first look is part of the test: it gives the canvas a list that would be out of
        // date after the change if it were kept.
        Assert.Equal(["a", "b"], ui.Canvas.GetGraphics().Select(g => g.Name));

        change(ui, a, b);

        Assert.Equal(drawn, ui.Canvas.GetGraphics().Select(g => g.Name));
    }

    /// <summary>Counts the layout questions it is asked.</summary>
    private sealed class CountingElement : Component, ILayoutElement
    {
        /// <summary>
        /// Horizontal and vertical calculations are added together, so tests compare the count with
        /// an earlier one and do not expect a particular number.
        /// </summary>
        public int Calls { get; private set; }
        public void CalculateLayoutInputHorizontal() => Calls++;
        public void CalculateLayoutInputVertical() => Calls++;
        public float MinWidth => -1;
        public float PreferredWidth => -1;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => -1;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }
}
