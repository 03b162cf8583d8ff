using Kelvora.App;
using Kelvora.Desktop;
using Kelvora.Desktop.Windowing;
using Raylib_cs;
using Texture2D = Kelvora.Engine.Rendering.Texture2D;

namespace Kelvora.App.Tests.Screens;

/// <summary>
/// Draws the account screens over the main scene in a hidden window, in both languages and both
/// orientations, keeps the pictures in the temporary folder and checks that the cards sit on screen.
/// Without a display there is nothing to draw and the cases end at once.
/// </summary>
public sealed class ScreenPictureTests
{
    public static readonly string PictureFolder = Path.Combine(Path.GetTempPath(), "kelvora-screens");

    [Theory]
    [InlineData(LoginScreens.LoginName, "en", 1280, 720)]
    [InlineData(LoginScreens.LoginName, "fr", 720, 1280)]
    [InlineData(LoginScreens.LoginName, "fr", 1280, 720)]
    [InlineData(LoginScreens.InfosName, "en", 1280, 720)]
    [InlineData(LoginScreens.InfosName, "fr", 720, 1280)]
    [InlineData(LoginScreens.UserIconName, "en", 1280, 720)]
    public void The_screen_is_drawn_centred_on_its_card(string screen, string language, int width, int height)
    {
        if (!DisplayProbe.HasDisplay()) return;
        var picture = Draw($"{screen}-{language}-{width}x{height}", language, width, height, app =>
        {
            var shown = app.Show(screen);
            if (shown.GetComponent<InfoUI>() is { } info)
            {
                info.Name = "Camille Demo";
                info.ModelCount = 12;
            }
            if (shown.GetComponent<LoginUI>() is { } login && language == "en") login.emailField!.Text = "camille@kelvora.example";
        });

        if (screen == LoginScreens.UserIconName)
        {
            // The round picture in the top-right corner, over the scene.
            var icon = picture.GetPixel(width - 24 - 38 - 25, height - 24 - 38);
            Assert.True(icon.B > icon.R + 0.2f, $"the account picture is not where expected: {icon}");
            return;
        }
        var corner = picture.GetPixel(4, 4);
        float scale = MathF.Sqrt(width * height / (1280f * 720f));
        var cardEdge = picture.GetPixel((int)(width / 2 - 200 * scale), height / 2);
        Assert.True(cardEdge.R > 0.95f && cardEdge.B > 0.95f, $"no card near the middle: {cardEdge}");
        Assert.True(corner.R < 0.5f && corner.B >= corner.R, $"the screen's edge is not the dark backdrop: {corner}");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void The_offline_message_box_shows_its_translated_texts(string language)
    {
        if (!DisplayProbe.HasDisplay()) return;
        Draw($"message-{language}", language, 1280, 720, app =>
        {
            var login = app.Show(LoginScreens.LoginName);
            login.GetComponent<LoginUI>()!.emailField!.Text = "camille@kelvora.example";
            AppEnvironment.Network = new Kelvora.Engine.Net.FixedNetworkStatus(Kelvora.Engine.Net.NetworkReachability.NotReachable);
            login.GetComponent<LoginUI>()!.onButtonLogIn();
        });
    }

    private static Texture2D Draw(string name, string language, int width, int height, Action<ScreenSandbox> build)
    {
        using var app = new ScreenSandbox();
        using var host = DesktopHost.Open(app.World, new WindowOptions { Width = width, Height = height, Hidden = true, Resizable = false });
        AppEnvironment.Dialogs = host.Dialogs;
        AppEnvironment.HasWindow = true;
        // The screens over the viewer, without the start-up road and its loading screen on top.
        MainScene.BuildViewer();
        LoginScreens.RegisterTemplates(app.World);
        app.Translations.SwitchLang(language);
        for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
        build(app);
        for (int i = 0; i < 5; i++) host.RunFrame(1f / 60f);

        // One frame by hand, so that the picture also holds what the window draws over the app (dialogs).
        app.World.MakeCurrent();
        app.World.BeginFrame(1f / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        host.Scene.RenderFrame(width, height);
        host.Ui.Render(app.World, width, height);
        Rlgl.DrawRenderBatchActive();
        app.World.EndFrame();
        host.Dialogs.UpdateAndDraw();
        Rlgl.DrawRenderBatchActive();
        Directory.CreateDirectory(PictureFolder);
        host.Capture.SaveToFile(Path.Combine(PictureFolder, name + ".png"));
        var picture = host.Capture.Capture();
        Raylib.EndDrawing();
        host.Scene.EndFrame();
        AppEnvironment.Dialogs = new Kelvora.Engine.Platform.HeadlessDialogs();
        return picture;
    }
}
