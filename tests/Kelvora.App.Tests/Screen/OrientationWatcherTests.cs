using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Screen;

/// <summary>The orientation and resolution watcher on a manual clock, and the element placed by orientation.</summary>
public sealed class OrientationWatcherTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();

    private void StepSeconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Frame); i++) _world.Step(Frame);
    }

    private void Turn(int width, int height, DeviceOrientation orientation)
    {
        (_world.Screen.Width, _world.Screen.Height, _world.Screen.Orientation) = (width, height, orientation);
    }

    [Fact]
    public void A_size_listener_hears_the_current_size_at_once_and_then_each_change_before_the_orientation()
    {
        var heard = new List<string>();
        var watcher = OrientationResolutionChanged.instance;
        Assert.Equal(OrientationResolutionChanged.ObjectName, watcher.SceneObject.Name);
        watcher.OnOrientationChange += o => heard.Add(o.ToString());
        watcher.OnResolutionChange += size => heard.Add($"{size.X}x{size.Y}");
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
        OrientationResolutionChanged.instance.OnResolutionChange += Listener;
        StepSeconds(0.1f);
        OrientationResolutionChanged.instance.OnResolutionChange -= Listener;
        Turn(720, 1280, DeviceOrientation.Portrait);
        StepSeconds(1f);
        Assert.All(heard, size => Assert.Equal(new Vector2(1280f, 720f), size));
    }

    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft, -200f)]
    [InlineData(DeviceOrientation.LandscapeRight, -200f)]
    [InlineData(DeviceOrientation.Portrait, -300f)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, -300f)]
    [InlineData(DeviceOrientation.FaceUp, -300f)]
    public void An_element_placed_by_orientation_takes_its_landscape_or_its_portrait_height(DeviceOrientation orientation, float y)
    {
        var placed = new SceneObject("Placed").AddComponent<ResolutionPos>();
        placed.ChangePos(orientation);
        Assert.Equal(new Vector3(0f, y, 0f), placed.Transform.LocalPosition);
    }

    [Fact]
    public void An_element_placed_by_orientation_follows_a_turn()
    {
        var placed = new SceneObject("Placed").AddComponent<ResolutionPos>();
        StepSeconds(0.1f);
        Assert.Equal(-200f, placed.Transform.LocalPosition.Y);
        Turn(720, 1280, DeviceOrientation.Portrait);
        StepSeconds(0.6f);
        Assert.Equal(-300f, placed.Transform.LocalPosition.Y);
    }

    public void Dispose() => _world.Dispose();
}
