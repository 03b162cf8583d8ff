using System.Text;
using Kelvora.App;
using Kelvora.Engine.Scene;

// Not "Kelvora.App.Tests.Log": that namespace would hide the engine's Log class from the other tests.
namespace Kelvora.App.Tests.UsageLog;

/// <summary>
/// A world with headless services over a temporary folder and a usage log whose clock and session the
/// test sets. The clock can move on while the manager runs.
/// </summary>
internal sealed class LogSandbox : IDisposable
{
    public const string SavePath = "UsageLogs";

    public LogSandbox()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kelvora-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AppEnvironment.UseHeadless(Folder);
        WebApi.ResetLoginState();
        World = new World();
    }

    public string Folder { get; }

    public World World { get; }

    public DateTime Now { get; set; } = new(2026, 12, 20, 14, 5, 30);

    public string LogFolder => Folder + "/" + SavePath;

    public LogManager Manager { get; private set; } = null!;

    /// <summary>A manager in session <paramref name="session"/>, stamped by <see cref="Now"/>; it logs the app's version at once.</summary>
    public LogManager Start(string session)
    {
        WebPlayerPref.setSessionID(session);
        var holder = new SceneObject("LogManager");
        holder.SetActive(false);
        Manager = holder.AddComponent<LogManager>();
        Manager.savePath = SavePath;
        Manager.clock = () => Now;
        holder.SetActive(true);
        return Manager;
    }

    public string FilePath(string date, string session) => LogFolder + "/KelvoraAR-Log-" + date + "-" + session + ".txt";

    /// <summary>The file's lines, read as UTF-16 little-endian; none when it does not exist.</summary>
    public static string[] Lines(string path) =>
        File.Exists(path) ? Encoding.Unicode.GetString(File.ReadAllBytes(path)).Split('\n')[..^1] : [];

    public bool StepUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            World.Step(1f / 60f);
            Thread.Sleep(1);
        }

        return true;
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
