/*
 * Writes press, tap, sleep, screenshot and report scripts for the app's window, runs each one to
 * its end, and only then judges the files left behind. Each test makes its own temporary root,
 * fetches the catalogue into it, runs its script, and deletes the root whatever the outcome. JSON
 * reports say what the app believes it shows, and pixels read from the pictures say what was
 * drawn. Both tests read reports through the same helper, which needs exactly one opened model.
 */
using System.Text.Json;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.App.Tests.Window;

/// <summary>
/// Dressing products in the window: the palette and the colour panel on the sofa and the table, kept in the temporary
/// folder to look at ("kelvora-palette-LANG.png", "kelvora-colour-panel-LANG.png", "kelvora-palette-wood-LANG.png", "kelvora-colour-panel-wood-LANG.png"),
/// and the buffet's door opened and closed again by double taps ("kelvora-door-closed.png", "-open", "-shut").
/// </summary>
public class DressingWindowTests
{
    /// <summary>
    /// These names serve three times: as the button pressed, as part of the step's file names, and
    /// as the material name expected in the report. A rename in the catalogue must be followed
    /// here.
    /// </summary>
    private static readonly string[] Fabrics = ["Tissu_Bleu", "Tissu_Vert", "Tissu_Terracotta", "Tissu_Gris"];

