/*
 * Checks ScriptRunner by stepping scripts through small worlds built here, without the app around
 * them. GestureWorld records what the gesture recogniser reports, with Play to run a script to its
 * end and Summary to fold the events into one line. ButtonWorld sets out buttons that are covered,
 * clipped, inactive or off the screen, and records the clicks. A test makes its world, steps until
 * StepHeadless returns false, and then compares the events, the clicks or the runner's Failure.
 */
using System.Globalization;
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.App;

public class ScriptRunnerTests
{
    /// <summary>
    /// Scripts count fractions from the top-left corner, while the recogniser reports pixels from
    /// the bottom-left: "hold 0.25 0.25" arrives at 0.25 x 1280 = 320 and 0.75 x 720 = 540. The
    /// waits keep one gesture apart from the next. G must come before the pinch, since the
    /// recogniser looks for either turning or scaling and the twist needs the former.
    /// </summary>
    private const string Gestures = """
        wait 30
        tap 0.5 0.5          # the middle of a 1280 x 720 screen
        wait 30
        hold 0.25 0.25 0.6   # a quarter from the top-left corner
        wait 30
        drag 0.1 0.1 0.3 0.1 10
        wait 30
        twist 0.5 0.5 90 10
        wait 30
        key G
        pinch 0.5 0.5 2 10
        wait 30
        """;

    [Fact]
    public void Script_touches_reach_the_recogniser_as_a_persons_would()
    {
        using var host = new GestureWorld();
        host.Play(Gestures);
        // The drag starts at x = 128, but BeginDrag comes with the first of its ten moves: 128 +
        // 256 / 10 = 153.6. The twist turns 90 / 10 = 9 degrees a frame; the first step goes into
        // RotateBegin, which leaves nine of 9 = 81.
        Assert.Equal(
            "Single 640,360 | Long 320,540 | BeginDrag 153.6,648 | Drag x10 | EndDrag 384,648 | "
            + "RotateBegin 640,360 | Rotate x9 = 81 | RotateEnd 640,360 | ScaleBegin 640,360 | Scale x8 = 8.08 | ScaleEnd 640,360",
            host.Summary());
    }

    [Fact]
    public void A_finger_put_down_stays_down_through_waits_until_it_is_lifted()
    {
        using var host = new GestureWorld();
        host.Play("""
            wait 30
            down 0.1 0.1
            move 0.3 0.1 10
            wait 30
            sleep 0.5
            move 0.3 0.3 5
            up
            wait 30
            """);
        // One finger makes one drag: the waits and the sleep between the moves add no event and do
        // not end it. The moves of 10 and 5 frames give the 15 drags, and EndDrag comes at 0.3 x
        // 1280 = 384 and 0.7 x 720 = 504.
        Assert.Equal("BeginDrag 153.6,648 | Drag x15 | EndDrag 384,504", host.Summary());
    }

    [Fact]
    public void A_move_without_a_finger_down_stops_the_script()
    {
        var runner = new ScriptRunner(ScriptCommand.ParseAll("tap 0.5 0.5\nmove 0.2 0.2"));
        using var host = new GestureWorld();
        while (runner.StepHeadless(host.World)) { }
        Assert.Contains("line 2 \"move 0.2 0.2\": no finger is down", runner.Failure?.Message);
    }

    [Fact]
    public void Headless_script_frames_take_the_same_app_time_on_a_slow_machine()
    {
        using var fast = new GestureWorld();
        fast.Play(Gestures);
        using var slow = new GestureWorld();
        // The driver sleeps 3 ms of real time in each frame. Events carry their app time, so equal
        // lists show that app time follows the frames and not the machine's clock.
        slow.SlowDown = TimeSpan.FromMilliseconds(3);
        slow.Play(Gestures);
        Assert.Equal(fast.Events, slow.Events);
        Assert.Equal(fast.World.Clock.FrameCount, slow.World.Clock.FrameCount);
    }

