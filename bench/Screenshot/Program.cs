using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kelvora.App;
using Kelvora.Desktop;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

// A sofa of boxes on a floor, a few buttons over it, in a 1280 x 720 window paced at the app's 90 frames a second.
// Each round presses the screenshot and times the press to the JPEG on disk (split at the hand-over of the read-back
// frame to the gallery), against encoding the same frame with the same encoder alone on a worker, where the save
// encodes (the same on the frame thread is printed beside it); the frames drawn while a save is under way are timed
// against the frames drawn between saves. The first rounds only warm up (the encoder's loops run unoptimised at first,
// in the save and in the encoding alone alike) and are not counted.
const int WarmUpRounds = 3;
const int Rounds = 21;
var c = CultureInfo.InvariantCulture;

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
    return 2;
}

var folder = Directory.CreateTempSubdirectory("kelvora-screenshot-bench").FullName;
try
{
    using var window = DesktopWindow.Open(new WindowOptions());
    var world = new World();
    using var host = new DesktopHost(world, window);
    world.Clock.TargetFrameRate = AppKelvoraProduct.TargetFrameRate;
    var clock = Stopwatch.StartNew();
    var gallery = new TimedGallery(new FolderGallery(folder), clock);
    AppEnvironment.UseHeadless(folder);
    AppEnvironment.ScreenCapture = host.Capture;
    AppEnvironment.Gallery = gallery;
    BuildScene();
    var root = SceneObject.Create<RectTransform>(AppKelvoraProduct.ScreenShotName);
    root.AddComponent<Canvas>().SortingOrder = 25;
    var shot = ScreenShotScene.Build(root);
    for (int i = 0; i < 30; i++) host.RunFrame();

    var pressToFile = new List<double>();
    var encodeAlone = new List<double>();
    var encodeOnFrameThread = new List<double>();
    var pressToCapture = new List<double>();
    var savingFrames = new List<double>();
    var otherFrames = new List<double>();
    var betweenSaves = new FrameStats();
    for (int round = -WarmUpRounds; round < Rounds; round++)
    {
        if (round == 0)
        {
            foreach (var figures in new[] { pressToFile, encodeAlone, encodeOnFrameThread, pressToCapture, savingFrames, otherFrames }) figures.Clear();
            betweenSaves = new FrameStats();
        }
        // Frames between saves, as the baseline of the frame rate and of a frame's own work.
        double last = clock.Elapsed.TotalMilliseconds;
        host.Stats = betweenSaves;
        for (int i = 0; i < 20; i++)
        {
            host.RunFrame();
            double now = clock.Elapsed.TotalMilliseconds;
            otherFrames.Add(now - last);
            last = now;
        }
        host.Stats = null;

        gallery.DoneAt = -1;
        double pressed = clock.Elapsed.TotalMilliseconds;
        shot.BeforeScreenShot();
        shot.OnCapture();
        last = pressed;
        while (gallery.DoneAt < 0)
        {
            host.RunFrame();
            double now = clock.Elapsed.TotalMilliseconds;
            savingFrames.Add(now - last);
            last = now;
        }
        pressToFile.Add(gallery.DoneAt - pressed);
        pressToCapture.Add(gallery.CalledAt - pressed);
        for (int i = 0; i < 60 && !shot.IsVisible; i++) host.RunFrame();

        // The encoding alone, no frame drawn meanwhile, on the frame thread and on a worker (where the save encodes).
        var picture = shot._textureToShare!;
        var watch = Stopwatch.StartNew();
        picture.EncodeToJPG(FolderGallery.JpegQuality);
        encodeOnFrameThread.Add(watch.Elapsed.TotalMilliseconds);
        encodeAlone.Add(Task.Run(() =>
        {
            var alone = Stopwatch.StartNew();
            picture.EncodeToJPG(FolderGallery.JpegQuality);
            return alone.Elapsed.TotalMilliseconds;
        }).Result);
        shot.OnClose();
        for (int i = 0; i < 40; i++) host.RunFrame();
    }

    double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
    // The machine's speed drifts over seconds (a shared host): each round's save is set against the encoding alone of the
    // same round, and the figure is the median of those ratios.
    double ratio = Median(pressToFile.Zip(encodeAlone, (file, alone) => file / alone).ToList());
    double ratioToFrameThread = Median(pressToFile.Zip(encodeOnFrameThread, (file, alone) => file / alone).ToList());
    double ratioOfMedians = Median(pressToFile) / Median(encodeAlone);
    double savingFps = 1000.0 / Median(savingFrames), otherFps = 1000.0 / Median(otherFrames);
    double held = savingFps / otherFps;
    var captureToFile = pressToFile.Zip(pressToCapture, (file, capture) => file - capture).ToList();
    Console.WriteLine(string.Format(c, "{0} screenshots of {1}x{2}, GL renderer \"{3}\"", Rounds, window.Width, window.Height, window.Renderer));
    // Its figures move with the machine's load: they are read next to it.
    if (File.Exists("/proc/loadavg")) Console.WriteLine("load average " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)));
    Console.WriteLine(string.Format(c, "press to JPEG on disk median {0:F1} ms: press to the frame drawn without the interface and read back {1:F1} ms, then encoding and writing off the frame thread {2:F1} ms",
        Median(pressToFile), Median(pressToCapture), Median(captureToFile)));
    Console.WriteLine(string.Format(c, "a frame between saves takes {0:F1} ms of work (median), drawn and shown", betweenSaves.MedianWorkMs));
    Console.WriteLine(string.Format(c, "the same frame encoded alone (same encoder, quality {0}): on a worker, where the save encodes, median {1:F1} ms; on the frame thread {2:F1} ms",
        FolderGallery.JpegQuality, Median(encodeAlone), Median(encodeOnFrameThread)));
    Console.WriteLine(string.Format(c, "ratio {0:F2} (goal <= 1.3) {1}: the median of each round's press to file over its encoding alone on a worker; over the frame thread's {2:F2}; ratio of the medians {3:F2}; the save after the read-back alone {4:F2}",
        ratio, ratio <= 1.3 ? "met" : "NOT met", ratioToFrameThread, ratioOfMedians, Median(captureToFile) / Median(encodeAlone)));
    if (MultisampleChoice.IsSoftwareRenderer(window.Renderer))
        Console.WriteLine("note: this renderer draws on the CPU, so the frame of the press and its read-back take CPU time a GPU would not, and its threads compete with the encoder");
    Console.WriteLine(string.Format(c, "frames while saving: median {0:F1} ms ({1:F0} fps), worst {2:F1} ms, {3:F1} frames a save; frames between saves: median {4:F1} ms ({5:F0} fps)",
        Median(savingFrames), savingFps, savingFrames.Max(), savingFrames.Count / (double)Rounds, Median(otherFrames), otherFps));
    Console.WriteLine(string.Format(c, "frame rate held {0:F2} (goal >= 0.95) {1}", held, held >= 0.95 ? "met" : "NOT met"));
    return ratio <= 1.3 && held >= 0.95 ? 0 : 1;
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static void BuildScene()
{
    var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    camera.Transform.Position = new Vector3(0f, 1.6f, -3.2f);
    camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
    camera.BackgroundColor = new Color(0.86f, 0.88f, 0.91f);
    var light = new SceneObject("Light").AddComponent<Light>();
    light.Type = LightType.Directional;
    light.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
    Primitives.CreateObject(PrimitiveKind.Plane, "Floor").Transform.LocalScale = new Vector3(0.6f, 1f, 0.6f);
    var sofa = new SceneObject("Sofa");
    foreach (var (position, size) in new[]
    {
        (new Vector3(0f, 0.25f, 0f), new Vector3(1.8f, 0.4f, 0.8f)),
        (new Vector3(0f, 0.65f, 0.3f), new Vector3(1.8f, 0.5f, 0.2f)),
        (new Vector3(-0.85f, 0.45f, 0f), new Vector3(0.15f, 0.3f, 0.8f)),
        (new Vector3(0.85f, 0.45f, 0f), new Vector3(0.15f, 0.3f, 0.8f)),
    })
    {
        var part = Primitives.CreateObject(PrimitiveKind.Cube, "Part");
        part.Transform.SetParent(sofa.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
        part.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.45f, 0.45f, 0.47f);
    }
    var ui = SceneObject.Create<RectTransform>("Interface");
    ui.AddComponent<Canvas>().SortingOrder = 10;
    for (int i = 0; i < 6; i++)
    {
        var button = SceneObject.Create<RectTransform>("Button" + i, ui.Transform);
        var image = button.AddComponent<Kelvora.Engine.UI.Image>();
        image.Color = Color.White;
        var rect = (RectTransform)button.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.1f + i * 0.16f, 0.1f);
        rect.SizeDelta = new Vector2(76f, 76f);
    }
}

/// <summary>Notes when each save is handed the captured frame, and when its file is on disk (on the thread that wrote it).</summary>
sealed class TimedGallery(IGallery inner, Stopwatch clock) : IGallery
{
    public double DoneAt = -1;
    public double CalledAt = -1;

    public string LastSavePath => inner.LastSavePath;

    public Task<GallerySave> SaveImageAsync(Texture2D picture, string album, string fileName)
    {
        CalledAt = clock.Elapsed.TotalMilliseconds;
        return inner.SaveImageAsync(picture, album, fileName).ContinueWith(done =>
        {
            Volatile.Write(ref DoneAt, clock.Elapsed.TotalMilliseconds);
            return done.Result;
        }, TaskContinuationOptions.ExecuteSynchronously);
    }
}
