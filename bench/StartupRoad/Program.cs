using System.Diagnostics;
using Kelvora.App;
using StartupRoad;

// Start-up road against the embedded server on loopback, in one process: the app's synchronisation and
// loading against the same work done plainly, then the offline start against reading the archives alone.
// Each figure is the median of several runs; the app's log is kept off the console and only timed.
const int Runs = 5;
string root = Directory.CreateTempSubdirectory("kelvora-road-bench").FullName;
var console = Console.Out;
var errors = Console.Error;
var marks = new MarkedConsole("# Synchro #");
try
{
    using var server = EmbeddedServer.Start(Path.Combine(root, "server"), AppEnvironment.Device.SerialNumber);
    console.WriteLine($"StartupRoad ({Environment.ProcessorCount} cores, .NET {Environment.Version}), server {server.BaseUrl}, median of {Runs} runs");
    Console.SetOut(marks);
    Console.SetError(marks);
    int folders = 0;
    string NewFolder() => Directory.CreateDirectory(Path.Combine(root, "run" + folders++)).FullName;

    // From the start of the synchronisation (or of the run, offline) to the run's end, once all is loaded.
    double Road(string data, bool offline, bool paced)
    {
        var args = new List<string> { "--headless", "--until-idle", "--data", data, "--server", server.BaseUrl };
        if (offline) args.Add("--offline");
        var runner = new AppRunner(AppArguments.Parse(args, out var error)) { PaceHeadlessFrames = paced };
        if (error is not null) throw new InvalidOperationException(error);
        marks.Reset();
        long start = Stopwatch.GetTimestamp();
        runner.Run();
        long end = Stopwatch.GetTimestamp();
        long from = offline ? start : marks.FirstMark ?? throw new InvalidOperationException("The run never synchronised.");
        return Stopwatch.GetElapsedTime(from, end).TotalMilliseconds;
    }

    double Time(Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalMilliseconds;
    }

    double Median(Func<double> measure) => Enumerable.Range(0, Runs).Select(_ => measure()).Order().ElementAt(Runs / 2);

    // Warm-up: JIT of both paths on throw-away folders.
    Baseline.DownloadAndRead(server.BaseUrl, AppEnvironment.Device.SerialNumber, NewFolder());
    Road(NewFolder(), offline: false, paced: false);

    string lastPlain = "";
    double plain = Median(() => Time(() => Baseline.DownloadAndRead(server.BaseUrl, AppEnvironment.Device.SerialNumber, lastPlain = NewFolder())));
    string lastOnline = "";
    double app = Median(() => Road(lastOnline = NewFolder(), offline: false, paced: false));
    double app90 = Road(NewFolder(), offline: false, paced: true);
    console.WriteLine($"synchronisation to all templates: app {app:F0} ms, plain sign-in + downloads (2 at once) + archives {plain:F0} ms, ratio {app / plain:F2} (goal <= 1.3); at 90 frames per second: {app90:F0} ms, ratio {app90 / plain:F2}");

    double read = Median(() => Time(() => Baseline.ReadArchives(lastPlain)));
    double offlineStart = Median(() => Road(lastOnline, offline: true, paced: false));
    console.WriteLine($"offline start to all templates: app {offlineStart:F0} ms, reading the archives alone {read:F0} ms, ratio {offlineStart / read:F2} (goal <= 1.5)");
}
finally
{
    Console.SetOut(console);
    Console.SetError(errors);
    Directory.Delete(root, recursive: true);
}
