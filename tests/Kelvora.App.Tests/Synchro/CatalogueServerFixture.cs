using System.Numerics;
using System.Text.Json.Nodes;
using Kelvora.App.Tests.Web;
using Kelvora.Engine.Mathematics;
using Kelvora.Packaging;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.App.Tests.Synchro;

/// <summary>
/// The reference server seeded with three small real packages, seen through a loopback proxy that passes every
/// request on and lets a test rewrite the catalogue list on its way (a changed date, a removed model). The
/// packages themselves are fetched from the reference server directly, by their signed addresses.
/// </summary>
public sealed class CatalogueServerFixture : IAsyncLifetime
{
    public static readonly (string Name, string Category)[] Models = [("Chaise", "Salon"), ("Lampe", "Luminaire"), ("Lit", "Chambre")];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvora-synchro-server-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _client = new();
    private ReferenceServer _server = null!;
    private LoopbackServer _proxy = null!;

    public string DeviceSerial { get; } = DeviceInfo.FromMachine().SerialNumber;

    /// <summary>The address the app talks to.</summary>
    internal string BaseUrl => _proxy.BaseUrl;

    /// <summary>Rewrites the catalogue list before the app gets it; null passes it unchanged.</summary>
    internal Action<JsonArray>? EditCatalogue { get; set; }

    /// <summary>Requests that reached the server through the proxy (package downloads do not).</summary>
    internal IReadOnlyList<ReceivedRequest> Received => _proxy.Received;

    public async Task InitializeAsync()
    {
        var packages = Models.Select(m => new NewPackage(m.Name, [m.Category], new Dimensions(0.5f, 0.6f, 0.7f),
            PackageSource.FromBytes(m.Name + ".zip", ModelPackage.Build(new ModelPackageSource { Name = m.Name, Glb = Glb(m.Name) })))).ToList();
        _server = await ReferenceServer.StartAsync(new ServerOptions { DataFolder = _folder, Seed = DemoCompany.Seeder(DeviceSerial, packages) });
        _proxy = new LoopbackServer(Forward);
    }

    private static byte[] Glb(string name)
    {
        var builder = new GltfModelBuilder(name);
        builder.Box(builder.Root, "Body", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), builder.Material("Paint", new Color(0.3f, 0.5f, 0.7f)));
        return builder.ToGlb();
    }

    private ScriptedAnswer Forward(ReceivedRequest request)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(_server.BaseAddress, request.Path));
        if (request.Method == "POST") message.Content = new ByteArrayContent(request.Body);
        foreach (var (name, value) in request.Headers)
        {
            if (name is "Authorization" or "accept") message.Headers.TryAddWithoutValidation(name, value);
            else if (name == "Content-Type") message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = _client.Send(message);
        var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (request.Path.StartsWith("/api/Synchro/Modeles", StringComparison.Ordinal) && response.IsSuccessStatusCode && EditCatalogue is { } edit)
        {
            var list = JsonNode.Parse(body)!.AsArray();
            edit(list);
            body = list.ToJsonString();
        }
        return new ScriptedAnswer((int)response.StatusCode, body);
    }

    public async Task DisposeAsync()
    {
        _proxy.Dispose();
        _client.Dispose();
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
