using System.Diagnostics;
using Kelvora.App;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Packaging;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace EngineFrame;

/// <summary>
/// The app headless on catalogues of 12, 100, 250 and 500 packages (the sample products over and over, each its own
/// package), each on its own loopback server. After a first start that downloads everything, each round restarts the
/// app on every catalogue in turn (the order reversed every other round): the resync is that restart, from the run's
/// start until the catalogue on disk is loaded and the synchronisation found nothing to fetch; the frame is then the
/// loaded app's headless frame. Peak memory is a process of its own that starts the app once on 500 packages.
/// </summary>
internal static class PackagesBench
{
    private static readonly int[] Sizes = [12, 100, 250, 500];
    private const int Rounds = 5;
    private const int FramesPerBatch = 200;
    private const float FrameTime = 1f / 90f;

    public static void Run()
    {
        string root = Directory.CreateTempSubdirectory("kelvora-packages-bench").FullName;
        var console = Console.Out;
        var errors = Console.Error;
        var servers = new List<ReferenceServer>();
        Log.ConsoleEnabled = false;
        try
        {
            var samples = SampleCatalogue.Build(Path.Combine(root, "samples"));
            var urls = new Dictionary<int, string>();
            foreach (int size in Sizes)
            {
                var server = StartServer(Path.Combine(root, "server" + size), samples, size);
                servers.Add(server);
                urls[size] = server.BaseAddress.GetLeftPart(UriPartial.Authority);
            }

            Console.SetOut(TextWriter.Null);
            Console.SetError(TextWriter.Null);
            foreach (int size in Sizes) RunApp(urls[size], Path.Combine(root, "app" + size), size); // downloads all, and warms up
            var resync = Sizes.ToDictionary(s => s, _ => new List<double>());
            var frame = Sizes.ToDictionary(s => s, _ => new List<double>());
            for (int round = 0; round < Rounds; round++)
            {
                foreach (int size in round % 2 == 0 ? Sizes : Sizes.Reverse())
                {
                    var (road, frameUs) = RunApp(urls[size], Path.Combine(root, "app" + size), size);
                    resync[size].Add(road);
                    frame[size].Add(frameUs);
                }
            }
            var small = Memory(urls[12], Path.Combine(root, "memory12"), 12);
            var large = Memory(urls[500], Path.Combine(root, "memory500"), 500);
            Console.SetOut(console);
            Console.SetError(errors);

            foreach (int size in Sizes)
                console.WriteLine($"packages {size}: resync {Median(resync[size]):F0} ms, frame with them loaded {Median(frame[size]):F1} us");
            console.WriteLine($"frame with 500 packages loaded against 12: {Median(frame[500]):F1} us against {Median(frame[12]):F1} us, ratio {Median(frame[500]) / Median(frame[12]):F2} (goal <= 1.05)");
            console.WriteLine($"resync with 500 packages against 250: {Median(resync[500]):F0} ms against {Median(resync[250]):F0} ms, ratio {Median(resync[500]) / Median(resync[250]):F2} (goal <= 2.2)");
            console.WriteLine($"peak memory of the app with 500 packages: {large:F0} MB (with 12: {small:F0} MB), ratio {large / 200.0:F2} to 200 MB (goal <= 1)");
        }
        finally
        {
            Console.SetOut(console);
            Console.SetError(errors);
            Log.ConsoleEnabled = true;
            foreach (var server in servers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static ReferenceServer StartServer(string folder, IReadOnlyList<SampleEntry> samples, int size)
    {
        var packages = Enumerable.Range(0, size).Select(i =>
        {
            var sample = samples[i % samples.Count];
            var name = i < samples.Count ? sample.Name : $"{sample.Name} {i / samples.Count + 1}";
            return new NewPackage(name, sample.Categories, new Dimensions(sample.Largeur, sample.Longueur, sample.Profondeur), PackageSource.FromFile(sample.FileName));
        }).ToList();
        var options = new ServerOptions { DataFolder = folder, Seed = DemoCompany.Seeder(AppEnvironment.Device.SerialNumber, packages) };
        return ReferenceServer.StartAsync(options).GetAwaiter().GetResult();
    }

    /// <summary>One headless run until idle: the time to get there, and the median frame of the loaded app.</summary>
    private static (double RoadMs, double FrameUs) RunApp(string url, string data, int packages)
    {
        double frame = 0;
        long idle = 0;
        string? wrong = null;
        var arguments = AppArguments.Parse(["--headless", "--until-idle", "--data", data, "--server", url], out var error);
        if (error is not null) throw new InvalidOperationException(error);
        var runner = new AppRunner(arguments)
        {
            WhenIdle = world =>
            {
                idle = Stopwatch.GetTimestamp();
                // A road that ended in a reset, or short of models, measures something else.
                var connection = AppKelvoraProduct.instance?.connection;
                int models = SceneObject.FindComponents<ModelProperties>(includeInactive: true, FindOrder.None).Count;
                if (connection?.State != Connection.RoadState.Ready || models != packages) wrong = $"the road ended {connection?.State} with {models} of {packages} models";
                frame = FrameMicroseconds(world);
            },
        };
        long start = Stopwatch.GetTimestamp();
        runner.Run();
        if (idle == 0) throw new InvalidOperationException($"The app on {url} never ended its road.");
        if (wrong is not null) throw new InvalidOperationException($"The app on {url}: {wrong}.");
        return (Stopwatch.GetElapsedTime(start, idle).TotalMilliseconds, frame);
    }

    private static double FrameMicroseconds(World world)
    {
        // Ten seconds of app time first, so what follows the road's end (fades, toasts, file writes) is over.
        for (int i = 0; i < 900; i++) world.Step(FrameTime);
        var batches = new double[9];
        for (int b = 0; b < batches.Length; b++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < FramesPerBatch; i++) world.Step(FrameTime);
            batches[b] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / FramesPerBatch;
        }
        return Median(batches);
    }

    /// <summary>Peak working set, in MB, of a process of its own that starts the app once (downloading everything).</summary>
    private static double Memory(string url, string data, int packages)
    {
        // Started as "dotnet EngineFrame.dll", the child needs the assembly named again.
        string host = Environment.ProcessPath!;
        var arguments = Path.GetFileNameWithoutExtension(host) == "dotnet" ? new List<string> { typeof(PackagesBench).Assembly.Location } : [];
        arguments.AddRange(["packages-memory", url, data, packages.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var start = new ProcessStartInfo(host, arguments) { RedirectStandardOutput = true };
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("peak ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("The memory run printed no figure: " + output);
        return double.Parse(line["peak ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The child's side of <see cref="Memory"/>.</summary>
    public static void MemoryChild(string url, string data, int packages)
    {
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        Log.ConsoleEnabled = false;
        RunApp(url, data, packages);
        Console.SetOut(console);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        console.WriteLine(FormattableString.Invariant($"peak {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1}"));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
