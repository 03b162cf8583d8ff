using System.Diagnostics;
using System.Numerics;
using Kelvora.Desktop;
using Kelvora.Desktop.Rendering;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using Raylib_cs;
using EngineColor = Kelvora.Engine.Mathematics.Color;
using EngineMesh = Kelvora.Engine.Rendering.Mesh;
using UiImage = Kelvora.Engine.UI.Image;
using Material = Kelvora.Engine.Rendering.Material;

// Frame time of the engine's drawing (scene walk, materials, UI tree) against raylib drawing the same
// meshes and rectangles directly, in the same window and run. Prints the ratio; the goal is at most 1.2.
const int Width = 1280, Height = 720, Meshes = 50, UiElements = 300;
const int WarmUpFrames = 10;
double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 3.0;

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
    return 2;
}

using var world = new World();
using var host = DesktopHost.Open(world, new WindowOptions { Width = Width, Height = Height, Hidden = true, Multisample = false, Resizable = false });
var sphere = Sphere(rings: 100, segments: 100);
Console.WriteLine($"{Meshes} meshes × {sphere.Triangles.Length / 3:N0} triangles, {UiElements} UI rectangles, {Width}×{Height}");

var camera = new SceneObject("Camera").AddComponent<Camera>();
camera.Transform.Position = new Vector3(0f, 0f, -14f);
camera.ClearFlags = CameraClearFlags.SolidColor;
var light = new SceneObject("Light").AddComponent<Light>();
light.Type = LightType.Directional;
light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.6f, 0f);
var positions = new List<Vector3>();
for (int i = 0; i < Meshes; i++)
{
    var position = new Vector3((i % 10 - 4.5f) * 2.2f, (i / 10 - 2f) * 2.2f, 0f);
    positions.Add(position);
    var obj = new SceneObject($"Sphere {i}");
    obj.Transform.Position = position;
    obj.AddComponent<MeshFilter>().SharedMesh = sphere;
    obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderRegistry.Find(ShaderRegistry.Standard)!) { Color = new EngineColor(0.8f, 0.3f, 0.2f) };
}
var rects = new List<(Vector2 Position, Vector2 Size, EngineColor Color)>();
var canvas = SceneObject.Create<RectTransform>("Canvas", null);
canvas.AddComponent<Canvas>();
for (int i = 0; i < UiElements; i++)
{
    var r = (new Vector2(i % 30 * 42f + 5f, i / 30 * 20f + 5f), new Vector2(36f, 14f), new EngineColor(0.2f, 0.5f + i % 5 * 0.1f, 0.9f, 0.8f));
    rects.Add(r);
    var element = SceneObject.Create<RectTransform>($"Rect {i}", canvas.Transform);
    var rect = (RectTransform)element.Transform;
    rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
    rect.AnchoredPosition = r.Item1;
    rect.SizeDelta = r.Item2;
    element.AddComponent<UiImage>().Color = r.Item3;
}

// The baseline: the same GL meshes and shader, drawn by raylib's own camera and rectangle calls.
var lit = new LitShader();
var baselineMaterial = Raylib.LoadMaterialDefault();
baselineMaterial.Shader = lit.Program;
var pieces = MeshUpload.Split(sphere, 0).Select(MeshUpload.Upload).ToList();
var camera3D = new Camera3D(new Vector3(0f, 0f, 14f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

void OurFrame() => host.RunFrame(1f / 60f);

unsafe void BaselineFrame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkGray);
    Raylib.BeginMode3D(camera3D);
    lit.SetLights([light], Vector3.UnitZ);
    lit.SetSurface(true, false, Vector2.One, Vector2.Zero);
    baselineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(204, 77, 51, 255);
    foreach (var p in positions)
        foreach (var piece in pieces) Raylib.DrawMesh(piece, baselineMaterial, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-p.X, p.Y, p.Z)));
    Raylib.EndMode3D();
    foreach (var (position, size, color) in rects)
        Raylib.DrawRectangle((int)position.X, Height - (int)(position.Y + size.Y), (int)size.X, (int)size.Y, new Color(color.R8, color.G8, color.B8, color.A8));
    Raylib.EndDrawing();
}

double Measure(Action frame)
{
    for (int i = 0; i < WarmUpFrames; i++) frame();
    var watch = Stopwatch.StartNew();
    int frames = 0;
    while (watch.Elapsed.TotalSeconds < seconds) { frame(); frames++; }
    return watch.Elapsed.TotalMilliseconds / frames;
}

var ours = new List<double>();
var baseline = new List<double>();
for (int round = 0; round < 2; round++)
{
    ours.Add(Measure(OurFrame));
    baseline.Add(Measure(BaselineFrame));
}
double oursMs = ours.Min(), baselineMs = baseline.Min();
Console.WriteLine($"engine frame  {oursMs,8:F2} ms  (rounds: {string.Join(", ", ours.Select(v => v.ToString("F2")))}; {host.Scene.DrawCalls} draw calls, {host.Ui.ElementsDrawn} UI elements)");
Console.WriteLine($"raylib direct {baselineMs,8:F2} ms  (rounds: {string.Join(", ", baseline.Select(v => v.ToString("F2")))})");
Console.WriteLine($"ratio engine/raylib: {oursMs / baselineMs:F3}  (goal <= 1.2)");

foreach (var piece in pieces) Raylib.UnloadMesh(piece);
lit.Dispose();
return 0;

static EngineMesh Sphere(int rings, int segments)
{
    var vertices = new List<Vector3>();
    var uv = new List<Vector2>();
    for (int r = 0; r <= rings; r++)
    {
        float phi = MathF.PI * r / rings;
        for (int g = 0; g <= segments; g++)
        {
            float theta = 2f * MathF.PI * g / segments;
            vertices.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            uv.Add(new Vector2((float)g / segments, 1f - (float)r / rings));
        }
    }
    var triangles = new List<int>();
    for (int r = 0; r < rings; r++)
        for (int g = 0; g < segments; g++)
        {
            int a = r * (segments + 1) + g, b = a + segments + 1;
            triangles.AddRange([a, a + 1, b, b, a + 1, b + 1]);
        }
    var mesh = new EngineMesh("Bench sphere") { Vertices = vertices.ToArray(), UV = uv.ToArray(), Triangles = triangles.ToArray() };
    mesh.RecalculateNormals();
    return mesh;
}
