/*
 * Runs the whole app headless inside the test process and judges it by exit status, standard error
 * and the JSON reports it writes. Run saves the script to a file, starts AppRunner on a returning
 * user's data folder and captures the error text; Buttons then reads the button names out of a
 * report by its short name. Script, data, server folder and reports share one temporary root,
 * which Dispose deletes.
 */
using System.Text.Json;
using Kelvora.App;

namespace Kelvora.App.Tests.App;

/// <summary>Whole headless runs of the app driven by a script.</summary>
public class ScriptRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-script-run").FullName;

    [Fact]
    public void A_script_opens_the_account_screen_by_its_button_and_closes_it()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        // The reports are snapshots between steps, and each sleep gives the screen time to open or
        // close before the next one. "end" is not written by the script but by the --report
        // option.
        var (status, _) = Run($"""
            until-idle
            report {Report("idle")}
            press UserIcon/Canvas/Button   # "Button" alone is the screenshot button, first in the scene
            sleep 0.5
            report {Report("account")}
            press ButtonClose
            sleep 0.5
            """, "--server", server.BaseUrl, "--report", Report("end"));

        Assert.Equal(0, status);
        Assert.Contains("Button", Buttons("idle"));
        Assert.DoesNotContain("ButtonLogout", Buttons("idle"));
        // The account screen covers the main screen's buttons.
        Assert.Equal(["ButtonClose", "ButtonIcon", "ButtonLogout"], Buttons("account"));
        // The first touch on a control, with no panel group open, opened the default one and its settings button.
        Assert.Equal(Buttons("idle"), Buttons("end").Where(b => b != PanelsScene.SettingsButtonName));
        Assert.Contains(PanelsScene.SettingsButtonName, Buttons("end"));
    }

    [Theory]
    [InlineData("wait 2\ntap 0.5 2\n", "Script line 2 \"tap 0.5 2\": Y 2 is not a fraction")]
    [InlineData("wait 2\n\npress Nowhere to be found\nquit\n", "Script line 3 \"press Nowhere to be found\": no active element is named \"Nowhere to be found\"")]
    public void A_line_that_cannot_be_done_stops_the_run_with_its_number(string script, string message)
    {
        var (status, error) = Run(script, "--offline", "--report", Report("failed"));
        Assert.Equal(AppRunner.ScriptFailedStatus, status);
        Assert.Contains(message, error);
        // A failed run leaves no report, even though --report asked for one.
        Assert.False(File.Exists(Report("failed")));
    }

    private (int Status, string Error) Run(string script, params string[] options)
    {
        var path = Path.Combine(_root, "script.txt");
        File.WriteAllText(path, script);
        var arguments = AppArguments.Parse(["--headless", "--data", ReturningUser.Data(Path.Combine(_root, "data")), "--script", path, .. options], out var problem);
        Assert.Null(problem);
        // Console.Error belongs to the whole process, so the old writer is put back in the finally
        // block, also when the run throws.
        var error = new StringWriter();
        var standardError = Console.Error;
        Console.SetError(error);
        try
        {
            // Tuple parts are evaluated from left to right, so the text is read after the run has
            // ended.
            return (new AppRunner(arguments).Run(), error.ToString());
        }
        finally
        {
            Console.SetError(standardError);
        }
    }

    private string Report(string name) => Path.Combine(_root, name + ".json");

    private List<string> Buttons(string report)
    {
        // ToList reads the names while the document is still open; a lazy query would touch it
        // after its disposal.
        using var json = JsonDocument.Parse(File.ReadAllText(Report(report)));
        return json.RootElement.GetProperty("scene").GetProperty("buttons").EnumerateArray().Select(b => b.GetString()!).ToList();
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
