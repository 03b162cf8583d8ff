/*
 * Drives buttons, toggles, input fields and scroll rects with simulated mouse, touch, wheel and
 * keyboard input, and checks the events, states, tints and positions that come out. A test opens
 * its own UiScene, builds controls under ui.Root and feeds input through helpers such as
 * MouseDown, Type or Frame; the assertions then read the controls directly. Steps within a test
 * depend on their order, because hover, selection, focus, caret and scroll position carry over
 * from one to the next. Expected coordinates follow from the positions and sizes given to the
 * builders, with y growing upwards.
 */
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.UI;
using static Kelvora.Engine.Tests.UI.UiScene;

namespace Kelvora.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The buttons pressed here are 80 x 40 around (100, 100), so they cover x 60 to 140 and y 80
    /// to 120, and this is their centre.
    /// </summary>
    private static readonly Vector2 Inside = new(100, 100);
    /// <summary>
    /// Clear of that rectangle, so moving here ends the hover and releasing here misses the button.
    /// </summary>
    private static readonly Vector2 Outside = new(400, 400);

    /// <summary>
    /// The third listener throws; the last must still run, and the exception's message must reach
    /// the log as an error. Press and release come in separate steps, with a move between them, so
    /// the press has to be remembered until the release.
    /// </summary>
    [Fact]
    public void A_mouse_click_across_frames_runs_the_listeners_in_the_order_added()
    {
        using var ui = new UiScene();
        var button = ui.Button("ok", ui.Root, 100, 100, 80, 40);
        // Children are placed from the parent's lower left corner, so (40, 20) centres the label
        // and its 80 x 40 covers the whole button.
        var label = Box("label", button.Transform, 40, 20, 80, 40).SceneObject.AddComponent<Text>();
        var calls = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate; the lambda written
        // out a second time would not be sure to match.
        Action second = () => calls.Add("second");
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(second);
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken"));
        button.OnClick.AddListener(() => calls.Add("last"));

        // Capturing has to start before the click, or the listener's error would not be among the
        // lines.
        using var log = Log.Capture();
        ui.MouseMove(Inside);
        ui.MouseDown(Inside);
        Assert.Empty(calls);
        ui.MouseMove(Inside);
        ui.MouseUp(Inside);

        // The press lands on the label and bubbles up to the button.
        Assert.Equal(["first", "second", "last"], calls);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken"));

        calls.Clear();
        // The throwing listener stays attached, so this click also shows that "last" runs after a
        // failure when an earlier listener has been removed.
        button.OnClick.RemoveListener(second);
        ui.Click(Inside);
        Assert.Equal(["first", "last"], calls);
        button.OnClick.RemoveAllListeners();
        // The list is not cleared this time: its unchanged contents show that the click added
        // nothing.
        ui.Click(Inside);
        Assert.Equal(["first", "last"], calls);
    }

    [Fact]
    public void A_touch_pressed_held_and_lifted_clicks_once()
    {
        using var ui = new UiScene();
        var button = ui.Button("ok", ui.Root, 100, 100, 80, 40);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Touch(Inside, TouchPhase.Began);
        // A finger resting in place must hold the press: no click yet, and the state stays
        // Pressed.
        ui.Touch(Inside, TouchPhase.Stationary);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        ui.Touch(Inside, TouchPhase.Ended);
        ui.Frame();

        Assert.Equal(1, clicks);
        // A lifted finger no longer hovers; the button stays selected by the press.
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
    }

    /// <summary>
    /// One counter runs through the whole test. It reaches 1 at the press and release within a
    /// frame, so the later checks for 1 mean that no further click was counted.
    /// </summary>
    [Fact]
    public void No_click_for_a_release_elsewhere_or_a_button_that_is_not_interactable()
    {
        using var ui = new UiScene();
        var button = ui.Button("ok", ui.Root, 100, 100, 80, 40);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.MouseDown(Inside);
        ui.MouseUp(Outside);
        Assert.Equal(0, clicks);

        // Press and release inside one frame counts.
        ui.Frame(i =>
        {
            // The pointer was left at Outside, so the position is set together with the button.
            // After both calls the button is up again; looking at its final state alone would miss
            // the press.
            i.MousePosition = Inside;
            i.SetMouseButton(MouseButton.Left, true);
            i.SetMouseButton(MouseButton.Left, false);
        });
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Click(Inside);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);

        // The button's own flag goes back on first, which leaves the CanvasGroup on the same
        // object as the thing that blocks the next click.
        button.Interactable = true;
        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Click(Inside);
        Assert.Equal(1, clicks);
    }

    private sealed class StateRecorder : Button
    {
        public List<SelectionState> States { get; } = new();

        protected override void DoStateTransition(SelectionState state, bool instant)
        {
            // Recorded first, then passed on, so that Button's own handling of the transition
            // still takes place.
            States.Add(state);
            base.DoStateTransition(state, instant);
        }
    }

    /// <summary>
    /// Follows one pointer visit: hovering gives red, pressing green, releasing over the button red
    /// again, and leaving it blue, because the press has selected it. Highlighted therefore wins
    /// over Selected while the pointer is on the button.
    /// </summary>
    [Fact]
    public void Hover_and_press_tint_the_target_graphic_and_reach_an_override()
    {
        using var ui = new UiScene();
        var image = ui.Image("ok", ui.Root, 100, 100, 80, 40);
        var button = image.SceneObject.AddComponent<StateRecorder>();
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        var blue = new Color(0, 0, 1);
        // With no fade the colour is there at once, and a multiplier of 1 leaves it unscaled, so
        // the tint can be compared with the plain colours.
        button.Colors = ColorBlock.Default with { HighlightedColor = red, PressedColor = green, SelectedColor = blue, ColorMultiplier = 1, FadeDuration = 0 };

        Assert.Same(image, button.TargetGraphic);
        ui.MouseMove(Inside);
        Assert.Equal(red, image.Tint);
        ui.MouseDown(Inside);
        Assert.Equal(green, image.Tint);
        ui.MouseUp(Inside);
        Assert.Equal(red, image.Tint);
        ui.MouseMove(Outside);
        Assert.Equal(blue, image.Tint);
        button.Interactable = false;
        ui.Frame();
        Assert.Equal(ColorBlock.Default.DisabledColor, image.Tint);

        // The whole sequence is compared, so a transition run twice for the same state would fail
        // here even though the tint looked right.
        Assert.Equal(
            [SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Highlighted, SelectionState.Selected, SelectionState.Disabled],
            button.States);
    }

    /// <summary>
    /// No frame runs between a change and its check, so the tint has to react to the groups and to
    /// the new parent immediately.
    /// </summary>
    [Fact]
    public void The_disabled_tint_follows_groups_switched_above_and_moves_under_another_group()
    {
        using var ui = new UiScene();
        var open = Box("open", ui.Root, 0, 0, 800, 600);
        var closed = Box("closed", ui.Root, 0, 0, 800, 600);
        var group = closed.SceneObject.AddComponent<CanvasGroup>();
        var button = ui.Button("ok", open, 100, 100, 80, 40);
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        // The multiplier keeps its default here, so the expected tints are scaled by it instead of
        // assuming that it is 1.
        var disabled = ColorBlock.Default.DisabledColor * button.Colors.ColorMultiplier;
        var normal = ColorBlock.Default.NormalColor * button.Colors.ColorMultiplier;
        ui.Frame();

        var outer = open.SceneObject.AddComponent<CanvasGroup>();
        outer.Interactable = false;
        Assert.Equal(disabled, button.TargetGraphic!.Tint);
        outer.Enabled = false;
        Assert.Equal(normal, button.TargetGraphic.Tint);

        // The group on "open" is disabled by now and the button is not yet under "closed", so
        // switching this group off affects the button through the move alone.
        group.Interactable = false;
        button.Transform.SetParent(closed, false);
        Assert.Equal(disabled, button.TargetGraphic.Tint);
        group.Interactable = true;
        Assert.Equal(normal, button.TargetGraphic.Tint);
    }

    [Fact]
    public void A_fade_reaches_the_state_colour_after_its_duration()
    {
        using var ui = new UiScene();
        var button = ui.Button("ok", ui.Root, 100, 100, 80, 40);
        button.Colors = ColorBlock.Default with { HighlightedColor = new Color(0, 0, 0), FadeDuration = 0.1f };
        ui.MouseMove(Inside);
        // One move into the 0.1 second fade towards black, the red channel must still be above one
        // half; a tint that jumped would already read 0.
        Assert.True(button.TargetGraphic!.Tint.R > 0.5f);
        // Eight more moves take the fade past its end. The check is for exactly 0, so the fade
        // must land on its target and not just come near it.
        for (int i = 0; i < 8; i++) ui.MouseMove(Inside);
        Assert.Equal(0f, button.TargetGraphic.Tint.R);
    }
}

