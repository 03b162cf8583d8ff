/*
 * Fills the panel from inactive template models, then measures two things on the same host by
 * calling RunFrame itself. The first part switches the panel closed and open in turn and times
 * blocks of frames in each state. The second presses product buttons and counts frames until the
 * manager's chosen model is active and the draw calls have risen. It relies on the panel being
 * open, as the first part leaves it. The exit code is 2 without a display and 0 otherwise,
 * whatever the figures are.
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
using Kelvora.Engine.UI;

// The main screen in the window with the models panel filled with 12 sections of 20 products: the frame with the
// panel open (its first section open) against the same frame with the panel closed, in the same run, and the
// frames from pressing a product until its copy is drawn.
const int Width = 1280, Height = 720, Sections = 12, PerSection = 20;
// Presses must not exceed PerSection, as each press takes the next product of one section.
const int WarmUpFrames = 30, BlockFrames = 40, Blocks = 6, Presses = 10;

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
    return 2;
}

var folder = Directory.CreateTempSubdirectory("kelvora-models-bench").FullName;
AppEnvironment.UseHeadless(folder);
// The figures only: the app's own info lines stay out of the output.
Log.ConsoleLevel = LogLevel.Warning;
using var world = new World();
using var host = DesktopHost.Open(world, new WindowOptions { Width = Width, Height = Height, Hidden = true, Multisample = false, Resizable = false });
MainScene.BuildViewer();
new SceneObject("EventSystem").AddComponent<EventSystem>();
ModelsPanelScene.Build();
var container = new SceneObject(AppKelvoraProduct.ModelsContainerName);
var manager = container.AddComponent<ModelsManager>();

// One preview per position in a section, shared by all the sections: 20 sprites serve the 240
// products.
var previews = Enumerable.Range(0, PerSection).Select(Preview).ToArray();
var panel = ModelToolbar.Instance!;
// Filled section by section, so the indices 0, 7 and 14 opened below are all products of the first
// section.
var templates = new List<SceneObject>();
for (int c = 0; c < Sections; c++)
{
    var category = new SceneObject($"Catégorie {c + 1:D2}", container.Transform);
    for (int m = 0; m < PerSection; m++)
    {
        var name = $"Produit {c + 1:D2}-{m + 1:D2}";
        // Width repeats every 4 products and height every 3, giving 12 sizes: m = 5 is 0.7 wide
        // and 1.0 high.
        var template = Model(name, category, new Vector3(0.5f + m % 4 * 0.2f, 0.6f + m % 3 * 0.2f, 0.5f));
        templates.Add(template);
        panel.AddModel(new UtilsAssets.ModelPackageInfo { objName = name, category = category.Name, path = $"/p/{c}/{m}.asset", preview = previews[m], modelTemplate = template });
    }
}
// A few products already in the room, none selected: the scene a user browses the panel over.
for (int i = 0; i < 3; i++) ModelToolbar.OpenModel(templates[i * 7]);
manager.deselectModel();
Console.WriteLine($"{Sections} sections × {PerSection} products, {manager.getModels(false).Count} models in the room, {Width}×{Height}");

Frames(WarmUpFrames);
var closed = new List<double>();
var open = new List<double>();
for (int b = 0; b < Blocks; b++)
{
    panel.SwitchState(false, -1f);
    // Three untimed frames let the switch take effect, so its cost stays out of the block's mean.
    Frames(3);
    closed.Add(Frames(BlockFrames));
    // Open comes second in each round, so the loop ends with the panel open for the presses below.
    panel.SwitchState(true, -1f);
    Frames(3);
    open.Add(Frames(BlockFrames));
}
double closedMs = Median(closed), openMs = Median(open);
Console.WriteLine($"frame with the panel closed: {closedMs:F2} ms");
Console.WriteLine($"frame with the panel open:   {openMs:F2} ms");
Console.WriteLine($"ratio {openMs / closedMs:F2} (goal <= 1.3)");

// Presses of the open section's products: frames until the frame that draws the copy.
var section = panel.categs.Values.First();
var frameCounts = new List<int>();
var pressFrameMs = new List<double>();
for (int p = 0; p < Presses; p++)
{
    Frames(5);
    // Read anew for each press, after five frames to settle, because earlier presses may have
    // changed what the room draws.
    int before = host.Scene.DrawCalls;
    var button = section.alphabeticChildrenList[p].GetComponent<Button>()!;
    button.Press();
    // Read before any frame runs, so the press itself must already have made and selected the
    // copy.
    var copy = manager.ChosenModel!;
    int frames = 0;
    // The cap keeps a copy that is not drawn from looping forever; it is recorded as 10 frames,
    // far over the goal of 2.
    while (frames < 10)
    {
        var clock = Stopwatch.StartNew();
        host.RunFrame(1f / 90f);
        frames++;
        if (frames == 1) pressFrameMs.Add(clock.Elapsed.TotalMilliseconds);
        // Both tests are needed: an active copy may not be drawn yet, and a rise in draw calls
        // alone could come from something else.
        if (copy.SceneObject.ActiveInHierarchy && host.Scene.DrawCalls > before) break;
    }
    frameCounts.Add(frames);
    manager.deselectModel();
}
// The frame count is judged by its worst press, the time by its median.
Console.WriteLine($"press to drawn: {frameCounts.Max()} frame(s) at most over {Presses} presses, the drawing frame {Median(pressFrameMs):F2} ms (goal within 2 frames)");

Directory.Delete(folder, recursive: true);
return 0;

// Returns the mean time of a frame in milliseconds; calls that only warm up or settle the scene
// ignore it. The count must be above zero.
double Frames(int count)
{
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < count; i++) host.RunFrame(1f / 90f);
    return clock.Elapsed.TotalMilliseconds / count;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    // The 6 blocks give the mean of sorted indices 2 and 3, the 10 presses that of 4 and 5. An
    // empty list would fail on the index.
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

// Builds a template whose root stays inactive and whose cube stands on the root's origin, raised
// by half its height. The name doubles as the uuid, so names must differ between products, as the
// section and product numbers ensure.
static SceneObject Model(string name, SceneObject category, Vector3 size)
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

static Sprite Preview(int index)
{
    const int size = 128;
    var pixels = new Color[size * size];
    // Cycles of 5 and 4 give each of the 20 indices its own tint: index 7 has red 0.6 and blue
    // 0.4.
    var tint = new Color(0.4f + index % 5 * 0.1f, 0.5f, 0.7f - index % 4 * 0.1f);
    // Pixels are stored row by row. The tinted rectangle covers x from 29 to 99 and y from 35 to
    // 93, on a pale ground.
    for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            pixels[y * size + x] = Math.Abs(x - size / 2) < 36 && Math.Abs(y - size / 2) < 30 ? tint : new Color(0.93f, 0.94f, 0.96f);
    var texture = new Texture2D(size, size);
    texture.SetPixels(pixels);
    texture.Apply();
    return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f));
}
