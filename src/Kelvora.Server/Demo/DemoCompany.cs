using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Demo;

public sealed record DemoCredentials(string Email, string Password, string Code);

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

    /// <summary>A seeding hook for <see cref="ServerOptions.Seed"/>.</summary>
    public static Action<CompanyStore> Seeder(string? deviceSerial = null, IReadOnlyList<NewPackage>? packages = null) =>
        store => Seed(store, deviceSerial ?? DefaultDeviceSerial(), packages ?? []);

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

        var credentials = new DemoCredentials(UserEmail, RandomNumberGenerator.GetString(_alphabet, 16), RandomNumberGenerator.GetString(_codeAlphabet, 10));
        var user = store.AddUser(credentials.Email, credentials.Password, "Camille Demo", isAdmin: true, icone: IconPicture.Disc(0x2E, 0x7D, 0x32));
        var device = store.AddDevice(deviceSerial, Environment.MachineName, RuntimeInformation.OSDescription, IconPicture.Disc(0x15, 0x65, 0xC0));
        var code = store.AddCode(credentials.Code, "Visiteur du showroom", IconPicture.Disc(0xEF, 0x6C, 0x00));
        store.AddToGroup(FullCatalogueGroup, user.Sid);
        store.AddToGroup(FullCatalogueGroup, device.Sid);
        store.AddToGroup(ShowroomGroup, code.Sid);

        foreach (var package in packages)
        {
            store.AddPackage(package);
        }
        DataFolder.WriteSecretFile(store.Folder.DemoCredentialsPath,
            $"email={credentials.Email}\npassword={credentials.Password}\ncode={credentials.Code}\n");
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
            ? new DemoCredentials(email, password, code)
            : null;
    }

    /// <summary>This machine's identity as a device: the systemd machine id where there is one.</summary>
    public static string DefaultDeviceSerial()
    {
        try
        {
            var id = File.ReadAllText("/etc/machine-id").Trim();
            return id.Length > 0 ? id : "UNKNOWN";
        }
        catch (IOException)
        {
            return "UNKNOWN";
        }
        catch (UnauthorizedAccessException)
        {
            return "UNKNOWN";
        }
    }

    private const string _alphabet = "abcdefghijkmnopqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const string _codeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
}
