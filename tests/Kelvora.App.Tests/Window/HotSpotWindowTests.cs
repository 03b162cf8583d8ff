using System.Text.Json;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Rendering;

namespace Kelvora.App.Tests.Window;

/// <summary>
/// The sofa's fabric hotspot in the window, as a user gets to it: open the models panel, press the sofa,
/// close the panel, tap the hotspot's marker; its panel opens in the top-left corner joined by its line.
/// </summary>
public class HotSpotWindowTests
{
    [SkippableTheory]
    [InlineData("en_GB.UTF-8", "Recycled woven fabric")]
    [InlineData("fr_FR.UTF-8", "Tissu tissé recyclé")]
    public void A_tap_on_the_sofas_hotspot_opens_its_panel_in_the_corner_in_the_users_language(string locale, string title)
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        var folder = Directory.CreateTempSubdirectory("kelvora-window-hotspot").FullName;
        try
        {
            string Report(string name) => Path.Combine(folder, name + ".json");
            var picture = Path.Combine(folder, "sofa.png");
            var script = Path.Combine(folder, "script.txt");
            // The sofa opens in the middle of the viewer; its fabric hotspot lies left of the centre, a little above it.
            File.WriteAllText(script, $"""
                until-idle
                press addModel
                sleep 1
                press Canapé Alba
                sleep 1
                press addModel
                sleep 1
                report {Report("before")}
                tap 0.433 0.432
                sleep 1
                report {Report("after")}
                screenshot {picture}
                quit
                """);
            // A first run downloads the catalogue; starting from it, the models load in catalogue order and the
            // living-room section, with the sofa, is the one that opens by itself.
            var download = Path.Combine(folder, "download.txt");
            File.WriteAllText(download, "until-idle\nquit\n");
            AppProcess.Run(locale, "--headless", "--data", Path.Combine(folder, "data"), "--script", download);
            AppProcess.Run(locale, "--data", Path.Combine(folder, "data"), "--script", script);

            var before = Hotspot(Report("before"), title);
            Assert.True(before.GetProperty("visible").GetBoolean());
            Assert.False(before.GetProperty("open").GetBoolean());
            var screen = before.GetProperty("screen").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            Assert.InRange(screen[0], 0.433 - 0.02, 0.433 + 0.02);
            Assert.InRange(screen[1], 0.432 - 0.02, 0.432 + 0.02);

            var after = Hotspot(Report("after"), title);
            Assert.True(after.GetProperty("open").GetBoolean());
            Assert.Equal("TopLeft", after.GetProperty("corner").GetString());

            // The title bar, in the sofa fabric's blue, at the left edge below the banner.
            using var world = new Kelvora.Engine.Scene.World();
            var image = new Texture2D(2, 2);
            Assert.True(image.LoadImage(File.ReadAllBytes(picture)));
            var pixel = image.GetPixel(4, image.Height - 1 - (int)(image.Height * 0.16f));
            Assert.InRange(pixel.B - pixel.R, 0.15f, 1f);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static JsonElement Hotspot(string report, string title)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var scene = json.RootElement.GetProperty("scene");
        Assert.Equal("viewer", scene.GetProperty("view").GetString());
        return scene.GetProperty("hotspots").EnumerateArray().Single(h => h.GetProperty("title").GetString() == title).Clone();
    }
}
