using System.Diagnostics;
using Kelvora.App.Tests.App;
using Kelvora.Desktop.Windowing;

namespace Kelvora.App.Tests.Window;

/// <summary>
/// The app in its window, typed into by xdotool as a fast typist would: the keys reach the login screen's
/// fields through the desktop's own keyboard and clipboard.
/// </summary>
[Collection(DisplayInputCollection.Name)]
public class WindowKeyboardTests
{
    [SkippableFact]
    public void Fast_taps_a_chord_through_the_clipboard_Tab_and_a_quick_Return_all_reach_the_login_screen()
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        Skip.IfNot(Xdo.Run("version") == 0, "no xdotool");
        var data = ReturningUser.Data(Directory.CreateTempSubdirectory("kelvora-window-keys").FullName);
        try
        {
            // An unknown device and a server that is not there: the login screen, at once.
            var app = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "KelvoraAR.dll"), "--frames", "900", "--data", data,
                    "--server", "http://127.0.0.1:9", "--device-serial", "KV-KEYBOARD-TEST" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            app.OutputDataReceived += (_, _) => { };
            app.ErrorDataReceived += (_, _) => { };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            try
            {
                Assert.True(Xdo.WaitForWindow(out var window), "the window appeared");
                // The login screen is up once the device's sign-in failed, and its loading screen has faded out.
                var log = Path.Combine(data, "Logs", "diagnostic.log");
                Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && Xdo.ReadShared(log).Contains("Login success status : False"), TimeSpan.FromSeconds(60)));
                // The window is centred after it opens, and the keyboard follows the pointer: wait until it stays put.
                Xdo.WaitUntilStill(window);
                // The e-mail input, in the middle of the card (the window is 1280 x 720).
                Xdo.Run("mousemove", "--window", window, "640", "315");
                Xdo.Run("mousedown", "1");
                Thread.Sleep(100);
                Xdo.Run("mouseup", "1");
                Thread.Sleep(200);
                Xdo.Run("type", "--delay", "20", "jane@kelvora.frXXXXXXXXXX");
                // Ten taps 5 ms apart: several land in one frame.
                Xdo.Run(["key", "--delay", "5", .. Enumerable.Repeat("BackSpace", 10)]);
                Thread.Sleep(200);
                Xdo.Run("key", "--delay", "60", "ctrl+a", "ctrl+x");
                Thread.Sleep(200);
                Xdo.Run("key", "ctrl+v");
                Thread.Sleep(200);
                Xdo.Run("key", "Tab");
                Thread.Sleep(200);
                Xdo.Run("type", "--delay", "20", "pw");
                Thread.Sleep(100);
                Xdo.Run("key", "Return");
                Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the app ended after its frames");
            }
            finally
            {
                if (!app.HasExited) app.Kill(entireProcessTree: true);
            }

            // The sign-in was sent (Return) with the address as typed, less the ten characters, cut and pasted back.
            Assert.Contains("[info] onButtonLogIn", File.ReadAllText(Path.Combine(data, "Logs", "diagnostic.log")));
            Assert.Contains("\"LoginEmail\": \"jane@kelvora.fr\"", File.ReadAllText(Path.Combine(data, "settings.json")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
