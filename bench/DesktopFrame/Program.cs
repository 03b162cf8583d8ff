using System.Diagnostics;
using System.Globalization;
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
using Material = Kelvora.Engine.Rendering.Material;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

// The window's frame (engine frame, scene walk, materials, UI tree) against raylib drawing the same meshes,
// rectangles and texts directly: same GPU meshes, same shader and lights, same depth and culling state, in the
// app's own visible window. Per workload, rounds alternate the two sides; each side's median round is compared.
const int Rounds = 11;
const double RoundSeconds = 0.4;
const int MinFramesPerRound = 5;
const float FrameStep = 1f / 60f;
var c = CultureInfo.InvariantCulture;
// --pictures DIR saves one frame of each side per workload, to check by eye that both draw the same.
string? pictures = args.Length >= 2 && args[0] == "--pictures" ? args[1] : null;
string? savePicture = null;

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
    return 2;
}

using var window = DesktopWindow.Open(new WindowOptions());
Console.WriteLine(string.Format(c, "window {0}x{1}, visible, multisampling {2}, GL renderer \"{3}\"; {4} rounds of {5:F1} s a side, alternated",
    window.Width, window.Height, window.IsMultisampled ? "on" : "off", window.Renderer, Rounds, RoundSeconds));

bool allMet = true;
allMet &= Compare("50 meshes x 20k triangles", MeshWorkload(Sphere(rings: 100, segments: 100), count: 50, columns: 10, spacing: 2.2f, scale: 1f, cameraDistance: 14f));
allMet &= Compare("500 meshes x 72 triangles", MeshWorkload(Sphere(rings: 6, segments: 6), count: 500, columns: 25, spacing: 0.75f, scale: 0.3f, cameraDistance: 16f));
allMet &= Compare("300 UI elements alone", UiWorkload(images: 200, texts: 100));
return allMet ? 0 : 1;

bool Compare(string name, Func<(Action Ours, Action Baseline, Action Dispose, string Detail)> build)
{
    var (ours, baseline, dispose, detail) = build();
    if (pictures is not null)
    {
        Directory.CreateDirectory(pictures);
        string file = string.Concat(name.Where(char.IsLetterOrDigit));
        savePicture = Path.Combine(pictures, file + "-engine.png");
        ours();
        savePicture = Path.Combine(pictures, file + "-raylib.png");
        baseline();
        savePicture = null;
    }
    var oursMs = new List<double>();
    var baselineMs = new List<double>();
    for (int i = 0; i < 3; i++) { ours(); baseline(); }
    for (int round = 0; round < Rounds; round++)
    {
        // Each side goes first every other round, so that a drift of the machine weighs on both alike.
        if (round % 2 == 0) { oursMs.Add(Measure(ours)); baselineMs.Add(Measure(baseline)); }
        else { baselineMs.Add(Measure(baseline)); oursMs.Add(Measure(ours)); }
    }
    dispose();
    double a = Median(oursMs), b = Median(baselineMs), ratio = a / b;
    Console.WriteLine(string.Format(c, "{0,-28} engine {1,7:F2} ms  raylib direct {2,7:F2} ms  ratio {3:F2} (goal <= 1.2)  [{4}; engine rounds {5}; raylib rounds {6}]",
        name, a, b, ratio, detail, List(oursMs), List(baselineMs)));
    return ratio <= 1.2;
}

// A round's figure is its median frame, so that a frame the shared machine took away from us weighs little.
static double Measure(Action frame)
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

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    int mid = sorted.Count / 2;
    return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
}

// Our side's picture is taken where the app takes its own: when the frame is drawn, before the swap.
void SavePicture()
{
    if (savePicture is null) return;
    Rlgl.DrawRenderBatchActive();
    var image = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(image, savePicture);
    Raylib.UnloadImage(image);
}

string List(List<double> values) => string.Join(" ", values.Select(v => v.ToString("F2", c)));

