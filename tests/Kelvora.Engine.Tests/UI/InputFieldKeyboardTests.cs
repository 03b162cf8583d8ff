/*
 * Checks a focused InputField against key events that share a frame, last over many frames or
 * combine with a modifier. Focused builds the field with its caret at the end of the text, and
 * Taps and Chord turn keys into frames of input. The expected numbers rest on a frame of a
 * sixtieth of a second and on characters 10 units wide. Text edits are checked through Text, and
 * scrolling through the label's Content, which holds just the visible part.
 */
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using static Kelvora.Engine.Tests.UI.UiScene;

namespace Kelvora.Engine.Tests.UI;

/// <summary>The keyboard of a text field as a fast typist uses it: taps within one frame, held keys, the clipboard, a long text.</summary>
public class InputFieldKeyboardTests
{
    /// <summary>A focused field 200 wide whose text is 20 high (10 per character with the estimated metrics).</summary>
    private static InputField Focused(UiScene ui, string text, ContentType type = ContentType.Standard)
    {
        var image = ui.Image("field", ui.Root, 200, 300, 200, 30);
        var field = image.SceneObject.AddComponent<InputField>();
        var label = Box("text", image.Transform, 100, 15, 200, 30).SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.RaycastTarget = false;
        field.TextComponent = label;
        field.ContentType = type;
        field.Text = text;
        field.ActivateInputField();
        // Lets the activation take effect, so that callers can send keys straight away.
        ui.Frame();
        return field;
    }

    /// <summary>One frame in which each key is pressed and released again, as the window reports fast taps.</summary>
    private static void Taps(UiScene ui, params KeyCode[] keys) => ui.Frame(i =>
    {
        foreach (var key in keys)
        {
            i.PressKey(key);
            i.SetKey(key, false);
        }
    });

    /// <summary>
    /// The modifier goes down a frame ahead of the key, so it is already held when the key arrives.
    /// </summary>
    private static void Chord(UiScene ui, KeyCode modifier, KeyCode key)
    {
        ui.Frame(i => i.SetKey(modifier, true));
        ui.Frame(i => i.SetKey(key, true));
        ui.Frame(i => { i.SetKey(key, false); i.SetKey(modifier, false); });
    }

    [Fact]
    public void Ten_taps_within_one_frame_delete_ten_characters_and_a_tap_of_Enter_submits()
    {
        using var ui = new UiScene();
        var field = Focused(ui, "abcdefghijklmno");
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);

        // Down and up share a frame, so the field must act on the queue of presses; looking at
        // which keys are held at the end of the frame would find none. 15 characters less 10 leave
        // "abcde".
        Taps(ui, Enumerable.Repeat(KeyCode.Backspace, 10).ToArray());
        Assert.Equal("abcde", field.Text);

        // The order within the frame counts: Home puts the caret at 0, the arrow at 1, and Delete
        // then removes the "b".
        Taps(ui, KeyCode.Home, KeyCode.RightArrow, KeyCode.Delete);
        Assert.Equal("acde", field.Text);

