using System.Diagnostics;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using ServerScale;

// The morning rush of 2,000 devices against three set-ups of the reference server, each instance a process of its own
// on a core of its own: one instance on SQLite, one on PostgreSQL, and three on PostgreSQL behind HAProxy with the
// deployment's configuration. Then a refresh token rotated on one of the three and used again on the others, and the
// rush again with one of the three instances killed halfway through it. Each run says how many cores each part kept
// busy, so a set-up held back by anything but its instances shows.
const int devices = 2000;
const int warmUpDevices = 500;
int[] clientCounts = [16, 64];
// "--rounds N" for a quicker look.
var rounds = args.Length == 2 && args[0] == "--rounds" && int.TryParse(args[1], out var given) && given > 0 ? given : 5;

using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(12));
var cancel = timeout.Token;
var repository = FindRepository();
var layout = CoreLayout.For(Environment.ProcessorCount);
if (layout.IsPinned && OperatingSystem.IsLinux())
{
    Process.GetCurrentProcess().ProcessorAffinity = layout.Clients.Mask;
}
var serials = Enumerable.Range(0, devices + warmUpDevices).Select(i => $"KV-RUSH-{i:D5}").ToArray();
using var machines = new Machines();
var results = new List<(int Round, string SetUp, int Clients, MorningRush.Result Result, Usage Usage)>();
try
{
    Console.WriteLine($"ServerScale ({Environment.ProcessorCount} cores, .NET {Environment.Version}): the morning rush of {devices} devices, " +
        $"{MorningRush.RequestsPerDevice} requests each (sign-in, profile, groups, categories, catalogue, two package downloads), each device from an address of its own");
    Console.WriteLine($"  {layout.Description}; each instance's .NET told the number of its cores (DOTNET_PROCESSOR_COUNT), server GC; load average at start {LoadAverage()}");

    var packages = Path.Combine(machines.Root, "packages");
    Seed(machines.DataFolder("sqlite"), database: null, packages);
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    var sqlite = await machines.StartInstanceAsync("sqlite", layout.Instances[0], null, packages, cancel);

    var database = machines.StartPostgres(layout.Database);
    var pgPackages = Path.Combine(machines.Root, "pg-packages");
    Seed(machines.DataFolder("pg-seed"), database, pgPackages);
    var single = await machines.StartInstanceAsync("pg-single", layout.Instances[0], database, pgPackages, cancel);
    var nodes = new List<(Process Process, Uri Address)>();
    for (var i = 0; i < 3; i++)
    {
        nodes.Add(await machines.StartInstanceAsync($"pg-node{i + 1}", layout.Instances[i], database, pgPackages, cancel));
    }
    var balancer = await machines.StartBalancerAsync(Path.Combine(repository, "deploy", "haproxy.cfg"), nodes.Select(n => n.Address).ToList(), layout.Balancer, cancel);
    var threeParts = new Usage.Parts([.. nodes.Select(n => n.Process.Id)], machines.PostgresPid, balancer.Process.Id);

    // Every set-up waits idle while another runs; the rounds take turns, so that a change in the machine's load
    // over the run weighs on all of them alike.
    SetUp[] setUps =
    [
        new("SQLite, one instance", sqlite.Address, new([sqlite.Process.Id], null, null)),
        new("PostgreSQL, one instance", single.Address, new([single.Process.Id], machines.PostgresPid, null)),
        new("PostgreSQL, three instances + HAProxy", balancer.Address, threeParts),
    ];
    foreach (var setUp in setUps)
    {
        await new MorningRush(setUp.Address, serials).RunAsync(devices, warmUpDevices, clientCounts[^1], null, cancel);
    }
    for (var round = 0; round < rounds; round++)
    {
        foreach (var clients in clientCounts)
        {
            // Every other round runs the set-ups in the opposite order, so a load that rises or falls over a round
            // favours none of them.
            foreach (var setUp in round % 2 == 0 ? setUps : setUps.Reverse())
            {
                var (result, usage) = await Usage.MeasureAsync(setUp.Parts, () => new MorningRush(setUp.Address, serials).RunAsync(0, devices, clients, null, cancel));
                results.Add((round, setUp.Name, clients, result, usage));
                Console.Error.WriteLine($"    round {round + 1}, {setUp.Name}, {clients} clients: {result.RequestsPerSecond:F0} requests/s; cores used: {setUp.Describe(usage, layout)}" +
                    (result.Failures.Length > 0 ? $"; failures: {result.Failures}" : ""));
            }
        }
    }
    Console.WriteLine($"  {"",-38} {"clients",7} {"requests/s",10} {"p99 ms",8} {"failed",7}   (medians of {rounds} rounds; cores each part kept busy, on average)");
    foreach (var clients in clientCounts)
    {
        foreach (var setUp in setUps)
        {
            var runs = results.Where(r => r.SetUp == setUp.Name && r.Clients == clients).ToList();
            var usage = runs.OrderBy(r => r.Result.RequestsPerSecond).ElementAt((runs.Count - 1) / 2).Usage;
            Console.WriteLine($"  {setUp.Name,-38} {clients,7} {Median(runs.Select(r => r.Result.RequestsPerSecond)),10:F0} {Median(runs.Select(r => r.Result.P99)),8:F1} " +
                $"{runs.Sum(r => r.Result.FailedSignIns + r.Result.FailedRequests),7}   {setUp.Describe(usage, layout)}");
        }
    }
    // The goal is about capacity, so it is read where the clients keep one instance busy: at the most clients.
    foreach (var clients in clientCounts.Reverse())
    {
        // Each round's two runs follow each other, so their ratio sees about the same machine; the median of those
        // ratios is steadier than the ratio of medians when the machine's load moves.
        double RoundRatio(Func<MorningRush.Result, double> figure, SetUp over, SetUp under) => Median(Enumerable.Range(0, rounds).Select(round =>
            figure(results.Single(r => r.Round == round && r.SetUp == over.Name && r.Clients == clients).Result) /
            figure(results.Single(r => r.Round == round && r.SetUp == under.Name && r.Clients == clients).Result)));
        double Throughput(SetUp setUp) => Median(results.Where(r => r.SetUp == setUp.Name && r.Clients == clients).Select(r => r.Result.RequestsPerSecond));
        double P99(SetUp setUp) => Median(results.Where(r => r.SetUp == setUp.Name && r.Clients == clients).Select(r => r.Result.P99));
        var busiest = clients == clientCounts[^1];
        Console.WriteLine($"  three instances vs one on PostgreSQL, {clients} clients, requests/s {Throughput(setUps[2]):F0} vs {Throughput(setUps[1]):F0}: " +
            $"ratio {RoundRatio(r => r.RequestsPerSecond, setUps[2], setUps[1]):F2} " + (busiest ? "(goal >= 2)" : "(no goal: this few clients leave one instance idle part of the time)"));
        Console.WriteLine($"  three instances vs one on PostgreSQL, {clients} clients, p99 ms {P99(setUps[2]):F1} vs {P99(setUps[1]):F1}: " +
            $"ratio {RoundRatio(r => r.P99, setUps[1], setUps[2]):F2} " + (busiest ? "(one's p99 over three's; goal >= 1)" : "(one's p99 over three's; no goal)"));
    }
    Console.WriteLine($"  (each ratio is the median of the {rounds} rounds' own ratios)");
    machines.Stop(sqlite.Process);
    machines.Stop(single.Process);

    var rotation = await RefreshRotation.CheckAsync(nodes.Select(n => n.Address).ToList(), serials[0], cancel);
    Console.WriteLine($"  a refresh token rotated on one instance and used again on another, each of the {rotation.Pairs} pairs: refused {rotation.Refused} of {rotation.Pairs} (goal {rotation.Pairs}); " +
        $"the session that replay ended, asked on each of the {rotation.Instances} instances: refused {rotation.Ended} of {rotation.Pairs * rotation.Instances} (goal {rotation.Pairs * rotation.Instances})" +
        (rotation.Problems.Length > 0 ? $"; {rotation.Problems}" : ""));
    var rotationFailures = rotation.Pairs * (1 + rotation.Instances) - rotation.Refused - rotation.Ended + (rotation.Problems.Length > 0 ? 1 : 0);

    var rush = new MorningRush(balancer.Address, serials);
    // What the killed instance used is left out: only the two that lived through the run are counted.
    var survivors = new SetUp(setUps[2].Name, balancer.Address, threeParts with { Instances = [nodes[0].Process.Id, nodes[2].Process.Id] });
    var (killed, killedUsage) = await Usage.MeasureAsync(survivors.Parts, () => rush.RunAsync(0, devices, clientCounts[^1], () => machines.Stop(nodes[1].Process), cancel));
    var lost = await rush.LostSessionsAsync(killed.Tokens, cancel);
    Console.WriteLine($"  one of the three instances killed halfway, {clientCounts[^1]} clients: {killed.RequestsPerSecond:F0} requests/s, p99 {killed.P99:F1} ms; " +
        $"failed sign-ins {killed.FailedSignIns} (goal 0), other failed requests {killed.FailedRequests} (goal 0), sessions lost {lost} (goal 0); " +
        (killed.Failures.Length > 0 ? $"failures: {killed.Failures}; " : "") +
        $"cores used: {survivors.Describe(killedUsage, layout)}");
    Console.WriteLine($"  load average at end {LoadAverage()} (other processes on the machine share every core, pinned ones included)");
    var failures = results.Sum(r => r.Result.FailedSignIns + r.Result.FailedRequests) + killed.FailedSignIns + killed.FailedRequests + lost + rotationFailures;
    return failures == 0 ? 0 : 1;
}
catch (OperationCanceledException)
{
    Console.Error.WriteLine("error: the benchmark did not finish within 12 minutes.");
    return 1;
}