public class ToggleTests
{
    /// <summary>
    /// The toggle starts on. The first click reports false, setting false again reports nothing,
    /// setting true reports true, and the silent change to false reports nothing, so the last click
    /// reports true a second time. Two trues in a row are thus correct, and the check mark follows
    /// the value even when no event is raised.
    /// </summary>
    [Fact]
    public void Clicks_and_code_changes_raise_the_event_once_per_change()
    {
        using var ui = new UiScene();
        var image = ui.Image("toggle", ui.Root, 100, 100, 40, 40);
        var toggle = image.SceneObject.AddComponent<Toggle>();
        var check = ui.Image("check", image.Transform, 20, 20, 20, 20);
        // Leaves the click to the toggle's own image, although the check mark lies over its
        // middle.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        ui.Click(new Vector2(100, 100));
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        ui.Click(new Vector2(100, 100));

        Assert.Equal([false, true, true], values);
        Assert.True(check.Enabled);
    }
}

public class InputFieldTests
{
    /// <summary>
    /// Builds a 200 x 30 field centred at x 200 and the given height, which is where the tests
    /// click. The text on top takes no raycasts, so the press lands on the field's image.
    /// </summary>
    private static InputField Field(UiScene ui, string name, float y)
    {
        var image = ui.Image(name, ui.Root, 200, y, 200, 30);
        var field = image.SceneObject.AddComponent<InputField>();
        var text = Box(name + " text", image.Transform, 100, 15, 200, 30).SceneObject.AddComponent<Text>();
        text.RaycastTarget = false;
        field.TextComponent = text;
        return field;
    }

