/*
 * Tests how screen changes reach their listeners: the shared OrientationResolutionChanged watcher,
 * a toolbar that lays itself out again, and an element whose height depends on orientation. No
 * real time passes; StepSeconds runs fixed frames and Turn alters the simulated screen. The
 * watcher looks at the screen at intervals, so a test makes a change, runs slightly over half a
 * second and then compares what was heard. Lists are cleared between stages so that each holds one
 * change only.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Screen;

/// <summary>The orientation and resolution watcher on a manual clock, and the element placed by orientation.</summary>
public sealed class OrientationWatcherTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();

    private void StepSeconds(float seconds)
    {
        // Rounded up so that no less than the asked time passes: 0.51 s is 30.6 frames, so 31 are
        // run.
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Frame); i++) _world.Step(Frame);
    }

    /// <summary>
    /// Size and orientation are set together between frames, so the watcher cannot catch one
    /// without the other.
    /// </summary>
    private void Turn(int width, int height, DeviceOrientation orientation)
    {
        (_world.Screen.Width, _world.Screen.Height, _world.Screen.Orientation) = (width, height, orientation);
    }

    [Fact]
    public void A_size_listener_hears_the_current_size_at_once_and_then_each_change_before_the_orientation()
    {
        var heard = new List<string>();
        // The test adds no watcher of its own; asking for the instance supplies it.
        var watcher = OrientationResolutionChanged.instance;
        Assert.Equal(OrientationResolutionChanged.ObjectName, watcher.SceneObject.Name);
        watcher.OnOrientationChange += o => heard.Add(o.ToString());
        watcher.OnResolutionChange += size => heard.Add($"{size.X}x{size.Y}");
        // Only the size listener is called on subscribing. The orientation listener, though added
        // first, has heard nothing yet.
        Assert.Equal(["1280x720"], heard);

        // Its first look tells both; the same screen afterwards tells nothing.
        StepSeconds(1.2f);
        Assert.Equal(["1280x720", "LandscapeLeft", "1280x720"], heard);
        heard.Clear();

        // A window resized past square is a turn: both within half a second, the size first.
        Turn(720, 1280, DeviceOrientation.Portrait);
        StepSeconds(0.55f);
        Assert.Equal(["720x1280", "Portrait"], heard);
        heard.Clear();

        // Lying flat keeps the last orientation; turning it over to landscape is heard.
        var steps = new (DeviceOrientation Orientation, string[] Heard)[]
        {
            (DeviceOrientation.FaceUp, []),
            (DeviceOrientation.FaceDown, []),
            (DeviceOrientation.Unknown, []),
            (DeviceOrientation.Portrait, []),
            (DeviceOrientation.LandscapeRight, ["LandscapeRight"]),
            (DeviceOrientation.PortraitUpsideDown, ["PortraitUpsideDown"]),
        };
        // The rows depend on their order, as each starts from the last orientation heard. Portrait
        // is silent because it was the last one before the three flat or unknown readings, which
        // did not replace it. The size stays at 720 by 1280, so no size is heard.
        foreach (var (orientation, expected) in steps)
        {
            _world.Screen.Orientation = orientation;
            StepSeconds(0.55f);
            Assert.Equal(expected, heard);
            heard.Clear();
        }
    }

    [Fact]
    public void A_listener_that_leaves_hears_nothing_more()
    {
        var heard = new List<Vector2>();
        void Listener(Vector2 size) => heard.Add(size);
        // Adding and removing the same local function gives equal delegates, so the removal finds
        // the listener that was added.
        OrientationResolutionChanged.instance.OnResolutionChange += Listener;
        StepSeconds(0.1f);
        OrientationResolutionChanged.instance.OnResolutionChange -= Listener;
        Turn(720, 1280, DeviceOrientation.Portrait);
        StepSeconds(1f);
        // Had the listener stayed, the turn would have added 720 by 1280 and failed this check.
        Assert.All(heard, size => Assert.Equal(new Vector2(1280f, 720f), size));
    }

    [Fact]
    public void Turning_the_window_from_1280x720_to_720x1280_is_heard_and_every_bar_of_a_toolbar_lays_itself_out_again()
    {
        // Capture starts before the toolbar is made, so its messages can be counted later.
        using var log = Kelvora.Engine.Platform.Log.Capture();
        var canvas = SceneObject.Create<RectTransform>(Toolbar.RootObjectName);
        canvas.AddComponent<Canvas>();
        var root = SceneObject.Create<RectTransform>("Bar", canvas.Transform).AddComponent<Toolbar>();
        var open = root.addButtonText("Open", "Open", null);
        var sub = Toolbar.Create("Sub", open, Toolbar.Orientation.Horizontal);
        sub.addButtonText("Inner", "Inner", null);
        var turns = new List<DeviceOrientation>();
        OrientationResolutionChanged.instance.OnOrientationChange += turns.Add;
        // The watcher's first look also reports an orientation; it is let through and cleared so
        // that only the real turn is counted.
        StepSeconds(1f);
        turns.Clear();

        // Buttons squeezed meanwhile (a layout that ran at the old size) get their size back from the turn.
        var buttons = new[] { root, sub }.SelectMany(bar => bar._listButtons).Select(b => (RectTransform)b.Transform).ToList();
        foreach (var button in buttons) button.SizeDelta = new Vector2(3f, 3f);
        // Marks the end of the log so far, so that only messages written after the turn are
        // searched.
        int before = log.Texts.Count;
        Turn(720, 1280, DeviceOrientation.Portrait);
        StepSeconds(0.55f);

        Assert.Equal([DeviceOrientation.Portrait], turns);
        Assert.All(buttons, button => Assert.Equal(root.buttonSize, button.SizeDelta));
        // The root bar lays out its whole tree: the sub-bar, never shown, has not started and listens to nothing itself.
        Assert.Single(log.Texts.Skip(before), t => t == "Resolution changed to : 720 1280");
    }

    /// <summary>
    /// FaceUp belongs with the portrait cases: of the values tried, just the two landscape ones
    /// give -200.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft, -200f)]
    [InlineData(DeviceOrientation.LandscapeRight, -200f)]
    [InlineData(DeviceOrientation.Portrait, -300f)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, -300f)]
    [InlineData(DeviceOrientation.FaceUp, -300f)]
    public void An_element_placed_by_orientation_takes_its_landscape_or_its_portrait_height(DeviceOrientation orientation, float y)
    {
        var placed = new SceneObject("Placed").AddComponent<ResolutionPos>();
        // Called directly without running a frame, so the result rests on the argument and not on
        // the screen.
        placed.ChangePos(orientation);
        Assert.Equal(new Vector3(0f, y, 0f), placed.Transform.LocalPosition);
    }

    [Fact]
    public void An_element_placed_by_orientation_follows_a_turn()
    {
        var placed = new SceneObject("Placed").AddComponent<ResolutionPos>();
        // The world starts in landscape, so a few frames place the element at -200 before the
        // turn. That makes the later -300 a real move.
        StepSeconds(0.1f);
        Assert.Equal(-200f, placed.Transform.LocalPosition.Y);
        Turn(720, 1280, DeviceOrientation.Portrait);
        StepSeconds(0.6f);
        Assert.Equal(-300f, placed.Transform.LocalPosition.Y);
    }

    public void Dispose() => _world.Dispose();
}