static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

// Nearest rank gives a measured value, not an average: with two rounds it is the lower one.
static double Median(IEnumerable<double> values) => MorningRush.Percentile(values.ToArray(), 50);

// Adds the warm-up devices too. Each device joins a group because the rush reads the first group
// of its list and would count a failed request without one.
void Seed(string folder, string? database, string packages)
{
    var store = ReferenceServer.OpenStore(new ServerOptions { DataFolder = folder, Database = database, PackagesFolder = packages, Seed = DemoCompany.SampleSeeder() });
    foreach (var serial in serials)
    {
        var device = store.AddDevice(serial, "Rush " + serial);
        store.AddToGroup(DemoCompany.FullCatalogueGroup, device.Sid);
    }
}

static string FindRepository()
{
    // Climbs from the folder of the built program to the one that holds the solution file; the
    // HAProxy configuration is found relative to it.
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "KelvoraAR.slnx")))
        {
            return folder.FullName;
        }
    }
    throw new DirectoryNotFoundException("The repository holding this benchmark was not found.");
}

/// <summary>A set-up the rush runs against: its address, and the processes whose processor time it counts.</summary>
internal sealed record SetUp(string Name, Uri Address, Usage.Parts Parts)
{
    public string Describe(Usage usage, CoreLayout layout) => usage.Describe(layout, Parts.Instances.Length, Parts.Balancer is not null);
}
