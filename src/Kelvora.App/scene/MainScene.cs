using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// Builds the main scene in code: the viewer's camera, light and floor, the login and account screens,
/// the start-up objects (loading screen, models container, bars, main controller) and the panels.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(World world)
    {
        BuildViewer();
        // Presses, clicks, drags and typing reach the screens through it.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        LoginScreens.RegisterTemplates(world);
        StartupScene.Build(world);
        ModelsPanelScene.Build();
        ColourPanelScene.Build();
        PanelsScene.Build();
        SettingsPanelScene.Build();
        TutorialScene.Build(world);
        RoomDetectionScene.Build();
        Panorama360Scene.BuildEntry();
    }

    /// <summary>The 3D viewer's camera, light and floor, with nothing of the start-up road.</summary>
    public static void BuildViewer()
    {
        BuildCamera();
        BuildLight();
        BuildFloor();
    }

    private static void BuildCamera()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.6f, -3.2f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        camera.FieldOfView = 50f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.86f, 0.88f, 0.91f);
        // The selected model's outline; it runs only while a model is selected.
        camera.SceneObject.AddComponent<PostEffect>().Enabled = false;
        ViewerCameraScene.Attach(camera, new Vector3(0f, 0.5f, 0f));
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
}
