using System.Numerics;
using System.Text.Json;
using Kelvora.App.Tests.App;
using Kelvora.Desktop.Windowing;

namespace Kelvora.App.Tests.Window;

/// <summary>
/// The simulated AR device moved from the keyboard and the mouse of the window, through xdotool: each action
/// happens between two reports of the running script, and moves the device as the keys say. An Alt drag that
/// starts on the sofa looks around without moving the sofa.
/// </summary>
[Collection(DisplayInputCollection.Name)]
public class ArKeysWindowTests
{
    private const float Pause = 2.5f;

    /// <summary>What each action does to the device, between one report and the next.</summary>
    private static readonly (string Name, Action<string, Vector2> Act, Func<Pose, Pose, bool> Moved)[] Actions =
    [
        ("Alt + left drag on the sofa", (w, sofa) => Drag(w, sofa, new Vector2(150, 0), "1", alt: true), (a, b) => Within(b.Yaw - a.Yaw, 30f) && Near(b.Pitch, a.Pitch) && b.Position == a.Position),
        ("middle drag upwards", (w, _) => Drag(w, new Vector2(640, 500), new Vector2(0, -100), "2", alt: false), (a, b) => Within(b.Pitch - a.Pitch, 20f) && Near(b.Yaw, a.Yaw)),
        ("W", (w, _) => Hold(w, "w"), (a, b) => Along(a, b, forward: 1f)),
        ("S", (w, _) => Hold(w, "s"), (a, b) => Along(a, b, forward: -1f)),
        ("D", (w, _) => Hold(w, "d"), (a, b) => Along(a, b, right: 1f)),
        ("A", (w, _) => Hold(w, "a"), (a, b) => Along(a, b, right: -1f)),
        ("E", (w, _) => Hold(w, "e"), (a, b) => b.Position.Y - a.Position.Y > 0.1f && Flat(a, b) < 1e-3f),
        ("Q", (w, _) => Hold(w, "q"), (a, b) => b.Position.Y - a.Position.Y < -0.1f && Flat(a, b) < 1e-3f),
    ];

    private sealed record Pose(Vector3 Position, float Yaw, float Pitch);

    [SkippableFact]
    public void W_A_S_D_walk_Q_E_lower_and_raise_and_the_middle_button_or_Alt_drag_looks_around()
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        Skip.IfNot(Xdo.Run("version") == 0, "no xdotool");
        var folder = Directory.CreateTempSubdirectory("kelvora-window-ar-keys").FullName;
        try
        {
            string Report(int i) => Path.Combine(folder, $"step{i}.json");
            using var server = EmbeddedServer.Start(Path.Combine(folder, "server"), AppEnvironment.Device.SerialNumber);
            var data = ReturningUser.Data(Path.Combine(folder, "data"));
            var download = Path.Combine(folder, "download.txt");
            File.WriteAllText(download, "until-idle\nquit\n");
            AppProcess.Run(["--headless", "--ar", "--server", server.BaseUrl, "--data", data, "--script", download]);

            // The sofa in the middle of the view, the panel closed; then a report after each action.
            var steps = string.Join('\n', Enumerable.Range(0, Actions.Length + 1).Select(i => $"report {Report(i)}\nsleep {Pause}"));
            var script = Path.Combine(folder, "script.txt");
            File.WriteAllText(script, $"""
                until-idle
                look 0 -30 10
                wait 120
                press addModel
                sleep 3
                press Canapé Alba
                sleep 1.5
                press addModel
                sleep 1
                {steps}
                quit
                """);
            using var app = AppProcess.Start(["--ar", "--server", server.BaseUrl, "--data", data, "--script", script]);
            Assert.True(Xdo.WaitForWindow(out var window), "the window appeared");
            Xdo.WaitUntilStill(window);
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Report(0)), TimeSpan.FromSeconds(90)), "the sofa was opened");
            var sofa = Sofa(Report(0));
            // The keyboard follows the pointer: into the window first, away from the sofa.
            Xdo.Run("mousemove", "--window", window, "640", "600");

            for (int i = 0; i < Actions.Length; i++)
            {
                Thread.Sleep(300); // the report is written; the script is in its pause
                Actions[i].Act(window, new Vector2(sofa.Screen.X * 1280f, sofa.Screen.Y * 720f));
                Assert.True(SpinWait.SpinUntil(() => File.Exists(Report(i + 1)), TimeSpan.FromSeconds(30)), Actions[i].Name);
                Thread.Sleep(100);
                var (before, after) = (Device(Report(i)), Device(Report(i + 1)));
                Assert.True(Actions[i].Moved(before, after), $"{Actions[i].Name}: {before} -> {after}");
            }
            app.AssertEndsWell(TimeSpan.FromSeconds(60));
            Assert.Equal(sofa.Position, Sofa(Report(Actions.Length)).Position); // no touch ever dragged it
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Drag(string window, Vector2 from, Vector2 by, string button, bool alt)
    {
        Xdo.Run("mousemove", "--window", window, F(from.X), F(from.Y));
        Thread.Sleep(100);
        if (alt) Xdo.Run("keydown", "alt");
        Thread.Sleep(100);
        Xdo.Run("mousedown", button);
        for (int k = 1; k <= 10; k++)
        {
            Thread.Sleep(30);
            Xdo.Run("mousemove", "--window", window, F(from.X + by.X * k / 10f), F(from.Y + by.Y * k / 10f));
        }
        Thread.Sleep(100);
        Xdo.Run("mouseup", button);
        if (alt) Xdo.Run("keyup", "alt");
    }

    private static void Hold(string window, string key)
    {
        Xdo.Run("mousemove", "--window", window, "640", "600");
        Xdo.Run("keydown", key);
        Thread.Sleep(600);
        Xdo.Run("keyup", key);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;

    /// <summary>Turned the right way by most of the drag (0.2° a pixel): the first step may fall in the press's frame.</summary>
    private static bool Within(float turned, float whole) => turned > whole * 0.6f && turned < whole + 0.5f;

    private static float Flat(Pose a, Pose b) => new Vector2(b.Position.X - a.Position.X, b.Position.Z - a.Position.Z).Length();

    /// <summary>Moved at least 20 cm on the floor, along the heading's forward or right as asked, height and view kept.</summary>
    private static bool Along(Pose a, Pose b, float forward = 0f, float right = 0f)
    {
        float yaw = a.Yaw * MathF.PI / 180f;
        var wanted = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * forward + new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw)) * right;
        var moved = b.Position - a.Position;
        return moved.Length() > 0.2f && Vector3.Dot(Vector3.Normalize(moved), wanted) > 0.99f && MathF.Abs(moved.Y) < 1e-3f && a.Yaw == b.Yaw && a.Pitch == b.Pitch;
    }

    private static Pose Device(string report)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var device = json.RootElement.GetProperty("ar").GetProperty("device");
        var p = device.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new Pose(new Vector3(p[0], p[1], p[2]), device.GetProperty("yaw").GetSingle(), device.GetProperty("pitch").GetSingle());
    }

    private static (Vector2 Screen, string Position) Sofa(string report)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var sofa = json.RootElement.GetProperty("scene").GetProperty("opened").EnumerateArray().Single();
        var screen = sofa.GetProperty("screen").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return (new Vector2(screen[0], screen[1]), sofa.GetProperty("position").GetRawText());
    }

    private static string F(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
