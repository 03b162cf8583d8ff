using System.Collections;
using Kelvora.Desktop;
using Kelvora.Engine.AR;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Storage;
using Kelvora.Engine.Tasks;

namespace Kelvora.App;

/// <summary>Chooses the platform services, builds the first scene and runs frames, in the window or headless.</summary>
public sealed class AppRunner(AppArguments options)
{
    // A stall (a breakpoint, a slow disk) advances app time by this much at most.
    private const float MaxHeadlessFrameSeconds = 0.25f;

    /// <summary>Headless frames wait for the target frame rate instead of running as fast as they can.</summary>
    public bool PaceHeadlessFrames { get; init; }

    /// <summary>Called on the main thread when a headless run until idle has ended its road, before it quits (benchmarks measure the loaded app there).</summary>
    public Action<World>? WhenIdle { get; init; }

    /// <summary>Called in the window once the script has ended without quitting, before the run quits (benchmarks time the app's frames there).</summary>
    public Action<DesktopHost>? WhenScriptEnds { get; init; }

    /// <summary>The settings key of the company server's base address.</summary>
    public const string ServerUrlKey = "server_url";

    /// <summary>The exit status of a script line that could not be read or done.</summary>
    public const int ScriptFailedStatus = 2;

    private string _machineSerial = DeviceInfo.Unknown;

    public int Run()
    {
        if (!TryReadScript(out var commands)) return ScriptFailedStatus;
        var consoleLevel = Log.ConsoleLevel;
        // A --device-serial holds for this run only, not for a later run in the same process.
        var device = AppEnvironment.Device;
        // The console shows what a user acts on; the file keeps the whole story.
        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        try
        {
            AppEnvironment.ResetAppState();
            ConfigureEnvironment();
            if (!TryConfigureAr()) return 1;
            AppEnvironment.Cameras = VirtualCamera.Devices(options.Camera, AppEnvironment.ArRoom);
            using var logFile = new DiagnosticLogFile(LogFolder);
            Console.WriteLine($"{AppEnvironment.ProductName} {AppEnvironment.Version}: data in {AppEnvironment.Paths.PersistentDataPath}, diagnostic log in {logFile.Path}");
            using var embedded = StartEmbeddedServerIfNeeded();
            using var world = new World();
            world.Scenes.Register(0, MainScene.Name, MainScene.Build);
            Panorama360Scene.Register(world);
            return options.Headless ? RunHeadless(world, commands) : RunInWindow(world, commands);
        }
        finally
        {
            // Settings are written behind: what the run set is on disk when it returns.
            AppEnvironment.Settings.Flush();
            Log.ConsoleLevel = consoleLevel;
            AppEnvironment.Device = device;
        }
    }

    // The scene's log manager does not exist yet (one of an earlier run may): the folder it uses by default.
    private static string LogFolder => Paths.Combine(AppEnvironment.Paths.PersistentDataPath, LogManager.DefaultSavePath);

