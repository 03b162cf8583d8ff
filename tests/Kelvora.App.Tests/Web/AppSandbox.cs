using Kelvora.App;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Web;

/// <summary>
/// A fresh app for one test: headless services over a temporary data folder, the session statics of a
/// new start, and a world of its own. Dispose it at the end of the test.
/// </summary>
internal sealed class AppSandbox : IDisposable
{
    public AppSandbox(string serverUrl = "http://127.0.0.1:9", NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        Folder = Path.Combine(Path.GetTempPath(), "kelvora-web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AppEnvironment.UseHeadless(Folder, network: network);
        AppEnvironment.ServerUrl = serverUrl;
        WebApi.ResetLoginState();
        AppKelvoraProduct.instance = null;
        World = new World();
    }

    public string Folder { get; }

    public World World { get; }

    public HeadlessDialogs Dialogs => (HeadlessDialogs)AppEnvironment.Dialogs;

    /// <summary>Steps frames until the condition holds; false when it did not within the time allowed.</summary>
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

    /// <summary>Steps frames for a while of real time, for checking that something does not happen.</summary>
    public void StepFor(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            World.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>An English translation manager, so that message texts are the real ones.</summary>
    public void AddTranslations() => new SceneObject("TranslationManager").AddComponent<TranslationManager>();

    public void Dispose()
    {
        WebApi.ResetLoginState();
        AppKelvoraProduct.instance = null;
        World.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
