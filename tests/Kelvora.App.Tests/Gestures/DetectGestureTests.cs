using System.Globalization;
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Gestures;

public class DetectGestureTests
{
    /// <summary>
    /// Touch scripts, one command per ";", each frame 1/90 s:
    /// "d X Y" finger 0 lands, "m X Y" it moves, "s N" N still frames, "u" it lifts, "c" it is canceled,
    /// "d2 X Y" finger 1 lands (finger 0 stays), "m2 X0 Y0 X1 Y1" both move, "u2" finger 1 lifts,
    /// "c2" finger 1 is canceled, "w N" N frames without touches, "r" resets the recogniser.
    /// Each event is written with the index of the command during which it came.
    /// </summary>
    [Theory]
    // A single tap comes 0.2 s after the release, not at once.
    [InlineData(96f, "d 100 100; u; w 16; w 4", "Single 100,100 @3")]
    [InlineData(96f, "d 100 100; u; w 3; d 102 100; u; w 30", "Double 102,100 @4")]
    // The third quick tap is a plain single tap, at once.
    [InlineData(96f, "d 100 100; u; w 3; d 100 100; u; w 3; d 100 100; u; w 30", "Double 100,100 @4 | Single 100,100 @7")]
    // Too slow for a sequence: two single taps.
    [InlineData(96f, "d 100 100; u; w 30; d 100 100; u; w 30", "Single 100,100 @2 | Single 100,100 @5")]
    [InlineData(96f, "d 100 100; s 54; u; w 30", "Long 100,100 @2")]
    // 0.15 cm held for 0.3 s is still a tap.
    [InlineData(96f, "d 100 100; m 105.67 100; s 27; u; w 30", "Single 105.67,100 @4")]
    // 0.3 cm at 96 dpi is a drag; back within the threshold fires no drag; never a tap.
    [InlineData(96f, "d 100 100; m 111.3 100; m 100 103; m 130 100; u; w 30",
        "BeginDrag 111.3,100 @1 | Drag 111.3,100 @1 | Drag 130,100 @3 | EndDrag 130,100 @4")]
    // The same 11.3 px at 400 dpi stays under 0.2 cm (31.5 px): a tap; 35 px is a drag.
    [InlineData(400f, "d 100 100; m 111.3 100; u; w 30", "Single 111.3,100 @3")]
    [InlineData(400f, "d 100 100; m 135 100; u; w 30", "BeginDrag 135,100 @1 | Drag 135,100 @1 | EndDrag 135,100 @2")]
    // A second finger turning counter-clockwise: the first movement only primes the positions.
    [InlineData(96f, "d 100 100; d2 200 100; m2 100 100 200 110; m2 100 100 200 120; u2; u; w 30",
        "RotateBegin 150,100 0 @1 | Rotate 150,110 5.6 @3 | RotateEnd 150,110 0 @4 | Single 100,100 @6")]
    [InlineData(96f, "d 100 100; d2 200 100; m2 100 100 200 110; m2 100 100 200 100; u2",
        "RotateBegin 150,100 0 @1 | Rotate 150,100 -5.71 @3 | RotateEnd 150,100 0 @4")]
    // A second finger during a drag drops it without an end.
    [InlineData(96f, "d 100 100; m 120 100; d2 220 100; u2; u; w 30",
        "BeginDrag 120,100 @1 | Drag 120,100 @1 | RotateBegin 170,100 0 @2 | RotateEnd 170,100 0 @3 | Single 120,100 @5")]
    // Canceled: one finger's cancel is a release; a canceled second finger ends nothing.
    [InlineData(96f, "d 100 100; m 120 100; c; w 30", "BeginDrag 120,100 @1 | Drag 120,100 @1 | EndDrag 120,100 @2")]
    [InlineData(96f, "d 100 100; d2 200 100; m2 100 100 200 110; c2; u; w 30", "RotateBegin 150,100 0 @1 | Single 100,100 @5")]
    // The reset ends the sequence count and the press: a drag's release becomes a tap, a fourth quick tap a double.
    [InlineData(96f, "d 100 100; m 120 100; r; u; w 30", "BeginDrag 120,100 @1 | Drag 120,100 @1 | Single 120,100 @4")]
    [InlineData(96f, "d 100 100; u; w 3; d 100 100; u; r; w 3; d 100 100; u; w 30", "Double 100,100 @4 | Double 100,100 @8")]
    public void Touch_scripts_give_the_gestures_in_order(float dpi, string script, string expected)
    {
        using var host = new GestureHost(dpi);
        host.Run(script);
        Assert.Equal(expected, string.Join(" | ", host.Events));
    }