    /// <summary>
    /// The outcome is the text a click records or, when the press must fail, a part of the failure
    /// message.
    /// </summary>
    [Theory]
    [InlineData("press Play", "Play")]
    // The first of two, covered by a picture, is passed over for the second.
    [InlineData("press Twin", "Twin in Panel")]
    [InlineData("press Panel/Twin", "Twin in Panel")]
    [InlineData("press Nope", "line 2 \"press Nope\": no active element is named \"Nope\"")]
    [InlineData("press Sleeping", "line 2 \"press Sleeping\": no active element is named \"Sleeping\"")]
    [InlineData("press Away", "line 2 \"press Away\": \"Away\" is off the screen")]
    [InlineData("press Under", "line 2 \"press Under\": \"Under\" is hidden behind another element or clipped out")]
    [InlineData("press Clipped", "line 2 \"press Clipped\": \"Clipped\" is hidden behind another element or clipped out")]
    public void Press_taps_the_first_element_of_that_name_a_finger_reaches(string line, string outcome)
    {
        using var ui = new ButtonWorld();
        // The wait in front makes the tested line number 2, as the messages expect. The wait
        // behind it leaves frames for a click to arrive before the check.
        var script = new ScriptRunner(ScriptCommand.ParseAll("wait 2\n" + line + "\nwait 2"));
        while (script.StepHeadless(ui.World)) { }
        if (script.Failure is { } failure) Assert.Contains(outcome, failure.Message.Replace("Script line", "line"), StringComparison.Ordinal);
        else Assert.Equal([outcome], ui.Clicks);
        Assert.Equal(script.Failure is null, ui.Clicks.Count == 1);
    }

    [Fact]
    public void The_scene_report_lists_the_interactable_buttons_a_tap_reaches()
    {
        using var ui = new ButtonWorld();
        ui.World.Step(ScriptRunner.FrameSeconds);
        // "Twin" is listed once, for the second button alone, as the first is covered. "Frozen" is
        // in plain view but left out because it is not interactable.
        Assert.Equal(["Play", "Twin"], ScreenElements.ReachableButtonNames());
    }

    /// <summary>
    /// A screen of 1280 x 720 with buttons: "Play"; "Twin" covered by a picture, then another "Twin" in "Panel";
    /// "Away" in a panel slid off the screen; "Under" covered; "Clipped" outside its mask; "Sleeping" inactive;
    /// "Frozen" not interactable.
    /// </summary>
    private sealed class ButtonWorld : IDisposable
    {
        /// <summary>
        /// Order matters: a later sibling lies over an earlier one, so "Cover" and "Sheet" must be
        /// made after the buttons they hide, at the same positions. "Away" sits in a panel 100 wide
        /// at x = -400, left of the screen's edge. "Clipped" is at a height the screen does show,
        /// but 300 up in a viewport only 100 high, so it is the mask that hides it.
        /// </summary>
        public ButtonWorld()
        {
            World = new World();
            World.Screen.Width = 1280;
            World.Screen.Height = 720;
            var root = SceneObject.Create<RectTransform>("Canvas").AddComponent<Canvas>();
            var canvas = root.Transform;
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            Button("Play", canvas, 100, 100);
            Button("Twin", canvas, 300, 100);
            Box("Cover", canvas, 300, 100).SceneObject.AddComponent<Image>();
            Button("Twin", Box("Panel", canvas, 500, 100), 50, 50, "Twin in Panel");
            Button("Away", Box("Closed panel", canvas, -400, 100), 50, 50);
            Button("Under", canvas, 700, 100);
            Box("Sheet", canvas, 700, 100).SceneObject.AddComponent<Image>();
            var viewport = Box("Viewport", canvas, 900, 100);
            viewport.SceneObject.AddComponent<RectMask2D>();
            Button("Clipped", viewport, 50, 300);
            Button("Sleeping", canvas, 1100, 100).SceneObject.SetActive(false);
            Button("Frozen", canvas, 1100, 300).Interactable = false;
            root.Refresh();
        }

        public World World { get; }
        public List<string> Clicks { get; } = [];

        /// <summary>
        /// Two buttons share the name "Twin", so a click can record another text than the name,
        /// which tells which of them was hit.
        /// </summary>
        private Button Button(string name, Transform parent, float x, float y, string? said = null)
        {
            var button = Box(name, parent, x, y).SceneObject;
            button.AddComponent<Image>();
            var control = button.AddComponent<Button>();
            control.OnClick.AddListener(() => Clicks.Add(said ?? name));
            return control;
        }

