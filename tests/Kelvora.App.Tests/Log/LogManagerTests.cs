/*
 * Exercises the usage log from the static LogManager calls down to the text files on disk. A test
 * opens a LogSandbox, starts a manager with a chosen session and clock, logs events, and compares
 * the file named by day and session with the expected tab-separated lines. Lines are buffered
 * between saves, so several tests read the file both before and after the event that should write
 * it. The static calls need a running manager, so Start comes first except where its absence is
 * the case under test.
 */
using System.Text;
using Kelvora.App;
using Kelvora.App.Tests.Localisation;
using Kelvora.Engine.Scene;
using DiagnosticLog = Kelvora.Engine.Platform.Log;

namespace Kelvora.App.Tests.UsageLog;

public class LogManagerTests
{
    [Fact]
    public void A_day_and_session_file_in_utf16_without_bom_saved_at_the_first_and_every_tenth_line()
    {
        using var sandbox = new LogSandbox();
        sandbox.Start("abc");
        var path = sandbox.FilePath("20-12-2026", "abc");

        Assert.Equal(path, LogManager.GetFileFullPath());
        // Starting the manager logs the VERSION line, and as the first line it is saved at once.
        Assert.Equal(["20/12/2026 14:05\tabc\tVERSION\tVALUE\t" + AppEnvironment.Version], LogSandbox.Lines(path));

        // The separator inside the value splits it into two columns, which gives the six fields
        // checked below.
        LogManager.Log(TRACE.ASSET.DISPLAY, "uuid-1" + TRACE.SEPARATOR + "Fauteuil élégant", 0);
        for (var i = 0; i < 8; i++)
        {
            LogManager.Log(TRACE.BUTTON.TRIGGER, "Button" + i, 0);
        }

        // One DISPLAY and eight TRIGGER lines make nine since the first save, so they are still
        // only in the buffer.
        Assert.Single(LogSandbox.Lines(path));

        // This is the tenth line since the first save and triggers the next one: 1 + 10 = 11 lines
        // on disk.
        LogManager.Log(TRACE.MODE.VR, "", 0);
        var lines = LogSandbox.Lines(path);
        Assert.Equal(11, lines.Length);
        Assert.Equal(["20/12/2026 14:05", "abc", "ASSET", "DISPLAY", "uuid-1", "Fauteuil élégant"], lines[1].Split('\t'));
        Assert.Equal("20/12/2026 14:05\tabc\tMODE\tVR\t", lines[10]);

        var bytes = File.ReadAllBytes(path);
        Assert.False(bytes is [0xFF, 0xFE, ..], "no byte-order mark");
        // Lines drops whatever follows the last newline, so this comparison would fail if the file
        // ended in a partial line.
        Assert.Equal(Encoding.Unicode.GetBytes(string.Join("", lines.Select(line => line + "\n"))), bytes);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fi-FI")]
    [InlineData("ar-SA")]
    [InlineData("fr-FR")]
    public void Time_stamps_and_file_names_read_the_same_in_every_culture(string culture)
    {
        // The culture is pinned before the manager starts, so that the stamp and the file name are
        // both made under it. A culture can change the date and time separators and, as in ar-SA,
        // even the calendar.
        using var pinned = new PinnedCulture(culture);
        using var sandbox = new LogSandbox();
        sandbox.Now = new DateTime(2026, 3, 7, 9, 4, 0);
        sandbox.Start("s1");

        Assert.Equal(["07/03/2026 09:04\ts1\tVERSION\tVALUE\t" + AppEnvironment.Version], LogSandbox.Lines(sandbox.FilePath("07-03-2026", "s1")));
    }

    [Theory]
    [InlineData("pause", "SESSION\tPAUSED")]
    [InlineData("quit", "SESSION\tEND")]
    [InlineData("destroy", null)]
    public void Pause_quit_and_destruction_save_what_is_buffered(string moment, string? lastEvent)
    {
        using var sandbox = new LogSandbox();
        var manager = sandbox.Start("abc");
        LogManager.Log(TRACE.SCREENSHOT.DONE, "", 0);
        LogManager.Log(TRACE.SCREENSHOT.SHARE, "", 0);
        var path = sandbox.FilePath("20-12-2026", "abc");
        Assert.Single(LogSandbox.Lines(path));

        switch (moment)
        {
            // Pausing and quitting add a SESSION line of their own before the save, giving four
            // lines: VERSION, DONE, SHARE and the session event. Destruction only writes out the
            // buffer, giving three.
            case "pause": sandbox.World.Pause(true); break;
            case "quit": sandbox.World.Quit(); break;
            default: EngineObject.DestroyNow(manager.SceneObject); break;
        }

        var lines = LogSandbox.Lines(path);
        Assert.Equal(lastEvent is null ? 3 : 4, lines.Length);
        Assert.EndsWith("SCREENSHOT\tSHARE\t", lines[2], StringComparison.Ordinal);
        if (lastEvent is not null)
        {
            var device = AppEnvironment.Device;
            Assert.Equal("20/12/2026 14:05\tabc\t" + lastEvent + "\t" + Connection.MaskSerial(device.SerialNumber) + "\t" + device.Model + "\t", lines[3]);
        }
    }

    [Fact]
    public void A_resume_is_logged_but_not_saved()
    {
        using var sandbox = new LogSandbox();
        sandbox.Start("abc");
        var path = sandbox.FilePath("20-12-2026", "abc");

        // Pause(false) is the resume. Its line waits in the buffer until SaveAllLog writes it.
        sandbox.World.Pause(false);
        Assert.Single(LogSandbox.Lines(path));

        LogManager.SaveAllLog();
        Assert.EndsWith("\tSESSION\tRESUME\t" + Connection.MaskSerial(DeviceInfo.FromMachine().SerialNumber) + "\t" + AppEnvironment.Device.Model + "\t",
            LogSandbox.Lines(path)[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_saved_on_another_day_or_after_a_sign_out_go_to_another_file()
    {
        using var sandbox = new LogSandbox();
        sandbox.Start("abc");
        LogManager.Log(TRACE.ASSET.REMOVE, "u\tChair", 0);

        sandbox.Now = new DateTime(2026, 12, 21, 0, 1, 0);
        // The REMOVE line was stamped at 14:05 on the 20th but is saved after midnight. The file
        // is chosen by the day of saving, so the line goes to the file of the 21st with its old
        // stamp.
        LogManager.SaveAllLog();
        WebPlayerPref.resetData();
        // No explicit save follows. The earlier SaveAllLog does not restart the count, so REMOVE
        // and these nine lines make ten since the first save, and the ninth writes them out. The
        // session is empty after the reset, in the lines as in the file name.
        for (var i = 0; i < 9; i++)
        {
            LogManager.Log(TRACE.TOUCH.PRESSED, "", 0);
        }

        Assert.Single(LogSandbox.Lines(sandbox.FilePath("20-12-2026", "abc")));
        Assert.Equal("20/12/2026 14:05\tabc\tASSET\tREMOVE\tu\tChair", LogSandbox.Lines(sandbox.FilePath("21-12-2026", "abc")).Single());
        Assert.Equal(Enumerable.Repeat("21/12/2026 00:01\t\tTOUCH\tPRESSED\t", 9), LogSandbox.Lines(sandbox.FilePath("21-12-2026", "")));
    }

    [Fact]
    public void A_channel_registered_twice_keeps_its_first_settings_and_unknown_channels_are_ignored()
    {
        using var sandbox = new LogSandbox();
        sandbox.Start("abc");
        using var log = DiagnosticLog.Capture();

        // Channel 0 exists from the start with both outputs on; asking for both off here must
        // change nothing.
        LogManager.Register(0, printToScreen: false, printToFile: false);
        LogManager.Log(TRACE.LOGIN.SUCCESS, "", 0);
        // Nothing is registered under 42, so FAILED must not reach the captured log, which holds
        // SUCCESS alone.
        LogManager.Log(TRACE.LOGIN.FAILED, "", 42);

        Assert.True(LogManager.TryGetLogger(0, out var channel));
        Assert.Equal((true, true, "0"), (channel.PrintToScreen, channel.PrintToFile, channel.Key));
        Assert.Equal([0, 1], sandbox.Manager.loggerList.Select(logger => logger.Id));
        Assert.Equal(["20/12/2026 14:05\tabc\tLOGIN\tSUCCESS\t"], log.Texts);
        Assert.False(LogManager.TryGetLogger(42, out _));
    }

    [Fact]
    public void Without_a_manager_or_with_a_disabled_one_nothing_is_recorded()
    {
        using var sandbox = new LogSandbox();

        LogManager.Log(TRACE.LOGIN.ATTEMPT, "", 0);
        LogManager.Register(5, true, true);
        LogManager.SaveAllLog();
        // With no manager started, not even the log folder is created.
        Assert.False(Directory.Exists(sandbox.LogFolder));

        var manager = sandbox.Start("abc");
        manager.Enabled = false;
        LogManager.Log(TRACE.LOGIN.ATTEMPT, "", 0);
        LogManager.SaveAllLog();
        // The single line is the VERSION line saved at the start, before the manager was disabled.
        Assert.Single(LogSandbox.Lines(sandbox.FilePath("20-12-2026", "abc")));
        Assert.True(Logger.IsNull(LogManager.NullLogger));
        Assert.False(LogManager.NullLogger.debug);
    }

    [Fact]
    public void Drag_and_log_numbers_a_channel_by_each_enabled_object()
    {
        using var sandbox = new LogSandbox();
        sandbox.Start("abc");
        var listed = new SceneObject("Listed");
        var disabled = new SceneObject("Disabled");
        var dragAndLog = new SceneObject("DragAndLog").AddComponent<DragAndLog>();
        dragAndLog.objects.Add(new ObjectLogConfig { sceneObject = listed, printToFile = true });
        dragAndLog.objects.Add(new ObjectLogConfig { sceneObject = disabled, enabled = false });
        dragAndLog.objects.Add(new ObjectLogConfig { sceneObject = null });

        // The channels are looked up only after a world step has let DragAndLog work through its
        // list.
        sandbox.World.Step(1f / 60f);

        Assert.True(LogManager.TryGetLogger(listed.InstanceId, out var channel));
        Assert.Equal((false, true), (channel.PrintToScreen, channel.PrintToFile));
        Assert.False(LogManager.TryGetLogger(disabled.InstanceId, out _));
        // Channels 0 and 1 come with the manager and the listed object adds the third. The
        // disabled entry and the one without an object add none.
        Assert.Equal(3, sandbox.Manager.loggerList.Count);
    }
}
