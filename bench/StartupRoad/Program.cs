using System.Diagnostics;
using Kelvora.App;
using Kelvora.Engine.Platform;
using StartupRoad;

// Start-up road against the embedded server on loopback, in one process. Online, both sides are timed over the same
// window: from the first request (the app's sign-in, the baseline's, which makes the same requests before the catalogue) to the last template, the app once its road has
// ended. The baseline opens each archive as soon as it is unzipped, with the parallelism of the app's loader. Offline,
// the app's start is timed against loading the archives alone, the same way. Each figure is the median
// of several rounds, the sides taking turns; the app's log is kept off the console.
const int Runs = 7;
// The offline start takes a few tens of milliseconds: more rounds for a steadier median.
const int OfflineRuns = 11;
string root = Directory.CreateTempSubdirectory("kelvora-road-bench").FullName;
var console = Console.Out;
var errors = Console.Error;
using var signIn = new LogMark("Try Log by Serial");
try
{
    using var server = EmbeddedServer.Start(Path.Combine(root, "server"), AppEnvironment.Device.SerialNumber);
    console.WriteLine($"StartupRoad ({Environment.ProcessorCount} cores, .NET {Environment.Version}), server {server.BaseUrl}, median of {Runs} rounds ({OfflineRuns} offline)");
    Console.SetOut(TextWriter.Null);
    Console.SetError(TextWriter.Null);
    Log.ConsoleEnabled = false;
    int folders = 0;
    string NewFolder() => Directory.CreateDirectory(Path.Combine(root, "run" + folders++)).FullName;

    // The app's road: from its sign-in request (or, offline, the run's start) to the frame its road ended.
    (double Ms, int Frames) Road(string data, bool offline, bool paced)
    {
        var args = new List<string> { "--headless", "--until-idle", "--data", data, "--server", server.BaseUrl };
        if (offline) args.Add("--offline");
        long end = 0;
        int endFrame = 0;
        var runner = new AppRunner(AppArguments.Parse(args, out var error))
        {
            PaceHeadlessFrames = paced,
            WhenIdle = world => { end = Stopwatch.GetTimestamp(); endFrame = world.Clock.FrameCount; },
        };
        if (error is not null) throw new InvalidOperationException(error);
        signIn.Reset();
        long start = Stopwatch.GetTimestamp();
        runner.Run();
        if (end == 0) throw new InvalidOperationException("The run never ended its road.");
        long from = offline ? start : signIn.Time ?? throw new InvalidOperationException("The run never signed in.");
        return (Stopwatch.GetElapsedTime(from, end).TotalMilliseconds, endFrame - (offline ? 0 : signIn.Frame));
    }

    double Time(Func<int> run)
    {
        var watch = Stopwatch.StartNew();
        if (run() == 0) throw new InvalidOperationException("The baseline read no template.");
        return watch.Elapsed.TotalMilliseconds;
    }

    double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    // Warm-up: JIT of every path on throw-away folders.
    string warm = NewFolder();
    Baseline.DownloadAndRead(server.BaseUrl, AppEnvironment.Device.SerialNumber, warm);
    Road(NewFolder(), offline: false, paced: false);

    var plain = new List<double>();
    var app = new List<double>();
    var app90 = new List<(double Ms, int Frames)>();
    string lastPlain = "", lastOnline = "";
    for (int round = 0; round < Runs; round++)
    {
        plain.Add(Time(() => Baseline.DownloadAndRead(server.BaseUrl, AppEnvironment.Device.SerialNumber, lastPlain = NewFolder())));
        app.Add(Road(lastOnline = NewFolder(), offline: false, paced: false).Ms);
        app90.Add(Road(NewFolder(), offline: false, paced: true));
    }
    int packages = Directory.GetDirectories(lastPlain).Length;
    double plainMs = Median(plain), appMs = Median(app), app90Ms = Median(app90.Select(r => r.Ms));
    double framesPerPackage = Median(app90.Select(r => (double)r.Frames)) / packages;
    console.WriteLine($"sign-in to the last template ({packages} packages): app {appMs:F0} ms, plain sign-in and profile requests + downloads (2 at once) + archives (one at a time, {Baseline.ArchivesAhead} read ahead) {plainMs:F0} ms, ratio {appMs / plainMs:F2} (goal <= 1.3)");
    console.WriteLine($"the same at 90 frames per second: app {app90Ms:F0} ms, ratio {app90Ms / plainMs:F2}; {framesPerPackage:F1} frames per package");

    var read = new List<double>();
    var offlineStart = new List<double>();
    for (int round = 0; round < OfflineRuns; round++)
    {
        read.Add(Time(() => Baseline.ReadAllArchives(lastPlain)));
        offlineStart.Add(Road(lastOnline, offline: true, paced: false).Ms);
    }
    console.WriteLine($"offline start to all templates: app {Median(offlineStart):F0} ms, loading the archives alone (one at a time, {Baseline.ArchivesAhead} read ahead) {Median(read):F0} ms, ratio {Median(offlineStart) / Median(read):F2} (goal <= 1.5)");
}
finally
{
    Console.SetOut(console);
    Console.SetError(errors);
    Log.ConsoleEnabled = true;
    Directory.Delete(root, recursive: true);
}
