using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ServerScale;

/// <summary>
/// The processes of a set-up, all on loopback: a PostgreSQL cluster in a temporary folder (unix socket only), server
/// instances each pinned to cores of their own as separate machines would have, and HAProxy. Disposing ends them all.
/// </summary>
internal sealed class Machines : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-server-scale-").FullName;
    /// <summary>
    /// Holds a long-running process from the moment it starts, so one that never becomes healthy is
    /// still ended by Dispose.
    /// </summary>
    private readonly List<Process> _processes = [];
    private string? _pgCtl;
    /// <summary>
    /// Set in StartPostgres before the first RunAsOwner call; Dispose relies on it again to stop
    /// the cluster as the same user that started it.
    /// </summary>
    private bool _asPostgres;

    public string Root => _root;

    /// <summary>The data folder of the instance of this name.</summary>
    public string DataFolder(string name) => Path.Combine(_root, name);

    /// <summary>Kills the process at once, as a machine that dies would go.</summary>
    public void Stop(Process process)
    {
        // The process stays in the list; Dispose later finds that it has exited and only releases
        // its handle.
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>The process id of PostgreSQL's server, whose children are its connections.</summary>
    public int PostgresPid { get; private set; }

    /// <summary>Starts PostgreSQL on the given cores and makes an empty database; its connection string.</summary>
    public string StartPostgres(Cores cores)
    {
        var bin = Directory.GetDirectories("/usr/lib/postgresql").Order().Last();
        _pgCtl = Path.Combine(bin, "bin", "pg_ctl");
        _asPostgres = Environment.UserName == "root";
        var cluster = Path.Combine(_root, "pg");
        Directory.CreateDirectory(cluster);
        if (_asPostgres)
        {
            // The cluster's owner must reach its folder; the instances' folders inside stay their owner's only.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(_root, (UnixFileMode)0b111_101_101);
            }
            Run("chown", "postgres", cluster);
        }
        RunAsOwner(Path.Combine(bin, "bin", "initdb"), "-D", Path.Combine(cluster, "data"), "-U", "kelvora", "--auth=trust", "-E", "UTF8", "--no-instructions");
        // Started through taskset, the server and every connection it forks stay on its cores.
        RunAsOwner("taskset", "-c", cores.ToString(), _pgCtl, "-D", Path.Combine(cluster, "data"), "-l", Path.Combine(cluster, "server.log"), "-w", "-o",
            $"-k {cluster} -p 5432 -c listen_addresses='' -c max_connections=400 -c shared_buffers=256MB", "start");
        PostgresPid = int.Parse(File.ReadLines(Path.Combine(cluster, "data", "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
        RunAsOwner(Path.Combine(bin, "bin", "createdb"), "-h", cluster, "-U", "kelvora", "kelvora");
        return $"Host={cluster};Port=5432;Username=kelvora;Database=kelvora;Maximum Pool Size=64";
    }

    /// <summary>Starts an instance of the built server on the given cores and waits until it is healthy; its address.</summary>
    public async Task<(Process Process, Uri Address)> StartInstanceAsync(string name, Cores cores, string? database, string packages, CancellationToken cancel)
    {
        var port = FreePort();
        var data = DataFolder(name);
        var server = Path.Combine(AppContext.BaseDirectory, "Kelvora.Server.dll");
        List<string> arguments = ["-c", cores.ToString(), "dotnet", server, "serve", "--data", data, "--packages", packages, "--urls", $"http://127.0.0.1:{port}", "--trusted-proxy", "127.0.0.1"];
        if (database is not null)
        {
            arguments.AddRange(["--database", database]);
        }
        // .NET sizes its thread pool and its collector's heaps by the processors it sees: taskset already limits them,
        // and the variable says so whatever the runtime reads.
        var start = new ProcessStartInfo("taskset", arguments) { Environment = { ["DOTNET_PROCESSOR_COUNT"] = cores.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) } };
        var process = Start(start, Path.Combine(_root, name + ".log"));
        var address = new Uri($"http://127.0.0.1:{port}");
        await WaitHealthyAsync(address, cancel);
        return (process, address);
    }

    /// <summary>HAProxy with the deployment's own configuration in front of the instances; its address.</summary>
    public async Task<(Process Process, Uri Address)> StartBalancerAsync(string config, IReadOnlyList<Uri> instances, Cores cores, CancellationToken cancel)
    {
        var listen = $"127.0.0.1:{FreePort()}";
        var start = new ProcessStartInfo("taskset", ["-c", cores.ToString(), "haproxy", "-db", "-f", config]);
        start.Environment["KELVORA_LISTEN"] = listen;
        for (var i = 0; i < instances.Count; i++)
        {
            start.Environment[$"KELVORA_INSTANCE_{i + 1}"] = instances[i].Authority;
        }
        var process = Start(start, Path.Combine(_root, "haproxy.log"));
        var address = new Uri($"http://{listen}");
        await WaitHealthyAsync(address, cancel);
        return (process, address);
    }

    public void Dispose()
    {
        // The instances and HAProxy go before PostgreSQL, and the folder last, when nothing writes
        // to it any more.
        foreach (var process in _processes)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
        }
        // _pgCtl is set before initdb runs, so it alone does not prove that there is a cluster to
        // stop; pg_ctl would fail without one and Run would throw.
        if (_pgCtl is not null && Directory.Exists(Path.Combine(_root, "pg", "data", "base")))
        {
            // An immediate stop skips the final checkpoint, which is no loss as the data is
            // deleted next.
            RunAsOwner(_pgCtl, "-D", Path.Combine(_root, "pg", "data"), "-m", "immediate", "stop");
        }
        Directory.Delete(_root, recursive: true);
    }

    private static async Task WaitHealthyAsync(Uri address, CancellationToken cancel)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        // 240 attempts with 250 ms between them make at least 60 seconds of waiting, more when
        // requests run into their 2-second limit. A refused connection or a timeout means another
        // try, but the caller's cancellation passes through the filter below and ends the wait.
        for (var attempt = 0; attempt < 240; attempt++)
        {
            try
            {
                using var response = await http.GetAsync("/health", cancel);
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
            {
            }
            await Task.Delay(250, cancel);
        }
        throw new TimeoutException($"{address} did not become healthy.");
    }

    private Process Start(ProcessStartInfo start, string log)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var process = Process.Start(start)!;
        _processes.Add(process);
        // Output and error lines can arrive on different threads, so the shared writer is
        // synchronized; AutoFlush puts each line in the log even if the process is killed later.
        var writer = TextWriter.Synchronized(new StreamWriter(log) { AutoFlush = true });
        process.OutputDataReceived += (_, line) => writer.WriteLine(line.Data);
        process.ErrorDataReceived += (_, line) => writer.WriteLine(line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void RunAsOwner(string program, params string[] arguments)
    {
        if (_asPostgres)
        {
            Run("runuser", ["-u", "postgres", "--", program, .. arguments]);
        }
        else
        {
            Run(program, arguments);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        // The working directory is one that the postgres user can enter, whatever folder the
        // benchmark was started from.
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" })!;
        // Error output is read in the background while standard output is read to its end; reading
        // one after the other could block the child on a full pipe.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments)} failed: {error.Result}");
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, which frees the port for
        // the process that is about to bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
