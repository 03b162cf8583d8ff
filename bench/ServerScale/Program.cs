/*
 * Seeds the data, starts the set-ups, warms each one up, then measures them in alternating rounds
 * and prints medians. Machines owns the processes and is disposed on the way out, whether the run
 * succeeds, fails or times out; MorningRush produces the load. The last run kills an instance
 * behind the balancer, after the two single instances are stopped. The exit code is 0 only when no
 * sign-in, request or session failed; the throughput ratio is printed but does not affect it.
 */
using System.Diagnostics;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using ServerScale;

// The morning rush of 2,000 devices against three set-ups of the reference server, each instance a process of its own
// on two cores of its own: one instance on SQLite, one on PostgreSQL, and three on PostgreSQL behind HAProxy with the
// deployment's configuration. Then the rush again with one of the three instances killed halfway through it.
const int devices = 2000;
// These take the serials after the measured ones, indices 2000 to 2099, so the warm-up signs in no
// device that is measured.
const int warmUpDevices = 100;
int[] clientCounts = [16, 64];
// "--rounds N" for a quicker look.
var rounds = args.Length == 2 && args[0] == "--rounds" && int.TryParse(args[1], out var given) && given > 0 ? given : 3;

// One token for the whole run: when it fires, the waits and requests below end in
// OperationCanceledException, reported at the end with exit code 1.
using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(12));
var cancel = timeout.Token;
var repository = FindRepository();
var layout = CoreLayout.For(Environment.ProcessorCount);
// Bench is null on fewer than 12 cores, and the process then keeps the cores it has. With 12 cores
// the mask is 0xF00, bits 8 to 11.
if (layout.Bench is { } benchCores && OperatingSystem.IsLinux())
{
    Process.GetCurrentProcess().ProcessorAffinity = benchCores;
}
var serials = Enumerable.Range(0, devices + warmUpDevices).Select(i => $"KV-RUSH-{i:D5}").ToArray();
using var machines = new Machines();
var results = new List<(string SetUp, int Clients, MorningRush.Result Result)>();
try
{
    Console.WriteLine($"ServerScale ({Environment.ProcessorCount} cores, .NET {Environment.Version}): the morning rush of {devices} devices, " +
        $"{MorningRush.RequestsPerDevice} requests each (sign-in, profile, groups, categories, catalogue, two package downloads), each device from an address of its own");
    Console.WriteLine($"  {layout.Description}");

    var packages = Path.Combine(machines.Root, "packages");
    Seed(machines.DataFolder("sqlite"), database: null, packages);
    // Seeding leaves pooled connections open in this process; closing them releases the database
    // file before the server process opens it.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    var sqlite = await machines.StartInstanceAsync("sqlite", layout.Instances[0], null, packages, cancel);

    var database = machines.StartPostgres();
    var pgPackages = Path.Combine(machines.Root, "pg-packages");
    // One seeding serves all four PostgreSQL instances: they share the database and the packages
    // folder, while each has a data folder of its own.
    Seed(machines.DataFolder("pg-seed"), database, pgPackages);
    // Shares its cores with the SQLite instance and the first of the three nodes, which works
    // because only one set-up is under load at a time.
    var single = await machines.StartInstanceAsync("pg-single", layout.Instances[0], database, pgPackages, cancel);
    var nodes = new List<(Process Process, Uri Address)>();
    for (var i = 0; i < 3; i++)
    {
        nodes.Add(await machines.StartInstanceAsync($"pg-node{i + 1}", layout.Instances[i], database, pgPackages, cancel));
    }
    var balancer = await machines.StartBalancerAsync(Path.Combine(repository, "deploy", "haproxy.cfg"), nodes.Select(n => n.Address).ToList(), layout.Balancer, cancel);

    // Every set-up waits idle while another runs; the rounds take turns, so that a change in the machine's load
    // over the run weighs on all of them alike.
    (string Name, Uri Address)[] setUps = [("SQLite, one instance", sqlite.Address), ("PostgreSQL, one instance", single.Address), ("PostgreSQL, three instances + HAProxy", balancer)];
    foreach (var (_, address) in setUps)
    {
        // The result is dropped: this run only gets first-request costs out of the way before the
        // measured rounds.
        await new MorningRush(address, serials).RunAsync(devices, warmUpDevices, clientCounts[0], null, cancel);
    }
    for (var round = 0; round < rounds; round++)
    {
        foreach (var clients in clientCounts)
        {
            foreach (var (name, address) in setUps)
            {
                var result = await new MorningRush(address, serials).RunAsync(0, devices, clients, null, cancel);
                results.Add((name, clients, result));
                Console.Error.WriteLine($"    round {round + 1}, {name}, {clients} clients: {result.RequestsPerSecond:F0} requests/s");
            }
        }
    }
    Console.WriteLine($"  {"",-38} {"clients",7} {"requests/s",10} {"p99 ms",8} {"failed",7}   (medians of {rounds} rounds)");
    foreach (var clients in clientCounts)
    {
        foreach (var (name, _) in setUps)
        {
            var runs = results.Where(r => r.SetUp == name && r.Clients == clients).Select(r => r.Result).ToList();
            // Speed and p99 are medians over the rounds, but the failed column is a sum, so a
            // failure in a single round still shows.
            Console.WriteLine($"  {name,-38} {clients,7} {Median(runs.Select(r => r.RequestsPerSecond)),10:F0} {Median(runs.Select(r => r.P99)),8:F1} {runs.Sum(r => r.FailedSignIns + r.FailedRequests),7}");
        }
    }
    foreach (var clients in clientCounts)
    {
        double Throughput(string name) => Median(results.Where(r => r.SetUp == name && r.Clients == clients).Select(r => r.Result.RequestsPerSecond));
        // Relies on the order of setUps: index 2 is the balanced set-up and index 1 the single
        // PostgreSQL instance.
        Console.WriteLine($"  three instances vs one on PostgreSQL, {clients} clients, requests/s: ratio {Throughput(setUps[2].Name) / Throughput(setUps[1].Name):F2} (goal >= 2)");
    }
    // Neither is needed any more, and both share cores 0-1 with the first node on a machine with
    // the full layout.
    machines.Stop(sqlite.Process);
    machines.Stop(single.Process);

    var rush = new MorningRush(balancer, serials);
    // Uses the larger client count. The second node dies when device 1000 is drawn, and the worker
    // that drew it waits for the process to exit.
    var killed = await rush.RunAsync(0, devices, clientCounts[^1], () => machines.Stop(nodes[1].Process), cancel);
    // Asked through the balancer after the kill, so tokens issued by the dead instance must be
    // accepted by the remaining two.
    var lost = await rush.LostSessionsAsync(killed.Tokens, cancel);
    Console.WriteLine($"  one of the three instances killed halfway, {clientCounts[^1]} clients: {killed.RequestsPerSecond:F0} requests/s, p99 {killed.P99:F1} ms; " +
        $"failed sign-ins {killed.FailedSignIns} (goal 0), other failed requests {killed.FailedRequests} (goal 0), sessions lost {lost} (goal 0)");
    var failures = results.Sum(r => r.Result.FailedSignIns + r.Result.FailedRequests) + killed.FailedSignIns + killed.FailedRequests + lost;
    return failures == 0 ? 0 : 1;
}
catch (OperationCanceledException)
{
    Console.Error.WriteLine("error: the benchmark did not finish within 12 minutes.");
    return 1;
}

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
