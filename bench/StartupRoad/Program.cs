using System.Diagnostics;
using Kelvora.App;
using StartupRoad;

// Start-up road against the embedded server on loopback, in one process: the app's synchronisation and
// loading against the same work done plainly, then the offline start against reading the archives alone.
string root = Directory.CreateTempSubdirectory("kelvora-road-bench").FullName;
try
{
    using var server = EmbeddedServer.Start(Path.Combine(root, "server"), AppEnvironment.Device.SerialNumber);
    Console.WriteLine($"StartupRoad ({Environment.ProcessorCount} cores, .NET {Environment.Version}), server {server.BaseUrl}");

    double Time(Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalMilliseconds;
    }

    int Road(string data, bool offline, bool paced)
    {
        var args = new List<string> { "--headless", "--until-idle", "--data", data, "--server", server.BaseUrl };
        if (offline) args.Add("--offline");
        var runner = new AppRunner(AppArguments.Parse(args, out var error)) { PaceHeadlessFrames = paced };
        if (error is not null) throw new InvalidOperationException(error);
        return runner.Run();
    }

    // Warm-up: JIT of both paths on throw-away folders.
    Baseline.DownloadAndRead(server.BaseUrl, AppEnvironment.Device.SerialNumber, Directory.CreateDirectory(Path.Combine(root, "warm-plain")).FullName);
    Road(Path.Combine(root, "warm-app"), offline: false, paced: false);

    double plain = Time(() => Baseline.DownloadAndRead(server.BaseUrl, AppEnvironment.Device.SerialNumber, Directory.CreateDirectory(Path.Combine(root, "plain")).FullName));
    string online = Path.Combine(root, "app");
    double app = Time(() => Road(online, offline: false, paced: false));
    double app90 = Time(() => Road(Path.Combine(root, "app90"), offline: false, paced: true));
    Console.WriteLine($"online start to all templates: app {app:F0} ms, plain downloads (2 at once) + archives {plain:F0} ms, ratio {app / plain:F2} (goal <= 1.3); at 90 frames per second: {app90:F0} ms, ratio {app90 / plain:F2}");

    double read = Time(() => Baseline.ReadArchives(Path.Combine(root, "plain")));
    double offlineStart = Time(() => Road(online, offline: true, paced: false));
    Console.WriteLine($"offline start to all templates: app {offlineStart:F0} ms, reading the archives alone {read:F0} ms, ratio {offlineStart / read:F2} (goal <= 1.5)");
}
finally
{
    Directory.Delete(root, recursive: true);
}
