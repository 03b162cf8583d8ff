/*
 * Checks the simulated device sensors: gyroscope, compass and location service. Gyroscope and
 * compass receive values through Report and show them only while enabled. The location service is
 * driven by the world's clock, so its tests configure it, call Start and step the world past the
 * delay, reading the status on the way.
 */
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Input;

public class SensorTests
{
    /// <summary>
    /// Compared as a whole with LastData. It differs from the default value, which is how the tests
    /// tell a delivered fix from none.
    /// </summary>
    private static readonly LocationData Paris = new(48.858370, 2.294481, 35, 1_700_000_000);

    [Fact]
    public void The_gyroscope_reports_a_normalised_attitude_only_while_enabled()
    {
        var gyro = new InputState().Gyro;
        // Reported while disabled: the readings stay neutral, yet the value is kept and appears
        // once the sensor is enabled, without a second report.
        gyro.Report(new Quaternion(0, 0, 2, 2), new Vector3(0, 0, 1));
        Assert.Equal(Quaternion.Identity, gyro.Attitude);
        Assert.Equal(Vector3.Zero, gyro.RotationRate);

        gyro.Enabled = true;

        // The reported (0, 0, 2, 2) has length 2.828, so z and w become 2 / 2.828 = 0.7071. The
        // rotation rate is passed on unscaled.
        Assert.Equal(0.70710677f, gyro.Attitude.Z, 5);
        Assert.Equal(0.70710677f, gyro.Attitude.W, 5);
        Assert.Equal(new Vector3(0, 0, 1), gyro.RotationRate);
    }

    /// <summary>
    /// Headings are brought into the range from 0 up to but not including 360: -90 gains one turn
    /// and gives 270, 360 gives 0, and 725 loses two turns and gives 5.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(12.5f, 12.5f)]
    public void Compass_headings_wrap_into_a_turn(float reported, float expected)
    {
        var compass = new Compass { Enabled = true };
        compass.Report(reported, reported);
        Assert.Equal(expected, compass.MagneticHeading, 4);
        Assert.Equal(expected, compass.TrueHeading, 4);

        compass.Enabled = false;
        Assert.Equal(0f, compass.MagneticHeading);
    }

    [Fact]
    public void Location_is_off_unless_configured()
    {
        using var world = new World();
        var location = world.Input.Location;
        Assert.False(location.IsEnabledByUser);
        Assert.Equal(LocationServiceStatus.Stopped, location.Status);

        // Without the user's permission the start fails at once, with no step of the world needed.
        location.Start();

        Assert.Equal(LocationServiceStatus.Failed, location.Status);
        Assert.Equal(default, location.LastData);
    }

    [Fact]
    public void An_enabled_location_initialises_for_the_delay_then_runs_with_the_fix_and_keeps_it_after_stopping()
    {
        using var world = new World();
        var location = world.Input.Location;
        location.IsEnabledByUser = true;
        location.Fix = Paris;
        location.StartDelaySeconds = 0.5f;

        location.Start();
        // 0.4 of the 0.5 seconds have passed, so neither the running state nor the fix may show
        // yet. The next 0.1 completes the delay.
        world.StepSeconds(0.4f);
        Assert.Equal(LocationServiceStatus.Initializing, location.Status);
        Assert.Equal(default, location.LastData);

        world.StepSeconds(0.1f);
        Assert.Equal(LocationServiceStatus.Running, location.Status);
        Assert.Equal(Paris, location.LastData);

        location.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, location.Status);
        // Stopping changes the status only; the last fix stays readable.
        Assert.Equal(Paris, location.LastData);
    }

    [Fact]
    public void A_start_without_a_fix_fails_and_a_restart_after_a_fix_arrives_runs()
    {
        using var world = new World();
        var location = world.Input.Location;
        location.IsEnabledByUser = true;
        location.StartDelaySeconds = 0.1f;
        location.Start();
        world.StepSeconds(0.2f);
        Assert.Equal(LocationServiceStatus.Failed, location.Status);

        location.Fix = Paris;
        // Failed is not final: a new start goes through the delay again, now with a fix to
        // deliver.
        location.Start();
        Assert.Equal(LocationServiceStatus.Initializing, location.Status);
        world.StepSeconds(0.2f);
        Assert.Equal(LocationServiceStatus.Running, location.Status);
    }

    [Fact]
    public void Starting_a_service_that_is_already_initialising_does_not_restart_its_delay()
    {
        using var world = new World();
        var location = world.Input.Location;
        location.IsEnabledByUser = true;
        location.Fix = Paris;
        location.StartDelaySeconds = 0.5f;
        location.Start();
        world.StepSeconds(0.3f);

        // The second start must leave the elapsed 0.3 seconds alone. With the 0.2 below that makes
        // 0.5, enough to run; a restarted delay would still have 0.3 to go.
        location.Start();
        world.StepSeconds(0.2f);

        Assert.Equal(LocationServiceStatus.Running, location.Status);
    }
}
