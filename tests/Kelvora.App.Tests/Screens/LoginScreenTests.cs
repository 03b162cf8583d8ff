/*
 * Drives the login screen through its inputs, buttons and keys, and judges it by the dialogs,
 * opened addresses, saved email and WebApi state that result. Most tests need no server: an
 * unreachable network makes a sign-in end in a dialog, which is enough to see that it was
 * attempted. Two tests start a ReferenceServer on a temporary folder and step frames with
 * StepUntil until its answer has been handled. WebApi.profilType tells which kind of sign-in was
 * chosen, and stays UNKNOWN when none was started.
 */
using Kelvora.App;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Input;
using Kelvora.Engine.Net;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using Kelvora.Server;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;

namespace Kelvora.App.Tests.Screens;

public sealed class LoginScreenTests
{
    /// <summary>
    /// These three helpers search the screen on each call, so they work equally on a second login
    /// screen made later in a test. Part throws when the object or the component is missing, so a
    /// wrong name fails at the lookup.
    /// </summary>
    private static InputField Email(ScreenSandbox app, SceneObject login) => app.Part<InputField>(login, LoginUI.EmailName);
    private static InputField Password(ScreenSandbox app, SceneObject login) => app.Part<InputField>(login, LoginUI.PasswordName);
    private static Button LogIn(ScreenSandbox app, SceneObject login) => app.Part<Button>(login, LoginUI.LogInButtonName);

    [Theory]
    [InlineData("jane@kelvora.fr", true)]
    [InlineData("jane.doe@my-shop.com", true)]
    [InlineData("jane@kelvora.abcde", true)]   // only the start is tested: three letters then anything
    [InlineData("jane@kelvora.fr trailing text", true)]
    [InlineData("jane@kelvora", false)]
    [InlineData("jane@kelvora.f", false)]
    [InlineData("@kelvora.fr", false)]
    [InlineData("jane@@kelvora.fr", false)]
    [InlineData("jane@kel vora.fr", false)]
    [InlineData("X7K2-PQ9M", false)]           // an access code
    [InlineData("", false)]
    public void The_email_marker_and_On_follow_the_address_pattern(string text, bool shown)
    {
        using var app = new ScreenSandbox();
        var login = app.Show(LoginScreens.LoginName);

        Email(app, login).Text = text;

        // The helper is found by name even while it is hidden, so the false cases read its state
        // and do not stop on a null. The marker and the animator's On parameter must agree for
        // each text.
        Assert.Equal(shown, login.Transform.FindInHierarchy(LoginUI.EmailHelperName)!.SceneObject.ActiveSelf);
        Assert.Equal(shown, login.GetComponentInChildren<Animator>(includeInactive: true)!.GetBool(LoginUI.OnParameter));
    }

    [Fact]
    public void An_empty_email_disables_the_log_in_button_and_its_click()
    {
        using var app = new ScreenSandbox();
        var login = app.Show(LoginScreens.LoginName);
        var button = LogIn(app, login);
        Assert.False(button.IsInteractable());

        Email(app, login).Text = "a";
        Assert.True(button.IsInteractable());

        Email(app, login).Text = "";
        // Press is called although the email is empty. A sign-in that started would set profilType
        // to USER or CODE, so UNKNOWN shows that the click was ignored.
        button.Press();
        Assert.False(button.IsInteractable());
        Assert.Equal(WebApi.PROFILTYPE.UNKNOWN, WebApi.profilType);
    }

