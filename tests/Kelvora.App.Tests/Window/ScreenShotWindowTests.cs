/*
 * Runs the app twice in its own window on one temporary folder: first to download the catalogue,
 * then to follow a script that places a sofa, captures the frame with the interface showing and
 * presses the screenshot button. The script also writes two JSON reports, one before the press,
 * giving the sofa's place on screen, and one after it, giving the saved file's path. The test
 * loads the saved picture and the capture, compares them on a grid of samples, then looks more
 * closely at the pixels around the sofa.
 */
using System.Text.Json;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.App.Tests.App;

namespace Kelvora.App.Tests.Window;

/// <summary>
/// The app in its window places the sofa and takes a screenshot: the saved JPEG holds the frame without any of the
/// interface, set against a capture of the same frame with it; the preview is kept in the temporary folder
/// ("kelvora-screenshot-preview-LANG-SHAPE.png") to look at.
/// </summary>
public class ScreenShotWindowTests
{
    [SkippableTheory]
    [InlineData("en", "en_GB.UTF-8", "landscape")]
    [InlineData("fr", "fr_FR.UTF-8", "landscape")]
    [InlineData("en", "en_GB.UTF-8", "portrait")]
    [InlineData("fr", "fr_FR.UTF-8", "portrait")]
    public void The_saved_picture_shows_the_sofa_and_none_of_the_interface(string language, string locale, string shape)
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        var root = Directory.CreateTempSubdirectory("kelvora-window-shot").FullName;
        try
        {
            string pictures = Path.Combine(root, "pictures"), withUi = Path.Combine(root, "with-ui.png"), report = Path.Combine(root, "report.json");
            // Kept outside the root folder, so the cleanup at the end leaves it to be looked at.
            string preview = Path.Combine(Path.GetTempPath(), $"kelvora-screenshot-preview-{language}-{shape}.png");
            var script = Path.Combine(root, "script.txt");
            // The order matters: the tap clears the selection before the reference is captured,
            // and the first report is written before the press, so the reference and the sofa's
            // position describe the frame about to be saved.
            File.WriteAllText(script, $"""
                until-idle
                {(shape == "portrait" ? "resize 540 960" : "# the window's own 1280 x 720")}
                sleep 0.5
                press addModel
                sleep 1
                press Canapé Alba
                sleep 0.5
                press addModel
                sleep 0.5
                # Off the sofa: the selection and its outline go, the frame is the same with and without the interface.
                tap 0.2 0.8
                sleep 2.5
                screenshot {withUi}
                report {Path.Combine(root, "before.json")}
                press screenshot
                sleep 1
                screenshot {preview}
                report {report}
                quit
                """);
            // Both runs share the data folder under root, so the catalogue is already there when
            // the script looks for the sofa.
            WindowApp.Download(root, locale);
            WindowApp.Run(root, locale, script, pictures);

            var before = Json(Path.Combine(root, "before.json"));
            var after = Json(report);
            var shot = after.GetProperty("screenshot");
            Assert.True(shot.GetProperty("preview").GetBoolean());
            Assert.True(shot.GetProperty("share").GetBoolean());
            string file = shot.GetProperty("file").GetString()!;
            // WindowApp.Run hands the pictures folder to the app as XDG_PICTURES_DIR; the app adds
            // its own subfolder.
            Assert.Equal(Path.Combine(pictures, "KelvoraAR"), Path.GetDirectoryName(file));
            Assert.Matches(@"^KelvoraAR_\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}\.jpg$", Path.GetFileName(file));

            var saved = Load(File.ReadAllBytes(file));
            var reference = Load(File.ReadAllBytes(withUi));
            Assert.Equal((reference.Width, reference.Height), (saved.Width, saved.Height));

            // The interface's own colours (its white plates and the brand's navy) are drawn in the reference only.
            int interfacePixels = 0, interfaceLeft = 0, same = 0, total = 0;
            // Every second pixel both ways is a quarter of the picture: 1280 x 720 gives 230,400
            // samples, so the interface must cover more than 1,152 of them in the reference, and
            // more than 195,840 must match.
            for (int y = 0; y < saved.Height; y += 2)
                for (int x = 0; x < saved.Width; x += 2)
                {
                    var s = saved.GetPixel(x, y);
                    var r = reference.GetPixel(x, y);
                    total++;
                    if (Distance(s, r) < 0.06f) same++;
                    if (IsInterface(r)) interfacePixels++;
                    if (IsInterface(s)) interfaceLeft++;
                }
            Assert.True(interfacePixels > total / 200, $"the reference shows the interface ({interfacePixels} samples)");
            Assert.True(interfaceLeft < 20, $"no interface in the picture ({interfaceLeft} samples)");
            Assert.True(same > total * 0.85, $"the rest of the frame is the same ({same} of {total})");

            // The sofa, where the report puts it on screen: the same pixels in both, and not the room behind it.
            var sofa = Assert.Single(before.GetProperty("scene").GetProperty("opened").EnumerateArray());
            var at = sofa.GetProperty("screen").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // The report gives fractions of the screen, with the vertical one running against the
            // picture's rows: 0.25 at a height of 720 becomes row 540.
            int cx = (int)(at[0] * saved.Width), cy = (int)((1f - at[1]) * saved.Height);
            int sofaPixels = 0;
            // 11 rows of 31 columns make 341 samples, of which more than 200 must look like
            // fabric.
            for (int y = cy - 20; y <= cy + 20; y += 4)
                for (int x = cx - 60; x <= cx + 60; x += 4)
                {
                    var s = saved.GetPixel(x, y);
                    Assert.True(Distance(s, reference.GetPixel(x, y)) < 0.08f, $"the sofa at ({x}, {y}) matches");
                    // Fabric is told from the room by a red below 0.6 that stays within 0.1 of the
                    // blue; green is not looked at.
                    if (s.R < 0.6f && MathF.Abs(s.R - s.B) < 0.1f) sofaPixels++;
                }
            Assert.True(sofaPixels > 200, $"the sofa's fabric fills its place ({sofaPixels} samples)");
            Assert.True(File.Exists(preview));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Near-white on all three channels, or close to the brand colour. A scene pixel that bright
    /// counts too, hence the small allowance in the saved picture.
    /// </summary>
    private static bool IsInterface(Color c) =>
        (c.R > 0.985f && c.G > 0.985f && c.B > 0.985f) || Distance(c, LoginScreens.Brand) < 0.08f;

    /// <summary>
    /// The largest difference on any one channel, alpha ignored: (0.5, 0.5, 0.5) against (0.55,
    /// 0.4, 0.5) gives 0.1.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    internal static Texture2D Load(byte[] bytes)
    {
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(bytes));
        return texture;
    }

    /// <summary>
    /// The clone does not depend on the document it was parsed from, so it can be returned alone.
    /// </summary>
    private static JsonElement Json(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
}
