/*
 * Times two pairs of views in one desktop window and turns the ratios into an exit code: 0 when
 * both goals are met, 1 when one is missed, 2 when there is no display. Stereo and Hotspots each
 * build their own world and host, and hand Compare two switching actions and one frame action.
 * Compare alternates the sides, Round times the frames of one turn, and Median reduces frames to a
 * round and rounds to a side. A side that does not reach its expected state throws, so no ratio is
 * printed for it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kelvora.App;
using Kelvora.Desktop;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

// In the app's visible window: the frame of the 360° showroom in the headset's split view against its single
// view (the same panorama, two eyes drawn instead of one), and the 3D viewer with 20 hotspots on a product
// against the same viewer without them. Rounds alternate the two sides; each side's median round is compared.
const int Rounds = 11;
const double RoundSeconds = 0.5;
// Keeps a round's median meaningful when frames are slow. At 200 ms a frame, 0.5 s is over after
// three frames, but the round goes on to five.
const int MinFramesPerRound = 5;
const float FrameStep = 1f / 60f;
var c = CultureInfo.InvariantCulture;

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
    return 2;
}

var folder = Directory.CreateTempSubdirectory("kelvora-stereoframe").FullName;
try
{
    AppEnvironment.UseHeadless(folder, Path.Combine(AppContext.BaseDirectory, "data"));
    using var window = DesktopWindow.Open(new WindowOptions());
    Console.WriteLine(string.Format(c, "StereoFrame benchmark: window {0}x{1}, GL renderer \"{2}\"; {3} rounds of {4:F1} s a side, alternated",
        window.Width, window.Height, window.Renderer, Rounds, RoundSeconds));
    bool met = Stereo(window);
    // The operator &= does not short-circuit, so the hotspots are measured and printed even when
    // the stereo goal was missed.
    met &= Hotspots(window);
    return met ? 0 : 1;
}
finally
{
    Directory.Delete(folder, recursive: true);
}

bool Stereo(DesktopWindow window)
{
    var world = new World();
    using var host = new DesktopHost(world, window);
    Panorama360Scene.Register(world);
    world.OpenScene(Panorama360Scene.ShowroomIndex);
    world.Clock.TargetFrameRate = 0;
    // Runs three frames after the switch, outside the timed rounds, so the cost of changing view
    // stays out of the figures. The check then stops the benchmark if the wrong view would be
    // timed.
    void Mode(bool split)
    {
        world.Xr.LoadDeviceByName(split ? "cardboard" : "");
        world.Xr.Enabled = split;
        for (int i = 0; i < 3; i++) host.RunFrame(FrameStep);
        if (world.Xr.IsActive != split) throw new InvalidOperationException("The view did not switch.");
    }
    var (stereo, single) = Compare(() => Mode(true), () => Mode(false), () => host.RunFrame(FrameStep));
    double ratio = stereo / single;
    Console.WriteLine(string.Format(c, "360° showroom: split view {0:F2} ms, single view {1:F2} ms, ratio {2:F2} (goal <= 2.1)", stereo, single, ratio));
    world.Dispose();
    return ratio <= 2.1;
}

bool Hotspots(DesktopWindow window)
{
    var world = new World();
    using var host = new DesktopHost(world, window);
    world.Clock.TargetFrameRate = 0;
    MainScene.BuildViewer();
    var product = Primitives.CreateObject(PrimitiveKind.Cube, "Product");
    product.Transform.LocalScale = new Vector3(1.6f, 0.9f, 0.8f);
    product.Transform.Position = new Vector3(0f, 0.45f, 0f);
    // Inactive until its hotspots are added, as a model's template is: each builds its interface when it first shows.
    var spots = new SceneObject("Spots");
    spots.SetActive(false);
    // Twenty points on the product's front and top, all on screen.
    for (int i = 0; i < 20; i++)
    {
        var spot = new SceneObject("Spot" + i, spots.Transform);
        // Lays a grid of five columns and four rows in the plane z = -0.41, x from -0.7 to 0.7 and
        // y from 0.15 to 0.75. Spot 7 is column 2, row 1, at x 0 and y 0.35.
        spot.Transform.Position = new Vector3(-0.7f + (i % 5) * 0.35f, 0.15f + (i / 5) * 0.2f, -0.41f);
        spot.AddComponent<NodeExtras>().Json = "{\"hotspot\":{\"title\":\"Detail " + i + "\",\"description\":\"What this part is made of.\"}}";
    }
    HotSpotAuthored.AddTo(spots);
    spots.SetActive(true);
    for (int i = 0; i < 10; i++) host.RunFrame(FrameStep);
    // Guards the comparison: with fewer hotspots drawn, the ratio would look better than the load
    // it claims to measure.
    int shown = SceneObject.FindComponents<HotSpot>().Count(h => h.IsSpriteVisible);
    if (shown != 20) throw new InvalidOperationException($"{shown} hotspots show, not 20.");
    var canvas = SceneObject.Find(HotSpotScene.CanvasName)!;
    // Switches the canvas together with the spots, so the side without hotspots does not pay for
    // their interface.
    void Spots(bool on)
    {
        spots.SetActive(on);
        canvas.SetActive(on);
        for (int i = 0; i < 3; i++) host.RunFrame(FrameStep);
    }
    var (with, without) = Compare(() => Spots(true), () => Spots(false), () => host.RunFrame(FrameStep));
    double ratio = with / without;
    Console.WriteLine(string.Format(c, "3D viewer: 20 hotspots {0:F2} ms, none {1:F2} ms, ratio {2:F2} (goal <= 1.15)", with, without, ratio));
    world.Dispose();
    return ratio <= 1.15;
}

// Median frame of each side's median round; the sides alternate which goes first.
static (double Subject, double Baseline) Compare(Action toSubject, Action toBaseline, Action frame)
{
    var subject = new List<double>();
    var baseline = new List<double>();
    // One round of each side is run and its time dropped, so first-use costs such as JIT
    // compilation weigh less on the rounds that count.
    toSubject();
    Round(frame);
    toBaseline();
    Round(frame);
    for (int round = 0; round < Rounds; round++)
    {
        // Swapping the order keeps a slow drift of the machine from always falling on the same
        // side. With 11 rounds the subject goes first in six and the baseline in five.
        if (round % 2 == 0)
        {
            toSubject(); subject.Add(Round(frame));
            toBaseline(); baseline.Add(Round(frame));
        }
        else
        {
            toBaseline(); baseline.Add(Round(frame));
            toSubject(); subject.Add(Round(frame));
        }
    }
    return (Median(subject), Median(baseline));
}

// Goes on until both the frame count and the time are reached, and gives the median in
// milliseconds, which a few stalled frames hardly move.
static double Round(Action frame)
{
    var round = Stopwatch.StartNew();
    var times = new List<double>();
    while (times.Count < MinFramesPerRound || round.Elapsed.TotalSeconds < RoundSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    return Median(times);
}

// Sorts a copy and leaves the caller's list as it was. An even count averages the middle two, so
// 1, 2, 4, 9 gives 3. The list must not be empty, or the index falls out of range.
static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    int mid = sorted.Count / 2;
    return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
}