    [Fact]
    public void The_email_of_the_last_sign_in_is_back_after_a_logout_and_a_restart()
    {
        // With no network the sign-in cannot succeed, so the address must be stored by the press
        // itself and not by a good answer.
        using var app = new ScreenSandbox(network: NetworkReachability.NotReachable);
        var login = app.Show(LoginScreens.LoginName);
        Email(app, login).Text = "jane@kelvora.fr";
        Password(app, login).Text = "secret-password";
        LogIn(app, login).Press();

        WebApi.LoginResetData();
        SceneObject.DestroyNow(login);
        // A new store over the same folder stands for the restart: it can only return what was
        // written to disk. The old screen is destroyed first, so its input cannot supply the
        // address either.
        AppEnvironment.Settings = new Kelvora.Engine.Storage.SettingsStore(AppEnvironment.Paths.PersistentDataPath);
        var again = app.Show(LoginScreens.LoginName);

        Assert.Equal("jane@kelvora.fr", Email(app, again).Text);
        // Only the address comes back. The restored text alone must enable the button and show the
        // marker, since nothing is typed on the second screen.
        Assert.Equal("", Password(app, again).Text);
        Assert.True(LogIn(app, again).IsInteractable());
        Assert.True(again.Transform.FindInHierarchy(LoginUI.EmailHelperName)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Signing_in_offline_shows_the_internet_message_and_sends_nothing()
    {
        using var app = new ScreenSandbox(network: NetworkReachability.NotReachable);
        var outcomes = new List<bool>();
        WebApi.logginSuccess = outcomes.Add;
        var login = app.Show(LoginScreens.LoginName);
        Email(app, login).Text = "jane@kelvora.fr";
        Password(app, login).Text = "secret-password";

        LogIn(app, login).Press();
        // The extra frames give a late callback time to arrive. An empty list then means that
        // neither success nor failure was reported, only the dialog.
        app.World.StepFrames(30);

        var message = Assert.Single(app.Dialogs.Shown);
        Assert.Equal("No internet connection", message.Title);
        Assert.Equal("Check your internet connection and try again.", message.Text);
        Assert.Empty(outcomes);
    }

    [Fact]
    public async Task Signing_in_with_a_password_as_a_user_and_without_one_as_a_code_against_the_server()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvora-login-server-" + Guid.NewGuid().ToString("N"));
        var server = await ReferenceServer.StartAsync(new ServerOptions { DataFolder = dir, Seed = DemoCompany.Seeder("SERIAL-LOGIN-TEST") });
        try
        {
            // The credentials are read from the data folder, so the server has to be started, and
            // its seeder run, before this line.
            var credentials = DemoCompany.ReadCredentials(dir)!;
            // The base address is passed without its final slash, like the sandbox's default URL.
            // Being declared inside the try, the sandbox is disposed before the finally block
            // stops the server.
            using var app = new ScreenSandbox(server.BaseAddress.ToString().TrimEnd('/'));
            var outcomes = new List<bool>();
            WebApi.logginSuccess = outcomes.Add;
            var login = app.Show(LoginScreens.LoginName);

            Email(app, login).Text = credentials.Email;
            Password(app, login).Text = credentials.Password;
            LogIn(app, login).Press();
            // Checked before any frame is stepped, so the type follows from the inputs and not
            // from the reply: a filled password gives USER, an empty one gives CODE.
            Assert.Equal(WebApi.PROFILTYPE.USER, WebApi.profilType);
            Assert.True(app.StepUntil(() => outcomes.Count > 0));
            Assert.Equal([true], outcomes);
            Assert.Equal(credentials.Email, AppEnvironment.Settings.GetString("LoginEmail"));

            // Without this the next wait would end at once on the result of the first sign-in.
            outcomes.Clear();
            Email(app, login).Text = credentials.Code;
            Password(app, login).Text = "";
            LogIn(app, login).Press();
            Assert.Equal(WebApi.PROFILTYPE.CODE, WebApi.profilType);
            Assert.True(app.StepUntil(() => outcomes.Count > 0));
            Assert.Equal([true], outcomes);
            // The code signs in on its own; it is not kept for the next person.
            Assert.Equal(credentials.Email, AppEnvironment.Settings.GetString("LoginEmail"));
            Assert.Empty(app.Dialogs.Shown);
        }
        finally
        {
            await server.DisposeAsync();
            // A folder that is still in use raises IOException and is left in the temporary
            // directory, so that cleaning up does not hide the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Tab_moves_between_the_inputs_and_Enter_signs_in_only_with_an_email()
    {
        using var app = new ScreenSandbox(network: NetworkReachability.NotReachable);
        var login = app.Show(LoginScreens.LoginName);
        var email = Email(app, login);
        var password = Password(app, login);

        email.ActivateInputField();
        app.World.Step(1f / 60f);
        // The sandbox's Press runs one frame with the key down and one with it up, so the second
        // Tab counts as a new press and brings the focus back to the email.
        app.Press(KeyCode.Tab);
        Assert.True(password.IsFocused);
        Assert.False(email.IsFocused);
        app.Press(KeyCode.Tab);
        Assert.True(email.IsFocused);

        // The focus is on the empty email here. No dialog and an UNKNOWN type together show that
        // Enter started nothing, since an offline attempt would have shown the message.
        app.Press(KeyCode.Enter);
        Assert.Empty(app.Dialogs.Shown);
        Assert.Equal(WebApi.PROFILTYPE.UNKNOWN, WebApi.profilType);

        // The password is still empty, so Enter from the password input must choose CODE and then
        // meet the missing network.
        email.Text = "X7K2-PQ9M";
        password.ActivateInputField();
        app.World.Step(1f / 60f);
        app.Press(KeyCode.Enter);
        Assert.Equal(WebApi.PROFILTYPE.CODE, WebApi.profilType);
        Assert.Equal("No internet connection", Assert.Single(app.Dialogs.Shown).Title);
    }

    [Theory]
    [InlineData("en", "E-mail address or access code", "name@company.com or your access code", "Leave empty with an access code")]
    [InlineData("fr", "Adresse e-mail ou code d'accès", "nom@entreprise.fr ou votre code d'accès", "Laissez vide avec un code d'accès")]
    public void The_email_input_says_an_access_code_goes_there_too_until_something_is_typed(string language, string label, string emailHint, string passwordHint)
    {
        using var app = new ScreenSandbox();
        app.Translations.SwitchLang(language);
        // The switch and its frames come before the screen is made, so the texts are checked as
        // the screen is created in that language, not as changed on an open one.
        app.World.StepFrames(3);
        var login = app.Show(LoginScreens.LoginName);
        var hint = app.Part<Kelvora.Engine.UI.Text>(Email(app, login).SceneObject, "Placeholder");

        Assert.Equal(label, app.Part<Kelvora.Engine.UI.Text>(login, "EmailLabel").Content);
        Assert.Equal((emailHint, true), (hint.Content, hint.Enabled));
        Assert.Equal(passwordHint, app.Part<Kelvora.Engine.UI.Text>(Password(app, login).SceneObject, "Placeholder").Content);

        Email(app, login).Text = "A1B2C3";
        // The placeholder is read after a frame, so it may be switched off during the update and
        // need not react inside the Text setter.
        app.World.Step(1f / 60f);
        Assert.False(hint.Enabled);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    public void The_login_screen_says_when_the_computer_is_offline(NetworkReachability network, bool shown)
    {
        using var app = new ScreenSandbox(network: network);
        var login = app.Show(LoginScreens.LoginName);
        var notice = login.Transform.FindInHierarchy(LoginUI.OfflineNoticeName)!.SceneObject;

        // ActiveInHierarchy is also false when a parent is hidden, so the true case requires a
        // notice that is really on show and not merely enabled itself.
        Assert.Equal(shown, notice.ActiveInHierarchy);
        if (shown) Assert.StartsWith("You are offline.", app.Part<Kelvora.Engine.UI.Text>(login, LoginUI.OfflineNoticeName).Content);
    }

    [Fact]
    public void Forgot_password_with_an_empty_email_only_asks_for_the_address()
    {
        using var app = new ScreenSandbox();
        var login = app.Show(LoginScreens.LoginName);

        app.Part<Button>(login, LoginUI.ForgotName).Press();
        app.World.StepFrames(10);

        var message = Assert.Single(app.Dialogs.Shown);
        Assert.Equal("Forgotten password", message.Title);
        // The dialog alone is not enough: no page may have been opened for an empty address.
        Assert.Empty(app.Urls.Opened);
    }

    [Fact]
    public async Task Forgot_password_opens_the_reset_page_the_server_names_whatever_the_address()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvora-forgot-server-" + Guid.NewGuid().ToString("N"));
        var server = await ReferenceServer.StartAsync(new ServerOptions { DataFolder = dir, Seed = DemoCompany.Seeder("SERIAL-FORGOT-TEST") });
        try
        {
            string baseUrl = server.BaseAddress.ToString().TrimEnd('/');
            using var app = new ScreenSandbox(baseUrl);
            var login = app.Show(LoginScreens.LoginName);

            Email(app, login).Text = DemoCompany.UserEmail;
            app.Part<Button>(login, LoginUI.ForgotName).Press();
            Assert.True(app.StepUntil(() => app.Urls.Opened.Count > 0));
            string page = Assert.Single(app.Urls.Opened);
            Assert.StartsWith(baseUrl + "/init-mdp/", page);
            // StartsWith would accept the bare prefix, so the length check requires something
            // after it that names a particular page.
            Assert.True(page.Length > (baseUrl + "/init-mdp/").Length);
            // The page is fetched for real, which shows that the server serves the address it gave
            // out.
            using (var http = new HttpClient())
                Assert.Equal(System.Net.HttpStatusCode.OK, http.Send(new HttpRequestMessage(HttpMethod.Get, page)).StatusCode);
            Assert.Empty(app.Dialogs.Shown);

            // The server answers every address alike (it tells nobody which ones have an account): an unknown one opens a page too.
            Email(app, login).Text = "nobody@kelvora.fr";
            app.Part<Button>(login, LoginUI.ForgotName).Press();
            // Opened keeps the first address, so the wait is for a second entry and the new page
            // is read at index 1.
            Assert.True(app.StepUntil(() => app.Urls.Opened.Count > 1));
            Assert.StartsWith(baseUrl + "/init-mdp/", app.Urls.Opened[1]);
            Assert.Empty(app.Dialogs.Shown);

            // A desktop without a browser handler: the reset page's address is shown instead.
            app.Urls.HandlerAvailable = false;
            Email(app, login).Text = DemoCompany.UserEmail;
            app.Part<Button>(login, LoginUI.ForgotName).Press();
            // With no handler, the dialog is the sign that the reply has been dealt with, so the
            // wait moves from Opened to Shown.
            Assert.True(app.StepUntil(() => app.Dialogs.Shown.Count > 0));
            var shown = Assert.Single(app.Dialogs.Shown);
            Assert.Equal("Forgotten password", shown.Title);
            // The address must stand last and on a line of its own. Ordinal compares the exact
            // characters, line break included, without culture rules.
            Assert.EndsWith("\n" + app.Urls.Opened[^1], shown.Text, StringComparison.Ordinal);
            Assert.StartsWith(baseUrl + "/init-mdp/", app.Urls.Opened[^1]);
        }
        finally
        {
            await server.DisposeAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
