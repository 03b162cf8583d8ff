/*
 * Covers two ways a start stops at the login screen instead of reaching the catalogue. In the
 * first, a loopback server grants a token but returns an inactive profile, so the user gets a
 * message. In the second, the reference server knows only another device, so sign-in itself is
 * refused and no dialog appears. Both finish in AssertAtTheLoginScreen, which checks the state,
 * the visible screens, the rotation and the loading screen.
 */
using Kelvora.App;
using Kelvora.App.Tests.Web;
using Kelvora.Engine.Animation;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;

namespace Kelvora.App.Tests.Startup;

/// <summary>The start-up ends at the login screen when the device may not, or may no longer, use the catalogue.</summary>
public sealed class SignInOutcomeTests
{
    private const string Token = "{\"token\":\"access-1\",\"expiration\":3600,\"refresh_token\":\"refresh-1\",\"isError\":false,\"errorMessage\":\"\"}";

    [Fact]
    public void An_inactive_profile_shows_its_message_ends_the_session_and_returns_to_the_login_screen()
    {
        // Paths are matched by their beginning, so whatever follows the prefix does not matter.
        // Other requests get a 404, and Received keeps them for the check below.
        using var server = new LoopbackServer(request => request.Path switch
        {
            var p when p.StartsWith("/api/Token/", StringComparison.Ordinal) => ScriptedAnswer.Ok(Token),
            var p when p.StartsWith("/api/Equipements/profil", StringComparison.Ordinal) =>
                ScriptedAnswer.Ok("{\"sid\":\"d1\",\"nom\":\"Tablette\",\"modele\":\"\",\"numeroSerie\":\"\",\"isActif\":false,\"icone\":\"\"}"),
            _ => new ScriptedAnswer(404),
        });
        using var app = new StartupSandbox(server.BaseUrl);
        app.Open();

        Assert.True(app.StepUntil(() => app.Connection.RoadEnded));

        var message = Assert.Single(app.Dialogs.Shown);
        Assert.Equal("Account error", message.Title);
        Assert.Equal("", WebPlayerPref.getToken());
        // The profile is judged before the catalogue is asked for, so an inactive device must not
        // cause a single synchronisation request.
        Assert.DoesNotContain(server.Received, r => r.Path.StartsWith("/api/Synchro/", StringComparison.Ordinal));
        AssertAtTheLoginScreen(app);
    }

    [Fact]
    public async Task A_device_the_server_refuses_shows_the_login_screen_without_a_message()
    {
        var folder = StartupSandbox.NewFolder();
        try
        {
            // The seeded serial differs from this machine's, which makes the device unknown to the
            // server. The folder belongs to the server alone; the app creates and deletes its own.
            await using var server = await ReferenceServer.StartAsync(new ServerOptions { DataFolder = folder, Seed = DemoCompany.Seeder("KV-ANOTHER-DEVICE") });
            // A Uri with no path prints a closing slash, trimmed here because the sandbox is given
            // addresses without one.
            using var app = new StartupSandbox(server.BaseAddress.ToString().TrimEnd('/'));
            app.Open();

            Assert.True(app.StepUntil(() => app.Connection.RoadEnded));

            Assert.Empty(app.Dialogs.Shown);
            AssertAtTheLoginScreen(app);
        }
        finally
        {
            StartupSandbox.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// RoadEnded holds at the login screen as well as at Ready, so the callers' wait alone does not
    /// tell which end was reached.
    /// </summary>
    private static void AssertAtTheLoginScreen(StartupSandbox app)
    {
        Assert.Equal(Connection.RoadState.WaitingForUser, app.Connection.State);
        Assert.True(app.Screen(LoginScreens.LoginName)!.ActiveSelf);
        Assert.False(app.Screen(LoginScreens.UserIconName)!.ActiveSelf);
        // The AR interface hides behind the login screen, which keeps the screen upright.
        Assert.False(app.Screen(AppKelvoraProduct.ArUiName)!.ActiveSelf);
        Assert.True(ScreenAutorotation.autorotateToPortrait);
        Assert.False(ScreenAutorotation.autorotateToLandscapeLeft);
        var loading = app.Controller.startupLoadingScreen!;
        Assert.True(loading.GetComponent<Animator>()!.GetBool(Connection.LoadingEndParameter));
        // A reset still scheduled here would restart the session later, while the user is signing
        // in.
        Assert.False(loading.GetComponent<HangingEscape>()!.IsResetScheduled);
    }
}
