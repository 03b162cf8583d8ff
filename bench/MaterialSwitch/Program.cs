/*
 * Measures what it costs to change a sofa's fabric through ModelProperties.switchMaterial, against
 * writing SharedMaterials directly on the same 12 renderers. The setup builds the scene, registers
 * three materials as choices and draws one frame; each round then times a batch of switches and a
 * batch of writes. Time runs both batches and draws a frame after every step, outside the clock.
 * The medians give the ratio, and the growth of GpuCache.ObjectsCreated shows whether switching
 * makes new GPU objects. The exit code is 0 when both goals are met, 1 when one is missed and 2
 * without a display.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kelvora.App;
using Kelvora.Desktop;
using Kelvora.Desktop.Rendering;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using EngineColor = Kelvora.Engine.Mathematics.Color;
using Material = Kelvora.Engine.Rendering.Material;

// A sofa of 12 parts sharing one fabric, in the window: 100 swaps of that fabric among three (two of them textured)
// through the model's configuration, against 100 plain writes of the same material lists on the same renderers.
// A frame is drawn after every swap, so each fabric reaches the GPU; GL meshes and textures made meanwhile are counted.
const int Switches = 100;
const int Rounds = 9;
const int Parts = 12;
var c = CultureInfo.InvariantCulture;

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
    return 2;
}

using var window = DesktopWindow.Open(new WindowOptions());
var world = new World();
using var host = new DesktopHost(world, window);
var camera = new SceneObject("Camera").AddComponent<Camera>();
camera.Transform.Position = new Vector3(0f, 1f, -4f);
camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
new SceneObject("Light").AddComponent<Light>().Type = LightType.Directional;

var standard = ShaderRegistry.Find(ShaderRegistry.Standard)!;
var grey = new Material(standard, "Tissu_Gris") { Color = new EngineColor(0.55f, 0.55f, 0.56f) };
var blue = new Material(standard, "Tissu_Bleu") { MainTexture = Weave(new EngineColor(0.22f, 0.33f, 0.55f)) };
var green = new Material(standard, "Tissu_Vert") { MainTexture = Weave(new EngineColor(0.33f, 0.47f, 0.36f)) };
var sofa = new SceneObject("Sofa");
var renderers = new List<MeshRenderer>();
for (int i = 0; i < Parts; i++)
{
    var part = Primitives.CreateObject(PrimitiveKind.Cube, "Part" + i);
    part.Transform.SetParent(sofa.Transform, worldPositionStays: false);
    // Four parts to a row, three rows: part 5 stands at x = -0.25, y = 0.4.
    part.Transform.LocalPosition = new Vector3(i % 4 * 0.5f - 0.75f, i / 4 * 0.4f, 0f);
    part.Transform.LocalScale = new Vector3(0.45f, 0.35f, 0.5f);
    var renderer = part.GetComponent<MeshRenderer>()!;
    // The parts share one grey instance, the material that the configuration below names as its
    // reference.
    renderer.SharedMaterials = [grey];
    renderers.Add(renderer);
}
var model = sofa.AddComponent<ModelProperties>();
// Keys are lower-case asset paths, such as assets/materials/tissu_gris.mat, while the JSON below
// uses the bare material names. The two must keep agreeing if a fabric is renamed.
var archive = new[] { grey, blue, green }.ToDictionary(m => "assets/materials/" + m.Name.ToLowerInvariant() + ".mat", m => m);
model.initMaterialConfiguration("""
    {"listMaterialConfiguration":[{"referenceMaterialName":"Tissu_Gris","listMaterialProperties":[
      {"name":"Tissu_Gris"},{"name":"Tissu_Bleu","isTexture":true},{"name":"Tissu_Vert","isTexture":true}]}]}
    """, archive, "sofa");
var configuration = model.subMaterials!.listMaterialConfiguration[0];
var choices = configuration.listMaterialProperties.Select(p => p.material!).ToArray();
// Draws the grey sofa before counting starts, so that its meshes are not charged to the first
// round of switches.
host.RunFrame(1f / 60f);

var switchMs = new List<double>();
var writeMs = new List<double>();
var created = new List<int>();
for (int round = 0; round < Rounds; round++)
{
    int before = GpuCache.ObjectsCreated;
    switchMs.Add(Time(i =>
    {
        // The index is shifted by one because the sofa starts grey: steps 0, 1 and 2 choose
        // entries 1, 2 and 0. The plain writes below follow the same sequence.
        ModelProperties.switchMaterial(sofa, choices[(i + 1) % choices.Length], configuration);
    }));
    // Taken before the plain writes, so the count covers the switches and the frames drawn after
    // them, not the baseline.
    created.Add(GpuCache.ObjectsCreated - before);
    writeMs.Add(Time(i =>
    {
        var material = choices[(i + 1) % choices.Length];
        foreach (var renderer in renderers) renderer.SharedMaterials = [material];
    }));
}

// Returns the summed milliseconds of the steps alone. The elapsed time is read before RunFrame, so
// rendering does not hide the difference between the two ways of switching.
double Time(Action<int> step)
{
    double total = 0;
    for (int i = 0; i < Switches; i++)
    {
        var watch = Stopwatch.StartNew();
        step(i);
        total += watch.Elapsed.TotalMilliseconds;
        host.RunFrame(1f / 60f);
    }
    return total;
}

// A checker of 4-pixel squares: pixel (0, 0) has the full colour, (4, 0) the one darkened to 0.85,
// and (4, 4) the full colour again.
static Texture2D Weave(EngineColor colour)
{
    const int size = 256;
    var pixels = new EngineColor[size * size];
    for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            pixels[y * size + x] = ((x / 4 + y / 4) % 2 == 0) ? colour : colour * 0.85f;
    var texture = new Texture2D(size, size);
    texture.SetPixels(pixels);
    texture.Apply();
    return texture;
}

double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
// The floor of 1e-6 ms keeps the division finite if the writes are too quick to measure.
double ratio = Median(switchMs) / Math.Max(Median(writeMs), 1e-6);
Console.WriteLine(string.Format(c, "{0} material switches on {1} renderers: median {2:F3} ms a round; {0} plain material-list writes on the same renderers: median {3:F3} ms a round",
    Switches, Parts, Median(switchMs), Median(writeMs)));
Console.WriteLine(string.Format(c, "ratio {0:F2} (goal <= 3) {1}", ratio, ratio <= 3 ? "met" : "NOT met"));
Console.WriteLine("GPU objects created during each round of switches: " + string.Join(" ", created) +
    string.Format(c, " (goal 0 after the first round) {0}", created.Skip(1).All(n => n == 0) ? "met" : "NOT met"));
// The first round is left out of the count because the textured fabrics are first drawn there.
return ratio <= 3 && created.Skip(1).All(n => n == 0) ? 0 : 1;
