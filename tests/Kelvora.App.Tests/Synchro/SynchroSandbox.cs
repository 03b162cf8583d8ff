using Kelvora.App;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using SynchroFile = Kelvora.App.WebApi.SynchroFile;

namespace Kelvora.App.Tests.Synchro;

/// <summary>
/// A fresh app over a temporary data folder, with the session and catalogue statics of a new start, debug
/// toasts on and English texts; a stand-in for the connection flow records what it is handed and reports it
/// loaded at once.
/// </summary>
internal sealed class SynchroSandbox : IDisposable
{
    public SynchroSandbox(string serverUrl)
    {
        Folder = Directory.CreateTempSubdirectory("kelvora-synchro").FullName.Replace('\\', '/');
        AppEnvironment.UseHeadless(Folder);
        AppEnvironment.ServerUrl = serverUrl;
        ResetStatics();
        SettingsToolbarPanel.DEBUG = true;
        World = new World();
        new SceneObject("TranslationManager").AddComponent<TranslationManager>();
    }

    public string Folder { get; }

    public World World { get; }

    public HeadlessDialogs Dialogs => (HeadlessDialogs)AppEnvironment.Dialogs;

    public HeadlessToasts Toasts => (HeadlessToasts)AppEnvironment.Toasts;

    /// <summary>Every entry handed to the stand-in, in order, over all runs.</summary>
    public List<SynchroFile> Handed { get; } = [];

    public static string PackageFolder(SynchroFile entry) => WebApi.RootPathDownload + entry.uuid;

    public Kelvora.App.Synchro NewSynchro() => new()
    {
        synchronized = (entry, done) =>
        {
            Handed.Add(entry);
            done(PackageFolder(entry), entry.fileName);
        },
    };

    /// <summary>Runs an online synchronisation to its end (everything loaded, or a failure); false when it did not end in time.</summary>
    public bool RunOnline(Kelvora.App.Synchro synchro)
    {
        var started = false;
        synchro.synchronization();
        return StepUntil(() => (started |= WebApi.isSynchronizing) && !WebApi.isSynchronizing);
    }

    public bool StepUntil(Func<bool> condition, double seconds = 30)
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

    /// <summary>Signs this machine in as the registered device and stores its profile, as the start-up does.</summary>
    public void SignInAsDevice(string serial)
    {
        WebApi.profilType = WebApi.PROFILTYPE.EQUIPEMENT;
        bool? signedIn = null;
        WebApi.logginSuccess = ok => signedIn = ok;
        WebApi.login(serial, "");
        Assert.True(StepUntil(() => signedIn is not null));
        Assert.True(signedIn);
        WebItemEquipment? profile = null;
        _ = new Web_GetEquipment(p => profile = p);
        Assert.True(StepUntil(() => profile is not null));
    }

    /// <summary>Waits for the background write of each entry's "properties.json" with the given date.</summary>
    public bool WaitForProperties(IEnumerable<SynchroFile> entries, Func<SynchroFile, string>? date = null) =>
        StepUntil(() => entries.All(entry => ReadProperties(entry) is { } written && written.modifiedModelDate == (date?.Invoke(entry) ?? entry.modifiedModelDate)));

    public static SynchroFile? ReadProperties(SynchroFile entry)
    {
        try
        {
            var path = PackageFolder(entry) + "/properties.json";
            return File.Exists(path) ? JsonRecords.FromJson<SynchroFile>(File.ReadAllText(path)) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static void ResetStatics() => AppEnvironment.ResetAppState();

    public void Dispose()
    {
        ResetStatics();
        SettingsToolbarPanel.DEBUG = false;
        WebRequestManager.DestroyInstance();
        World.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold a file for a moment; the temp folder is cleaned by the system.
        }
    }
}
