using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Kelvora.Engine.Platform;
using Kelvora.Packaging;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Demo;

/// <summary>The demo sign-ins; <paramref name="DeviceSerial"/> is "" in a folder seeded before the serial was recorded.</summary>
public sealed record DemoCredentials(string Email, string Password, string Code, string DeviceSerial)
{
    /// <summary>What a newcomer needs to sign in by hand, for a console; never for a log.</summary>
    public string ForConsole() =>
        $"  demo user:   {Email}\n  password:    {Password}\n  access code: {Code}\n" +
        (DeviceSerial.Length == 0 ? "" : $"  device:      {DeviceSerial} (the app on this machine signs in as this device by itself)\n");
}

/// <summary>
/// A small furniture company to try the app with: a user who sees every category, this machine as a device, and an access
/// code that sees two categories. The password and the code are generated and kept in the data folder, never in code.
/// </summary>
public static class DemoCompany
{
    public const string UserEmail = "demo@kelvora.example";

    public const string FullCatalogueGroup = "Catalogue complet";

    public const string ShowroomGroup = "Showroom";

    public static readonly IReadOnlyList<string> Categories = ["Salon", "Salle à manger", "Chambre", "Décoration", "Luminaire"];

    /// <summary>The categories the access code is allowed.</summary>
    public static readonly IReadOnlyList<string> ShowroomCategories = ["Salon", "Luminaire"];

    /// <summary>A seeding hook for <see cref="ServerOptions.Seed"/>; no packages unless given. The device is this machine by default.</summary>
    public static Action<CompanyStore> Seeder(string? deviceSerial = null, IReadOnlyList<NewPackage>? packages = null) =>
        store => Seed(store, deviceSerial ?? MachineIdentity.DeviceSerial(), packages ?? []);

    /// <summary>The demo as a newcomer tries it: the company with the sample catalogue, this machine as its device by default.</summary>
    public static Action<CompanyStore> SampleSeeder(string? deviceSerial = null) =>
        store => SeedWithSampleCatalogue(store, deviceSerial ?? MachineIdentity.DeviceSerial());

    private static void SeedWithSampleCatalogue(CompanyStore store, string deviceSerial)
    {
        var build = Path.Combine(store.Folder.Root, "sample-build");
        try
        {
            var packages = SampleCatalogue.Build(build)
                .Select(p => new NewPackage(p.Name, p.Categories, new Dimensions(p.Largeur, p.Longueur, p.Profondeur), PackageSource.FromFile(p.FileName)))
                .ToList();
            Seed(store, deviceSerial, packages);
        }
        finally
        {
            // The store keeps its own copies of the packages.
            if (Directory.Exists(build))
            {
                Directory.Delete(build, recursive: true);
            }
        }
    }

    public static void Seed(CompanyStore store, string deviceSerial, IReadOnlyList<NewPackage> packages)
    {
        foreach (var category in Categories)
        {
            store.AddCategory(category);
        }
        store.AddGroup(FullCatalogueGroup);
        store.AddGroup(ShowroomGroup);
        foreach (var category in Categories)
        {
            store.GrantCategory(FullCatalogueGroup, category);
        }
        foreach (var category in ShowroomCategories)
        {
            store.GrantCategory(ShowroomGroup, category);
        }

        var credentials = new DemoCredentials(UserEmail, RandomNumberGenerator.GetString(_alphabet, 16), RandomNumberGenerator.GetString(_codeAlphabet, 10), deviceSerial);
        var user = store.AddUser(credentials.Email, credentials.Password, "Camille Demo", isAdmin: true, icone: IconPicture.Disc(0x2E, 0x7D, 0x32, IconGlyph.Person));
        var device = store.AddDevice(deviceSerial, Environment.MachineName, RuntimeInformation.OSDescription, IconPicture.Disc(0x15, 0x65, 0xC0, IconGlyph.Screen));
        var code = store.AddCode(credentials.Code, "Visiteur du showroom", IconPicture.Disc(0xEF, 0x6C, 0x00, IconGlyph.Key));
        store.AddToGroup(FullCatalogueGroup, user.Sid);
        store.AddToGroup(FullCatalogueGroup, device.Sid);
        store.AddToGroup(ShowroomGroup, code.Sid);

        foreach (var package in packages)
        {
            store.AddPackage(package);
        }
        DataFolder.WriteSecretFile(store.Folder.DemoCredentialsPath,
            $"email={credentials.Email}\npassword={credentials.Password}\ncode={credentials.Code}\ndevice={credentials.DeviceSerial}\n");
    }

    /// <summary>The demo credentials kept in a seeded data folder, or null when the folder holds no demo company.</summary>
    public static DemoCredentials? ReadCredentials(string dataFolder)
    {
        var path = Path.Combine(Path.GetFullPath(dataFolder), DataFolder.DemoCredentialsFileName);
        if (!File.Exists(path))
        {
            return null;
        }
        var values = File.ReadAllLines(path)
            .Select(line => line.Split('=', 2))
            .Where(parts => parts.Length == 2)
            .ToDictionary(parts => parts[0], parts => parts[1]);
        return values.TryGetValue("email", out var email) && values.TryGetValue("password", out var password) && values.TryGetValue("code", out var code)
            ? new DemoCredentials(email, password, code, values.GetValueOrDefault("device", ""))
            : null;
    }

    private const string _alphabet = "abcdefghijkmnopqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const string _codeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
}