    private bool TryReadScript(out List<ScriptCommand>? commands)
    {
        commands = null;
        if (options.ScriptPath is not { } path) return true;
        try
        {
            commands = ScriptCommand.ParseAll(File.ReadAllText(path));
            return true;
        }
        catch (Exception e) when (e is ScriptException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e is ScriptException ? e.Message : $"The script {path} could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>Ends a run whose script stopped at a line it could not do (the error line reaches the console too).</summary>
    private static int Failed(ScriptRunner script)
    {
        Log.Error(script.Failure!.Message);
        return ScriptFailedStatus;
    }

    private void ConfigureEnvironment()
    {
        string? data = options.DataFolder;
        var paths = new AppPaths(data is null ? null : Path.GetFullPath(data));
        AppEnvironment.Paths = paths;
        // The embedded server registers this machine; another serial makes the app a device it does not know.
        var machine = DeviceInfo.FromMachine();
        _machineSerial = machine.SerialNumber;
        AppEnvironment.Device = options.DeviceSerial is { } serial ? machine with { SerialNumber = serial } : machine;
        OwnerOnlyFiles.Apply(LogFolder, WebApi.RootPathDownload);
        if (data is not null) Directory.CreateDirectory(data);
        Directory.CreateDirectory(paths.PersistentDataPath);
        AppEnvironment.Settings = new SettingsStore(paths.PersistentDataPath);
        AppEnvironment.Gallery = new FolderGallery(PicturesFolder.Find());
        AppEnvironment.Network = options.Offline ? new FixedNetworkStatus(NetworkReachability.NotReachable) : new DesktopNetworkStatus();
        AppEnvironment.ServerUrl = options.ServerUrl ?? AppEnvironment.Settings.GetString(ServerUrlKey).TrimEnd('/');
    }

    /// <summary>With --ar, the simulated device and its room; a room file that cannot be read stops the start.</summary>
    private bool TryConfigureAr()
    {
        AppEnvironment.ArRoom = null;
        AppEnvironment.ArPlatform = new SimulatedArPlatform(ArAvailability.Unsupported);
        if (!options.Ar) return true;
        string path = options.ArRoomPath ?? Paths.Combine(AppEnvironment.Paths.ReadOnlyDataPath, DefaultRoomFile);
        try
        {
            AppEnvironment.ArRoom = SimulatedRoom.Load(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The AR room {path} could not be read: {e.Message}");
            return false;
        }
        AppEnvironment.ArPlatform = options.ArInstall is { } answer
            ? new SimulatedArPlatform(ArAvailability.NeedsInstall, answer)
            : new SimulatedArPlatform(ArAvailability.Ready);
        return true;
    }

    /// <summary>The room shipped with the app, in its read-only data folder.</summary>
    public const string DefaultRoomFile = "ar/room.json";

    private EmbeddedServer? StartEmbeddedServerIfNeeded()
    {
        // Offline nothing is asked of any server, so none is started.
        if (AppEnvironment.ServerUrl.Length > 0 || options.Offline) return null;
        var server = EmbeddedServer.Start(AppEnvironment.Paths.PersistentDataPath, _machineSerial);
        AppEnvironment.ServerUrl = server.BaseUrl;
        Console.WriteLine(server.DescribeForConsole());
        return server;
    }

    private int RunHeadless(World world, List<ScriptCommand>? commands)
    {
        AppEnvironment.HasWindow = false;
        // In a simulated room a screen read sees the room, as the camera image shows it in the window.
        AppEnvironment.ScreenCapture = AppEnvironment.ArRoom is { } room ? new RoomCameraCapture(room) : new HeadlessScreenCapture();
        // Dialogs of their own, as in a fresh process: one left open by an earlier run in this process would take
        // the script's first answer.
        AppEnvironment.Dialogs = new HeadlessDialogs();
        AppEnvironment.Toasts = new HeadlessToasts();
        world.OpenScene(0);
        // The app comes to the front once its first scene is built.
        world.Focus(true);
        // Frames run as fast as they come, each advancing app time by the real time it took: the network
        // and the hang escape count in real seconds. Pacing to the target frame rate is optional.
        // A script's frames advance app time by a fixed step instead, and never ahead of real time.
        var script = commands is null ? null : new ScriptRunner(commands);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        var road = new StartupRoadWatch();
        int frame = 0;
        while (!world.IsQuitting && (options.Frames is not { } limit || frame < limit))
        {
            if (script is not null)
            {
                if (!script.StepHeadless(world)) break;
                frame++;
                var ahead = TimeSpan.FromSeconds(world.Clock.AppTime) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
                continue;
            }
            double now = clock.Elapsed.TotalSeconds;
            world.Step((float)Math.Min(now - last, MaxHeadlessFrameSeconds));
            last = now;
            frame++;
            if (PaceHeadlessFrames && world.Clock.TargetFrameRate > 0)
            {
                var wait = TimeSpan.FromSeconds(last + 1.0 / world.Clock.TargetFrameRate) - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            if (options.UntilIdle && road.HasEnded())
            {
                WhenIdle?.Invoke(world);
                break;
            }
        }
        world.Quit();
        if (script?.Failure is not null) return Failed(script);
        if (options.ReportPath is { } report) AppReport.Write(report);
        return 0;
    }

    private int RunInWindow(World world, List<ScriptCommand>? commands)
    {
        DesktopHost host;
        try
        {
            host = DesktopHost.Open(world, new WindowOptions { Multisample = options.Msaa });
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (host)
        {
            AppEnvironment.HasWindow = true;
            AppEnvironment.Dialogs = host.Dialogs;
            AppEnvironment.Toasts = host.Toasts;
            AppEnvironment.Urls = host.Urls;
            AppEnvironment.ScreenCapture = host.Capture;
            if (options.Stats) host.Stats = new FrameStats();
            world.OpenScene(0);
            // The app comes to the front once its first scene is built (the host reports later changes only).
            world.Focus(true);

            // A script drives the pointer until it ends; then the mouse is the person's again.
            var script = commands is null ? null : new ScriptRunner(commands, path => RequestScreenshot(host, path), host.Window.Resize);
            host.Input.Script = script;
            int frame = 0;
            while (!host.Window.CloseRequested && !world.IsQuitting)
            {
                if (script is not null && !script.PrepareFrame())
                {
                    host.Input.Script = null;
                    if (script.Failure is not null || script.QuitRequested) break;
                    if (WhenScriptEnds is { } then)
                    {
                        then(host);
                        break;
                    }
                }
                bool last = options.Frames is { } limit && frame == limit - 1;
                if (last && options.ScreenshotPath is { } path) RequestScreenshot(host, path);
                host.RunFrame();
                frame++;
                if (last) break;
            }
            world.Quit();
            if (host.Stats is { } stats)
                Console.WriteLine($"{stats.Summary(world.Clock.TargetFrameRate)}; {host.Window.Width}x{host.Window.Height}, multisampling {(host.Window.IsMultisampled ? "on" : "off")}, GL renderer \"{host.Window.Renderer}\"");
            if (script?.Failure is not null) return Failed(script);
        }
        if (options.ReportPath is { } report) AppReport.Write(report);
        return 0;
    }

    private static void RequestScreenshot(DesktopHost host, string path)
    {
        var taker = new SceneObject("CommandLineScreenshot").AddComponent<EndOfFrameAction>();
        taker.Run(() =>
        {
            if (host.Capture.SaveToFile(path)) Log.Info($"Screenshot saved to {path}");
            else Log.Error($"The screenshot could not be saved to {path}");
        });
    }

    /// <summary>Runs an action once the frame is drawn, so a capture sees the finished image.</summary>
    private sealed class EndOfFrameAction : Component
    {
        public void Run(Action action) => StartTask(AtEndOfFrame(action));

        private IEnumerator AtEndOfFrame(Action action)
        {
            yield return WaitEndOfFrame.Instance;
            action();
            Destroy(SceneObject);
        }
    }
}
