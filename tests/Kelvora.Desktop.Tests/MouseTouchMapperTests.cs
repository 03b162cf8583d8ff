/*
 * Feeds mouse frames one at a time to the code that turns a mouse into touches, and checks the
 * touches that come out of each. The mapper keeps its gesture from frame to frame, so the order of
 * the steps in a test is part of what it checks: the left button is one finger, a right drag
 * twists two, and the wheel pinches two. The second class goes one level up, through PointerInput
 * into an InputState, where holding Alt decides whether a left press touches at all.
 */
using System.Numerics;
using Kelvora.Desktop.Input;
using Kelvora.Engine.Input;

namespace Kelvora.Desktop.Tests;

public sealed class MouseTouchMapperTests
{
    /// <summary>
    /// One call is one frame. The array keeps that frame's touches for comparison after later
    /// frames have run.
    /// </summary>
    private static Touch[] Step(MouseTouchMapper mapper, Vector2 at, bool left = false, bool right = false, float wheel = 0f) =>
        mapper.Update(new MouseFrame(at, left, right, wheel)).ToArray();

    [Fact]
    public void Left_button_is_finger_zero_through_every_phase()
    {
        var mapper = new MouseTouchMapper();
        var began = Step(mapper, new Vector2(10, 20), left: true);
        var moved = Step(mapper, new Vector2(15, 20), left: true);
        var still = Step(mapper, new Vector2(15, 20), left: true);
        // The release frame also moves the pointer, yet reports Ended and not Moved; the finger is
        // gone one frame later.
        var ended = Step(mapper, new Vector2(16, 21));
        var after = Step(mapper, new Vector2(16, 21));

        Assert.Equal(new Touch(0, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), Assert.Single(began));
        Assert.Equal(new Touch(0, new Vector2(15, 20), new Vector2(5, 0), TouchPhase.Moved), Assert.Single(moved));
        Assert.Equal(TouchPhase.Stationary, Assert.Single(still).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(ended).Phase);
        Assert.Empty(after);
    }

