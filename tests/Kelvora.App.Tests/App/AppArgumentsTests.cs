/*
 * Pins down how AppArguments.Parse turns a command line into options, and which lines it refuses
 * through its error output. Good lines must leave the error null and bad ones must set it,
 * whatever its wording. The last test goes further and hands parsed options to AppRunner for a
 * real headless run in a temporary folder.
 */
using Kelvora.Engine.AR;
using Kelvora.App;

namespace Kelvora.App.Tests.App;

public class AppArgumentsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = AppArguments.Parse(["--frames", "12", "--screenshot", "/tmp/a.png", "--data", "d", "--server", "http://h:1/", "--offline", "--ar", "--script", "s.txt", "--report", "r.json", "--device-serial", "KV-OTHER", "--verbose"], out var error);
        Assert.Null(error);
        Assert.Equal(12, options.Frames);
        Assert.Equal("/tmp/a.png", options.ScreenshotPath);
        Assert.Equal("d", options.DataFolder);
        // The address went in with a closing slash and comes back without it.
        Assert.Equal("http://h:1", options.ServerUrl);
        Assert.Equal("s.txt", options.ScriptPath);
        Assert.Equal("r.json", options.ReportPath);
        Assert.True(options.Offline && options.Ar && !options.Headless);
        Assert.Equal("KV-OTHER", options.DeviceSerial);
        Assert.True(options.Verbose);
        Assert.False(options.Stats);
        // Msaa has three states: null means the option was not given, which differs from off.
        Assert.Null(options.Msaa);
    }

    [Theory]
    [InlineData("accept", ArInstallAnswer.Accept)]
    [InlineData("decline", ArInstallAnswer.Decline)]
    public void The_AR_install_answer_and_room_are_read_with_ar(string answer, ArInstallAnswer expected)
    {
        var options = AppArguments.Parse(["--ar", "--ar-install", answer, "--ar-room", "my room.json"], out var error);
        Assert.Null(error);
        Assert.Equal(expected, options.ArInstall);
        Assert.Equal("my room.json", options.ArRoomPath);
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    public void Msaa_and_stats_are_read(string msaa, bool expected)
    {
        var options = AppArguments.Parse(["--msaa", msaa, "--stats", "--frames", "600"], out var error);
        Assert.Null(error);
        Assert.Equal(expected, options.Msaa);
        Assert.True(options.Stats);
    }

    /// <summary>
    /// Every_option_is_read accepts --server and --offline together, so here the error comes from
    /// --offline standing where the address belongs; --msaa followed by --stats fails the same way.
    /// Other rows join options that exclude each other, such as --headless with --stats, or leave
    /// out the --ar that --ar-install and --ar-room need.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--data")]
    [InlineData("--device-serial")]
    [InlineData("--server", "--offline")]
    [InlineData("--nope")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--msaa")]
    [InlineData("--msaa", "4")]
    [InlineData("--msaa", "--stats")]
    [InlineData("--headless", "--stats")]
    [InlineData("--headless", "--msaa", "off")]
    [InlineData("--script")]
    [InlineData("--headless", "--until-idle", "--script", "s.txt")]
    [InlineData("--ar", "--ar-install")]
    [InlineData("--ar", "--ar-install", "maybe")]
    [InlineData("--ar-install", "accept")]
    [InlineData("--ar-room", "room.json")]
    [InlineData("--ar", "--ar-room")]
    public void Bad_command_lines_give_an_error(params string[] args)
    {
        AppArguments.Parse(args, out var error);
        Assert.NotNull(error);
    }

    [Fact]
    public void A_headless_run_stops_after_the_frames_asked_for()
    {
        // A fresh folder keeps data from earlier runs out of the result, and finally removes it
        // even when the assertion fails.
        var data = Directory.CreateTempSubdirectory("kelvora-app-args").FullName;
        try
        {
            int status = new AppRunner(AppArguments.Parse(["--headless", "--frames", "3", "--data", data, "--offline"], out _)).Run();
            Assert.Equal(0, status);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
