using System.Text.Json;
using Kelvora.App;
using Kelvora.App.Tests.App;
using Kelvora.App.Tests.Window;
using Kelvora.Desktop.Windowing;

namespace Kelvora.App.Tests.Ar;

/// <summary>
/// Placing products in the default room as a person would, headless and in the window: look down at the floor
/// and open the sofa, walk towards the wall ahead and drag the sofa into it, then turn to the left wall and open
/// a painting. The report's planes and the products' boxes must agree to the centimetre.
/// </summary>
public sealed class ArPlacementRunTests : IDisposable
{
    private const double Centimetre = 0.01 + 1e-4;
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-ar-placement").FullName;

    // The sofa lies in the middle of the view after the walk (checked below), and the drag pushes it
    // well past the wall ahead.
    private string Script => $"""
        until-idle
        wait 120
        look 0 -30 10
        wait 120
        press addModel
        sleep 3
        press Canapé Alba
        sleep 1.5
        report {Report("opened")}
        walk 0 0.8 60
        wait 30
        report {Report("walked")}
        drag 0.5 0.51 0.5 0.2 40
        wait 30
        report {Report("dragged")}
        look -110 40 10
        wait 120
        press Salon_categ_button
        sleep 1
        press Décoration_categ_button
        sleep 1
        press Tableau Horizon
        sleep 1.5
        report {Report("hung")}
        press addModel
        sleep 0.5
        press settings
        sleep 1
        press ResetAR
        wait 5
        report {Report("reset")}
        press CloseSettings
        sleep 1
        look 0 -40 10
        wait 120
        report {Report("found again")}
        """;

    [Fact]
    public void Headless_the_sofa_stands_on_the_floor_facing_the_user_stops_flush_at_the_wall_and_the_painting_hangs_facing_out()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        Assert.Equal(0, RunHeadless("until-idle\nquit\n", server.BaseUrl));
        Assert.Equal(0, RunHeadless(Script, server.BaseUrl));
        CheckPlacements();
    }

    [SkippableFact]
    public void In_the_window_the_same_walk_places_the_products_the_same_way()
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        Assert.Equal(0, RunHeadless("until-idle\nquit\n", server.BaseUrl));
        var script = Path.Combine(_root, "window.txt");
        File.WriteAllText(script, Script + "\nquit\n");
        AppProcess.Run(["--ar", "--server", server.BaseUrl, "--data", ReturningUser.Data(Path.Combine(_root, "data")), "--script", script]);
        CheckPlacements();
    }

    private void CheckPlacements()
    {
        var floor = ArRunTests.Planes(Report("opened")).First(p => p.Surface == "Ground");
        var sofa = Product("opened", "Canapé Alba");
        Assert.Equal("floor", sofa.Placement);
        Assert.InRange(sofa.Min[1] - floor.Center[1], 0.0, Centimetre);
        // At the centre of the view: 30° down from 1.4 m meets the floor 1.4 / tan 30° ahead.
        Assert.InRange(sofa.Position[0], -0.01, 0.01);
        Assert.InRange(sofa.Position[2], 1.4 / Math.Tan(Math.PI / 6) - 0.01, 1.4 / Math.Tan(Math.PI / 6) + 0.01);
        Assert.InRange(sofa.Screen[0], 0.49, 0.51);
        Assert.InRange(sofa.RotationY, -0.5, 0.5); // its forward away from the user: its front faces them

        var walked = Product("walked", "Canapé Alba");
        Assert.InRange(walked.Screen[0], 0.48, 0.52);
        Assert.InRange(walked.Screen[1], 0.46, 0.56);

        var wall = ArRunTests.Planes(Report("dragged")).Single(p => p.Surface == "Wall" && p.Normal[2] < -0.99);
        var dragged = Product("dragged", "Canapé Alba");
        Assert.InRange(wall.Center[2] - dragged.Max[2], 0.0, Centimetre); // flush with the wall plane, not through it
        Assert.InRange(dragged.Position[0], -0.01, 0.01);
        Assert.InRange(dragged.Min[1] - floor.Center[1], 0.0, Centimetre);
        Assert.InRange(dragged.RotationY, -0.5, 0.5);

        var left = ArRunTests.Planes(Report("hung")).Where(p => p.Surface == "Wall" && p.Normal[0] > 0.99).ToList();
        var painting = Product("hung", "Tableau Horizon");
        Assert.Equal("wall", painting.Placement);
        var behind = Assert.Single(left, p => Math.Abs(p.Center[2] - (painting.Min[2] + painting.Max[2]) / 2) < p.Size[0] / 2);
        Assert.InRange(painting.Min[0] - behind.Center[0], 0.0, Centimetre); // its back on the wall plane
        Assert.InRange((painting.RotationY % 360 + 360) % 360, 269.5, 270.5); // its forward into the wall: it faces the room
        Assert.InRange(painting.Screen[0], 0.48, 0.52);
        Assert.InRange(painting.Screen[1], 0.48, 0.52);
        Assert.Equal(dragged.Position, Product("hung", "Canapé Alba").Position); // the sofa stayed where it was left

        // A reset forgets every plane, not the products placed on them; looking at the floor finds it afresh.
        Assert.Empty(ArRunTests.Planes(Report("reset")));
        Assert.Equal(dragged.Position, Product("reset", "Canapé Alba").Position);
        Assert.Equal(painting.Position, Product("reset", "Tableau Horizon").Position);
        var again = Assert.Single(ArRunTests.Planes(Report("found again")), p => p.Surface == "Ground");
        Assert.Equal(floor.Center[1], again.Center[1], 3);
    }

    private sealed record Placed(string Placement, double[] Position, double RotationY, double[] Screen, double[] Min, double[] Max);

    private Placed Product(string report, string name)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Report(report)));
        var product = json.RootElement.GetProperty("scene").GetProperty("opened").EnumerateArray().Single(p => p.GetProperty("name").GetString() == name);
        static double[] Numbers(JsonElement e) => e.EnumerateArray().Select(v => v.GetDouble()).ToArray();
        var bounds = product.GetProperty("bounds");
        return new Placed(product.GetProperty("placement").GetString()!, Numbers(product.GetProperty("position")), product.GetProperty("rotationY").GetDouble(),
            Numbers(product.GetProperty("screen")), Numbers(bounds.GetProperty("min")), Numbers(bounds.GetProperty("max")));
    }

    private string Report(string name) => Path.Combine(_root, name + ".json");

    private int RunHeadless(string script, string server)
    {
        var path = Path.Combine(_root, "script.txt");
        File.WriteAllText(path, script);
        var arguments = AppArguments.Parse(["--headless", "--ar", "--server", server, "--data", ReturningUser.Data(Path.Combine(_root, "data")), "--script", path], out var problem);
        Assert.Null(problem);
        return new AppRunner(arguments).Run();
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