    /// <summary>
    /// The caret decides each result: Left puts it before the "o", so "l" makes "hello"; Home and
    /// Delete then take the "h", and Right leaves it at 1.
    /// </summary>
    [Fact]
    public void Typing_and_editing_keys_change_the_text_at_the_caret()
    {
        using var ui = new UiScene();
        var field = Field(ui, "name", 300);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        // Typed before the field has the focus, so it must be dropped and not kept for later.
        ui.Type("helo");
        Assert.Equal("", field.Text);
        ui.Click(new Vector2(200, 300));
        Assert.True(field.IsFocused);

        ui.Type("helo");
        ui.Press(KeyCode.LeftArrow);
        ui.Type("l");
        ui.Press(KeyCode.End);
        // The "\b" among the typed characters is ignored. Only the Backspace key deletes,
        // otherwise "hello!" would shrink by two characters and not one.
        ui.Type("!\b");
        ui.Press(KeyCode.Backspace);
        ui.Press(KeyCode.Home);
        ui.Press(KeyCode.Delete);
        ui.Press(KeyCode.RightArrow);

        Assert.Equal("ello", field.Text);
        Assert.Equal(1, field.CaretPosition);
        // Four letters typed together make one report, and moving the caret makes none.
        Assert.Equal(["helo", "hello", "hello!", "hello", "ello"], changes);
        Assert.Equal("ello", field.TextComponent!.Content);
    }

