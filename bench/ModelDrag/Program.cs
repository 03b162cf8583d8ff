/*
 * Builds the room in top-level statements, then steps the host by hand with RunFrame and reads the
 * clock or the allocation counter around those calls. DragDriver links the measuring to the scene:
 * Frames and BytesPerFrame set its Dragging flag, and its OnUpdate begins, continues or ends the
 * drag accordingly. The local functions use manager, category, drag and host, so these must be
 * assigned before the first call that needs them. The exit code is 2 without a display and 0 after
 * a full run, whatever the printed ratios are.
 */
using System.Diagnostics;
using System.Numerics;
using Kelvora.App;
using Kelvora.Desktop;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

// A model dragged to and fro among 20 others in a walled room, with its box and labels shown, against the same scene
// at rest, in the window, in the same run: blocks of frames alternated, medians over the blocks. Then the bytes
// allocated per frame while dragging.
const int Width = 1280, Height = 720, Others = 20;
const int WarmUpFrames = 40, BlockFrames = 60, Blocks = 7;

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
    return 2;
}

var folder = Directory.CreateTempSubdirectory("kelvora-drag-bench").FullName;
AppEnvironment.UseHeadless(folder);
// The figures only: the app's own info lines stay out of the output.
Log.ConsoleLevel = LogLevel.Warning;
using var world = new World();
// Declared after world, so it is disposed first, while the world it shows still exists.
using var host = DesktopHost.Open(world, new WindowOptions { Width = Width, Height = Height, Hidden = true, Multisample = false, Resizable = false });
MainScene.BuildViewer();
var camera = UtilsCamera.main!;
camera.Transform.Position = new Vector3(0f, 4.5f, -6.5f);
camera.Transform.LookAt(new Vector3(0f, 0f, 0.5f));
var container = new SceneObject(AppKelvoraProduct.ModelsContainerName);
var manager = container.AddComponent<ModelsManager>();
var category = new SceneObject("Salon", container.Transform);
foreach (var (point, normal) in new[] { (new Vector3(3f, 0f, 0f), -Vector3.UnitX), (new Vector3(-3f, 0f, 0f), Vector3.UnitX), (new Vector3(0f, 0f, 3f), -Vector3.UnitZ), (new Vector3(0f, 0f, -3f), Vector3.UnitZ) })
    Wall(point, normal);

for (int i = 0; i < Others; i++)
{
    // Five columns 1.2 apart and four rows 0.5 apart: i = 7 gives column 2, row 1, so x = 0 and z
    // = 1.4. The rows start at z = 0.9, which leaves the line z = -1.6 to the dragged model.
    var position = new Vector3(-2.4f + i % 5 * 1.2f, 0f, 0.9f + i / 5 * 0.5f);
    Open(Template($"Produit {i + 1:D2}", new Vector3(0.5f, 0.4f + i % 3 * 0.2f, 0.3f)), position);
}
var dragged = Open(Template("Canapé", new Vector3(0.9f, 0.7f, 0.4f)), new Vector3(0f, 0f, -1.6f));
manager.setSelectedModel(dragged);
manager.VisibleBoundingBoxAndRotation = true;
var drag = new SceneObject("Drag").AddComponent<DragDriver>();
drag.Model = dragged;
Console.WriteLine($"{Others} models and a dragged one in a walled room, box shown, {Width}×{Height}");

// Warming up with the drag on runs the drag's code before it is timed, as well as the plain
// frame's.
Frames(WarmUpFrames, dragging: true);
var rest = new List<double>();
var moving = new List<double>();
for (int b = 0; b < Blocks; b++)
{
    rest.Add(Frames(BlockFrames, dragging: false));
    moving.Add(Frames(BlockFrames, dragging: true));
}
double restMs = Median(rest), dragMs = Median(moving);
Console.WriteLine($"frame at rest:       {restMs:F2} ms");
Console.WriteLine($"frame while dragging: {dragMs:F2} ms");
Console.WriteLine($"ratio {dragMs / restMs:F2} (goal <= 1.2), medians of {Blocks} rounds alternated");

// The resting figure is the frame's own allocation, so subtracting it below leaves what the drag
// adds.
double restBytes = BytesPerFrame(dragging: false), dragBytes = BytesPerFrame(dragging: true);
Console.WriteLine($"allocated per frame at rest: {restBytes:F0} bytes; while dragging: {dragBytes:F0} bytes, of which the drag {dragBytes - restBytes:F0} (goal 0)");

