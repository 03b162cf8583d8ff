using Kelvora.App;
using Kelvora.App.Tests.Web;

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
        WebPlayerPref.setName("Someone");
        Directory.CreateDirectory(app.Folder + "/downloads/package");
        app.Open();
        var first = app.Controller;

        app.Advance(30f);
        app.Connection.SwitchLoadingAnimation(true);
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
        app.Connection.SwitchLoadingAnimation(false);
        app.Advance(120f);

        Assert.False(escape.IsResetScheduled);
        Assert.Empty(app.Dialogs.Shown);
        Assert.Same(controller, AppKelvoraProduct.instance);
        Assert.Equal(Connection.RoadState.DeviceSignIn, app.Connection.State);
    }
}