    [Fact]
    public void A_password_shows_one_star_per_character()
    {
        using var ui = new UiScene();
        var field = Field(ui, "password", 300);
        field.ContentType = ContentType.Password;
        // Six characters, so six stars in both the display text and the text component, while Text
        // keeps the real value.
        field.Text = "secret";
        ui.Frame();

        Assert.Equal("******", field.DisplayText);
        Assert.Equal("******", field.TextComponent!.Content);
        Assert.Equal("secret", field.Text);
    }

    [Fact]
    public void Email_and_limit_filter_what_is_typed()
    {
        using var ui = new UiScene();
        var field = Field(ui, "email", 300);
        field.ContentType = ContentType.Email;
        field.CharacterLimit = 12;
        field.ActivateInputField();
        ui.Frame();
        ui.Type("a b@c@d.éfghijklmnop");
        Assert.Equal("ab@cd.fghijk", field.Text);
    }

    /// <summary>
    /// Leaving by Tab ends the edit without a submit. Enter raises the end of the edit first and
    /// the submit after it, and takes the focus away.
    /// </summary>
    [Fact]
    public void Tab_moves_the_focus_in_hierarchy_order_and_enter_submits()
    {
        using var ui = new UiScene();
        var user = Field(ui, "user", 300);
        var password = Field(ui, "password", 250);
        var events = new List<string>();
        user.OnEndEdit.AddListener(t => events.Add("user end " + t));
        password.OnEndEdit.AddListener(t => events.Add("password end " + t));
        password.OnSubmit.AddListener(t => events.Add("password submit " + t));

        ui.Click(new Vector2(200, 300));
        ui.Type("me");
        ui.Press(KeyCode.Tab);
        Assert.False(user.IsFocused);
        Assert.True(password.IsFocused);
        ui.Type("pw");
        ui.Press(KeyCode.Enter);

        Assert.False(password.IsFocused);
        Assert.Equal(["user end me", "password end pw", "password submit pw"], events);
        Assert.Equal("me", user.Text);

        // From the last field Tab wraps round to the first; a press elsewhere ends the edit.
        password.ActivateInputField();
        // The field is activated from code, so a frame runs before Tab is pressed.
        ui.Frame();
        ui.Press(KeyCode.Tab);
        Assert.True(user.IsFocused);
        ui.Click(new Vector2(700, 50));
        Assert.False(user.IsFocused);
        // Reads the last entry only, since Tab has also ended the password's edit again in
        // between.
        Assert.Equal("user end me", events[^1]);
    }
}

public class ScrollRectTests
{
    /// <summary>A 200 x 200 viewport at (100..300, 100..300) over a 200 x 600 content pinned at its top.</summary>
    private static ScrollRect List(UiScene ui, out RectTransform content)
    {
        var view = ui.Image("list", ui.Root, 200, 200, 200, 200);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        content = Fill("content", view.Transform);
        // With the lower anchor raised to the top edge and the pivot there too, the width follows
        // the viewport and the content hangs from its top. AnchoredPosition.Y is then the distance
        // scrolled, from 0 to 600 - 200 = 400, and the normalized position is 1 - Y / 400.
        content.AnchorMin = new Vector2(0, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 600);
        scroll.Content = content;
        scroll.Horizontal = false;
        ui.Frame();
        return scroll;
    }

    /// <summary>A 100 high button, the given number of rows below the content's top.</summary>
    private static Button Row(UiScene ui, RectTransform content, int index)
    {
        // Measured from the content's top left once the anchors below are set: row 0 has its
        // centre 50 below the top, at a height of 250 on the screen, and row 2 has it at 50.
        var row = ui.Button("row" + index, content, 100, -50 - 100 * index, 200, 100);
        var rect = (RectTransform)row.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        return row;
    }