// Meshes on a grid facing the camera, one material each (five colours), one directional light.
Func<(Action, Action, Action, string)> MeshWorkload(EngineMesh mesh, int count, int columns, float spacing, float scale, float cameraDistance) => () =>
{
    var world = new World();
    var host = new DesktopHost(world, window);
    new SceneObject("Pictures").AddComponent<EndOfFrameHook>().Action = SavePicture;
    var camera = new SceneObject("Camera").AddComponent<Camera>();
    camera.Transform.Position = new Vector3(0f, 0f, -cameraDistance);
    camera.ClearFlags = CameraClearFlags.SolidColor;
    camera.BackgroundColor = new EngineColor(0.31f, 0.31f, 0.31f);
    var light = new SceneObject("Light").AddComponent<Light>();
    light.Type = LightType.Directional;
    light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.6f, 0f);
    var standard = ShaderRegistry.Find(ShaderRegistry.Standard)!;
    var colours = Enumerable.Range(0, 5).Select(i => new EngineColor(0.8f, 0.2f + i * 0.15f, 0.2f)).ToArray();
    var placed = new List<(Vector3 Position, EngineColor Colour)>();
    int rows = (count + columns - 1) / columns;
    for (int i = 0; i < count; i++)
    {
        var position = new Vector3((i % columns - (columns - 1) / 2f) * spacing, (i / columns - (rows - 1) / 2f) * spacing, 0f);
        var colour = colours[i % colours.Length];
        placed.Add((position, colour));
        var obj = new SceneObject($"Mesh {i}");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(scale);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(standard) { Color = colour };
    }

    // The baseline: the same vertex data uploaded the same way, the same program and lights, raylib's camera.
    var lit = new LitShader();
    var material = Raylib.LoadMaterialDefault();
    material.Shader = lit.Program;
    var pieces = MeshUpload.Split(mesh, 0).Select(MeshUpload.Upload).ToList();
    // raylib's frame is right-handed: the engine's z (and so x, seen from the other side) is mirrored.
    var camera3D = new Camera3D(new Vector3(0f, 0f, cameraDistance), Vector3.Zero, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective);
    var matrices = placed.Select(p => Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(-p.Position.X, p.Position.Y, -p.Position.Z))).ToArray();
    var tints = placed.Select(p => new Color(p.Colour.R8, p.Colour.G8, p.Colour.B8, p.Colour.A8)).ToArray();
    var lights = new[] { light };

    void Ours() => host.RunFrame(FrameStep);

    unsafe void Baseline()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(79, 79, 79, 255));
        Raylib.BeginMode3D(camera3D);
        // The engine's front faces wind clockwise: kept here as the engine keeps them, by culling GL's front side.
        Rlgl.SetCullFace(0);
        lit.SetLights(lights, Vector3.UnitZ);
        for (int i = 0; i < matrices.Length; i++)
        {
            lit.SetSurface(true, false, Vector2.One, Vector2.Zero);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = tints[i];
            foreach (var piece in pieces) Raylib.DrawMesh(piece, material, matrices[i]);
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        SavePicture();
        Raylib.EndDrawing();
    }

    unsafe void Dispose()
    {
        foreach (var piece in pieces) Raylib.UnloadMesh(piece);
        lit.Dispose();
        Raylib.MemFree(material.Maps);
        host.Dispose();
        world.Dispose();
    }

    Ours();
    string detail = $"{host.Scene.DrawCalls} draw calls, {count * mesh.Triangles.Length / 3:N0} triangles";
    return (Ours, Baseline, Dispose, detail);
};

// A screen-space canvas of coloured rectangles, every other one with a label; no camera, no scene.
Func<(Action, Action, Action, string)> UiWorkload(int images, int texts) => () =>
{
    var world = new World();
    var host = new DesktopHost(world, window);
    new SceneObject("Pictures").AddComponent<EndOfFrameHook>().Action = SavePicture;
    const int FontSize = 14;
    var canvas = SceneObject.Create<RectTransform>("Canvas", null);
    canvas.AddComponent<Canvas>();
    var rects = new List<(Vector2 Position, Vector2 Size, EngineColor Colour)>();
    var labels = new List<(Vector2 Position, string Text)?>();
    for (int i = 0; i < images; i++)
    {
        var position = new Vector2(i % 20 * 63f + 5f, i / 20 * 70f + 5f);
        var size = new Vector2(58f, 64f);
        var colour = new EngineColor(0.2f, 0.5f + i % 5 * 0.1f, 0.9f, 0.8f);
        rects.Add((position, size, colour));
        var element = SceneObject.Create<RectTransform>($"Rect {i}", canvas.Transform);
        Place((RectTransform)element.Transform, position, size);
        element.AddComponent<UiImage>().Color = colour;
        if (i % 2 != 0 || labels.Count(l => l is not null) == texts)
        {
            labels.Add(null);
            continue;
        }
        string content = $"Item {i:D3}";
        labels.Add((position + new Vector2(4f, size.Y - 4f), content));
        var label = SceneObject.Create<RectTransform>($"Label {i}", element.Transform);
        Place((RectTransform)label.Transform, new Vector2(4f, 4f), size - new Vector2(8f, 8f));
        var text = label.AddComponent<UiText>();
        text.Content = content;
        text.FontSize = FontSize;
        text.Color = EngineColor.Black;
    }

    var (font, drawSize) = window.Fonts.Get(FontSize);
    float spacing = window.Fonts.Spacing(drawSize);
    int height = window.Height;

    void Ours() => host.RunFrame(FrameStep);

    void Baseline()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // In the canvas's order, each label over its own rectangle.
        for (int i = 0; i < rects.Count; i++)
        {
            var (position, size, colour) = rects[i];
            Raylib.DrawRectangle((int)position.X, height - (int)(position.Y + size.Y), (int)size.X, (int)size.Y, new Color(colour.R8, colour.G8, colour.B8, colour.A8));
            if (labels[i] is var (at, text)) Raylib.DrawTextEx(font, text, new Vector2(at.X, height - at.Y), drawSize, spacing, Color.Black);
        }
        SavePicture();
        Raylib.EndDrawing();
    }

    void Dispose()
    {
        host.Dispose();
        world.Dispose();
    }

    Ours();
    return (Ours, Baseline, Dispose, $"{host.Ui.ElementsDrawn} elements drawn: {rects.Count} images, {labels.Count(l => l is not null)} texts");
};

static void Place(RectTransform rect, Vector2 position, Vector2 size)
{
    rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
    rect.AnchoredPosition = position;
    rect.SizeDelta = size;
}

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

// Runs an action every frame once the frame is drawn, before the swap.
sealed class EndOfFrameHook : Component
{
    public Action? Action { get; set; }

    protected override void OnStart() => StartTask(Loop());

    private System.Collections.IEnumerator Loop()
    {
        while (true)
        {
            yield return Kelvora.Engine.Tasks.WaitEndOfFrame.Instance;
            Action?.Invoke();
        }
    }
}
