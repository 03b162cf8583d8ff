using System.Text.Json;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Rendering;

namespace Kelvora.App.Tests.Window;

/// <summary>
/// The sofa's fabric hotspot in the window, as a user gets to it: open the models panel, press the sofa,
/// close the panel, tap the hotspot's marker; its panel opens in the top-left corner joined by its line to the marker.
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
            bool Blue(int x, int fromTop) => image.GetPixel(x, image.Height - 1 - fromTop) is var c && c.B - c.R > 0.15f;
            Assert.True(Blue(4, (int)(image.Height * 0.16f)), "the title bar at the left edge");

            // The line, in the same blue, runs from the marker to the middle of the title bar's right end.
            var bar = Enumerable.Range(0, image.Height / 2).Where(y => Blue(4, y)).ToList();
            int barMiddle = (bar.First() + bar.Last()) / 2;
            // The title's letters are white: the bar ends at the last blue of its row (where the line starts).
            int barEnd = Enumerable.Range(4, image.Width / 2).Last(x => Blue(x, barMiddle));
            var marker = new System.Numerics.Vector2((float)screen[0] * image.Width, (float)screen[1] * image.Height);
            var anchor = new System.Numerics.Vector2(barEnd, barMiddle);
            foreach (float t in new[] { 0.3f, 0.5f, 0.7f })
            {
                var on = System.Numerics.Vector2.Lerp(marker, anchor, t);
                bool found = false;
                for (int dx = -3; dx <= 3 && !found; dx++)
                    for (int dy = -3; dy <= 3 && !found; dy++)
                        found = Blue((int)on.X + dx, (int)on.Y + dy);
                Assert.True(found, $"the line at {on} ({t:P0} of the way from the marker to the panel)");
            }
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
