/*
 * Checks that one failing request cannot cost a device what an earlier start stored. Each case
 * runs three starts on one data folder: a healthy one that fills it, one where a single path
 * answers badly, and a healthy one again. The middle start must still reach Ready with the same
 * token, catalogue, categories and packages. The counting helpers also serve HostilePackageTests.
 */
using Kelvora.App;
using Kelvora.App.Tests.Synchro;
using Kelvora.App.Tests.Web;

namespace Kelvora.App.Tests.Startup;

/// <summary>
/// Whole starts against a scripted company whose server misbehaves on one request: errors and answers that are
/// not the record asked for are failures, never a refusal, so the session, the catalogue and the packages stay.
/// </summary>
public sealed class ServerTroubleTests
{
    private const string Html = "<html><body>Internal error</body></html>";

    /// <summary>
    /// Each row is a path, a status and a body. The rows with status 200 matter as much as the
    /// errors: JSON without the expected fields, JSON cut in the middle and an HTML page all look
    /// successful until the body is read.
    /// </summary>
    public static TheoryData<string, int, string> Troubles => new()
    {
        { ScriptedCompany.RefreshPath, 500, Html },
        { ScriptedCompany.RefreshPath, 503, "" },
        { ScriptedCompany.RefreshPath, 200, "{\"message\":\"try again later\"}" },
        { ScriptedCompany.RefreshPath, 200, "{\"token\":\"tok" },
        { ScriptedCompany.RefreshPath, 200, Html },
        { ScriptedCompany.ProfilePath, 500, Html },
        { ScriptedCompany.ProfilePath, 200, "{\"message\":\"try again later\"}" },
        { ScriptedCompany.ProfilePath, 200, "{\"sid\":\"S1\",\"isAct" },
        { ScriptedCompany.GroupsPath, 500, Html },
        { ScriptedCompany.CategoriesPath, 502, Html },
    };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void A_server_error_on_a_later_start_keeps_the_session_the_catalogue_and_every_package(string path, int status, string body)
    {
        using var company = new ScriptedCompany();
        var data = StartupSandbox.NewFolder();
        try
        {
            StartAndLoadEverything(company, data);
            // Taken before the trouble begins, for an exact comparison with what the troubled
            // start leaves behind.
            var catalogue = WebPlayerPref.getSynchroOffline();

            // Only the path under test is replaced; null leaves a request to the company's normal
            // answers, so a failure points to that one path.
            company.Override = request => request.Path == path ? new ScriptedAnswer(status, body) : null;
            // The block disposes this app before the last start, which uses the same folder and
            // the same static state.
            using (var troubled = new StartupSandbox(company.BaseUrl, folder: data))
            {
                troubled.Open();
                Assert.True(troubled.StepUntil(() => troubled.Connection.RoadEnded));

                Assert.Equal(Connection.RoadState.Ready, troubled.Connection.State);
                Assert.NotEqual("", WebPlayerPref.getToken());
                Assert.Equal(catalogue, WebPlayerPref.getSynchroOffline());
                Assert.Equal("Salon|Chambre", WebPlayerPref.getCategoryOffline() is var allowed ? string.Join("|", allowed) : "");
                Assert.Equal(ScriptedCompany.ModelCount, Packages(data));
                Assert.Equal(ScriptedCompany.ModelCount, TemplateCount(troubled));
                // Only this title is excluded: a dialog of another kind does not fail the case.
                Assert.DoesNotContain(troubled.Dialogs.Shown, d => d.Title == "Loading error");
            }

            company.Override = null;
            // A last healthy start shows that the trouble left nothing behind that blocks a normal
            // one.
            StartAndLoadEverything(company, data);
        }
        finally
        {
            StartupSandbox.DeleteFolder(data);
        }
    }

    /// <summary>A start that ends with all twelve models downloaded, loaded and filed.</summary>
    internal static void StartAndLoadEverything(ScriptedCompany company, string data)
    {
        // A sandbox given a folder does not delete it on Dispose, so the packages remain for the
        // caller's next start.
        using var app = new StartupSandbox(company.BaseUrl, folder: data);
        app.Open();
        Assert.True(app.StepUntil(() => app.Connection.RoadEnded));
        Assert.Equal(Connection.RoadState.Ready, app.Connection.State);
        Assert.Equal(ScriptedCompany.ModelCount, Packages(data));
        Assert.Equal(ScriptedCompany.ModelCount, TemplateCount(app));
        Assert.Equal(0, app.Report().GetProperty("failedModels").GetInt32());
    }

    /// <summary>
    /// Counts the archives directly in the downloads folder, not the unpacked folders beside them.
    /// The folder may not exist yet, and GetFiles would throw then, so that case gives 0.
    /// </summary>
    internal static int Packages(string data) =>
        Directory.Exists(data + "/downloads") ? Directory.GetFiles(data + "/downloads", "*.zip").Length : 0;

    /// <summary>
    /// Adds up the templates of all categories; an empty category adds 0.
    /// </summary>
    internal static int TemplateCount(StartupSandbox app) => app.Templates().Values.Sum(t => t.Length);
}
