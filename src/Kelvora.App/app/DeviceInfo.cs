namespace Kelvora.App;

/// <summary>What the app knows of the machine it runs on; "UNKNOWN" where nothing can be read.</summary>
public sealed record DeviceInfo(string SerialNumber, string Model, string UniqueIdentifier)
{
    public const string Unknown = "UNKNOWN";

    public static DeviceInfo FromMachine()
    {
        string id = ReadMachineId();
        string model = Environment.OSVersion.Platform == PlatformID.Unix ? "Linux desktop" : Environment.OSVersion.VersionString;
        // The serial is derived from the machine id so that one machine always signs in as the same device.
        string serial = id == Unknown ? Unknown : "KV-" + id[..Math.Min(12, id.Length)].ToUpperInvariant();
        return new DeviceInfo(serial, model, id);
    }

    private static string ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (!File.Exists(path)) continue;
                string id = File.ReadAllText(path).Trim();
                if (id.Length > 0) return id;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Unknown;
    }
}
