using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// Builds the main scene in code. For now a lit showroom piece and a welcome panel; the start-up
/// controller, the catalogue and the panels move in here as they are built.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(World world)
    {
        BuildCamera();
        BuildLight();
        BuildFloor();
        BuildTable(new Vector3(0f, 0f, 0f));
        BuildWelcomePanel();
        LoginScreens.RegisterTemplates(world);
        StartupScene.Build(world);
    }

    private static void BuildCamera()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.6f, -3.2f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        camera.FieldOfView = 50f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.86f, 0.88f, 0.91f);
    }

    private static void BuildLight()
    {
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
    }

    private static void BuildFloor()
    {
        var floor = Primitives.CreateObject(PrimitiveKind.Plane, "Floor");
        floor.Transform.LocalScale = new Vector3(0.6f, 1f, 0.6f);
        floor.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.93f, 0.93f, 0.92f);
    }

    private static void BuildTable(Vector3 position)
    {
        var table = new SceneObject("Table");
        table.Transform.Position = position;
        var wood = new Color(0.55f, 0.36f, 0.2f);
        AddBox(table, "Top", new Vector3(0f, 0.74f, 0f), new Vector3(1.4f, 0.04f, 0.8f), wood);
        foreach (var (x, z) in new[] { (-0.64f, -0.34f), (0.64f, -0.34f), (-0.64f, 0.34f), (0.64f, 0.34f) })
            AddBox(table, "Leg", new Vector3(x, 0.36f, z), new Vector3(0.06f, 0.72f, 0.06f), wood * 0.8f);
        AddBox(table, "Vase", new Vector3(0.2f, 0.88f, 0.05f), new Vector3(0.14f, 0.24f, 0.14f), new Color(0.16f, 0.45f, 0.62f));
    }

    private static void AddBox(SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var box = Primitives.CreateObject(PrimitiveKind.Cube, name);
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);
        box.Transform.LocalPosition = position;
        box.Transform.LocalScale = size;
        box.GetComponent<MeshRenderer>()!.Material!.Color = color.WithAlpha(1f);
    }

    private static void BuildWelcomePanel()
    {
        var canvasObject = SceneObject.Create<RectTransform>("UI_Canvas");
        canvasObject.Layer = Layers.UI;
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<EventSystem>();

        var panel = SceneObject.Create<RectTransform>("WelcomePanel", canvasObject.Transform);
        panel.Layer = Layers.UI;
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -24f);
        rect.SizeDelta = new Vector2(560f, 96f);
        panel.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.92f);

        AddLabel(panel, "Title", "KelvoraAR", 34, FontStyle.Bold, new Vector2(0f, -14f), new Color(0.1f, 0.16f, 0.26f));
        AddLabel(panel, "Subtitle", "Catalogue 3D — placez vos produits dans la pièce", 20, FontStyle.Normal, new Vector2(0f, -56f), new Color(0.3f, 0.34f, 0.4f));
    }

    private static void AddLabel(SceneObject parent, string name, string content, int size, FontStyle style, Vector2 position, Color color)
    {
        var label = SceneObject.Create<RectTransform>(name, parent.Transform);
        label.Layer = Layers.UI;
        var rect = (RectTransform)label.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(-32f, size * 1.3f);
        var text = label.AddComponent<UiText>();
        text.Content = content;
        text.FontSize = size;
        text.FontStyle = style;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
    }
}
