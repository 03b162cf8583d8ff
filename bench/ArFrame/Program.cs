using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kelvora.App;
using Kelvora.Desktop;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.AR;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Storage;

// In the app's window, signed in on the main screen with a sofa opened: the whole frame (input, engine, the scene
// and the interface drawn, the swap) with the simulated AR session tracking about 30 planes over the room's image,
// against the same screen and sofa without AR (the 3D viewer). Each side is a run of the app, as a person starts
// it; the AR side also times itself with its planes hidden and with the room's image hidden, to show where its
// extra cost goes. Then the plane detection alone per frame.
const int Rounds = 11;
const double RoundSeconds = 0.5;
const int MinFramesPerRound = 5;
const float FrameStep = 1f / 60f;
const float DetectionFrame = 1f / 90f;
const int DetectionBatch = 90;
var c = CultureInfo.InvariantCulture;
// --pictures DIR saves the frame each side times, to check by eye that both show the main screen and the sofa.
string? pictures = args.Length >= 2 && args[0] == "--pictures" ? Path.GetFullPath(args[1]) : null;
string Picture(string name) => pictures is null ? "" : $"screenshot {Path.Combine(pictures, name + ".png")}\nwait 2\n";

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
    return 2;
}

var root = Directory.CreateTempSubdirectory("kelvora-arframe").FullName;
var console = Console.Out;
try
{
    string roomJson = RoomWithTables(24);
    string roomFile = Path.Combine(root, "room.json");
    File.WriteAllText(roomFile, roomJson);
    string data = Path.Combine(root, "data");

    // The catalogue downloaded once from the embedded server; both sides then start offline from what is stored.
    Console.SetOut(TextWriter.Null);
    Console.SetError(TextWriter.Null);
    Log.ConsoleEnabled = false;
    using (var server = EmbeddedServer.Start(Path.Combine(root, "server"), AppEnvironment.Device.SerialNumber))
    {
        Directory.CreateDirectory(data);
        var settings = new SettingsStore(data);
        settings.SetInt(TutorialContinueButton.ShownKey, 1); // a returning user: no tutorial over the screen
        settings.Save();
        if (Run(["--headless", "--until-idle", "--server", server.BaseUrl], "", null) != 0) throw new InvalidOperationException("The download run failed.");
    }

    const string OpenSofa = "press addModel\nsleep 3\npress Canapé Alba\nsleep 1.5\npress addModel\nsleep 1\n";
    // Round the room at three tilts (50° and 15° down, 30° up), resting on each view long enough for what it
    // shows to become planes, then back to the first view: the sofa on the floor, the wall and tables behind.
    var lookAround = new StringBuilder();
    foreach (float tilt in new[] { -20f, 35f, 45f })
    {
        lookAround.Append(c, $"look 0 {tilt} 5\n");
        for (int i = 0; i < 8; i++) lookAround.Append("look 45 0 5\nsleep 1.3\n");
    }
    lookAround.Append("look 0 -60 5\nwait 30\n");
    string arScript = "until-idle\nwait 60\nlook 0 -30 5\nsleep 1.5\n" + OpenSofa + lookAround + Picture("ar");
    // As long after opening the sofa as the look around takes, so the tools have hidden themselves on both sides.
    string plainScript = "until-idle\nwait 60\n" + OpenSofa + "sleep 34\n" + Picture("without-ar");

    // The side without AR runs before and after the AR side, so a change in the machine's load hits both alike.
    var plainRounds = new List<Timing>();
    string plainSofa = "";
    void Plain() => Run([], plainScript, host =>
    {
        if (SupportChecker.DeviceSupportAr) throw new InvalidOperationException("The baseline runs with AR.");
        plainSofa = Opened(host);
        host.World.Clock.TargetFrameRate = 0;
        for (int round = 0; round < (Rounds + 1) / 2; round++) plainRounds.Add(Round(host));
    });
    Plain();
    (Timing Full, Timing NoPlanes, Timing NoFeed, int Planes, string Window) ar = default;
    Run(["--ar", "--ar-room", roomFile], arScript, host =>
    {
        var ground = GroundDetection.instance ?? throw new InvalidOperationException("AR did not start.");
        var feed = SceneObject.Find(RoomFeed.Name) ?? throw new InvalidOperationException("No room image.");
        var sofa = Opened(host);
        int planes = ground.planeManager!.trackables.Count;
        var full = new List<Timing>();
        var noPlanes = new List<Timing>();
        var noFeed = new List<Timing>();
        host.World.Clock.TargetFrameRate = 0;
        for (int round = 0; round < Rounds; round++)
        {
            full.Add(Round(host));
            ground.VisibleArPlanes = false;
            noPlanes.Add(Round(host));
            ground.VisibleArPlanes = true;
            feed.SetActive(false);
            noFeed.Add(Round(host));
            feed.SetActive(true);
        }
        ar = (MedianOf(full), MedianOf(noPlanes), MedianOf(noFeed), planes, $"{host.Window.Width}x{host.Window.Height}, GL renderer \"{host.Window.Renderer}\", {sofa}");
    });
    if (ar.Planes == 0) throw new InvalidOperationException("The AR run did not reach its frames.");
    Plain();
    if (plainRounds.Count == 0) throw new InvalidOperationException("The run without AR did not reach its frames.");
    var plain = MedianOf(plainRounds);

    console.WriteLine($"ArFrame benchmark ({Environment.ProcessorCount} cores, .NET {Environment.Version}): window {ar.Window}; " +
                      $"medians of rounds of {RoundSeconds:F1} s, the side without AR before and after the AR side");
    double ratio = ar.Full.Wall / plain.Wall;
    console.WriteLine(string.Format(c, "main screen with the sofa, AR tracking {0} planes: {1:F2} ms, without AR ({2}) {3:F2} ms, ratio {4:F2} (goal <= 1.25)",
        ar.Planes, ar.Full.Wall, plainSofa, plain.Wall, ratio));
    // The processor time of all the process's threads (the software renderer's included) per frame: the work
    // a frame takes, less swayed than its duration by other load on the machine.
    console.WriteLine(string.Format(c, "processor time per frame, all threads: with AR {0:F2} ms, without {1:F2} ms, ratio {2:F2}",
        ar.Full.Cpu, plain.Cpu, ar.Full.Cpu / plain.Cpu));
    console.WriteLine(string.Format(c, "the AR frame with its planes hidden {0:F2} ms (the planes drawn: {1:F2} ms, processor {2:F2} ms), with the room's image hidden {3:F2} ms (the image: {4:F2} ms, processor {5:F2} ms)",
        ar.NoPlanes.Wall, ar.Full.Wall - ar.NoPlanes.Wall, ar.Full.Cpu - ar.NoPlanes.Cpu, ar.NoFeed.Wall, ar.Full.Wall - ar.NoFeed.Wall, ar.Full.Cpu - ar.NoFeed.Cpu));

    // The detection alone: a fresh detector over the same room, looked around once (planes added, grown,
    // merged), then once everything in view is known, with the device still and turning slowly.
    using var world = new World();
    world.MakeCurrent();
    var camera = new SceneObject("AR Camera").AddComponent<Camera>();
    camera.FieldOfView = 60f;
    camera.NearClipPlane = 0.05f;
    var detector = new SimulatedPlaneDetector(SimulatedRoom.Parse(roomJson));
    var changes = new ArPlaneChanges();
    void Aim(float yaw, float pitch) => camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
    var clock = Stopwatch.StartNew();
    int frames = 0;
    for (float yaw = 0f; yaw < 360f; yaw += 0.5f, frames++)
    {
        Aim(yaw, 35f);
        detector.Detect(camera, DetectionFrame, changes);
        changes.Clear();
    }
    double growing = clock.Elapsed.TotalMilliseconds * 1000 / frames;
    int found = detector.Planes.Count();
    double still = PerFrame(() => { detector.Detect(camera, DetectionFrame, changes); changes.Clear(); });
    float turning = 0f;
    double moving = PerFrame(() =>
    {
        turning = (turning + 0.2f) % 360f;
        Aim(turning, 35f);
        detector.Detect(camera, DetectionFrame, changes);
        changes.Clear();
    });
    console.WriteLine(string.Format(c, "plane update per frame: {0:F1} us while {1} planes are found and grow; once found, {2:F2} us with the device still, {3:F2} us with it turning ({4:F2} % of the AR frame)",
        growing, found, still, moving, moving / 10 / ar.Full.Wall));
    return ratio <= 1.25 ? 0 : 1;
}
finally
{
    Console.SetOut(console);
    Directory.Delete(root, recursive: true);
}

