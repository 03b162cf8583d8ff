/*
 * Checks the per-frame input state: what is held, what changed in this frame, typed text and
 * touches. The tests follow the order a frame uses, which is BeginFrame to clear the frame-only
 * parts, then setters for the new input, then reads. Held keys, held buttons and the pointer
 * position outlast BeginFrame; down and up flags, scroll, text and touches do not. The last test
 * reads the same state through the static Inputs class from a component updated by a running
 * World.
 */
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Input;

public class InputStateTests
{
    // Held state written per frame → (down, held, up) read in that frame.
    public static TheoryData<bool[], (bool Down, bool Held, bool Up)[]> HeldSequences => new()
    {
        { [false, true, true, true, false, false], [(false, false, false), (true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false)] },
        { [true, false, true], [(true, true, false), (false, false, true), (true, true, false)] },
    };

    /// <summary>
    /// Feeds one held value per frame and compares the three answers read in that frame. Nothing is
    /// held at the start, so a sequence beginning with true counts as a press at once: true, false,
    /// true gives down, up, down. Repeating the same value gives neither flag.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldSequences))]
    public void Mouse_buttons_went_down_and_up_only_in_the_frame_the_held_state_changed(bool[] held, (bool Down, bool Held, bool Up)[] expected)
    {
        var input = new InputState();
        var seen = new List<(bool, bool, bool)>();
        foreach (bool h in held)
        {
            input.BeginFrame();
            input.SetMouseButton(MouseButton.Left, h);
            seen.Add((input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButton(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left)));
            // Only the left button is written, so the right one must stay untouched throughout.
            Assert.False(input.GetMouseButton(MouseButton.Right));
        }
        Assert.Equal(expected.Select(e => (e.Down, e.Held, e.Up)), seen);
    }

    /// <summary>
    /// Runs the same sequences through the keyboard methods, so keys and mouse buttons are held to
    /// the same rules.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldSequences))]
    public void Keys_went_down_and_up_only_in_the_frame_the_held_state_changed(bool[] held, (bool Down, bool Held, bool Up)[] expected)
    {
        var input = new InputState();
        var seen = new List<(bool, bool, bool)>();
        foreach (bool h in held)
        {
            input.BeginFrame();
            input.SetKey(KeyCode.G, h);
            seen.Add((input.GetKeyDown(KeyCode.G), input.GetKey(KeyCode.G), input.GetKeyUp(KeyCode.G)));
            Assert.False(input.GetKey(KeyCode.F12));
        }
        Assert.Equal(expected.Select(e => (e.Down, e.Held, e.Up)), seen);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_counts_as_both_down_and_up()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, true);
        // Down and up are recorded as each change arrives. Comparing only the held state at the
        // end of two frames would miss this click, since it is false both times.
        input.SetMouseButton(MouseButton.Left, false);
        input.SetKey(KeyCode.Escape, true);
        input.SetKey(KeyCode.Escape, false);

        Assert.True(input.GetMouseButtonDown(MouseButton.Left) && input.GetMouseButtonUp(MouseButton.Left));
        Assert.False(input.GetMouseButton(MouseButton.Left));
        Assert.True(input.GetKeyDown(KeyCode.Escape) && input.GetKeyUp(KeyCode.Escape));

