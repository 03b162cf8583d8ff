using Kelvora.App;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;

namespace Kelvora.App.Tests.Web;

/// <summary>
/// The reference company server on a free loopback port over a temporary folder, seeded with the demo
/// company whose device is this machine (the serial the app signs in with). Shared by a test class.
/// </summary>
public sealed class ReferenceServerFixture : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvora-refserver-" + Guid.NewGuid().ToString("N"));

    public ReferenceServer Server { get; private set; } = null!;

    public DemoCredentials Credentials { get; private set; } = null!;

    public string DeviceSerial { get; } = DeviceInfo.FromMachine().SerialNumber;

    public string BaseUrl => Server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        Server = await ReferenceServer.StartAsync(new ServerOptions { DataFolder = _folder, Seed = DemoCompany.Seeder(DeviceSerial) });
        Credentials = DemoCompany.ReadCredentials(_folder)!;
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
