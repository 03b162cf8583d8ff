using System.Numerics;
using System.Text.Json;
using Kelvora.Desktop.Windowing;

namespace Kelvora.App.Tests.Window;

/// <summary>
/// The stand-in phone turned from the window's keyboard and mouse, through xdotool: the arrow keys and a drag
/// with Ctrl held turn it, and that drag is no touch, so the viewer's orbit stays; a plain drag orbits and
/// leaves the phone alone. Each action happens between two reports of the running script.
/// </summary>
[Collection(DisplayInputCollection.Name)]
public class GyroKeysWindowTests
{
    private const float Pause = 2.5f;

    // Off the sofa and clear of the buttons, on the right of the viewer.
    private static readonly Vector2 _free = new(1000f, 300f);

    /// <summary>What each action does to the phone's turn (yaw, pitch) and whether the viewer orbits.</summary>
    private static readonly (string Name, Action<string> Act, Func<Vector2, bool> Turned, bool Orbits)[] Actions =
    [
        // Held for 0.6 s at 60° a second.
        ("Right arrow", w => Hold(w, "Right"), t => Within(t.X, 36f) && t.Y == 0f, false),
        ("Left arrow", w => Hold(w, "Left"), t => Within(-t.X, 36f) && t.Y == 0f, false),
        ("Up arrow", w => Hold(w, "Up"), t => Within(t.Y, 36f) && t.X == 0f, false),
        ("Down arrow", w => Hold(w, "Down"), t => Within(-t.Y, 36f) && t.X == 0f, false),
        // 150 pixels at 0.2° a pixel.
        ("Ctrl + drag to the right", w => Drag(w, new Vector2(150f, 0f), ctrl: true), t => Within(t.X, 30f) && MathF.Abs(t.Y) < 0.5f, false),
        ("Ctrl + drag upwards", w => Drag(w, new Vector2(0f, -150f), ctrl: true), t => Within(t.Y, 30f) && MathF.Abs(t.X) < 0.5f, false),
        ("drag to the right", w => Drag(w, new Vector2(150f, 0f), ctrl: false), t => t == Vector2.Zero, true),
    ];

    [SkippableFact]
    public void The_arrow_keys_and_a_Ctrl_drag_turn_the_stand_in_phone_and_only_a_plain_drag_orbits_the_viewer()
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        Skip.IfNot(Xdo.Run("version") == 0, "no xdotool");
        var folder = Directory.CreateTempSubdirectory("kelvora-window-gyro-keys").FullName;
        try
        {
            string Report(int i) => Path.Combine(folder, $"step{i}.json");
            var data = Path.Combine(folder, "data");
            var download = Path.Combine(folder, "download.txt");
            File.WriteAllText(download, "until-idle\nquit\n");
            AppProcess.Run("en_GB.UTF-8", "--headless", "--data", data, "--script", download);

            var steps = string.Join('\n', Enumerable.Range(0, Actions.Length + 1).Select(i => $"report {Report(i)}\nsleep {Pause}"));
            var script = Path.Combine(folder, "script.txt");
            File.WriteAllText(script, $"""
                until-idle
                press addModel
                sleep 1
                press Canapé Alba
                sleep 1
                press addModel
                sleep 1
                {steps}
                quit
                """);
            using var app = AppProcess.Start(["--data", data, "--script", script], "en_GB.UTF-8");
            Assert.True(Xdo.WaitForWindow(out var window), "the window appeared");
            Xdo.WaitUntilStill(window);
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Report(0)), TimeSpan.FromSeconds(90)), "the sofa was opened");
            // The keyboard follows the pointer: into the window first.
            Xdo.Run("mousemove", "--window", window, F(_free.X), F(_free.Y));

            for (int i = 0; i < Actions.Length; i++)
            {
                Thread.Sleep(300); // the report is written; the script is in its pause
                Actions[i].Act(window);
                Assert.True(SpinWait.SpinUntil(() => File.Exists(Report(i + 1)), TimeSpan.FromSeconds(30)), Actions[i].Name);
                Thread.Sleep(100);
                var (before, after) = (Read(Report(i)), Read(Report(i + 1)));
                var turned = new Vector2(Turn(after.Yaw - before.Yaw), after.Pitch - before.Pitch);
                Assert.True(Actions[i].Turned(turned), $"{Actions[i].Name}: the phone turned by {turned}");
                bool orbited = Vector2.Distance(before.Sofa, after.Sofa) > 0.01f;
                Assert.True(Actions[i].Orbits == orbited, $"{Actions[i].Name}: the sofa went from {before.Sofa} to {after.Sofa}");
                Assert.Equal("orbit", after.Camera);
            }
            app.AssertEndsWell(TimeSpan.FromSeconds(60));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Hold(string window, string key)
    {
        Xdo.Run("mousemove", "--window", window, F(_free.X), F(_free.Y));
        Xdo.Run("keydown", key);
        Thread.Sleep(600);
        Xdo.Run("keyup", key);
    }

    private static void Drag(string window, Vector2 by, bool ctrl)
    {
        Xdo.Run("mousemove", "--window", window, F(_free.X), F(_free.Y));
        Thread.Sleep(100);
        if (ctrl) Xdo.Run("keydown", "ctrl");
        Thread.Sleep(100);
        Xdo.Run("mousedown", "1");
        for (int k = 1; k <= 10; k++)
        {
            Thread.Sleep(30);
            Xdo.Run("mousemove", "--window", window, F(_free.X + by.X * k / 10f), F(_free.Y + by.Y * k / 10f));
        }
        Thread.Sleep(100);
        Xdo.Run("mouseup", "1");
        Thread.Sleep(100);
        if (ctrl) Xdo.Run("keyup", "ctrl");
    }

    /// <summary>Turned the right way by most of what was asked: the frame times of a loaded machine vary.</summary>
    private static bool Within(float turned, float whole) => turned > whole * 0.5f && turned < whole * 1.5f;

    private static float Turn(float degrees) => degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;

    private sealed record State(float Yaw, float Pitch, Vector2 Sofa, string Camera);

    private static State Read(string report)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var viewer = json.RootElement.GetProperty("viewer360");
        var gyro = viewer.GetProperty("gyro").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var sofa = json.RootElement.GetProperty("scene").GetProperty("opened").EnumerateArray().Single();
        var screen = sofa.GetProperty("screen").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new State(gyro[0], gyro[1], new Vector2(screen[0], screen[1]), viewer.GetProperty("viewerCamera").GetString()!);
    }

    private static string F(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
