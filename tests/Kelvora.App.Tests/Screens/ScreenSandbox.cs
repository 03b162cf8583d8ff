using Kelvora.App;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Screens;

/// <summary>
/// A fresh headless app with English texts, an event system and the account screens' templates, in a
/// world of its own; the read-only folder is the app's data beside the test binary.
/// </summary>
internal sealed class ScreenSandbox : IDisposable
{
    public ScreenSandbox(string serverUrl = "http://127.0.0.1:9", NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork, Action? beforeTranslations = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "kelvora-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AppEnvironment.UseHeadless(Folder, Path.Combine(AppContext.BaseDirectory, "data"), network);
        AppEnvironment.ServerUrl = serverUrl;
        WebApi.ResetLoginState();
        Profil.profilClick = null;
        AppKelvoraProduct.instance = null;
        World = new World();
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        beforeTranslations?.Invoke();
        Translations = new SceneObject("TranslationManager").AddComponent<TranslationManager>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        LoginScreens.RegisterTemplates(World);
    }

    public string Folder { get; }
    public World World { get; }
    public TranslationManager Translations { get; }
    public HeadlessDialogs Dialogs => (HeadlessDialogs)AppEnvironment.Dialogs;
    public RecordingUrlOpener Urls => (RecordingUrlOpener)AppEnvironment.Urls;

    /// <summary>The screen as the connection flow makes it, active, after its first frame.</summary>
    public SceneObject Show(string name)
    {
        var screen = LoginScreens.Create(World, name)!;
        screen.SetActive(true);
        World.Step(1f / 60f);
        return screen;
    }

    public T Part<T>(SceneObject screen, string name) where T : class =>
        screen.Transform.FindInHierarchy(name)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{name}'.");

    /// <summary>One frame with the key pressed in it, then one with it released.</summary>
    public void Press(Kelvora.Engine.Input.KeyCode key)
    {
        World.Input.BeginFrame();
        World.Input.SetKey(key, true);
        World.Step(1f / 60f);
        World.Input.BeginFrame();
        World.Input.SetKey(key, false);
        World.Step(1f / 60f);
    }

    public bool StepUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            World.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        WebApi.ResetLoginState();
        Profil.profilClick = null;
        World.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
