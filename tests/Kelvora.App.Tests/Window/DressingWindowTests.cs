using System.Text.Json;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.App.Tests.Window;

/// <summary>
/// Dressing products in the window: the palette and the colour panel on the sofa and the table, kept in the temporary
/// folder to look at ("kelvora-palette-LANG.png", "kelvora-colour-panel-LANG.png", "kelvora-palette-wood-LANG.png"),
/// and the buffet's door opened and closed again by double taps at a person's pace.
/// </summary>
public class DressingWindowTests
{
    [SkippableTheory]
    [InlineData("en", "en_GB.UTF-8")]
    [InlineData("fr", "fr_FR.UTF-8")]
    public void The_palette_and_the_colour_panel_dress_the_sofa_and_show_the_woods_in_their_shape(string language, string locale)
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        var root = Directory.CreateTempSubdirectory("kelvora-window-dressing").FullName;
        try
        {
            string Shot(string name) => Path.Combine(Path.GetTempPath(), $"kelvora-{name}-{language}.png");
            string grey = Path.Combine(root, "grey.png"), blue = Path.Combine(root, "blue.png"), report = Path.Combine(root, "report.json");
            var script = Path.Combine(root, "script.txt");
            File.WriteAllText(script, $"""
                until-idle
                press addModel
                sleep 1
                press Canapé Alba
                sleep 0.5
                press addModel
                sleep 0.5
                press changeColor
                sleep 0.8
                screenshot {Shot("palette")}
                screenshot {grey}
                press Tissu_Bleu
                sleep 0.8
                screenshot {blue}
                report {report}
                press changeColor
                press colorPanel
                sleep 1
                screenshot {Shot("colour-panel")}
                press addModel
                sleep 1
                press Salon_categ_button
                sleep 0.5
                press Salle à manger_categ_button
                sleep 0.5
                press Table Orme
                sleep 0.5
                press addModel
                sleep 0.5
                press changeColor
                sleep 0.8
                screenshot {Shot("palette-wood")}
                quit
                """);
            WindowApp.Download(root, locale);
            WindowApp.Run(root, locale, script);

            var opened = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("scene").GetProperty("opened");
            var sofa = Assert.Single(opened.EnumerateArray());
            Assert.Equal(["Tissu_Bleu"], sofa.GetProperty("materials").EnumerateArray().Select(m => m.GetString()));
            var at = sofa.GetProperty("screen").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            var before = ScreenShotWindowTests.Load(File.ReadAllBytes(grey));
            var after = ScreenShotWindowTests.Load(File.ReadAllBytes(blue));
            var (x, y) = ((int)(at[0] * before.Width), (int)((1f - at[1]) * before.Height) + 20);
            var g = before.GetPixel(x, y);
            var b = after.GetPixel(x, y);
            Assert.True(b.B - b.R > g.B - g.R + 0.1f, $"the fabric turned blue ({g} to {b})");
            foreach (var name in new[] { "palette", "colour-panel", "palette-wood" }) Assert.True(File.Exists(Shot(name)), name);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [SkippableFact]
    public void The_buffets_door_opens_on_a_double_tap_and_closes_on_the_next_one()
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        var root = Directory.CreateTempSubdirectory("kelvora-window-door").FullName;
        try
        {
            string closed = Path.Combine(root, "closed.png"), open = Path.Combine(root, "open.png"), shut = Path.Combine(root, "shut.png");
            var script = Path.Combine(root, "script.txt");
            // Two taps on one spot in two frames in a row; the opened door stands out to the left of the buffet.
            File.WriteAllText(script, $"""
                until-idle
                press addModel
                sleep 1
                press Buffet Cèdre
                sleep 0.5
                press addModel
                sleep 3
                screenshot {closed}
                tap 0.45 0.49
                tap 0.45 0.49
                sleep 2
                screenshot {open}
                tap 0.383 0.528
                tap 0.383 0.528
                sleep 2
                screenshot {shut}
                quit
                """);
            WindowApp.Download(root, "en_GB.UTF-8");
            WindowApp.Run(root, "en_GB.UTF-8", script);

            Assert.Equal(2, WindowApp.Log(root).Count(l => l.Contains("Launch animation PorteGauche", StringComparison.Ordinal)));
            // Where the open door stands, the floor before and after, the door's dark inside between.
            Color Spot(string file)
            {
                var picture = ScreenShotWindowTests.Load(File.ReadAllBytes(file));
                return picture.GetPixel((int)(0.383f * picture.Width), (int)((1f - 0.528f) * picture.Height));
            }
            var (before, during, after) = (Spot(closed), Spot(open), Spot(shut));
            Assert.True(before.R > 0.8f && after.R > 0.8f, $"floor before and after ({before}, {after})");
            Assert.True(during.R < 0.5f, $"the open door ({during})");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
