/*
 * Checks the toolbar's button labels, its slide in and out with the auto-hide timer, its sub-bars
 * and pop-up menus, and its button lookup. Build makes a small root bar with two buttons, a
 * sub-bar and a menu, and returns them in a Bars object whose counter is raised by the button
 * actions. Tests then press buttons and step simulated time, reading visibility and the bar's
 * vertical position.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.App.Tests.Models;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Toolbars;

public sealed class ToolbarTests
{
    /// <summary>
    /// The rows show the rule: "(Clone)" is dropped first, and a name of up to three letters is
    /// kept. A longer single word gives its first two letters and its last, so "Chair" becomes
    /// "Chr". Two words give the first initial plus the second word's first and last letters, and
    /// from three words on the first three initials are used.
    /// </summary>
    [Theory]
    [InlineData("Chair", "Chr")]
    [InlineData("Table Basse", "TBe")]
    [InlineData("Lit de camp pliant", "Ldc")]
    [InlineData("TV", "TV")]
    [InlineData("Sofa(Clone)", "Soa")]
    [InlineData("Abc", "Abc")]
    [InlineData("A(Clone)", "A")]
    public void Names_are_abbreviated_for_text_buttons(string name, string label) => Assert.Equal(label, Toolbar.getText(name));

    /// <summary>A root bar with a slide clip and two buttons, the first opening a sub-bar with one button; "Menu" carries a pop-up.</summary>
    private sealed class Bars
    {
        public Toolbar Root = null!;
        public ToolbarButton Open = null!, Other = null!, Inner = null!;
        public Menu Popup = null!;
        /// <summary>
        /// Shared by the actions of all three buttons, so it tells how many actions ran, not which.
        /// </summary>
        public int Actions;
    }

    /// <summary>
    /// Records only whether it is open, which lets a test see what the toolbar asks of a context
    /// menu without a real pop-up.
    /// </summary>
    private sealed class Menu : Component, IToolbarContextMenu
    {
        public bool IsOpen;
        public void Open() => IsOpen = true;
        public void Close() => IsOpen = false;
        public void SwitchState() => IsOpen = !IsOpen;
    }

    private static Bars Build(ModelsSandbox app, Toolbar.AutoHideMode mode = Toolbar.AutoHideMode.ApplicationOnly)
    {
        var canvas = SceneObject.Create<RectTransform>(Toolbar.RootObjectName);
        canvas.AddComponent<Canvas>();
        var bars = new Bars();
        var barObject = SceneObject.Create<RectTransform>("Bar", canvas.Transform);
        // The bar stays inactive until its mode and clip are set, so it does not start up without
        // them.
        barObject.SetActive(false);
        bars.Root = barObject.AddComponent<Toolbar>();
        bars.Root.autoHide = mode;
        var clip = new AnimationClip("Slide");
        // The curve runs from 20 (shown) to -100 (hidden) in half a second. The tests step 0.6 s
        // to be past its end, and read these two heights.
        clip.SetCurve("", "anchoredPosition.y", AnimationCurve.Linear(0f, 20f, 0.5f, -100f));
        var player = barObject.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.Clip = clip;
        bars.Root._animation = player;
        barObject.SetActive(true);
        bars.Open = bars.Root.addButtonText("Open", "Open", () => bars.Actions++);
        bars.Other = bars.Root.addButtonText("Other", "Other", () => bars.Actions++);
        bars.Popup = bars.Other.SceneObject.AddComponent<Menu>();
        var sub = Toolbar.Create("Sub", bars.Open, Toolbar.Orientation.Horizontal);
        bars.Inner = sub.addButtonText("Inner", "Inner", () => bars.Actions++);
        app.Step();
        return bars;
    }

    /// <summary>
    /// The press comes at about 9.6 s. At 18.6 s the bar is still visible, only 9 s after the
    /// press, and at 20.1 s, 10.5 s after it, the bar is hidden. The time-out therefore counts from
    /// the last click, not from when the bar was shown.
    /// </summary>
    [Fact]
    public void A_shown_bar_hides_itself_after_its_time_out_and_every_click_restarts_it()
    {
        using var app = new ModelsSandbox();
        var bars = Build(app);
        app.StepSeconds(0.6f);
        Assert.True(bars.Root.isVisible());
        Assert.Equal(20f, ((RectTransform)bars.Root.Transform).AnchoredPosition.Y, 1);

        app.StepSeconds(9f);
        bars.Other.button!.Press();
        app.StepSeconds(9f);
        Assert.True(bars.Root.isVisible());

        app.StepSeconds(1.5f);
        Assert.False(bars.Root.isVisible());
        app.StepSeconds(0.6f);
        Assert.Equal(-100f, ((RectTransform)bars.Root.Transform).AnchoredPosition.Y, 1);

        bars.Root.visibleToogle();
        app.StepSeconds(0.6f);
        Assert.True(bars.Root.isVisible());
        Assert.Equal(20f, ((RectTransform)bars.Root.Transform).AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// Thirty seconds is well beyond the time-out seen in the ApplicationOnly mode, so a timer
    /// running in either of these modes would have hidden the bar.
    /// </summary>
    [Theory]
    [InlineData(Toolbar.AutoHideMode.None)]
    [InlineData(Toolbar.AutoHideMode.EditorOnly)]
    public void Without_auto_hide_in_the_application_the_bar_stays(Toolbar.AutoHideMode mode)
    {
        using var app = new ModelsSandbox();
        var bars = Build(app, mode);
        app.StepSeconds(30f);
        Assert.True(bars.Root.isVisible());
    }

    [Fact]
    public void A_second_click_closes_the_sub_bar_and_another_button_closes_it_and_toggles_its_own_menu()
    {
        using var app = new ModelsSandbox();
        var bars = Build(app);
        var sub = bars.Open.subToolbarChild!;
        Assert.False(sub.IsVisible());

        bars.Open.button!.Press();
        Assert.True(sub.IsVisible());
        // A button with a sub-bar opens it instead of running its action.
        Assert.Equal(0, bars.Actions);
        bars.Open.button.Press();
        Assert.False(sub.IsVisible());

        bars.Open.button.Press();
        bars.Other.button!.Press();
        Assert.False(sub.IsVisible());
        Assert.True(bars.Popup.IsOpen);
        // Only the press on "Other" has run an action; the three presses on "Open" just switched
        // its sub-bar.
        Assert.Equal(1, bars.Actions);
        Assert.False(bars.Other.isPressed);

        // Pressing the same button again closes its menu; another button's press closes it too.
        bars.Other.button.Press();
        Assert.False(bars.Popup.IsOpen);
        bars.Other.button.Press();
        bars.Open.button.Press();
        Assert.False(bars.Popup.IsOpen);
        Assert.True(sub.IsVisible());
    }

    /// <summary>
    /// On a visible bar the action waits for later frames, so the count is still 0 right after the
    /// call. On a hidden bar it runs inside the call, giving 1 + 10 = 11 without a step.
    /// </summary>
    [Fact]
    public void Hide_and_run_runs_at_once_on_a_hidden_bar_and_once_at_the_end_of_a_hide()
    {
        using var app = new ModelsSandbox();
        var bars = Build(app, Toolbar.AutoHideMode.None);
        app.StepSeconds(0.6f);
        int runs = 0;
        bars.Root.hideAndRun(() => runs++);
        Assert.Equal(0, runs);
        app.Step(3);
        Assert.Equal(1, runs);
        Assert.False(bars.Root.isVisible());
        bars.Root.hideAndRun(() => runs += 10);
        Assert.Equal(11, runs);
        bars.Root.show();
        app.StepSeconds(0.6f);
        bars.Root.hideBar(1f);
        app.StepSeconds(0.6f);
        // A plain hide after the bar was shown again must not repeat an earlier action: a count of
        // 12 or 21 would mean one was kept.
        Assert.Equal(11, runs);
    }

    [Fact]
    public void Buttons_are_found_by_name_and_position_and_a_sub_bar_gets_one_scroll_zone()
    {
        using var app = new ModelsSandbox();
        var bars = Build(app);
        Assert.Same(bars.Open, bars.Root[0]);
        Assert.Null(bars.Root[2]);
        Assert.Same(bars.Other, bars.Root["Other"]);
        Assert.Null(bars.Root["Missing"]);
        Assert.Same(bars.Open.subToolbarChild, bars.Root.getByName("Sub"));
        Assert.Single(bars.Open.SceneObject.GetComponentsInChildren<ToolbarScrollRect>(includeInactive: true));
        // The sub-bar has its scroll zone already, so asking again must not add a second.
        bars.Open.subToolbarChild!.CreateScrollZone();
        Assert.Single(bars.Open.SceneObject.GetComponentsInChildren<ToolbarScrollRect>(includeInactive: true));
        Assert.Empty(bars.Root.SceneObject.GetComponents<ToolbarScrollRect>());
        Assert.Equal(new Vector2(0.85f * 7f, 0.85f * 7f), ((RectTransform)bars.Other.Transform).SizeDelta);

        bars.Root.removeButton("Other");
        Assert.False(bars.Root.buttonExist("Other"));
        // No step lies between the removal and this check, so the button must leave the bar's
        // children at once, not at the end of a frame.
        Assert.Null(bars.Root.Transform.Find("Other"));
    }
}
