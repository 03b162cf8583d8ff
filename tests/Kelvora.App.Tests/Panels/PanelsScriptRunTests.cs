/*
 * Runs the application headless with AR switched on, lets a script tap, press and answer as a
 * person would, and checks the reports and the diagnostic log afterwards. Each test starts its own
 * server and calls Run twice: the first run only waits until idle and quits, and the second starts
 * from the data folder the first one left and does what the test is about. Dialogs belong to the
 * process and not to a run, so they can be inspected after Run returns but may also hold entries
 * from earlier runs. An empty string in a report's open panel means that no group is open.
 */
using System.Text.Json;
using Kelvora.App;
using Kelvora.Engine.Platform;

namespace Kelvora.App.Tests.Panels;

/// <summary>A whole headless run with AR: the panels driven like a person, checked through the report.</summary>
public sealed class PanelsScriptRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-panels-run").FullName;

    [Fact]
    public void A_tap_on_empty_space_opens_the_tools_declining_the_room_stays_in_ar_and_ten_quiet_seconds_close_everything()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        Assert.Equal(0, Run("until-idle\nquit\n", server.BaseUrl));
        // A message left open by an earlier run in this process (or shown late by one) is not this run's: "answer"
        // goes to the question this run asks.
        AppEnvironment.Dialogs.ShowMessage("Left over", "from an earlier run");
        // The last two sleeps stand on either side of the ten-second limit, counted from
        // "declined": at 9.8 seconds the group is still open, and at 10.2 it has closed.
        Assert.Equal(0, Run($"""
            until-idle
            tap 0.5 0.2
            sleep 1
            report {Report("open")}
            press ARVRToggle
            answer no
            wait 3
            report {Report("declined")}
            sleep 9.8
            report {Report("still")}
            sleep 0.4
            report {Report("hidden")}
            """, server.BaseUrl));

        var open = Read("open");
        Assert.Equal(PanelsScene.DefaultGroupName, open.GetProperty("panels").GetProperty("open").GetString());
        Assert.Contains(PanelsScene.SettingsButtonName, Buttons(open));
        Assert.Contains(PanelsScene.ArVrToggleName, Buttons(open));

        var declined = Read("declined");
        var dialogs = (HeadlessDialogs)AppEnvironment.Dialogs;
        // Only yes/no questions are counted, because the message left over above may still be in
        // the lists: one question was asked and none is waiting.
        Assert.Single(dialogs.Shown, d => d.IsYesNo);
        Assert.DoesNotContain(dialogs.Open, d => d.IsYesNo);
        Assert.False(declined.GetProperty("vr").GetBoolean());
        Assert.Equal(PanelsScene.DefaultGroupName, declined.GetProperty("panels").GetProperty("open").GetString());
        Assert.Equal(PanelsScene.DefaultGroupName, Read("still").GetProperty("panels").GetProperty("open").GetString());

        var hidden = Read("hidden");
        Assert.Equal("", hidden.GetProperty("panels").GetProperty("open").GetString());
        Assert.DoesNotContain(PanelsScene.SettingsButtonName, Buttons(hidden));
        // The button that opens the models panel stays on screen even with every group closed.
        Assert.Contains(ModelsPanelScene.AddModelButtonName, Buttons(hidden));
    }

    [Fact]
    public void Turning_the_window_to_portrait_is_reported_and_the_bottom_bar_lays_itself_out_again()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        Assert.Equal(0, Run("until-idle\nquit\n", server.BaseUrl));
        Assert.Equal(0, Run($"""
            until-idle
            report {Report("landscape")}
            resize 720 1280
            sleep 0.6
            report {Report("portrait")}
            """, server.BaseUrl));

        Assert.Equal("LandscapeLeft", Read("landscape").GetProperty("screen").GetProperty("orientation").GetString());
        var portrait = Read("portrait").GetProperty("screen");
        // The report must give the new size and call it portrait, the height of 1280 being greater
        // than the width of 720.
        Assert.Equal((720, 1280, "Portrait"), (portrait.GetProperty("width").GetInt32(), portrait.GetProperty("height").GetInt32(), portrait.GetProperty("orientation").GetString()));
        // Both runs write to the same data folder, so the log may hold more than one start.
        // Searching from the last start makes sure that the message comes from the run that
        // resized the window. If no start were logged, the index would be -1 and the slice would
        // throw, which fails the test as well.
        var log = File.ReadAllText(Path.Combine(_root, "data", LogManager.DefaultSavePath, "diagnostic.log"));
        int started = log.LastIndexOf("==== Start Toolbar " + StartupScene.ToolbarName, StringComparison.Ordinal);
        Assert.Contains("Resolution changed to : 720 1280", log[started..]);
    }

    [Fact]
    public void From_the_settings_a_person_removes_every_placed_model_and_then_signs_out()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        Assert.Equal(0, Run("until-idle\nquit\n", server.BaseUrl));
        // The second press of addModel closes the models panel and brings back the default group,
        // which holds the settings button pressed next. "placed" is written with the settings open
        // and before the deletion, so that it can be compared with "removed".
        Assert.Equal(0, Run($"""
            until-idle
            press addModel
            sleep 1
            press Canapé Alba
            sleep 0.5
            press Buffet Cèdre
            sleep 0.5
            press addModel
            sleep 0.5
            press settings
            sleep 1
            report {Report("placed")}
            press DeleteAllModels
            wait 3
            report {Report("removed")}
            press SignOut
            wait 30
            report {Report("signed-out")}
            """, server.BaseUrl));

        static int Opened(JsonElement report) => report.GetProperty("scene").GetProperty("opened").GetArrayLength();
        // Templates are grouped in one array per property, and the sum over the arrays is their
        // total.
        static int Templates(JsonElement report) => report.GetProperty("templates").EnumerateObject().Sum(c => c.Value.GetArrayLength());
        var (placed, removed) = (Read("placed"), Read("removed"));
        Assert.Equal(SettingsPanelScene.GroupName, placed.GetProperty("panels").GetProperty("open").GetString());
        Assert.Equal(2, Opened(placed));
        Assert.Equal(0, Opened(removed));
        // Only the placed copies go; the templates they were made from are all still there.
        Assert.Equal(Templates(placed), Templates(removed));

        var log = File.ReadAllText(Path.Combine(_root, "data", LogManager.DefaultSavePath, "diagnostic.log"));
        Assert.Contains("Delete all models : 2 removed", log);
        // Signing out ends the session and starts the main scene again (where this registered device signs in anew).
        int signOut = log.IndexOf("LogOut", StringComparison.Ordinal);
        Assert.True(signOut > 0);
        // The main scene also starts at launch, so only the text after the sign-out can prove a
        // new start.
        Assert.Contains("==== Start Toolbar " + StartupScene.ToolbarName, log[signOut..]);
        Assert.Equal("", Read("signed-out").GetProperty("panels").GetProperty("open").GetString());
    }

    private static List<string?> Buttons(JsonElement report) =>
        report.GetProperty("scene").GetProperty("buttons").EnumerateArray().Select(b => b.GetString()).ToList();

    private string Report(string name) => Path.Combine(_root, name + ".json");

    private JsonElement Read(string name) => JsonDocument.Parse(File.ReadAllText(Report(name))).RootElement.Clone();

    /// <summary>
    /// Writes the script over the previous one and returns the application's exit code. The data
    /// folder is the same on each call, which is how a second run finds what the first stored, so
    /// the runs of a test must follow one another. Arguments that don't parse fail the test before
    /// the application starts.
    /// </summary>
    private int Run(string script, string server)
    {
        var path = Path.Combine(_root, "script.txt");
        File.WriteAllText(path, script);
        var arguments = AppArguments.Parse(["--headless", "--ar", "--server", server, "--data", Path.Combine(_root, "data"), "--script", path], out var problem);
        Assert.Null(problem);
        return new AppRunner(arguments).Run();
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
