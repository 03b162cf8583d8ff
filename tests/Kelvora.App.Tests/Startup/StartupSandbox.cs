using System.Diagnostics;
using System.Text.Json;
using Kelvora.App;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Startup;

/// <summary>
/// The whole app as a start sees it: headless services over a data folder (kept across runs when the test
/// starts several), the statics of a fresh process, and the main scene opened in a world of its own.
/// </summary>
internal sealed class StartupSandbox : IDisposable
{
    private readonly bool _ownsFolder;

    public StartupSandbox(string serverUrl, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork, string? folder = null)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? NewFolder();
        ResetStatics();
        AppEnvironment.UseHeadless(Folder, Path.Combine(AppContext.BaseDirectory, "data"), network);
        AppEnvironment.ServerUrl = serverUrl;
        World = new World();
        World.Scenes.Register(0, MainScene.Name, MainScene.Build);
    }

    public string Folder { get; }
    public World World { get; }
    public HeadlessDialogs Dialogs => (HeadlessDialogs)AppEnvironment.Dialogs;
    public AppKelvoraProduct Controller => AppKelvoraProduct.instance ?? throw new InvalidOperationException("No controller.");
    public Connection Connection => Controller.connection ?? throw new InvalidOperationException("No connection flow.");

    public static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelvora-startup-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Builds the main scene, as the app does at start, and brings the app to the front.</summary>
    public void Open()
    {
        World.OpenScene(0);
        World.Focus(true);
    }

    /// <summary>Steps frames in real time (the network answers in real time) until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(2);
            var now = clock.Elapsed;
            World.Step(Math.Clamp((float)(now - last).TotalSeconds, 1f / 500f, 0.1f));
            last = now;
            eachFrame?.Invoke();
        }
        return true;
    }

    /// <summary>
    /// Steps frames of <paramref name="appSecondsPerFrame"/> of app time a few real milliseconds apart, so app
    /// time runs far ahead of the network, until the condition holds or <paramref name="realSeconds"/> passed.
    /// </summary>
    public bool StepFast(Func<bool> condition, float appSecondsPerFrame = 0.5f, double realSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            Thread.Sleep(5);
            World.Step(appSecondsPerFrame);
        }
        return true;
    }

    /// <summary>Steps the manual clock by <paramref name="seconds"/> of app time, half a second a frame.</summary>
    public void Advance(float seconds)
    {
        for (float done = 0f; done < seconds - 1e-4f; done += 0.5f) World.Step(MathF.Min(0.5f, seconds - done));
    }

    public SceneObject? Screen(string name) =>
        World.AllObjectsDepthFirst().FirstOrDefault(o => o.Name == name && !o.IsTemplate);

    /// <summary>The report the app writes at exit, read back.</summary>
    public JsonElement Report() => JsonDocument.Parse(AppReport.Build()).RootElement.Clone();

    /// <summary>The inactive templates under "3dModels" by category, as the report lists them.</summary>
    public Dictionary<string, string[]> Templates() =>
        Report().GetProperty("templates").EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(v => v.GetString()!).Order(StringComparer.Ordinal).ToArray());

    private static void ResetStatics()
    {
        AppEnvironment.ResetAppState();
        SettingsToolbarPanel.DEBUG = false;
    }

    public void Dispose()
    {
        WebRequestManager.DestroyInstance();
        World.Dispose();
        ResetStatics();
        if (!_ownsFolder) return;
        DeleteFolder(Folder);
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold a file for a moment; the temp folder is cleaned by the system.
        }
    }
}
