/*
 * Checks runs that work from the stored catalogue while the network is reported as unreachable,
 * and how such a run ends the loading screen. A test opens a SynchroSandbox first, then calls
 * OfflineStart for the session and the screen, and ControllerConnection for the Connection that
 * the run reports to. The first test follows three stored entries through to the hand-over. The
 * second runs an empty catalogue online and offline and expects the same ending. Much of the state
 * is static (WebApi, WebPlayerPref, AppEnvironment, AppKelvoraProduct.instance), so the set-up has
 * to be done before the run starts.
 */
using Kelvora.App;
using Kelvora.App.Tests.Web;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using SynchroFile = Kelvora.App.WebApi.SynchroFile;

namespace Kelvora.App.Tests.Synchro;

using Log = Kelvora.Engine.Platform.Log;

/// <summary>Runs on the stored catalogue, and the loading screen they end, with the real connection flow.</summary>
public sealed class OfflineSynchroTests
{
    /// <summary>
    /// Builds the stored form of the catalogue, an object with a "results" list of SynchroFile
    /// records, not the bare list that the server sends. The file name is derived from the uuid, so
    /// "ok-1" gives "ok-1.zip".
    /// </summary>
    private static string Catalogue(params (string Uuid, string Name, string Date)[] entries) =>
        "{\"results\":[" + string.Join(",", entries.Select(e => JsonRecords.ToJson(new SynchroFile
        {
            name = e.Name,
            fileName = e.Uuid + ".zip",
            uuid = e.Uuid,
            modifiedModelDate = e.Date,
            categories = ["Salon"],
        }))) + "]}";

    /// <summary>A signed-in, active session on a device without network, and a loading screen with its hang escape.</summary>
    private static (Animator Screen, HangingEscape Escape) OfflineStart()
    {
        AppEnvironment.Network = new FixedNetworkStatus(NetworkReachability.NotReachable);
        WebPlayerPref.setToken("bearer-secret");
        WebPlayerPref.setIsActive(true);
        var screen = ScriptedCatalogueTests.LoadingScreen();
        return (screen, screen.SceneObject.AddComponent<HangingEscape>());
    }

    /// <summary>The connection flow, reachable as the controller's, the way the synchronisation finds it.</summary>
    private static Connection ControllerConnection()
    {
        var controller = new SceneObject("Controller");
        controller.SetActive(false);
        AppKelvoraProduct.instance = controller.AddComponent<AppKelvoraProduct>();
        // One Connection is both set on the static instance and returned, so the object a test
        // passes in is the same one that code going through the instance finds.
        return AppKelvoraProduct.instance.connection = new Connection(null);
    }

    [Fact]
    public void An_offline_run_hands_over_the_stored_catalogue_without_a_request_and_never_dates_a_package_it_did_not_install()
    {
        using var server = new LoopbackServer(_ => new ScriptedAnswer(500));
        using var app = new SynchroSandbox(server.BaseUrl);
        var (_, escape) = OfflineStart();
        // The catalogue was stored with a new date for "ok-1", whose re-download never came to an end.
        ScriptedCatalogueTests.WriteCurrentPackage("ok-1", "d-old");
        // "ok-2" has the same date on disk and in the catalogue, while "gone-3" gets no package at
        // all. Two of the three entries can therefore be handed over.
        ScriptedCatalogueTests.WriteCurrentPackage("ok-2", "d2");
        WebPlayerPref.setSynchroOffline(Catalogue(("ok-1", "Chaise", "d-new"), ("ok-2", "Lampe", "d2"), ("gone-3", "Lit", "d3")));
        var connection = ControllerConnection();
        // The reset has to be pending here, or the check after the run that it is gone would prove
        // nothing.
        Assert.True(escape.IsResetScheduled);
        using var log = Log.Capture();

        var synchro = app.NewSynchro();
        synchro.synchronizationOffLine(connection);

        Assert.True(app.StepUntil(() => !WebApi.isSynchronizing));
        // All is also true for an empty list, so this wait does not show that anything was handed
        // over; the uuid comparison below does.
        Assert.True(app.StepUntil(() => app.Handed.All(e => e.screenshotPath.Length > 0)));
        Assert.Empty(server.Received);
        Assert.Equal(["ok-1", "ok-2"], app.Handed.Select(e => e.uuid));
        Assert.Contains("ok-1.zip is already existing", log.Texts);
        Assert.Contains("No asset archive in the package of Lit : not loaded", log.Texts);
        Assert.Equal(2, WebApi.ModelsCount);
        Assert.Contains(("All 3d models are loaded", 2500), app.Toasts.Shown);
        Assert.Contains("# Update  Profil #", log.Texts);
        Assert.False(escape.IsResetScheduled);

        var written = SynchroSandbox.ReadProperties(app.Handed[0])!;
        // The catalogue says "d-new" but the record beside the package keeps "d-old", the date of
        // what is really installed. That difference is what makes the next check ask for a
        // download.
        Assert.Equal(("d-old", "", WebApi.RootPathDownload + "ok-1/screenshot.png"), (written.modifiedModelDate, written.url, written.screenshotPath));
        Assert.True(synchro._isDownloadable(app.Handed[0]));
        Assert.Contains("Have to download : model date is modified for Chaise", log.Texts);
        Assert.False(synchro._isDownloadable(app.Handed[1]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_catalogue_ends_the_loading_screen_through_the_switch_off_so_no_hang_reset_follows(bool online)
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Ok("[]"));
        using var app = new SynchroSandbox(server.BaseUrl);
        var (screen, escape) = OfflineStart();
        WebApi.profilType = WebApi.PROFILTYPE.CODE;
        var connection = ControllerConnection();
        Assert.True(escape.IsResetScheduled);
        using var log = Log.Capture();

        var synchro = app.NewSynchro();
        if (online) synchro.synchronization();
        else synchro.synchronizationOffLine(connection);

        // Zero models and no running synchronisation could also hold before an online run has got
        // anywhere, so that case waits for the stored catalogue too. The offline case stores
        // nothing to wait for.
        Assert.True(app.StepUntil(() => WebApi.ModelsCount == 0 && !WebApi.isSynchronizing && (!online || WebApi.SynchroOffline.Length > 0)));
        Assert.False(escape.IsResetScheduled);
        Assert.True(screen.GetBool(Connection.LoadingEndParameter));
        // Steps 70 simulated seconds in 140 steps of half a second, so that a reset still pending
        // within that time would show up in the log.
        app.World.StepSeconds(70f, 0.5f);
        Assert.DoesNotContain(HangingEscape.HangMessage, log.Texts);
        Assert.Equal("bearer-secret", WebPlayerPref.getToken());
    }
}
