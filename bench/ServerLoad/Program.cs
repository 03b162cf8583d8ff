using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;
using ServerLoad;

// 1,000 sign-ins, each followed by a catalogue request, from 16 concurrent clients against the reference server on
// loopback. The baseline is the same number of token-less requests (routing and refusal only) in the same run.
const int operations = 1000;
const int clients = 16;
const string deviceSerial = "BENCH-DEVICE-0001";

var folder = Directory.CreateTempSubdirectory("kelvora-server-load-").FullName;
using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(5));
try
{
    await using var server = await ReferenceServer.StartAsync(new ServerOptions
    {
        DataFolder = folder,
        Seed = DemoCompany.Seeder(deviceSerial, SamplePackages()),
    });
    var credentials = DemoCompany.ReadCredentials(folder)!;
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = server.BaseAddress };
    var signIns = new[]
    {
        (credentials.Email, credentials.Password),
        (deviceSerial, ""),
        (credentials.Code, ""),
    };

    async Task<bool> SignInAndFetchCatalogue(int index, CancellationToken cancellationToken)
    {
        var (email, password) = signIns[index % signIns.Length];
        var body = JsonSerializer.Serialize(new { client_id = "1", grant_type = "password", email, password });
        using var login = await http.PostAsync("/api/Token/login", new StringContent(body, Encoding.UTF8, "application/json"), cancellationToken);
        if (login.StatusCode != HttpStatusCode.OK)
        {
            return false;
        }
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync(cancellationToken)).RootElement.GetProperty("token").GetString();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/Synchro/Modeles");
        request.Headers.Authorization = new("Bearer", token);
        using var catalogue = await http.SendAsync(request, cancellationToken);
        return catalogue.StatusCode == HttpStatusCode.OK
            && JsonDocument.Parse(await catalogue.Content.ReadAsStringAsync(cancellationToken)).RootElement.GetArrayLength() > 0;
    }

    async Task<bool> RefusedWithoutToken(int index, CancellationToken cancellationToken)
    {
        using var response = await http.GetAsync("/api/Synchro/Modeles", cancellationToken);
        return response.StatusCode == HttpStatusCode.Unauthorized;
    }

    Console.WriteLine($"ServerLoad ({Environment.ProcessorCount} cores, .NET {Environment.Version}): {operations} x (sign-in + catalogue), {clients} concurrent clients, {server.BaseAddress}");
    await LoadRun.RunAsync(48, clients, 2, SignInAndFetchCatalogue, timeout.Token); // warm-up
    await LoadRun.RunAsync(200, clients, 1, RefusedWithoutToken, timeout.Token);
    var baseline = await LoadRun.RunAsync(operations, clients, 1, RefusedWithoutToken, timeout.Token);
    var load = await LoadRun.RunAsync(operations, clients, 2, SignInAndFetchCatalogue, timeout.Token);

    Console.WriteLine($"  sign-in + catalogue : {load.RequestsPerSecond,9:F0} requests/s ({load.Requests} requests in {load.Elapsed.TotalSeconds:F2} s, sign-ins by user, device and code in turn)");
    Console.WriteLine($"  baseline (no token) : {baseline.RequestsPerSecond,9:F0} requests/s ({baseline.Requests} requests in {baseline.Elapsed.TotalSeconds:F2} s)");
    Console.WriteLine($"  ratio               : {baseline.RequestsPerSecond / load.RequestsPerSecond,9:F1} x slower than the baseline");
    var errors = load.Errors + baseline.Errors;
    Console.WriteLine($"  errors              : {errors}");
    return errors == 0 ? 0 : 1;
}
catch (OperationCanceledException)
{
    Console.Error.WriteLine("error: the load did not finish within 5 minutes.");
    return 1;
}
finally
{
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}

static IReadOnlyList<NewPackage> SamplePackages() => DemoCompany.Categories
    .Select((category, i) => new NewPackage($"Modèle {i + 1}", [category], new Dimensions(1f, 1f, 1f), PackageSource.FromBytes($"modele-{i + 1}.zip", TinyZip(category))))
    .ToList();

static byte[] TinyZip(string text)
{
    using var stream = new MemoryStream();
    using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
    {
        using var writer = new StreamWriter(zip.CreateEntry("model.asset").Open());
        writer.Write(text);
    }
    return stream.ToArray();
}