        Taps(ui, KeyCode.Enter);
        Assert.Equal(["acde"], submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_held_key_repeats_after_half_a_second_about_thirty_times_a_second_until_released()
    {
        using var ui = new UiScene();
        var field = Focused(ui, new string('x', 100));

        // The press itself deletes one character at once, before any repeat.
        ui.Frame(i => i.SetKey(KeyCode.Backspace, true));
        Assert.Equal(99, field.Text.Length);
        // Still held at 0.45 s: no repeat yet.
        for (int f = 0; f < 27; f++) ui.Frame();
        Assert.Equal(99, field.Text.Length);
        // One more second held: about 30 repeats.
        for (int f = 0; f < 60; f++) ui.Frame();
        // The key has now been held for 87 frames, 1.45 s. Repeats start at 0.5 s, so about 0.95 s
        // at thirty a second gives 28 or so, and the range allows for rounding.
        Assert.InRange(99 - field.Text.Length, 27, 33);
        int left = field.Text.Length;
        ui.Frame(i => i.SetKey(KeyCode.Backspace, false));
        for (int f = 0; f < 60; f++) ui.Frame();
        Assert.Equal(left, field.Text.Length);
    }

    [Fact]
    public void Ctrl_A_then_C_copies_all_a_paste_replaces_the_selection_and_a_password_is_never_copied()
    {
        using var ui = new UiScene();
        // Clipboard.Current is static and so shared with other code in the process. It is swapped
        // for one in memory and put back in the finally block, even when an assert fails.
        var clipboard = Clipboard.Current;
        Clipboard.Current = new MemoryClipboard();
        try
        {
            var field = Focused(ui, "jane@kelvora.fr");
            Chord(ui, KeyCode.LeftControl, KeyCode.A);
            Assert.Equal("jane@kelvora.fr", field.SelectedText);
            Chord(ui, KeyCode.LeftControl, KeyCode.C);
            Assert.Equal("jane@kelvora.fr", Clipboard.Current.GetText());

            Clipboard.Current.SetText("A1B2\nC3");
            Chord(ui, KeyCode.RightControl, KeyCode.V);
            // The paste replaces the whole selection and drops the line break, as the field holds
            // one line.
            Assert.Equal("A1B2C3", field.Text);
            ui.Type("!");
            Assert.Equal("A1B2C3!", field.Text);

            // Shift extends the selection; typing replaces it.
            Taps(ui, KeyCode.Home);
            ui.Frame(i => i.SetKey(KeyCode.LeftShift, true));
            // Two right arrow taps in one frame while Shift stays held from the frame before,
            // selecting the first two characters.
            ui.Frame(i => { i.PressKey(KeyCode.RightArrow); i.SetKey(KeyCode.RightArrow, false); i.PressKey(KeyCode.RightArrow); i.SetKey(KeyCode.RightArrow, false); });
            ui.Frame(i => i.SetKey(KeyCode.LeftShift, false));
            Assert.Equal("A1", field.SelectedText);
            ui.Type("Z");
            Assert.Equal("ZB2C3!", field.Text);

            var password = Focused(ui, "s3cret", ContentType.Password);
            // A known value that a copy or cut from the password would overwrite. The unchanged
            // text also shows that the refused cut deletes nothing.
            Clipboard.Current.SetText("before");
            Chord(ui, KeyCode.LeftControl, KeyCode.A);
            Chord(ui, KeyCode.LeftControl, KeyCode.C);
            Chord(ui, KeyCode.LeftControl, KeyCode.X);
            Assert.Equal(("before", "s3cret"), (Clipboard.Current.GetText(), password.Text));
        }
        finally
        {
            Clipboard.Current = clipboard;
        }
    }

    [Fact]
    public void A_long_text_stays_on_one_line_and_scrolls_to_keep_the_caret_in_view()
    {
        using var ui = new UiScene();
        // 30 characters of 10 each in a 200 wide field: 20 fit.
        var field = Focused(ui, "abcdefghijklmnopqrstuvwxyz0123");
        var label = field.TextComponent!;

        // The caret stands after character 30, so the view starts at index 30 - 20 = 10, the "k".
        Assert.Equal("klmnopqrstuvwxyz0123", label.Content);
        Assert.Single(label.GetLayoutLines());
        // The field makes this object itself, and the test finds it by name.
        var caret = field.SceneObject.Transform.FindInHierarchy("Caret")!.SceneObject.GetComponent<RectTransform>()!;
        Assert.Equal(199f, caret.AnchoredPosition.X, 0.5f);

        Taps(ui, KeyCode.Home);
        Assert.Equal("abcdefghijklmnopqrst", label.Content);
        Assert.Equal(-1f, caret.AnchoredPosition.X, 0.5f);
        // From the start, the caret two before the end: the text scrolls just enough to show it.
        Taps(ui, KeyCode.End, KeyCode.LeftArrow, KeyCode.LeftArrow);
        Assert.Equal("ijklmnopqrstuvwxyz01", label.Content);
        Assert.Equal(199f, caret.AnchoredPosition.X, 0.5f);

        // Deleting from the end lets the start come back into view.
        Taps(ui, KeyCode.End, KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace);
        // 25 characters remain, so the view moves back to index 5 and stays filled instead of
        // leaving a gap on the right.
        Assert.Equal("fghijklmnopqrstuvwxy", label.Content);
    }
}