// A run of the app on the bench's data folder; in the window unless told headless, offline unless a server is given.
int Run(string[] options, string script, Action<DesktopHost>? frames)
{
    var path = Path.Combine(root, "script.txt");
    File.WriteAllText(path, script);
    string[] network = options.Contains("--server") ? [] : ["--offline"];
    string[] scripted = script.Length > 0 ? ["--script", path] : [];
    var arguments = AppArguments.Parse(["--data", Path.Combine(root, "data"), .. network, .. scripted, .. options], out var problem);
    if (problem is not null) throw new InvalidOperationException(problem);
    return new AppRunner(arguments) { WhenScriptEnds = frames }.Run();
}

// The opened products, let go of on both sides: no selection outline or box in the frames timed.
static string Opened(DesktopHost host)
{
    ModelsManager.instance?.deselectModel();
    for (int i = 0; i < 10; i++) host.RunFrame(FrameStep);
    if (ModelsManager.instance?.ChosenModel is { } selected) throw new InvalidOperationException($"{selected.SceneObject.Name} is still selected.");
    var names = SceneObject.FindComponents<ModelProperties>().Select(m => m.SceneObject.Name).ToList();
    if (names.Count == 0) throw new InvalidOperationException("No product is open.");
    return string.Join(", ", names);
}