    [Fact]
    public void Dragging_moves_the_content_within_its_extent_and_reports_the_position()
    {
        using var ui = new UiScene();
        var scroll = List(ui, out var content);
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        ui.MouseDrag(new Vector2(200, 150), new Vector2(230, 300));

        // Only the vertical part moves the content: 150 of the 400 hidden units.
        Near(new Vector2(0, 150), content.AnchoredPosition);
        Near(0.625f, scroll.VerticalNormalizedPosition);
        Near(0.625f, values[^1].Y);
        Assert.True(values.Count >= 2);

        // Three drags of 180 from 150 would reach 690. The second already passes 400, so the
        // content must stop there and the third must not move it.
        ui.MouseDrag(new Vector2(200, 110), new Vector2(200, 290), steps: 1);
        ui.MouseDrag(new Vector2(200, 110), new Vector2(200, 290), steps: 1);
        ui.MouseDrag(new Vector2(200, 110), new Vector2(200, 290), steps: 1);
        Near(new Vector2(0, 400), content.AnchoredPosition);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Equal(0f, values[^1].Y);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_stops_at_the_ends()
    {
        using var ui = new UiScene();
        var scroll = List(ui, out var content);
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);

        ui.Frame(i =>
        {
            i.MousePosition = new Vector2(200, 200);
            i.MouseScrollDelta = new Vector2(0, 1);
        });
        // Wheeling up at the top has nowhere to go, so it neither moves the content nor raises the
        // event.
        Assert.Empty(values);
        Near(Vector2.Zero, content.AnchoredPosition);

        ui.Frame(i =>
        {
            i.MousePosition = new Vector2(200, 200);
            i.MouseScrollDelta = new Vector2(0, -3);
        });
        // Three notches down move the content 60, which is 20 a notch, and the position becomes 1
        // - 60 / 400 = 0.85.
        Near(new Vector2(0, 60), content.AnchoredPosition);
        Assert.Equal([new Vector2(0, 1 - 60 / 400f)], values);

        scroll.VerticalNormalizedPosition = 0;
        Near(new Vector2(0, 400), content.AnchoredPosition);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_and_cancels_the_click()
    {
        using var ui = new UiScene();
        var scroll = List(ui, out var content);
        var row = Row(ui, content, 0);
        int clicks = 0;
        row.OnClick.AddListener(() => clicks++);

        ui.MouseDrag(new Vector2(200, 250), new Vector2(200, 290));

        Assert.Equal(0, clicks);
        Near(new Vector2(0, 40), content.AnchoredPosition);
        Assert.False(row.IsPointerDown);

        // The row has moved up by 40 and now covers 240 to 340, so the same point still hits it.
        // This click must count, which shows that the cancelled one left nothing behind.
        ui.Click(new Vector2(200, 250));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("shorter")]
    [InlineData("scaled")]
    public void Content_that_shrinks_is_brought_back_to_the_edge_at_the_next_frame(string how)
    {
        using var ui = new UiScene();
        var scroll = List(ui, out var content);
        // Scrolled to the end, the content's top is at 700 and its bottom at the viewport's
        // bottom, 100. Either change halves the height to 300 and lifts the bottom to 400, so the
        // content has to come down by 300.
        scroll.VerticalNormalizedPosition = 0;
        ui.Frame();
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        ui.Frame();
        Assert.Empty(values);

        // A layout change, or a scale written to the transform, which no layout sees.
        if (how == "shorter") content.SizeDelta = new Vector2(0, 300);
        else content.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        ui.Frame();

        var viewCorners = scroll.GetComponent<RectTransform>()!.GetWorldCorners();
        var contentCorners = content.GetWorldCorners();
        Near(viewCorners.Min(c => c.Y), contentCorners.Min(c => c.Y));
        // Still at the end: nothing to report.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Empty(values);
    }

    [Fact]
    public void A_masked_row_outside_the_viewport_takes_no_clicks()
    {
        using var ui = new UiScene();
        List(ui, out var content);
        var hiddenRow = Row(ui, content, 2);
        // Confirms that the row lies just below the viewport, whose bottom is at 100. The click at
        // (200, 50) is inside the row's rectangle, so the mask is what has to stop it.
        Near(new Rect(100, 0, 200, 100), hiddenRow.TargetGraphic!.GetScreenRect());
        int clicks = 0;
        hiddenRow.OnClick.AddListener(() => clicks++);
        ui.Click(new Vector2(200, 50));
        Assert.Equal(0, clicks);
    }
}