    [Theory]
    // At 8 frames a second a person's double tap is seen with its releases two frames (0.25 s) apart: the second
    // release may have come a whole frame before it was seen, so it still is a double tap.
    [InlineData("d 100 100; u; d 100 100; u; w 8", "Double 100,100 @3")]
    // Four frames (0.5 s) apart is too slow whatever the frame rate.
    [InlineData("d 100 100; u; w 2; d 100 100; u; w 8", "Single 100,100 @2 | Single 100,100 @5")]
    public void Slow_frames_never_split_a_double_tap(string script, string expected)
    {
        using var host = new GestureHost(96f) { FrameSeconds = 0.125f };
        host.Run(script);
        Assert.Equal(expected, string.Join(" | ", host.Events));
    }

    [Theory]
    // Fingers spreading, then closing, then moving together: one fixed step per movement frame after the first.
    [InlineData("d 100 100; d2 200 100; m2 90 100 210 100; m2 80 100 220 100; m2 85 100 215 100; m2 95 110 225 110; u2",
        "ScaleBegin 150,100 0 @1 | Scale 150,100 1.01 @3 | Scale 150,100 0.99 @4 | Scale 160,110 1 @5 | ScaleEnd 160,110 0 @6")]
    public void With_the_scale_type_two_fingers_pinch(string script, string expected)
    {
        using var host = new GestureHost(96f);
        DetectGesture.instance.switchTwoFingerRotateScale();
        host.Run(script);
        Assert.Equal(expected, string.Join(" | ", host.Events));
    }

