/*
 * Runs the app as a separate process on a temporary data folder, with a script of presses, taps
 * and simulated phone turns, and checks the JSON reports that the script has it write. The two
 * showroom tests first make a short headless run that downloads the catalogue, then a second run
 * on the same data that opens the 360° view. The camera test needs one run only and stays in the
 * ordinary viewer. All three read their reports through one helper, which returns the 360° section
 * and the name of the current view.
 */
using System.Text.Json;
using Kelvora.Desktop.Windowing;

namespace Kelvora.App.Tests.Window;

/// <summary>
/// The 360° showroom as a user gets to it: the "360°" button, the headset button, then a gaze held on the
/// corner view's button until it opens the other scene, still in the headset view; in the window and headless.
/// </summary>
public class Viewer360ScriptTests
{
    [SkippableTheory]
    [InlineData(false, "en_GB.UTF-8", "Corner view")]
    [InlineData(false, "fr_FR.UTF-8", "Vue d'angle")]
    [InlineData(true, "en_GB.UTF-8", "Corner view")]
    [InlineData(true, "fr_FR.UTF-8", "Vue d'angle")]
    public void A_gaze_on_a_menu_button_in_the_headset_view_opens_the_other_scene(bool headless, string locale, string label)
    {
        // The headless rows need no display, so they run on machines where the window rows are
        // skipped.
        Skip.IfNot(headless || DisplayProbe.HasDisplay(), "no display");
        var folder = Directory.CreateTempSubdirectory("kelvora-360").FullName;
        try
        {
            string Report(string name) => Path.Combine(folder, name + ".json");
            var data = Path.Combine(folder, "data");
            var download = Path.Combine(folder, "download.txt");
            File.WriteAllText(download, "until-idle\nquit\n");
            AppProcess.Run(locale, "--headless", "--data", data, "--script", download);

            // The corner view's button stands 16° left of ahead and 10° below.
            var script = Path.Combine(folder, "script.txt");
            // The turn of -15.7 and -10.4 ends within half a degree of the button. The second
            // report must come while the gaze is still counting and the third after it has opened
            // the scene, so the waits before them have to fall on either side of the gaze's
            // holding time.
            File.WriteAllText(script, $"""
                until-idle
                press Open360
                wait 5
                report {Report("single")}
                press HeadsetButton
                wait 5
                gyro -15.7 -10.4 0 10
                wait 30
                report {Report("gazing")}
                sleep 4
                report {Report("after")}
                quit
                """);
            // The headless switch is added for its own rows only; the window rows pass the same
            // data and script without it.
            AppProcess.Run(locale, [.. (headless ? new[] { "--headless" } : []), "--data", data, "--script", script]);

            var single = Viewer(Report("single"), out var view);
            Assert.Equal(("Showroom360", false, "monocular"), (single.GetProperty("scene").GetString(), single.GetProperty("split").GetBoolean(), view));
            // The menu labels follow the process's locale, so each row expects its own language.
            Assert.Contains(label, single.GetProperty("menus").EnumerateArray().Select(m => m.GetProperty("label").GetString()));

            var gazing = Viewer(Report("gazing"), out view);
            Assert.Equal(("Showroom360", true, "binocular"), (gazing.GetProperty("scene").GetString(), gazing.GetProperty("split").GetBoolean(), view));
            Assert.Equal("ButtonOtherView", gazing.GetProperty("gaze").GetString());
            // Still in the first scene, with the gaze on the button and its count running: this
            // shows that the scene opens through the held gaze and not at once.
            Assert.True(gazing.GetProperty("gazeCounting").GetBoolean());

            var after = Viewer(Report("after"), out view);
            // The scene has changed while the split picture and the binocular view have stayed, so
            // the user is not thrown out of the headset view.
            Assert.Equal(("Window360", true, "binocular"), (after.GetProperty("scene").GetString(), after.GetProperty("split").GetBoolean(), view));
            // The same gaze in the new scene rests on none of its buttons: it stays.
            Assert.False(after.GetProperty("gazeCounting").GetBoolean());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The two buttons are tapped 0.114 of the width either side of the middle, at the same height.
    /// The middle row is the control: a tap that hits no button must leave the scene and the view
    /// unchanged.
    /// </summary>
    [Theory]
    // The single view's buttons, as they stand at the start: "Corner view" left, "Catalogue" right.
    [InlineData(0.386, "Window360", "binocular")]
    [InlineData(0.614, "Main", "viewer")]
    // Between them: the wall, no button.
    [InlineData(0.5, "Showroom360", "monocular")]
    public void A_tap_on_a_menu_button_of_the_single_view_opens_its_scene(double x, string scene, string view)
    {
        var folder = Directory.CreateTempSubdirectory("kelvora-360-tap").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            var download = Path.Combine(folder, "download.txt");
            File.WriteAllText(download, "until-idle\nquit\n");
            AppProcess.Run("en_GB.UTF-8", "--headless", "--data", data, "--script", download);
            var report = Path.Combine(folder, "report.json");
            var script = Path.Combine(folder, "script.txt");
            // The invariant culture keeps the decimal point: on a machine set to French, 0.386
            // would otherwise be written "0,386" in the script.
            File.WriteAllText(script, $"until-idle\npress Open360\nwait 5\ntap {x.ToString(System.Globalization.CultureInfo.InvariantCulture)} 0.636\nwait 10\nreport {report}\nquit\n");
            AppProcess.Run("en_GB.UTF-8", "--headless", "--data", data, "--script", script);
            var viewer = Viewer(report, out var reported);
            Assert.Equal((scene, view), (viewer.GetProperty("scene").GetString(), reported));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Only the camera switch differs between the rows. With it on, the viewer turns with the phone
    /// and names its feed; denied or off, it falls back to orbiting and has no feed.
    /// </summary>
    [Theory]
    [InlineData("on", "gyro", "Virtual Camera")]
    [InlineData("denied", "orbit", null)]
    [InlineData("off", "orbit", null)]
    public void Without_AR_the_viewer_follows_the_phone_over_the_live_picture_only_with_a_camera_it_may_use(string camera, string follows, string? feed)
    {
        var folder = Directory.CreateTempSubdirectory("kelvora-gyro").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            var report = Path.Combine(folder, "report.json");
            var script = Path.Combine(folder, "script.txt");
            File.WriteAllText(script, $"until-idle\ngyro 30 0 0 5\nwait 5\nreport {report}\nquit\n");
            AppProcess.Run("en_GB.UTF-8", "--headless", "--data", data, "--camera", camera, "--script", script);
            var viewer = Viewer(report, out var view);
            Assert.Equal("viewer", view);
            Assert.Equal(follows, viewer.GetProperty("viewerCamera").GetString());
            // The property has to be present even without a feed: a JSON null reads as null here,
            // while a missing property would throw.
            Assert.Equal(feed, viewer.GetProperty("cameraFeed").GetString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Takes the view's name from the report's scene section and the rest from its viewer360
    /// section. The clone is needed because the document is disposed on return, after which its own
    /// elements can no longer be read.
    /// </summary>
    private static JsonElement Viewer(string report, out string view)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        view = json.RootElement.GetProperty("scene").GetProperty("view").GetString()!;
        return json.RootElement.GetProperty("viewer360").Clone();
    }
}