// A round of frames: its median frame, and the processor time per frame over the round.
static Timing Round(DesktopHost host)
{
    using var process = Process.GetCurrentProcess();
    var cpu = process.TotalProcessorTime;
    var round = Stopwatch.StartNew();
    var times = new List<double>();
    while (times.Count < MinFramesPerRound || round.Elapsed.TotalSeconds < RoundSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        host.RunFrame(FrameStep);
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    process.Refresh();
    return new Timing(Median(times), (process.TotalProcessorTime - cpu).TotalMilliseconds / times.Count);
}

static Timing MedianOf(List<Timing> rounds) => new(Median(rounds.Select(r => r.Wall).ToList()), Median(rounds.Select(r => r.Cpu).ToList()));

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    int mid = sorted.Count / 2;
    return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
}

// Microseconds per call: the median of batches after a warm-up.
static double PerFrame(Action frame)
{
    for (int i = 0; i < 20 * DetectionBatch; i++) frame();
    var batches = new List<double>();
    for (int b = 0; b < 41; b++)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < DetectionBatch; i++) frame();
        batches.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000 / DetectionBatch);
    }
    return Median(batches);
}

// A 6 x 6 m room with box tops at different heights (so no two are coplanar): floor, ceiling, four walls, tables.
static string RoomWithTables(int tables)
{
    var json = new StringBuilder("""
        { "start": { "position": [0, 0, 0] }, "surfaces": [
          { "name": "floor", "kind": "Floor", "center": [0, -1.4, 0], "normal": [0, 1, 0], "size": [6, 6], "color": [0.62, 0.48, 0.34] },
          { "name": "ceiling", "kind": "Ceiling", "center": [0, 1.2, 0], "normal": [0, -1, 0], "size": [6, 6] },
          { "name": "front", "kind": "Wall", "center": [0, -0.1, 3], "normal": [0, 0, -1], "size": [6, 2.6],
            "openings": [ { "name": "window", "center": [0.9, 0.25], "size": [1.4, 1.1] } ] },
          { "name": "back", "kind": "Wall", "center": [0, -0.1, -3], "normal": [0, 0, 1], "size": [6, 2.6] },
          { "name": "left", "kind": "Wall", "center": [-3, -0.1, 0], "normal": [1, 0, 0], "size": [6, 2.6] },
          { "name": "right", "kind": "Wall", "center": [3, -0.1, 0], "normal": [-1, 0, 0], "size": [6, 2.6],
            "openings": [ { "name": "door", "center": [-1.6, -0.25], "size": [0.9, 2.1] } ] }
        """);
    for (int i = 0; i < tables; i++)
    {
        float angle = i * MathF.Tau / tables, distance = 1.6f + (i % 3) * 0.45f;
        float x = MathF.Sin(angle) * distance, z = MathF.Cos(angle) * distance, y = -1.2f + i * 0.03f;
        json.Append(CultureInfo.InvariantCulture, $$""", { "name": "table {{i}}", "kind": "Table", "center": [{{x:F3}}, {{y:F3}}, {{z:F3}}], "normal": [0, 1, 0], "size": [0.5, 0.4] }""");
    }
    return json.Append("] }").ToString();
}

readonly record struct Timing(double Wall, double Cpu);
