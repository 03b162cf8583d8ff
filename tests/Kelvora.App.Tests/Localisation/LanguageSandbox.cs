using Kelvora.App;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Localisation;

/// <summary>
/// A world with headless services over temporary folders, whose read-only "lang" folder holds a small
/// French file of its own: "message.yes" and "ui.test.frenchonly" are French, "message.no" is not there.
/// </summary>
internal sealed class LanguageSandbox : IDisposable
{
    public const string FrenchFile = """
        { "version": 1, "lang": "fr", "values": { "message.yes": "Oui", "ui.test.frenchonly": "Seulement en français" } }
        """;

    public LanguageSandbox(string frenchFile = FrenchFile)
    {
        Folder = Path.Combine(Path.GetTempPath(), "kelvora-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "readonly", "lang"));
        File.WriteAllText(FrenchPath, frenchFile);
        AppEnvironment.UseHeadless(Path.Combine(Folder, "data"), Path.Combine(Folder, "readonly"));
        WebApi.ResetLoginState();
        World = new World();
    }

    public string Folder { get; }

    public World World { get; }

    public string FrenchPath => Path.Combine(Folder, "readonly", "lang", "fr.json");

    public TranslationManager Manager { get; private set; } = null!;

    public TranslationManager Start()
    {
        Manager = new SceneObject("TranslationManager").AddComponent<TranslationManager>();
        return Manager;
    }

    /// <summary>Another start of the app: the manager goes and a new one reads the stored choice.</summary>
    public TranslationManager Restart()
    {
        EngineObject.DestroyNow(Manager.SceneObject);
        return Start();
    }

    public void Dispose()
    {
        WebApi.ResetLoginState();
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
