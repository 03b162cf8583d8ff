/*
 * Starts the app against the embedded demo server and compares the picture on the account icon
 * with the one on the account screen. Both images must use the same texture, and two of its pixels
 * tell the glyph from the disc behind it.
 */
using Kelvora.App;
using Kelvora.Engine.Mathematics;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App.Tests.Startup;

public sealed class ProfilePictureTests
{
    [Fact]
    public void The_account_icon_and_the_account_screen_show_the_demo_devices_picture_a_glyph_on_a_disc()
    {
        var data = StartupSandbox.NewFolder();
        try
        {
            using var server = EmbeddedServer.Start(Path.Combine(data, "server"), DeviceInfo.FromMachine().SerialNumber);
            using var app = new StartupSandbox(server.BaseUrl, folder: Path.Combine(data, "app"));
            app.Open();
            Assert.True(app.StepUntil(() => app.Connection.State == Connection.RoadState.Ready, 60));

            var corner = app.Screen(LoginScreens.UserIconName)!.Transform.FindInHierarchy(Connection.IconName)!.SceneObject.GetComponent<UiImage>()!;
            // Opens the account screen, so its image is looked up only after this call.
            Profil.profilClick!();
            var onScreen = app.Screen(LoginScreens.InfosName)!.Transform.FindInHierarchy(InfoUI.IconName)!.SceneObject.GetComponent<UiImage>()!;

            var picture = corner.Sprite!.Texture;
            Assert.Same(picture, onScreen.Sprite!.Texture);
            // The device's disc with a white screen on it (its stand at a third from the bottom), not a plain disc.
            var stand = picture.GetPixel(picture.Width / 2, picture.Height * 33 / 100);
            // Rows count from the bottom, so nine tenths up lies above the glyph, still on the
            // disc: row 90 of a picture 100 high, against row 33 for the stand.
            var edge = picture.GetPixel(picture.Width / 2, picture.Height * 9 / 10);
            // Alpha is forced to 1 on the sampled pixel, so only red, green and blue are compared.
            Assert.Equal(Color.FromBytes(0xFF, 0xFF, 0xFF), stand with { A = 1f });
            Assert.Equal(Color.FromBytes(0x15, 0x65, 0xC0), edge with { A = 1f });
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
