/*
 * Checks when HangingEscape's scheduled resets fire by stepping a sandbox world in half-second
 * frames, so no test waits in real time. Each test opens the sandbox first, since that makes the
 * world being stepped, then adds the component and starts the log capture. A fired reset is
 * recognised by its warning in the captured log.
 */
using Kelvora.App;
using Kelvora.Engine.Platform;
using PlatformLog = Kelvora.Engine.Platform.Log;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Dialogs;

public sealed class HangingEscapeTests
{
    /// <summary>
    /// Matches level and text together, so unrelated log lines don't disturb the count.
    /// </summary>
    private static int Resets(LogCapture log) => log.Lines.Count(l => l == new LogLine(LogLevel.Warning, HangingEscape.HangMessage));

    [Fact]
    public void A_reset_fires_sixty_seconds_of_app_time_after_the_switch_on_and_not_before()
    {
        using var app = new DialogSandbox();
        var escape = new SceneObject("StartupLoadingScreen").AddComponent<HangingEscape>();
        using var log = PlatformLog.Capture();

        escape.ScheduleReset();
        app.World.StepSeconds(59.5f, 0.5f);
        Assert.Equal(0, Resets(log));
        app.World.StepSeconds(1f, 0.5f);

        Assert.Equal(1, Resets(log));
        Assert.False(escape.IsResetScheduled);
    }

    [Fact]
    public void Two_switch_ons_thirty_seconds_apart_first_fire_sixty_seconds_after_the_first()
    {
        using var app = new DialogSandbox();
        var escape = new SceneObject("StartupLoadingScreen").AddComponent<HangingEscape>();
        using var log = PlatformLog.Capture();

        escape.ScheduleReset();
        app.World.StepSeconds(30f, 0.5f);
        escape.ScheduleReset();
        app.World.StepSeconds(29.5f, 0.5f);
        Assert.Equal(0, Resets(log));
        // Time goes from 59.5 to 60.5 s, past the first reset's 60 s; the second, scheduled at 30
        // s, is due at 90 s and stays pending.
        app.World.StepSeconds(1f, 0.5f);
        Assert.Equal(1, Resets(log));
        Assert.True(escape.IsResetScheduled);
    }

    [Fact]
    public void Switching_off_in_time_cancels_every_scheduled_reset()
    {
        using var app = new DialogSandbox();
        var escape = new SceneObject("StartupLoadingScreen").AddComponent<HangingEscape>();
        using var log = PlatformLog.Capture();

        escape.ScheduleReset();
        app.World.StepSeconds(30f, 0.5f);
        escape.ScheduleReset();
        app.World.StepSeconds(29f, 0.5f);
        escape.CancelResets();
        // Runs on to 179 s, beyond both due times, so a reset that outlived the cancel would be
        // counted.
        app.World.StepSeconds(120f, 0.5f);

        Assert.Equal(0, Resets(log));
        Assert.False(escape.IsResetScheduled);
    }
}