        // The next frame clears both flags although no setter is called.
        input.BeginFrame();
        Assert.False(input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left));
        Assert.False(input.GetKeyDown(KeyCode.Escape) || input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Every_key_and_button_has_its_own_state()
    {
        var input = new InputState();
        // None is left out because it stands for no key.
        foreach (var key in Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None))
        {
            input.BeginFrame();
            input.SetKey(key, true);
            // Asks for every key and expects exactly the pressed one. Two names sharing one value
            // would appear twice in the result and fail here.
            Assert.Equal([key], Enum.GetValues<KeyCode>().Where(input.GetKeyDown));
            input.SetKey(key, false);
        }
        foreach (var button in Enum.GetValues<MouseButton>())
        {
            input.BeginFrame();
            input.SetMouseButton(button, true);
            Assert.Equal([button], Enum.GetValues<MouseButton>().Where(input.GetMouseButton));
            // The check above reads the held state, which BeginFrame keeps, so each button has to
            // be released before the next one is tried.
            input.SetMouseButton(button, false);
        }
    }

    [Fact]
    public void A_new_frame_keeps_held_states_and_the_pointer_and_clears_the_frame_only_input()
    {
        var input = new InputState();
        input.SetMouseButton(MouseButton.Left, true);
        input.SetKey(KeyCode.LeftShift, true);
        input.MousePosition = new Vector2(10, 20);
        input.MouseScrollDelta = new Vector2(0, 1);
        input.AddTypedText("ab");
        input.SetTouches([new Touch(0, Vector2.One, Vector2.Zero, TouchPhase.Began)]);

        // Everything set above belongs to the previous frame from here on. Touches are dropped as
        // well, so a finger that stays down has to be supplied again in each frame.
        input.BeginFrame();

        Assert.True(input.GetMouseButton(MouseButton.Left));
        Assert.True(input.GetKey(KeyCode.LeftShift));
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        Assert.Equal(Vector2.Zero, input.MouseScrollDelta);
        Assert.Equal("", input.InputString);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Typed_text_keeps_accents_and_characters_beyond_the_basic_plane_and_drops_invalid_code_points()
    {
        var input = new InputState();
        input.AddTypedCodePoint('c');
        input.AddTypedCodePoint('é');
        Assert.Equal("cé", input.InputString);

        // 0xD800 is half of a surrogate pair and no character by itself, so it is dropped. 0x1F600
        // is valid and is stored as two UTF-16 units.
        input.AddTypedCodePoint(0xD800);
        input.AddTypedCodePoint(0x1F600);
        input.AddTypedText(" ß");

        Assert.Equal("cé\U0001F600 ß", input.InputString);
    }

    [Fact]
    public void Touches_are_a_copy_of_what_was_set_and_read_by_index()
    {
        var input = new InputState();
        var touches = Enumerable.Range(0, 6).Select(i => new Touch(i, new Vector2(i, i), Vector2.Zero, TouchPhase.Moved)).ToArray();
        input.SetTouches(touches);
        touches[0] = default;

        Assert.Equal(6, input.TouchCount);
        Assert.Equal(new Vector2(0, 0), input.GetTouch(0).Position);
        Assert.Equal(5, input.GetTouch(5).FingerId);
        // Six touches give the valid indices 0 to 5, and both neighbours of that range throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(-1));

        // A new call replaces the whole set: only fingers 1 and 2 remain, read at indices 0 and 1.
        // Index and finger id are therefore different things.
        input.SetTouches(touches.AsSpan(1, 2));
        Assert.Equal([1, 2], input.Touches.ToArray().Select(t => t.FingerId));
        input.ClearTouches();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void The_facade_reads_the_input_of_the_world_running_on_this_thread()
    {
        using var world = new World();
        // The input is written before the step and read inside it, so touches and the down flag
        // must still be there when components update.
        world.Input.SetTouches([new Touch(0, Vector2.One, Vector2.Zero, TouchPhase.Began)]);
        world.Input.SetKey(KeyCode.G, true);
        bool sawInFrame = false;
        // The object is given no world; it has to join the one created above for its component to
        // be updated by the step.
        var obj = new SceneObject("reader");
        obj.AddComponent<InputReader>().Read = () => sawInFrame = Inputs.TouchCount == 1 && Inputs.GetKeyDown(KeyCode.G);

        world.Step(1f / 60f);

        Assert.True(sawInFrame);
        Assert.Same(world.Input.Location, Inputs.Location);
    }

    /// <summary>
    /// Lets a test run code inside a component update. Read is assigned after the component is
    /// added, and an update without it does nothing.
    /// </summary>
    private sealed class InputReader : Component
    {
        public Action? Read { get; set; }
        protected override void OnUpdate() => Read?.Invoke();
    }
}