Directory.Delete(folder, recursive: true);
return 0;

double Frames(int count, bool dragging)
{
    drag.Dragging = dragging;
    // One frame outside the timing takes the change of state, so beginning or ending the drag is
    // not counted in the mean.
    host.RunFrame(1f / 90f);
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < count; i++) host.RunFrame(1f / 90f);
    return clock.Elapsed.TotalMilliseconds / count;
}

double BytesPerFrame(bool dragging)
{
    const int count = 200;
    drag.Dragging = dragging;
    host.RunFrame(1f / 90f);
    // Counts this thread's allocations only, which is the thread that calls RunFrame; work handed
    // to other threads is not in the figure.
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < count; i++) host.RunFrame(1f / 90f);
    return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    // With the 7 blocks this takes index 3 of the sorted values; an even count takes the mean of
    // the middle two. The list must not be empty.
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

// Makes an inactive product under the category: an empty root with a coloured cube as its child.
// The cube is raised by half its height so that its base lies at the root's origin, which is the
// point Open places on the ground.
SceneObject Template(string name, Vector3 size)
{
    var root = new SceneObject(name, category.Transform);
    root.SetActive(false);
    var body = Primitives.CreateObject(PrimitiveKind.Cube, name + " body");
    EngineObject.DestroyNow(body.GetComponent<BoxCollider>());
    body.Transform.SetParent(root.Transform, worldPositionStays: false);
    body.Transform.LocalScale = size;
    body.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
    body.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.55f, 0.36f, 0.24f);
    root.AddComponent<ModelProperties>().uuid = name;
    return root;
}

// Places a clone and leaves the template as it was. The clone is opened through the manager before
// it gets its confirmed spot on the ground.
ModelProperties Open(SceneObject template, Vector3 position)
{
    var model = manager.cloneModel(template);
    manager.openNewModel(model);
    model.SetPlacementInfo(ModelProperties.PlacementFlag.ConfirmedSurface, position, Vector3.UnitY, ModelProperties.PlacementSurfaces.Ground);
    return model;
}

static void Wall(Vector3 point, Vector3 normal)
{
    // A horizontal vector along the wall, half its width long. For the wall at x = 3 with normal
    // -X it is (0, 0, 3), so the quad runs from z = -3 to 3 and, with the bottom at -0.5, from y =
    // -0.5 to 2.5.
    var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal)) * 3f;
    var bottom = point with { Y = -0.5f };
    var obj = new SceneObject("Wall") { Layer = Layers.Ground };
    obj.AddComponent<MeshCollider>().SharedMesh = new Mesh
    {
        Vertices = [bottom - side, bottom - side + 3f * Vector3.UnitY, bottom + side + 3f * Vector3.UnitY, bottom + side],
        Triangles = [0, 1, 2, 0, 2, 3],
    };
}

/// <summary>What the AR mode does each frame of a drag: the finger's new place, the model moved there (kept off walls and other models).</summary>
internal sealed class DragDriver : Component
{
    public ModelProperties? Model { get; set; }
    public bool Dragging { get; set; }
    /// <summary>
    /// Advances only on dragging frames, so each dragging block takes up the path where the last
    /// one left it.
    /// </summary>
    private int _frame;

    protected override void OnUpdate()
    {
        if (Model is null || UtilsCamera.main is not { } camera) return;
        if (!Dragging)
        {
            // The check ends a drag once; later resting frames do nothing here.
            if (Model.IsTranslating) Model.translateEnd();
            return;
        }
        // To and fro along the front row, wall to wall.
        float x = 2.6f * MathF.Sin(_frame++ * 0.05f);
        // The path is set in world space and projected, as the model takes screen points. A sweep
        // takes about 126 frames (2π / 0.05). At x = 2.6 a model 0.9 wide centred there would
        // reach 3.05, just past the wall at 3, so the limits are put to work too.
        var finger = camera.WorldToScreenPoint(new Vector3(x, 0f, -1.6f));
        var p = new Vector2(finger.X, finger.Y);
        // The drag must have begun before a translated position is asked for, so the first
        // dragging frame does both.
        if (!Model.IsTranslating) Model.translateBegin(p);
        Model.moveTo(Model.getTranslatedPosition(p));
    }
}
