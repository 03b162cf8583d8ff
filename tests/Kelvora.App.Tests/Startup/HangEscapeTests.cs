/*
 * Tests when HangingEscape gives up on a loading screen and when it must hold back. Switching the
 * loading animation on schedules a reset, switching it off cancels what is pending, and download
 * progress pushes the deadline back. The first two tests move the clock with Advance against a
 * silent server, while the last two let a ScriptedCompany send real bytes slowly or stop halfway.
 * A reset shows as a "Loading error" dialog and a connection in the Reset state.
 */
using Kelvora.App;
using Kelvora.App.Tests.Synchro;
using Kelvora.App.Tests.Web;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Startup;

/// <summary>
/// The loading screen on a manual clock, with a server that never answers the device sign-in, so nothing
/// but the hang escape and the test switch the animation.
/// </summary>
public sealed class HangEscapeTests
{
    [Fact]
    public void Left_on_for_a_minute_after_its_first_switch_on_it_resets_the_session_and_reloads_the_scene_once()
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Never);
        using var app = new StartupSandbox(server.BaseUrl);
        // The stored name and the downloads folder give the reset something to erase, which is
        // checked further down.
        WebPlayerPref.setName("Someone");
        Directory.CreateDirectory(app.Folder + "/downloads/package");
        app.Open();
        var first = app.Controller;

        app.Advance(30f);
        app.Connection.SwitchLoadingAnimation(true);
        // Opening the app starts the first countdown, and the switch-on at 30 s must not postpone
        // it: nothing has happened at 59.5 s, and the reset has come by 60.5 s.
        app.Advance(29.5f);
        Assert.Empty(app.Dialogs.Shown);
        Assert.Same(first, AppKelvoraProduct.instance);

        app.Advance(1f);
        var reset = Assert.Single(app.Dialogs.Shown);
        Assert.Equal("Loading error", reset.Title);
        Assert.NotSame(first, AppKelvoraProduct.instance);
        Assert.Equal(Connection.RoadState.Reset, first.connection!.State);
        Assert.Equal("", WebPlayerPref.getName());
        Assert.False(Directory.Exists(app.Folder + "/downloads"));

        // The reset that the switch-on at 30 s scheduled went with the old loading screen.
        app.Advance(40f);
        Assert.Single(app.Dialogs.Shown);
        Assert.True(app.Controller.startupLoadingScreen!.GetComponent<HangingEscape>()!.IsResetScheduled);
    }

    [Fact]
    public void A_switch_off_in_time_cancels_every_scheduled_reset()
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Never);
        using var app = new StartupSandbox(server.BaseUrl);
        app.Open();
        var controller = app.Controller;
        var escape = controller.startupLoadingScreen!.GetComponent<HangingEscape>()!;

        app.Advance(30f);
        app.Connection.SwitchLoadingAnimation(true);
        app.Advance(25f);
        // Two resets are pending here, due at about 60 s and 90 s. The switch-off at 55 s must
        // cancel both, and the next 120 s run past each of them.
        app.Connection.SwitchLoadingAnimation(false);
        app.Advance(120f);

        Assert.False(escape.IsResetScheduled);
        Assert.Empty(app.Dialogs.Shown);
        Assert.Same(controller, AppKelvoraProduct.instance);
        Assert.Equal(Connection.RoadState.DeviceSignIn, app.Connection.State);
    }

    [Fact]
    public void A_first_synchronisation_whose_catalogue_and_packages_drip_at_300_bytes_a_second_is_not_taken_for_a_hang()
    {
        using var company = new ScriptedCompany();
        var dripping = ScriptedAnswer.Ok(ScriptedCompany.GoodPackage) with { BytesPerSecond = 300 };
        company.Models = [.. company.Models.Take(2).Select(m => m with { Package = dripping })];
        // Built after Models is replaced, so the catalogue describes the two slow packages. The
        // override returns null for other paths and so slows only the catalogue itself.
        var catalogue = company.Catalogue();
        company.Override = request => request.Path == ScriptedCompany.CataloguePath ? ScriptedAnswer.Ok(catalogue) with { BytesPerSecond = 300 } : null;
        using var app = new StartupSandbox(company.BaseUrl);
        app.Open();

        // A hundred seconds of app time pass each real second: the packages take minutes of it to arrive.
        Assert.True(app.StepFast(() => app.Connection.RoadEnded));

        // Guards the test itself: had the transfer ended within the limit, the absence of a reset
        // would prove nothing.
        Assert.True(Time.AppTime > 2 * HangingEscape.HangSeconds, "the drip took " + Time.AppTime + " s of app time");
        Assert.Equal(Connection.RoadState.Ready, app.Connection.State);
        Assert.Equal(2, app.Templates().Values.Sum(t => t.Length));
        Assert.Empty(app.Dialogs.Shown);
        Assert.Equal(0, app.Report().GetProperty("failedModels").GetInt32());
    }

    [Fact]
    public void A_transfer_that_stops_moving_still_resets_a_minute_after_its_last_bytes()
    {
        using var company = new ScriptedCompany();
        // The server sends 200 bytes and then keeps the connection open, so the download neither
        // completes nor fails and only the escape can end the wait.
        var stalled = ScriptedAnswer.Ok(ScriptedCompany.GoodPackage) with { CutAfter = 200, HoldAfterBody = true };
        company.Models = [.. company.Models.Take(1).Select(m => m with { Package = stalled })];
        using var app = new StartupSandbox(company.BaseUrl);
        app.Open();
        var first = app.Controller;
        var downloader = WebRequestManager.Get<WebDownload>();
        // The pattern matches exactly one download that has received something, so the time taken
        // next is that of the first progress seen.
        Assert.True(app.StepUntil(() => downloader.GetDownloads is [{ Progress: > 0f }]));
        var lastBytes = Time.AppTime;

        // Small steps of a quarter second keep the overshoot well inside the range checked below.
        Assert.True(app.StepFast(() => first.connection!.State == Connection.RoadState.Reset, appSecondsPerFrame: 0.25f));

        // The lower bound allows for bytes that arrived shortly before the progress was noticed,
        // the upper one for frame steps and bytes that came slightly after.
        Assert.InRange(Time.AppTime - lastBytes, HangingEscape.HangSeconds - 0.5f, HangingEscape.HangSeconds + 1f);
        Assert.Equal("Loading error", Assert.Single(app.Dialogs.Shown).Title);
    }
}