    [Fact]
    public void Right_drag_turns_two_fingers_about_the_press_point()
    {
        var mapper = new MouseTouchMapper();
        var press = new Vector2(400, 300);
        var began = Step(mapper, press, right: true);
        // The drag is 180 across and 40 up or down; only the 180 may count towards the angle.
        var turned = Step(mapper, press + new Vector2(180, 40), right: true);
        var ended = Step(mapper, press + new Vector2(180, 40));

        Assert.Equal([TouchPhase.Began, TouchPhase.Began], began.Select(t => t.Phase));
        Assert.All(turned, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        // The pair keeps its centre and spread while its angle follows the horizontal drag.
        Assert.Equal(press, (turned[0].Position + turned[1].Position) / 2f);
        Assert.Equal(MouseTouchMapper.PairSpread, Vector2.Distance(turned[0].Position, turned[1].Position), 3);
        var direction = turned[0].Position - turned[1].Position;
        // The pair starts level, at angle 0, so its direction now gives the whole turn. Atan2
        // wraps at 180 degrees, so the drag has to stay below half a turn for this comparison to
        // hold.
        Assert.Equal(180 * MouseTouchMapper.TwistDegreesPerPixel, MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI, 2);
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], ended.Select(t => t.Phase));
    }

    [Fact]
    public void Wheel_pinches_about_the_pointer_and_lets_go_after_it_stops()
    {
        var mapper = new MouseTouchMapper();
        var at = new Vector2(200, 100);
        var began = Step(mapper, at, wheel: 1f);
        var spread = Step(mapper, at);
        // Notches add up over the gesture: one from the landing frame and two here put the fingers
        // three notches beyond their starting spread.
        var further = Step(mapper, at, wheel: 2f);

        Assert.Equal(MouseTouchMapper.PairSpread, Vector2.Distance(began[0].Position, began[1].Position), 3);
        Assert.All(began, t => Assert.Equal(TouchPhase.Began, t.Phase));
        // The notch of the landing frame moves the fingers in the next one, so a recogniser sees the change.
        Assert.Equal(MouseTouchMapper.PairSpread + MouseTouchMapper.PinchPixelsPerNotch, Vector2.Distance(spread[0].Position, spread[1].Position), 3);
        Assert.Equal(MouseTouchMapper.PairSpread + 3 * MouseTouchMapper.PinchPixelsPerNotch, Vector2.Distance(further[0].Position, further[1].Position), 3);

        Touch[] frame = [];
        int frames = 0;
        // Idle frames are counted from the last wheel movement. The Ended frame must come within
        // PinchIdleFrames of them, and the limit also keeps a pinch that never ends from looping
        // forever.
        while (frame.Length == 0 || frame[0].Phase != TouchPhase.Ended)
        {
            frame = Step(mapper, at);
            Assert.True(++frames <= MouseTouchMapper.PinchIdleFrames, "the pinch never ended");
        }
        Assert.Empty(Step(mapper, at));
    }

    [Fact]
    public void A_gesture_under_way_keeps_the_mouse_until_it_ends()
    {
        var mapper = new MouseTouchMapper();
        Step(mapper, new Vector2(50, 50), right: true);
        // The left button goes down mid-twist: still two fingers, no finger-zero tap.
        var during = Step(mapper, new Vector2(60, 50), left: true, right: true);
        Assert.Equal(2, during.Length);
        // Letting go of the right button ends the twist in this frame, with the left still down.
        // Only the next frame starts finger zero, as a new touch.
        Step(mapper, new Vector2(60, 50), left: true);
        var next = Step(mapper, new Vector2(60, 50), left: true);
        Assert.Equal(TouchPhase.Began, Assert.Single(next).Phase);
    }

    [Fact]
    public void Losing_focus_cancels_the_fingers_down()
    {
        var mapper = new MouseTouchMapper();
        Step(mapper, new Vector2(5, 5), left: true);
        Assert.Equal(TouchPhase.Canceled, Assert.Single(mapper.Cancel().ToArray()).Phase);
        // The first cancel has let go of the finger, so a second one has nothing left to report.
        Assert.Empty(mapper.Cancel().ToArray());
    }

    /// <summary>
    /// The row is taken from the window's height and the column is left alone: row 100 of 600
    /// becomes 500.
    /// </summary>
    [Theory]
    [InlineData(0f, 720, 720f)]
    [InlineData(720f, 720, 0f)]
    [InlineData(100f, 600, 500f)]
    public void Window_rows_count_from_the_bottom_in_the_engine(float windowY, int height, float engineY) =>
        Assert.Equal(new Vector2(33f, engineY), DesktopInput.ToEngine(new Vector2(33f, windowY), height));
}

public sealed class PointerInputTests
{
    /// <summary>Frames of (Alt held, left button): the touches finger 0 goes through, and whether the mouse's left button was held.</summary>
    [Theory]
    [InlineData(new[] { true, true, true }, new[] { true, true, false }, "")]                     // Alt then press: a look, no touch
    [InlineData(new[] { false, false, false }, new[] { true, true, false }, "Began Moved Ended")] // a plain drag touches
    [InlineData(new[] { false, true, true }, new[] { true, true, false }, "Began Moved Ended")]  // Alt pressed during a touch does not end it
    [InlineData(new[] { true, false, false, false }, new[] { true, false, true, false }, "Began Ended")] // the next press without Alt touches again
    public void A_left_press_that_starts_with_Alt_held_moves_the_mouse_but_makes_no_touch(bool[] alt, bool[] left, string phases)
    {
        var pointer = new PointerInput();
        var input = new InputState();
        var seen = new List<string>();
        for (int frame = 0; frame < alt.Length; frame++)
        {
            input.BeginFrame();
            // The key is set before the pointer is written, so that the press is judged by this
            // frame's Alt.
            input.SetKey(KeyCode.LeftAlt, alt[frame]);
            // The pointer moves 10 pixels each frame, so a held touch reports Moved and not
            // Stationary.
            pointer.Write(input, new MouseFrame(new Vector2(100 + 10 * frame, 200), left[frame], false, 0f));
            // The button itself follows the mouse in each row, with or without a touch, so a look
            // can still be steered by it.
            Assert.Equal(left[frame], input.GetMouseButton(MouseButton.Left));
            seen.AddRange(input.Touches.ToArray().Select(t => t.Phase.ToString()));
        }
        Assert.Equal(phases, string.Join(' ', seen));
    }
}
