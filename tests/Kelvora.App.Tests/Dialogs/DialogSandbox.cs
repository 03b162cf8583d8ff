using Kelvora.App;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Dialogs;

/// <summary>Headless services over a temporary folder, English texts, a world of its own and no waiting dialog listeners.</summary>
internal sealed class DialogSandbox : IDisposable
{
    public DialogSandbox()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kelvora-dialogs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AppEnvironment.UseHeadless(Folder);
        NativeDialog.ResetListeners();
        SettingsToolbarPanel.DEBUG = false;
        AppKelvoraProduct.instance = null;
        World = new World();
        new SceneObject("TranslationManager").AddComponent<TranslationManager>();
    }

    public string Folder { get; }
    public World World { get; }
    public HeadlessDialogs Dialogs => (HeadlessDialogs)AppEnvironment.Dialogs;
    public HeadlessToasts Toasts => (HeadlessToasts)AppEnvironment.Toasts;

    /// <summary>Answers the oldest open dialog from a thread that is not the world's, as a platform callback might.</summary>
    public void AnswerFromWorkerThread(DialogAnswer answer)
    {
        // A thread of its own: Task.Wait may run a task that has not started yet on the waiting thread.
        var worker = new Thread(() => Dialogs.Answer(answer));
        worker.Start();
        worker.Join();
    }

    public void Dispose()
    {
        NativeDialog.ResetListeners();
        SettingsToolbarPanel.DEBUG = false;
        World.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
