using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Vr;

/// <summary>Looking around inside a 360° sphere with the fingers: the camera turns in place, never moves.</summary>
public sealed class LookAroundTests
{
    private sealed class Sphere : IDisposable
    {
        private readonly VrRig _rig = new();

        public Sphere()
        {
            Camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            Look = Camera.SceneObject.AddComponent<CameraMoving>();
            // A menu button ahead, a little to the right of the view's centre.
            var button = Primitives.CreateObject(PrimitiveKind.Cube, "Button");
            button.Transform.Position = new Vector3(0.5f, 0f, 3f);
            button.Transform.LocalScale = new Vector3(0.8f, 0.3f, 0.05f);
            _rig.Step();
        }

        public VrRig Rig => _rig;
        public Camera Camera { get; }
        public CameraMoving Look { get; }

        public Vector2 Screen(Vector3 world) => Camera.WorldToScreenPoint(world) is var p ? new Vector2(p.X, p.Y) : default;

        /// <summary>The first finger moves by <paramref name="delta"/> in each of <paramref name="frames"/> frames.</summary>
        public void Drag(Vector2 delta, int frames)
        {
            var at = new Vector2(200f, 200f);
            for (int i = 0; i < frames; i++)
            {
                at += delta;
                Rig.World.Input.BeginFrame();
                Rig.World.Input.SetTouches([new Touch(0, at, delta, TouchPhase.Moved)]);
                Rig.World.Step(VrRig.FrameSeconds);
            }
        }

        /// <summary>Whether the camera looks as turned by <paramref name="pitch"/> and <paramref name="yaw"/> degrees from ahead.</summary>
        public bool Turned(float pitch, float yaw) =>
            Vector3.Dot(Camera.Transform.Forward, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(pitch, yaw, 0f))) > 0.9999f;

        public void Dispose() => _rig.Dispose();
    }

    [Theory]
    // 10 frames of 10 px to the right: 0.2° a pixel, 20° to the right; 5 px up a frame: 10° up.
    [InlineData(10f, 0f, false, true, 0f, 20f)]
    [InlineData(0f, 5f, false, true, -10f, 0f)]
    [InlineData(-6f, -3f, false, true, 6f, -12f)]
    // In the headset view the head turns the view; switched off, the finger does nothing.
    [InlineData(10f, 5f, true, true, 0f, 0f)]
    [InlineData(10f, 5f, false, false, 0f, 0f)]
    public void A_finger_turns_the_view_by_a_fifth_of_a_degree_a_pixel_outside_the_headset_view(
        float dx, float dy, bool headset, bool enabled, float pitch, float yaw)
    {
        using var sphere = new Sphere();
        sphere.Rig.World.Xr.Enabled = headset;
        sphere.Look.enable = enabled;
        sphere.Drag(new Vector2(dx, dy), 10);
        Assert.True(sphere.Turned(pitch, yaw), $"forward {sphere.Camera.Transform.Forward}");
        Assert.Equal(Vector3.Zero, sphere.Camera.Transform.Position);
    }

    [Fact]
    public void Two_fingers_turn_the_view_half_round_across_the_screen_but_not_while_on_a_button()
    {
        using var sphere = new Sphere();
        var screen = sphere.Rig.World.Screen;
        var free = new Vector2(screen.Width * 0.2f, screen.Height * 0.5f);
        // A quarter of the width to the right and a quarter of the height up: 45° right, 45° up.
        sphere.Look.LookAroundBegin(free, 0f);
        sphere.Look.LookAround(free + new Vector2(screen.Width / 8f, screen.Height / 8f), 0f);
        sphere.Look.LookAround(free + new Vector2(screen.Width / 4f, screen.Height / 4f), 0f);
        Assert.True(sphere.Turned(-45f, 45f), $"forward {sphere.Camera.Transform.Forward}");

        // Back ahead. Fingers that start on the button leave the view as it is, even once off the button.
        sphere.Camera.Transform.LocalRotation = Quaternion.Identity;
        var onButton = sphere.Screen(new Vector3(0.5f, 0f, 3f));
        var beyond = sphere.Screen(new Vector3(1.5f, 0f, 3f));
        sphere.Look.LookAroundBegin(onButton, 0f);
        sphere.Look.LookAround(beyond, 0f);
        sphere.Look.LookAround(beyond + new Vector2(screen.Width / 8f, 0f), 0f);
        Assert.True(sphere.Turned(0f, 0f), $"forward {sphere.Camera.Transform.Forward}");

        // Started off it, passing over the button turns nothing and leaving it makes no jump: only the way off counts.
        sphere.Look.LookAroundBegin(free, 0f);
        sphere.Look.LookAround(onButton, 0f);
        sphere.Look.LookAround(beyond, 0f);
        Assert.True(sphere.Turned(0f, (beyond.X - onButton.X) * 180f / screen.Width), $"forward {sphere.Camera.Transform.Forward}");
    }
}
