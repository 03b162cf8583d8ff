using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using EngineFrame;
using Kelvora.App;
using Kelvora.Engine.AR;
using Kelvora.Engine.Scene;

// The main scene's frame with the simulated AR session tracking about 30 planes, against the same scene
// without AR; and what the plane detection itself costs per frame.
const float Frame = 1f / 90f;
const int FramesPerBatch = 90;

Console.WriteLine($"ArFrame benchmark ({Environment.ProcessorCount} cores, .NET {Environment.Version}); medians of repeated batches after warm-up");
var folder = Directory.CreateTempSubdirectory("kelvora-arframe").FullName;
try
{
    var room = SimulatedRoom.Parse(RoomWithTables(24));
    using var plain = Scene(folder + "/plain", null);
    using var ar = Scene(folder + "/ar", room);
    var device = ArDeviceControls.Current ?? throw new InvalidOperationException("AR did not start.");
    int planes = LookAround(ar, device);

    var times = Measure.Compare(() => Steps(ar), () => Steps(plain), FramesPerBatch);
    Console.WriteLine($"frame with AR tracking {planes} planes: {times.SubjectNs / 1000:F1} us, without AR {times.BaselineNs / 1000:F1} us, ratio {times.Ratio:F2} (goal <= 1.25)");

    // The detection alone: a fresh session over the same room, looked around once (planes added, grown,
    // merged), then in steady state with the view on known surfaces.
    ar.MakeCurrent();
    var camera = SupportChecker.UsedCamera!;
    var detector = new SimulatedPlaneDetector(room);
    var changes = new ArPlaneChanges();
    var clock = Stopwatch.StartNew();
    int frames = 0;
    for (float yaw = 0f; yaw < 360f; yaw += 0.5f, frames++)
    {
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 35f * MathF.PI / 180f, 0f);
        detector.Detect(camera, Frame, changes);
        changes.Clear();
    }
    double growing = clock.Elapsed.TotalMilliseconds * 1000 / frames;
    var still = Measure.Compare(() =>
    {
        for (int i = 0; i < FramesPerBatch; i++) { detector.Detect(camera, Frame, changes); changes.Clear(); }
    }, () =>
    {
        for (int i = 0; i < FramesPerBatch; i++) ar.Step(Frame);
    }, FramesPerBatch);
    // The device turning slowly over what it already knows: every frame looks again at the cells still unknown.
    float turning = 0f;
    var moving = Measure.Compare(() =>
    {
        for (int i = 0; i < FramesPerBatch; i++)
        {
            turning = (turning + 0.2f) % 360f;
            camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(turning * MathF.PI / 180f, 35f * MathF.PI / 180f, 0f);
            detector.Detect(camera, Frame, changes);
            changes.Clear();
        }
    }, () =>
    {
        for (int i = 0; i < FramesPerBatch; i++) ar.Step(Frame);
    }, FramesPerBatch);
    Console.WriteLine($"plane update per frame: {growing:F1} us while {detector.Planes.Count()} planes are found and grow; once found, {still.SubjectNs / 1000:F2} us " +
                      $"with the device still ({still.SubjectNs / still.BaselineNs * 100:F0} % of the AR frame), {moving.SubjectNs / 1000:F2} us with it turning " +
                      $"({moving.SubjectNs / moving.BaselineNs * 100:F0} %)");
}
finally
{
    Directory.Delete(folder, recursive: true);
}

void Steps(World world)
{
    world.MakeCurrent();
    for (int i = 0; i < FramesPerBatch; i++) world.Step(Frame);
}

// The main scene offline (the login screen, since nothing is stored), with or without the AR device.
static World Scene(string data, SimulatedRoom? room)
{
    AppEnvironment.UseHeadless(data, network: Kelvora.Engine.Net.NetworkReachability.NotReachable);
    AppEnvironment.ArRoom = room;
    if (room is not null) AppEnvironment.ArPlatform = new SimulatedArPlatform(ArAvailability.Ready);
    var world = new World();
    world.MakeCurrent();
    world.Scenes.Register(0, MainScene.Name, MainScene.Build);
    world.OpenScene(0);
    world.StepFrames(60, Frame);
    return world;
}

// Turns the device round the room twice, looking down then level, until what it sees is known.
static int LookAround(World world, SimulatedArDevice device)
{
    world.MakeCurrent();
    foreach (float pitch in new[] { -50f, -15f, 30f })
    {
        device.Pitch = pitch;
        for (int i = 0; i < 720; i++)
        {
            device.Look(0.5f, 0f);
            world.Step(Frame);
        }
    }
    return GroundDetection.instance?.planeManager?.trackables.Count ?? 0;
}

// A 6 x 6 m room with box tops at different heights (so no two are coplanar): floor, ceiling, four walls, tables.
static string RoomWithTables(int tables)
{
    var json = new StringBuilder("""
        { "start": { "position": [0, 0, 0] }, "surfaces": [
          { "name": "floor", "kind": "Floor", "center": [0, -1.4, 0], "normal": [0, 1, 0], "size": [6, 6] },
          { "name": "ceiling", "kind": "Ceiling", "center": [0, 1.2, 0], "normal": [0, -1, 0], "size": [6, 6] },
          { "name": "front", "kind": "Wall", "center": [0, -0.1, 3], "normal": [0, 0, -1], "size": [6, 2.6] },
          { "name": "back", "kind": "Wall", "center": [0, -0.1, -3], "normal": [0, 0, 1], "size": [6, 2.6] },
          { "name": "left", "kind": "Wall", "center": [-3, -0.1, 0], "normal": [1, 0, 0], "size": [6, 2.6] },
          { "name": "right", "kind": "Wall", "center": [3, -0.1, 0], "normal": [-1, 0, 0], "size": [6, 2.6] }
        """);
    for (int i = 0; i < tables; i++)
    {
        float angle = i * MathF.Tau / tables, distance = 1.6f + (i % 3) * 0.45f;
        float x = MathF.Sin(angle) * distance, z = MathF.Cos(angle) * distance, y = -1.2f + i * 0.03f;
        json.Append(CultureInfo.InvariantCulture, $$""", { "name": "table {{i}}", "kind": "Table", "center": [{{x:F3}}, {{y:F3}}, {{z:F3}}], "normal": [0, 1, 0], "size": [0.5, 0.4] }""");
    }
    return json.Append("] }").ToString();
}
