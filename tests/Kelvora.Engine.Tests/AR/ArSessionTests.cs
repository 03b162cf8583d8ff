/*
 * Tests the AR session against a simulated platform, device and room, with time moved on only by
 * stepping the world. The session tests cover the support check and install, pause and resume, the
 * camera following the device, and the messages for unreadable rooms. The light estimation tests
 * turn a camera and check the one light that the estimate keeps in the world while it is enabled.
 */
using Kelvora.Engine.AR;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.Tests.AR;

public class ArSessionTests
{
    /// <summary>Checks, installs when asked to, and checks again, as the app's support check does.</summary>
    [Theory]
    [InlineData(ArAvailability.Unsupported, ArInstallAnswer.Accept, ArAvailability.Unsupported, 0)]
    [InlineData(ArAvailability.Ready, ArInstallAnswer.Decline, ArAvailability.Ready, 0)]
    [InlineData(ArAvailability.NeedsInstall, ArInstallAnswer.Accept, ArAvailability.Ready, 1)]
    [InlineData(ArAvailability.NeedsInstall, ArInstallAnswer.Decline, ArAvailability.NeedsInstall, 1)]
    public void Availability_answers_after_a_delay_and_an_accepted_install_makes_the_device_ready(
        ArAvailability support, ArInstallAnswer answer, ArAvailability finalAnswer, int installs)
    {
        using var world = new World();
        var platform = new SimulatedArPlatform(support, answer, answerDelaySeconds: 0.2f);
        var wait = platform.CheckAvailability();
        // 6 × 0.02 = 0.12 s is short of the 0.2 s delay; the next six frames bring it to 0.24 s,
        // past it.
        world.StepFrames(6, 0.02f);
        Assert.False(wait.IsDone);
        Assert.Equal(ArAvailability.Unknown, platform.Availability);
        world.StepFrames(6, 0.02f);
        Assert.True(wait.IsDone);
        Assert.Equal(support, platform.Availability);

        // Only NeedsInstall leads to a request, so an unsupported device counts 0 installs even
        // with Accept, while a declined install still counts 1.
        if (platform.Availability == ArAvailability.NeedsInstall) Finish(world, platform.Install());
        Finish(world, platform.CheckAvailability());

        Assert.Equal(finalAnswer, platform.Availability);
        Assert.Equal(installs, platform.InstallRequests);
    }

    /// <summary>
    /// Allows up to 100 × 0.02 = 2 s of world time, ten times the platform's delay. A wait that is
    /// already done takes no step.
    /// </summary>
    private static void Finish(World world, IWait wait)
    {
        for (int i = 0; i < 100 && !wait.IsDone; i++) world.Step(0.02f);
        Assert.True(wait.IsDone);
    }

    [Fact]
    public void A_pause_disables_the_session_and_the_resume_enables_and_resets_it()
    {
        using var rig = new ArRig();
        rig.World.Step(ArRig.Frame);
        rig.World.Pause(true);
        rig.World.Pause(false);
        Assert.False(rig.Session.Enabled); // never started: the resume leaves it off
        Assert.Equal(0, rig.Session.ResetCount);

        rig.Session.Enabled = true;
        rig.Device.Look(0f, -50f);
        rig.Seconds(1.5f);
        Assert.NotEmpty(rig.Planes.trackables);

        // No frame is stepped between here and the last assert: pausing and resuming must take
        // effect within the call itself.
        rig.World.Pause(true);
        Assert.False(rig.Session.IsTracking);
        rig.World.Pause(false);
        Assert.True(rig.Session.IsTracking);
        Assert.Equal(1, rig.Session.ResetCount);
        Assert.Empty(rig.Planes.trackables);
    }

    [Fact]
    public void The_camera_follows_the_device_only_while_the_session_tracks()
    {
        using var rig = new ArRig();
        // Walked while the session is off. The camera stays at the origin now, but takes up this
        // position once the session tracks.
        rig.Device.Walk(0.5f, 1f);
        rig.World.Step(ArRig.Frame);
        Assert.Equal(System.Numerics.Vector3.Zero, rig.Camera.Transform.Position);

        rig.Session.Enabled = true;
        rig.Device.Look(90f, -30f);
        rig.World.Step(ArRig.Frame);
        // The first step after enabling brings the camera to where the device already stands, 0.5
        // to the right and 1 forward.
        Physics.PhysicsFixtures.Near(new(0.5f, 0f, 1f), rig.Camera.Transform.Position);
        // Turned right and tilted down: looking along +x and below the horizon.
        var forward = rig.Camera.Transform.Forward;
        // A pitch of -30° gives X = cos 30° = 0.87 and Y = -sin 30° = -0.5, just inside both
        // limits.
        Assert.True(forward.X > 0.8f && forward.Y < -0.45f, forward.ToString());

        rig.Device.Walk(0f, 1f); // forward along the heading, on the floor
        rig.World.Step(ArRig.Frame);
        Physics.PhysicsFixtures.Near(new(1.5f, 0f, 1f), rig.Camera.Transform.Position);
    }

    [Theory]
    [InlineData("{}", "no surfaces")]
    [InlineData("""{"surfaces":[{"name":"f","kind":"Floor","center":[0,0],"normal":[0,1,0],"size":[1,1]}]}""", "f.center")]
    [InlineData("""{"surfaces":[{"name":"f","kind":"Floor","center":[0,0,0],"normal":[0,0,0],"size":[1,1]}]}""", "normal of 'f'")]
    [InlineData("""{"surfaces":[{"name":"f","kind":"Floor","center":[0,0,0],"normal":[0,1,0],"size":[1,-1]}]}""", "size of 'f'")]
    [InlineData("""{"surfaces":[""", "not valid JSON")]
    public void A_room_that_cannot_be_read_says_what_is_wrong(string json, string message)
    {
        // Assert.Throws accepts only the exact type, so even broken JSON must surface as a
        // FormatException and not as the parser's own exception.
        var error = Assert.Throws<FormatException>(() => SimulatedRoom.Parse(json));
        Assert.Contains(message, error.Message);
    }
}

public class ArLightEstimationTests
{
    [Fact]
    public void While_enabled_the_estimate_lights_what_the_camera_looks_at_from_the_viewer_side_and_turns_with_it()
    {
        using var world = new World();
        var camera = new SceneObject("AR Camera").AddComponent<Kelvora.Engine.Rendering.Camera>();
        var estimation = camera.SceneObject.AddComponent<ArLightEstimation>();
        world.Step(ArRig.Frame);
        Assert.Null(estimation.EstimatedLight); // off until AR starts
        Assert.Empty(Kelvora.Engine.Rendering.Light.ActiveIn(world));

        estimation.Enabled = true;
        foreach (float yaw in new[] { 0f, 90f, 200f })
        {
            camera.Transform.EulerAngles = new System.Numerics.Vector3(0f, yaw, 0f);
            world.Step(ArRig.Frame);
            // Single and Same together require that turning the camera moves the one estimated
            // light instead of adding another.
            var light = Assert.Single(Kelvora.Engine.Rendering.Light.ActiveIn(world));
            Assert.Same(estimation.EstimatedLight, light);
            var along = light.Transform.Forward;
            // A surface facing the camera is lit: the light travels away from the viewer, and down.
            Assert.True(System.Numerics.Vector3.Dot(along, camera.Transform.Forward) > 0.8f && along.Y < -0.3f, $"{yaw}: {along}");
        }

        // Disabling must take the light out of the world again by the next step.
        estimation.Enabled = false;
        world.Step(ArRig.Frame);
        Assert.Empty(Kelvora.Engine.Rendering.Light.ActiveIn(world));
    }
}
