using System.Numerics;
using Kelvora.App;
using Kelvora.App.Tests.Models;
using Kelvora.Engine.Input;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Panels;

/// <summary>
/// The main screen's panels on a manual clock: the models, colour and default groups with their sliding
/// buttons, the settings panel, a usage log and English texts; the AR check has ended, with or without AR.
/// </summary>
internal sealed class PanelsSandbox : IDisposable
{
    public PanelsSandbox(bool ar = false)
    {
        Models = new ModelsSandbox(withPanels: true);
        NativeDialog.ResetListeners();
        SupportChecker.ResetState();
        SupportChecker.SupportInitialized = true;
        SupportChecker.DeviceSupportAr = ar;
        new SceneObject("TranslationManager").AddComponent<TranslationManager>();
        new SceneObject("LogManager").AddComponent<LogManager>();
        ColourPanelScene.Build();
        PanelsScene.Build();
        SettingsPanelScene.Build();
        Models.Step();
    }

    public ModelsSandbox Models { get; }
    public PanelManager Panels => PanelManager.instance!;
    public HeadlessDialogs Dialogs => (HeadlessDialogs)AppEnvironment.Dialogs;
    public World World => Models.World;

    public void Step(int frames = 1) => Models.Step(frames);

    public void StepSeconds(float seconds) => Models.StepSeconds(seconds);

    /// <summary>A finger down and up at a screen point (pixels from the bottom-left), one frame each.</summary>
    public void Tap(Vector2 point)
    {
        World.Input.SetTouches([new Touch(0, point, Vector2.Zero, TouchPhase.Began)]);
        Step();
        World.Input.SetTouches([new Touch(0, point, Vector2.Zero, TouchPhase.Ended)]);
        Step();
        World.Input.ClearTouches();
    }

    /// <summary>A point of the sky in the middle of the screen, where nothing is.</summary>
    public Vector2 Nothing => new(World.Screen.Width * 0.5f, World.Screen.Height * 0.9f);

    public Vector2 CentreOf(string name) => SceneObject.Find(name)!.GetComponent<Graphic>()!.GetScreenRect().Center;

    public PanelWrapper Wrapper(string name) => SceneObject.Find(name)!.GetComponent<PanelWrapper>()!;

    /// <summary>An opened box-shaped model in front of the camera, selected.</summary>
    public ModelProperties OpenModel(string name = "Chair")
    {
        var copy = Models.Manager.cloneModel(Models.Template(name, new Vector3(0.6f, 0.9f, 0.6f)));
        Models.Manager.openNewModel(copy);
        Step();
        return copy;
    }

    public void Dispose()
    {
        NativeDialog.ResetListeners();
        SupportChecker.ResetState();
        Models.Dispose();
    }
}
