using System.Text.Json;
using Kelvora.App;
using Kelvora.App.Tests.App;

namespace Kelvora.App.Tests.Hotspots;

/// <summary>
/// A whole headless run: the sofa is dragged right until its oak hotspot lies where the colour panel's card opens;
/// with the panel open that marker hides and a tap there does not reach it, while the fabric marker left of the
/// card stays; closed, both show again.
/// </summary>
public sealed class HotSpotCoverRunTests : IDisposable
{
    private const string Fabric = "Recycled woven fabric", Oak = "Solid oak legs";

    // Where the oak marker lands after the drag, in the headless window.
    private const double OakX = 0.869, OakY = 0.534;

    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-hotspot-cover").FullName;

    [Fact]
    public void The_colour_panels_card_hides_the_markers_it_covers_until_it_closes()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        var script = Path.Combine(_root, "script.txt");
        File.WriteAllText(script, $"""
            until-idle
            press addModel
            sleep 1
            press Canapé Alba
            sleep 0.5
            press addModel
            sleep 0.5
            drag 0.5 0.55 0.75 0.55 30
            sleep 0.5
            report {Report("closed")}
            press colorPanel
            sleep 1
            report {Report("open")}
            tap {OakX} {OakY}
            sleep 0.5
            report {Report("tapped")}
            press colorPanelClose
            sleep 1
            report {Report("closed-again")}
            """);
        var arguments = AppArguments.Parse(["--headless", "--data", ReturningUser.Data(Path.Combine(_root, "data")), "--script", script,
            "--server", server.BaseUrl], out var problem);
        Assert.Null(problem);

        Assert.Equal(0, new AppRunner(arguments).Run());

        var oak = HotSpot("closed", Oak).GetProperty("screen").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        Assert.Equal(OakX, oak[0], 0.01);
        Assert.Equal(OakY, oak[1], 0.01);
        foreach (var (report, panels, fabricShows, oakShows) in new[]
        {
            ("closed", "DefaultPanel", true, true),
            ("open", "RightColorPanel", true, false),
            ("tapped", "RightColorPanel", true, false),
            ("closed-again", "DefaultPanel", true, true),
        })
        {
            Assert.Equal(panels, Read(report).GetProperty("panels").GetProperty("open").GetString());
            Assert.Equal(fabricShows, HotSpot(report, Fabric).GetProperty("visible").GetBoolean());
            Assert.Equal(oakShows, HotSpot(report, Oak).GetProperty("visible").GetBoolean());
            Assert.False(HotSpot(report, Oak).GetProperty("open").GetBoolean(), report);
        }
    }

    private string Report(string name) => Path.Combine(_root, name + ".json");

    private JsonElement Read(string report) => JsonDocument.Parse(File.ReadAllText(Report(report))).RootElement.Clone();

    private JsonElement HotSpot(string report, string title) =>
        Read(report).GetProperty("scene").GetProperty("hotspots").EnumerateArray().Single(h => h.GetProperty("title").GetString() == title);

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