        /// <summary>
        /// With both anchors at zero the position is measured from the parent's bottom-left corner,
        /// and the size is a plain 100 x 100 whatever the parent's size.
        /// </summary>
        private static RectTransform Box(string name, Transform parent, float x, float y)
        {
            var rect = (RectTransform)SceneObject.Create<RectTransform>(name, parent).Transform;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(x, y);
            rect.SizeDelta = new Vector2(100, 100);
            return rect;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>A bare world with the recogniser driven each frame as the models manager drives it (G flips turn and pinch).</summary>
    private sealed class GestureWorld : IDisposable
    {
        public GestureWorld()
        {
            World = new World();
            World.Screen.Width = 1280;
            World.Screen.Height = 720;
            World.Screen.Dpi = 96f;
            new SceneObject("Driver").AddComponent<Driver>().Owner = this;
            // Handlers are attached before any frame is stepped, so no event is missed. Values are
            // kept for Rotate and Scale, whose sums Summary prints; the others record 0.
            var gestures = DetectGesture.instance;
            gestures.OnSingleOneTap += p => Record("Single", p);
            gestures.OnLongOneTap += p => Record("Long", p);
            gestures.OnDoubleOneTap += p => Record("Double", p);
            gestures.OnBeginDrag += p => Record("BeginDrag", p);
            gestures.OnDrag += p => Record("Drag", p);
            gestures.OnEndDrag += p => Record("EndDrag", p);
            gestures.OnRotateBegin += (p, _) => Record("RotateBegin", p);
            gestures.OnRotate += (p, v) => Record("Rotate", p, v);
            gestures.OnRotateEnd += (p, _) => Record("RotateEnd", p);
            gestures.OnScaleBegin += (p, _) => Record("ScaleBegin", p);
            gestures.OnScale += (p, v) => Record("Scale", p, v);
            gestures.OnScaleEnd += (p, _) => Record("ScaleEnd", p);
        }

        public World World { get; }
        /// <summary>
        /// Real time lost in each frame; at its default of zero the driver does not sleep.
        /// </summary>
        public TimeSpan SlowDown { get; set; }

        /// <summary>Each event with its position, value and app time.</summary>
        public List<(string Name, Vector2 At, float Value, float Time)> Events { get; } = [];

        public void Play(string script)
        {
            var runner = new ScriptRunner(ScriptCommand.ParseAll(script));
            // StepHeadless returns false after a failure as well as at the script's end, so
            // Failure has to be checked to tell them apart.
            while (runner.StepHeadless(World)) { }
            Assert.Null(runner.Failure);
        }

        /// <summary>The events in order, runs of moves folded into a count and a sum.</summary>
        public string Summary()
        {
            var parts = new List<string>();
            // The header has no step: a single event moves i on by one, a folded run moves it past
            // its last event.
            for (int i = 0; i < Events.Count;)
            {
                var e = Events[i];
                if (e.Name is "Drag" or "Rotate" or "Scale")
                {
                    int j = i;
                    float sum = 0f;
                    while (j < Events.Count && Events[j].Name == e.Name) sum += Events[j++].Value;
                    parts.Add(e.Name == "Drag" ? $"Drag x{j - i}" : FormattableString.Invariant($"{e.Name} x{j - i} = {sum:0.##}"));
                    i = j;
                    continue;
                }
                parts.Add(FormattableString.Invariant($"{e.Name} {e.At.X:0.##},{e.At.Y:0.##}"));
                i++;
            }
            return string.Join(" | ", parts);
        }

        /// <summary>
        /// The app time is taken as the event arrives, so two runs match only if their events fall
        /// at the same moments.
        /// </summary>
        private void Record(string name, Vector2 at, float value = 0f) => Events.Add((name, at, value, Time.AppTime));

        public void Dispose() => World.Dispose();

        private sealed class Driver : Component
        {
            public GestureWorld? Owner;

            protected override void OnUpdate()
            {
                if (Owner!.SlowDown > TimeSpan.Zero) Thread.Sleep(Owner.SlowDown);
                // The key is handled before detection, so the switch between turning and scaling
                // already counts in the frame that G goes down.
                if (Kelvora.Engine.Input.Inputs.GetKeyDown(KeyCode.G)) DetectGesture.instance.switchTwoFingerRotateScale();
                DetectGesture.instance.detectGestureType();
            }
        }
    }
}
