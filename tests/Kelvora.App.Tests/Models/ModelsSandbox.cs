/*
 * Builds and tears down the small world the model tests run in. The constructor first sets the
 * process-wide state (headless folder, AR support, synchronisation state), then makes the World,
 * and only then the scene objects, which are created without naming a world. Template and Info
 * supply the two halves of a product, its box and its description, and Step and StepSeconds are
 * how time passes. Because of the shared static state, each sandbox should be disposed before the
 * next is built.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Models;

/// <summary>
/// A viewer scene without the start-up road: the main camera, the models container with its manager and, when
/// asked, the main screen's panels; model templates are boxes of a given size filed under a category.
/// </summary>
internal sealed class ModelsSandbox : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public ModelsSandbox(bool withPanels = false)
    {
        // The GUID gives each sandbox its own folder, so deleting one cannot remove another's
        // files.
        Folder = Path.Combine(Path.GetTempPath(), "kelvora-models-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AppEnvironment.UseHeadless(Folder);
        SupportChecker.DeviceSupportAr = false;
        WebApi.ResetSynchroState();
        World = new World();
        Camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Camera.FieldOfView = 50f;
        LookFrom(new Vector3(0f, 1.6f, -3.2f), new Vector3(0f, 0.5f, 0f));
        Container = new SceneObject(AppKelvoraProduct.ModelsContainerName);
        Manager = Container.AddComponent<ModelsManager>();
        if (withPanels)
        {
            new SceneObject("EventSystem").AddComponent<Kelvora.Engine.UI.EventSystem>();
            ModelsPanelScene.Build();
        }
    }

    public string Folder { get; }
    public World World { get; }
    public Camera Camera { get; }
    public SceneObject Container { get; }
    public ModelsManager Manager { get; }
    /// <summary>
    /// Throws with a clear message when the sandbox was built without panels, where a null would
    /// fail later and further from the cause.
    /// </summary>
    public ModelToolbar Panel => ModelToolbar.Instance ?? throw new InvalidOperationException("No models panel.");

    public void LookFrom(Vector3 position, Vector3 target)
    {
        Camera.Transform.Position = position;
        Camera.Transform.LookAt(target);
    }

    /// <summary>An inactive model template: a box of <paramref name="size"/> standing on its origin, turned by <paramref name="yaw"/>.</summary>
    public SceneObject Template(string name, Vector3 size, string category = "Salon", float yaw = 0f)
    {
        // Templates of one category share a parent, which is created on first use.
        var parent = Container.Transform.Find(category)?.SceneObject ?? new SceneObject(category, Container.Transform);
        var root = new SceneObject(name, parent.Transform);
        root.SetActive(false);
        var body = Primitives.CreateObject(PrimitiveKind.Cube, name + " body");
        // The cube's own collider is removed at once, so a collider found later on a copy comes
        // from the code that opened it.
        EngineObject.DestroyNow(body.GetComponent<BoxCollider>());
        body.Transform.SetParent(root.Transform, worldPositionStays: false);
        body.Transform.LocalScale = size;
        // Raises the centred cube by half its height: a 0.8 high box is centred at 0.4 and spans 0
        // to 0.8.
        body.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var properties = root.AddComponent<ModelProperties>();
        properties.uuid = name + "-uuid";
        // Called after the yaw is set, so that the original angles include it.
        properties.initOriginalAngles();
        return root;
    }

    /// <summary>
    /// The path follows from the name alone, so two infos with the same name and category differ
    /// only in their template.
    /// </summary>
    public static UtilsAssets.ModelPackageInfo Info(string name, string category = "Salon", SceneObject? template = null) =>
        new() { objName = name, category = category, path = "/packages/" + name + "/" + name + ".asset", modelTemplate = template };

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameSeconds);
    }

    /// <summary>
    /// Rounds up so that at least the asked time passes: 0.51 s is 30.6 frames and runs 31.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds));

    public void Dispose()
    {
        World.Dispose();
        WebApi.ResetSynchroState();
        // A folder that cannot be deleted because of an I/O error must not fail a test that has
        // passed.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
