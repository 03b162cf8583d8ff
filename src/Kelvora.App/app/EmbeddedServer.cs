using Kelvora.Engine.Platform;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;

namespace Kelvora.App;

/// <summary>
/// The demo company server, run inside the app on a free loopback port when no server address is configured.
/// Its database and packages live in the app's data folder; the first start seeds the demo company, the
/// sample catalogue and this machine as a registered device.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    public const string FolderName = "embedded-server";

    private readonly ReferenceServer _server;

    private EmbeddedServer(ReferenceServer server, DemoCredentials? credentials)
    {
        _server = server;
        Credentials = credentials;
    }

    /// <summary>The base address without a trailing "/".</summary>
    public string BaseUrl => _server.BaseAddress.GetLeftPart(UriPartial.Authority);

    public DemoCredentials? Credentials { get; }

    public static EmbeddedServer Start(string persistentDataPath, string deviceSerial)
    {
        string folder = Path.Combine(persistentDataPath, FolderName);
        var options = new ServerOptions { DataFolder = folder, Seed = DemoCompany.SampleSeeder(deviceSerial) };
        var server = ReferenceServer.StartAsync(options).GetAwaiter().GetResult();
        return new EmbeddedServer(server, DemoCompany.ReadCredentials(folder));
    }

    /// <summary>What a newcomer needs to sign in by hand: printed at start, never logged.</summary>
    public string DescribeForConsole() =>
        Credentials is { } c
            ? $"Embedded demo server at {BaseUrl}\n{c.ForConsole().TrimEnd('\n')}"
            : $"Embedded demo server at {BaseUrl}";

    public void Dispose()
    {
        try { _server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Warning($"The embedded server did not stop cleanly: {e.Message}"); }
    }
}