    [Fact]
    public void A_tap_released_over_the_user_interface_is_no_single_tap_but_a_double_tap_still_comes()
    {
        using var host = new GestureHost(96f);
        var canvas = SceneObject.Create<RectTransform>("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.Layer = Layers.UI;
        var panel = (RectTransform)SceneObject.Create<RectTransform>("Panel", canvas.Transform).Transform;
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.AnchoredPosition = new Vector2(100, 100);
        panel.SizeDelta = new Vector2(50, 50);
        panel.SceneObject.Layer = Layers.UI;
        panel.SceneObject.AddComponent<Image>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        canvas.Refresh();

        using var log = Log.Capture();
        host.Run("d 100 100; u; w 30; d 100 100; u; w 3; d 100 100; u; w 30; d 300 300; u; w 30");
        Assert.Equal("Double 100,100 @7 | Single 300,300 @11", string.Join(" | ", host.Events));
        Assert.Equal(2, log.Lines.Count(l => l.Text == "UI hit click"));
    }

    [Fact]
    public void Three_fingers_change_nothing_and_a_destroyed_recogniser_comes_back_fresh()
    {
        using var host = new GestureHost(96f);
        var first = DetectGesture.instance;
        first.switchTwoFingerRotateScale();
        host.World.Input.BeginFrame();
        host.World.Input.SetTouches([Finger(0, TouchPhase.Began), Finger(1, TouchPhase.Began), Finger(2, TouchPhase.Began)]);
        Assert.False(first.detectGestureType());
        host.World.Input.ClearTouches();
        Assert.False(first.detectGestureType());

        DetectGesture.destroyDetectGesture();
        Assert.Null(SceneObject.Find(DetectGesture.ObjectName));
        var second = DetectGesture.instance;
        Assert.NotSame(first, second);
        Assert.Equal(DetectGesture.TwoFingersGestureType.Rotate, second.twoFingersGestureType);
        Assert.Null(second.Transform.Parent);
        Assert.Equal(DetectGesture.ObjectName, second.SceneObject.Name);
    }

    [Fact]
    public void A_handler_unsubscribed_by_the_same_target_and_operation_gets_nothing()
    {
        using var host = new GestureHost(96f);
        var listener = new Listener();
        DetectGesture.instance.OnLongOneTap += listener.Heard;
        host.Run("d 100 100; s 54; u");
        DetectGesture.instance.OnLongOneTap -= new Listener { Count = 5 }.Heard;
        DetectGesture.instance.OnLongOneTap -= listener.Heard;
        host.Run("d 100 100; s 54; u");
        Assert.Equal(1, listener.Count);
    }

    private sealed class Listener
    {
        public int Count;
        public void Heard(Vector2 position) => Count++;
    }

    private static Touch Finger(int id, TouchPhase phase) => new(id, new Vector2(100 + id * 50, 100), Vector2.Zero, phase);

    /// <summary>A headless world whose screen has the given density, with the recogniser driven once per frame.</summary>
    private sealed class GestureHost : IDisposable
    {
        private readonly Vector2[] _positions = new Vector2[2];
        private readonly bool[] _down = new bool[2];
        private int _command;

        public GestureHost(float dpi)
        {
            World = new World();
            World.Screen.Dpi = dpi;
            new SceneObject("Driver").AddComponent<GestureDriver>();
            var gestures = DetectGesture.instance;
            gestures.OnSingleOneTap += p => Record("Single", p);
            gestures.OnDoubleOneTap += p => Record("Double", p);
            gestures.OnLongOneTap += p => Record("Long", p);
            gestures.OnBeginDrag += p => Record("BeginDrag", p);
            gestures.OnDrag += p => Record("Drag", p);
            gestures.OnEndDrag += p => Record("EndDrag", p);
            gestures.OnRotateBegin += (p, v) => Record("RotateBegin", p, v);
            gestures.OnRotate += (p, v) => Record("Rotate", p, v);
            gestures.OnRotateEnd += (p, v) => Record("RotateEnd", p, v);
            gestures.OnScaleBegin += (p, v) => Record("ScaleBegin", p, v);
            gestures.OnScale += (p, v) => Record("Scale", p, v);
            gestures.OnScaleEnd += (p, v) => Record("ScaleEnd", p, v);
            // Past the first tap window of app time, so the first tap starts a sequence of its own.
            Frames(30);
        }

        public World World { get; }
        public List<string> Events { get; } = [];
        public float FrameSeconds { get; init; } = 1f / 90f;

        public void Run(string script)
        {
            var commands = script.Split(';', StringSplitOptions.TrimEntries);
            for (_command = 0; _command < commands.Length; _command++)
            {
                var words = commands[_command].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                float F(int i) => float.Parse(words[i], CultureInfo.InvariantCulture);
                switch (words[0])
                {
                    case "d": Frame(Land(0, new(F(1), F(2))), Hold(1)); break;
                    case "m": Frame(Move(0, new(F(1), F(2))), Hold(1)); break;
                    case "s": for (int i = 0; i < (int)F(1); i++) Frame(Hold(0), Hold(1)); break;
                    case "u": Frame(Lift(0, TouchPhase.Ended), Hold(1)); break;
                    case "c": Frame(Lift(0, TouchPhase.Canceled), Hold(1)); break;
                    case "d2": Frame(Hold(0), Land(1, new(F(1), F(2)))); break;
                    case "m2": Frame(Move(0, new(F(1), F(2))), Move(1, new(F(3), F(4)))); break;
                    case "u2": Frame(Hold(0), Lift(1, TouchPhase.Ended)); break;
                    case "c2": Frame(Hold(0), Lift(1, TouchPhase.Canceled)); break;
                    case "w": Frames((int)F(1)); break;
                    case "r": DetectGesture.instance.resetDetectGesture(); break;
                    default: throw new ArgumentException($"Unknown command '{commands[_command]}'.");
                }
            }
        }

        private Touch? Land(int finger, Vector2 at)
        {
            _down[finger] = true;
            _positions[finger] = at;
            return new Touch(finger, at, Vector2.Zero, TouchPhase.Began);
        }

        private Touch? Move(int finger, Vector2 to)
        {
            var delta = to - _positions[finger];
            _positions[finger] = to;
            return new Touch(finger, to, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }

        private Touch? Hold(int finger) =>
            _down[finger] ? new Touch(finger, _positions[finger], Vector2.Zero, TouchPhase.Stationary) : null;

        private Touch? Lift(int finger, TouchPhase phase)
        {
            _down[finger] = false;
            return new Touch(finger, _positions[finger], Vector2.Zero, phase);
        }

        private void Frame(Touch? first, Touch? second)
        {
            World.Input.BeginFrame();
            World.Input.SetTouches(new[] { first, second }.OfType<Touch>().ToArray());
            World.Step(FrameSeconds);
        }

        private void Frames(int count)
        {
            for (int i = 0; i < count; i++) Frame(Hold(0), Hold(1));
        }

        private void Record(string name, Vector2 p, float? value = null)
        {
            string text = FormattableString.Invariant($"{name} {p.X:0.##},{p.Y:0.##}");
            if (value is { } v) text += " " + v.ToString("0.##", CultureInfo.InvariantCulture);
            Events.Add($"{text} @{_command}");
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>Drives the recogniser each frame, as the models manager does.</summary>
    private sealed class GestureDriver : Component
    {
        protected override void OnUpdate() => DetectGesture.instance.detectGestureType();
    }
}
