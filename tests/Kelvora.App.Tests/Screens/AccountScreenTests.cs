/*
 * Builds the account screen and the account icon from their templates in a ScreenSandbox, presses
 * buttons found by name and reads back the texts, colours and callbacks. Show returns a screen
 * that has already run its first frame, so a test fetches InfoUI after it and sets properties or
 * click delegates before pressing. The sandbox clears Profil.profilClick and calls
 * WebApi.ResetLoginState when it opens and when it closes, because both are static and would carry
 * over between tests.
 */
using Kelvora.App;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App.Tests.Screens;

public sealed class AccountScreenTests
{
    [Fact]
    public void The_account_screen_greets_counts_and_shows_the_version_over_clear_panels()
    {
        using var app = new ScreenSandbox();
        var screen = app.Show(LoginScreens.InfosName);
        var info = screen.GetComponent<InfoUI>()!;

        info.Name = "Camille Demo";
        info.ModelCount = 12;

        // No frame is stepped after the two assignments, so the setters themselves must have
        // written the texts.
        Assert.Equal("Hello Camille Demo,", app.Part<UiText>(screen, InfoUI.NameText).Content);
        Assert.Equal("Models Count: 12", app.Part<UiText>(screen, InfoUI.ModelsCountText).Content);
        Assert.Equal("Version : " + AppEnvironment.Version, app.Part<UiText>(screen, InfoUI.AppVersionText).Content);
        Assert.Equal(12, info._modelCount);
        foreach (var panel in new[] { "PanelHello", "PanelIcon", "PanelInfo", "PanelLogout", "PanelClose" })
            Assert.Equal(new Color(0f, 0f, 0f, 0f), app.Part<UiImage>(screen, panel).Color);
    }

    [Theory]
    [InlineData(InfoUI.CloseButtonName, "close")]
    [InlineData(InfoUI.LogoutButtonName, "logout")]
    public void Close_and_logout_hide_the_screen_then_run_their_action(string button, string expected)
    {
        using var app = new ScreenSandbox();
        var screen = app.Show(LoginScreens.InfosName);
        var info = screen.GetComponent<InfoUI>()!;
        var ran = new List<string>();
        // Each delegate looks at ActiveSelf when it runs, so an action called before the screen is
        // hidden adds "close while shown" and fails the comparison. A stray synchronisation would
        // show up as a second entry.
        info.clickClose = () => ran.Add(screen.ActiveSelf ? "close while shown" : "close");
        info.clickLogout = () => ran.Add(screen.ActiveSelf ? "logout while shown" : "logout");
        info.clickForceSynchro = () => ran.Add("synchro");

        app.Part<Button>(screen, button).Press();

        Assert.Equal([expected], ran);
    }

    [Fact]
    public void The_icon_forces_a_synchronisation_one_frame_later_and_not_while_one_runs()
    {
        using var app = new ScreenSandbox();
        var screen = app.Show(LoginScreens.InfosName);
        var info = screen.GetComponent<InfoUI>()!;
        int forced = 0;
        info.clickForceSynchro = () => forced++;
        var icon = app.Part<Button>(screen, InfoUI.IconButtonName);

        icon.Press();
        Assert.Equal(0, forced);
        app.World.Step(1f / 60f);
        Assert.Equal(1, forced);

        // This flag is static and outlives the sandbox, hence the finally block that clears it.
        WebApi.isSynchronizing = true;
        try
        {
            icon.Press();
            // The first press took one frame to act, so five frames with the count still at 1 show
            // a dropped press and not a late one.
            app.World.StepFrames(5);
            Assert.Equal(1, forced);
        }
        finally
        {
            WebApi.isSynchronizing = false;
        }
    }

    [Fact]
    public void The_account_icon_hides_itself_and_opens_the_screen_only_once_the_flow_installed_its_action()
    {
        using var app = new ScreenSandbox();
        var icon = app.Show(LoginScreens.UserIconName);
        var button = icon.GetComponentInChildren<Button>()!;

        // The sandbox has set profilClick to null, so this press finds no action and the icon must
        // stay visible.
        button.Press();
        Assert.True(icon.ActiveSelf);

        int opened = 0;
        Profil.profilClick = () => opened++;
        button.Press();
        Assert.False(icon.ActiveSelf);
        Assert.Equal(1, opened);
    }
}