    [SkippableTheory]
    [InlineData("en", "en_GB.UTF-8")]
    [InlineData("fr", "fr_FR.UTF-8")]
    public void The_palette_and_the_colour_panel_dress_the_sofa_and_show_the_woods_in_their_shape(string language, string locale)
    {
        // The skip comes before the folder is created, so a machine without a display leaves
        // nothing behind.
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        var root = Directory.CreateTempSubdirectory("kelvora-window-dressing").FullName;
        try
        {
            // Shot files go straight into the system's temporary folder and outlive the test,
            // while Step files go under the root and are deleted with it.
            string Shot(string name) => Path.Combine(Path.GetTempPath(), $"kelvora-{name}-{language}.png");
            string Step(string way, string fabric, string kind) => Path.Combine(root, $"{way}-{fabric}.{kind}");
            // Builds four script lines for each fabric. With the prefix "Entries/", the first
            // reads "press Entries/Tissu_Bleu", and its results land in panel-Tissu_Bleu.png and
            // panel-Tissu_Bleu.json. The pause lets the new fabric show before it is captured.
            string Presses(string way, string prefix) => string.Join("\n", Fabrics.Select(f =>
                $"press {prefix}{f}\nsleep 0.8\nscreenshot {Step(way, f, "png")}\nreport {Step(way, f, "json")}"));
            // The start report gives the one sofa position used for sampling all eight fabric
            // pictures, so nothing in the script may move the view or the sofa after it.
            string start = Path.Combine(root, "start.json"), closed = Path.Combine(root, "closed.json");
            var script = Path.Combine(root, "script.txt");
            // Every report is written before the table is pressed, so the sofa is the only model
            // they need to hold. The table's part yields pictures to look at, with no check on
            // their pixels.
            File.WriteAllText(script, $"""
                until-idle
                press addModel
                sleep 1
                press Canapé Alba
                sleep 0.5
                press addModel
                sleep 0.5
                report {start}
                press changeColor
                sleep 0.8
                screenshot {Shot("palette")}
                {Presses("palette", "")}
                press changeColor
                press colorPanel
                sleep 1
                screenshot {Shot("colour-panel")}
                {Presses("panel", "Entries/")}
                press colorPanelClose
                sleep 1
                report {closed}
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
                press changeColor
                press colorPanel
                sleep 1
                screenshot {Shot("colour-panel-wood")}
                quit
                """);
            WindowApp.Download(root, locale);
            WindowApp.Run(root, locale, script);

            // Below the sofa's box centre lies its seat, clear of the palette above the bottom bar and of the panel on the right.
            var at = Only(start).GetProperty("screen").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // Both ways of choosing a fabric must pass the same checks, each on its own set of
            // colours.
            foreach (var way in new[] { "palette", "panel" })
            {
                var seen = new Dictionary<string, Color>();
                foreach (var fabric in Fabrics)
                {
                    // Comparing whole lists means the sofa must report this one material and no
                    // other.
                    Assert.Equal([fabric], Only(Step(way, fabric, "json")).GetProperty("materials").EnumerateArray().Select(m => m.GetString()));
                    var picture = ScreenShotWindowTests.Load(File.ReadAllBytes(Step(way, fabric, "png")));
                    // Reports measure the height from the top and GetPixel counts rows from the
                    // bottom, hence 1 - at[1]. The 20 rows are added after that flip.
                    seen[fabric] = Patch(picture, (int)(at[0] * picture.Width), (int)((1f - at[1]) * picture.Height) + 20);
                }
                // The room's warm light tints the grey; the others keep their leading colour.
                var (blue, green, terracotta) = (seen["Tissu_Bleu"], seen["Tissu_Vert"], seen["Tissu_Terracotta"]);
                var all = string.Join(", ", seen.Select(p => $"{p.Key} {p.Value}"));
                Assert.True(blue.B > blue.R + 0.1f && blue.B > blue.G, $"{way}: blue ({all})");
                Assert.True(green.G > green.R && green.G > green.B, $"{way}: green ({all})");
                Assert.True(terracotta.R > terracotta.G + 0.1f && terracotta.R > terracotta.B + 0.1f, $"{way}: terracotta ({all})");
                // The ordinal comparison takes each pair once and never a fabric with itself: six
                // pairs for four fabrics. This is the only colour check that covers the grey.
                foreach (var a in Fabrics)
                    foreach (var b in Fabrics.Where(b => string.CompareOrdinal(a, b) < 0))
                        Assert.True(Distance(seen[a], seen[b]) > 0.05f, $"{way}: {a} and {b} look alike ({all})");
            }
            Assert.Equal("DefaultPanel", JsonDocument.Parse(File.ReadAllText(closed)).RootElement.GetProperty("panels").GetProperty("open").GetString());
            foreach (var name in new[] { "palette", "colour-panel", "palette-wood", "colour-panel-wood" }) Assert.True(File.Exists(Shot(name)), name);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The one opened model of a run report.</summary>
    private static JsonElement Only(string report) =>
        Assert.Single(JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("scene").GetProperty("opened").EnumerateArray()).Clone();

    /// <summary>The mean colour of the 9 × 9 pixels around a point, so one edge or speck does not decide.</summary>
    private static Color Patch(Texture2D picture, int x, int y)
    {
        float r = 0f, g = 0f, b = 0f;
        // Offsets from -4 to 4 in both directions give 81 samples, the number the sums are divided
        // by below; change them together.
        for (int dy = -4; dy <= 4; dy++)
            for (int dx = -4; dx <= 4; dx++)
            {
                var c = picture.GetPixel(x + dx, y + dy);
                (r, g, b) = (r + c.R, g + c.G, b + c.B);
            }
        return new Color(r / 81f, g / 81f, b / 81f);
    }

    /// <summary>
    /// The largest difference in any one channel, alpha left out: (0.2, 0.3, 0.6) and (0.25, 0.3,
    /// 0.5) are 0.1 apart.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    [SkippableFact]
    public void The_buffets_door_opens_on_a_double_tap_and_closes_on_the_next_one()
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        var root = Directory.CreateTempSubdirectory("kelvora-window-door").FullName;
        try
        {
            string Shot(string name) => Path.Combine(Path.GetTempPath(), $"kelvora-door-{name}.png");
            string closed = Shot("closed"), open = Shot("open"), shut = Shot("shut");
            // The second pair of taps aims at 0.383 0.528, on the opened door itself, and Spot
            // samples that same point. If the view or the buffet changes, all of these must move
            // together.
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
                report {Path.Combine(root, "closed.json")}
                tap 0.45 0.49
                tap 0.45 0.49
                sleep 2
                screenshot {open}
                report {Path.Combine(root, "open.json")}
                tap 0.383 0.528
                tap 0.383 0.528
                sleep 2
                screenshot {shut}
                report {Path.Combine(root, "shut.json")}
                quit
                """);
            WindowApp.Download(root, "en_GB.UTF-8");
            WindowApp.Run(root, "en_GB.UTF-8", script);

            // One log line for each double tap: the first opens the door, the second closes it.
            Assert.Equal(2, WindowApp.Log(root).Count(l => l.Contains("Launch animation PorteGauche", StringComparison.Ordinal)));
            string Played(string step) => Only(Path.Combine(root, step + ".json")).GetProperty("animation").GetString()!;
            // The open and shut reports carry the same animation name, so they cannot tell which
            // way the door went; the pixels below do.
            Assert.Equal(["", "OuverturePorteGauche", "OuverturePorteGauche"], new[] { "closed", "open", "shut" }.Select(Played));
            // Where the open door stands, the floor before and after, the door's dark inside between.
            Color Spot(string file)
            {
                var picture = ScreenShotWindowTests.Load(File.ReadAllBytes(file));
                // In a 1280 by 720 picture this is column 490 and row 339 counted from the bottom.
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
