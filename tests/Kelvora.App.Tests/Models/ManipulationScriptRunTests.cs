using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kelvora.App;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.App.Tests.App;

namespace Kelvora.App.Tests.Models;

/// <summary>
/// A whole headless run as a person would do it: open a product, drag it a metre to the right, twist it by 45°,
/// tap it to show its box, then raise it by its height handle; the report follows each step.
/// </summary>
public sealed class ManipulationScriptRunTests : IDisposable
{
    private const int DragFrames = 12;
    private const int TwistFrames = 90;
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-manip-run").FullName;

    [Fact]
    public void A_product_dragged_a_metre_right_twisted_45_degrees_and_raised_lands_where_the_gestures_put_it()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        _serverUrl = server.BaseUrl;
        var (dragFrom, dragTo) = DragOneMetreRight(new Vector3(0f, 0f, 0.6f));
        string common = $"""
            until-idle
            press addModel
            sleep 1
            press Buffet Cèdre
            sleep 1
            press addModel
            sleep 1
            report {Report("opened")}
            drag {F(dragFrom)} {F(dragTo)} {DragFrames}
            sleep 0.5
            report {Report("dragged")}
            twist 0.8 0.8 45 {TwistFrames}
            sleep 0.5
            report {Report("twisted")}
            tap {F(Fraction(Centre(1f, 0.6f)))}
            sleep 0.6
            report {Report("shown")}
            """;
        Run("first", common);
        var raise = Shown("shown").GetProperty("box").GetProperty("handles").GetProperty("raise").EnumerateArray().Select(v => v.GetSingle()).ToArray();

        Run("second", common + $"""

            drag {F(new Vector2(raise[0], raise[1]))} {F(new Vector2(raise[0], raise[1] - 0.1f))} 20
            sleep 0.5
            report {Report("raised")}
            """);

        var opened = Position(Model("opened"));
        var dragged = Position(Model("dragged"));
        Assert.Equal(opened.X + 1f, dragged.X, 0.01f);
        Assert.Equal(opened.Y, dragged.Y, 0.01f);
        Assert.Equal(opened.Z, dragged.Z, 0.01f);

        // The fingers turn 45° counter-clockwise, the model the other way (the first movement frame only primes the recogniser).
        var twisted = Model("twisted");
        Assert.Equal(0f, Maths.DeltaAngle(-45f, twisted.GetProperty("rotationY").GetSingle()), 1f);
        Assert.Equal(dragged.Y, Position(twisted).Y, 0.01f);

        var shown = Shown("shown");
        Assert.True(shown.GetProperty("box").GetProperty("visible").GetBoolean());
        Assert.Equal("floor", shown.GetProperty("placement").GetString());
        // The buffet measures 1.20 × 0.80 × 0.50 m; turned by the twist, its box still gives its own size.
        Assert.Equal(["1.20m", "0.80m", "0.50m"], shown.GetProperty("box").GetProperty("labels").EnumerateArray().Select(l => l.GetString()));

        var raised = Model("raised");
        var up = Position(raised);
        Assert.True(up.Y > 0.05f, $"raised: {up}");
        Assert.Equal(Position(twisted).X, up.X, 0.01f);
        Assert.Equal(Position(twisted).Z, up.Z, 0.01f);
        Assert.Equal(0f, Maths.DeltaAngle(twisted.GetProperty("rotationY").GetSingle(), raised.GetProperty("rotationY").GetSingle()), 1f);
    }

    /// <summary>
    /// The drag, in window fractions, whose first movement frame lands on <paramref name="grab"/> (where the
    /// recogniser starts the drag and the model takes its grab offset) and whose end lies a metre to its right
    /// on the floor, seen by the main scene's camera.
    /// </summary>
    private static (Vector2 From, Vector2 To) DragOneMetreRight(Vector3 grab)
    {
        var begin = Fraction(grab);
        var end = Fraction(grab + Vector3.UnitX);
        var from = (DragFrames * begin - end) / (DragFrames - 1);
        return (from, end);
    }

    private static Vector3 Centre(float x, float z) => new(x, 0f, z);

    /// <summary>Where the main scene's camera shows a world point, as fractions of the window from the top-left.</summary>
    private static Vector2 Fraction(Vector3 world)
    {
        using var scratch = new World();
        MainScene.BuildViewer();
        var camera = Camera.Main!;
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X / scratch.Screen.Width, 1f - screen.Y / scratch.Screen.Height);
    }

    private static string F(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.######} {v.Y:0.######}");

    private void Run(string name, string text)
    {
        var script = Path.Combine(_root, name + ".txt");
        File.WriteAllText(script, text);
        var arguments = AppArguments.Parse(["--headless", "--data", ReturningUser.Data(Path.Combine(_root, "data-" + name)), "--script", script,
            "--server", EmbeddedServerUrl, "--report", Path.Combine(_root, name + "-end.json")], out var problem);
        Assert.Null(problem);
        Assert.Equal(0, new AppRunner(arguments).Run());
    }

    private string EmbeddedServerUrl => _serverUrl ?? throw new InvalidOperationException("No server.");

    private string? _serverUrl;

    private string Report(string name) => Path.Combine(_root, name + ".json");

    private JsonElement Model(string report)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Report(report)));
        return document.RootElement.GetProperty("scene").GetProperty("opened")[0].Clone();
    }

    private JsonElement Shown(string report) => Model(report);

    private static Vector3 Position(JsonElement model)
    {
        var p = model.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
