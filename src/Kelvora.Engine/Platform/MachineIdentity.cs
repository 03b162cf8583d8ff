namespace Kelvora.Engine.Platform;

/// <summary>
/// Who this machine is to a company server. The app signs in with <see cref="DeviceSerial"/>, and a demo server run on
/// the same machine registers that same serial, so both must come from here.
/// </summary>
public static class MachineIdentity
{
    public const string Unknown = "UNKNOWN";

    private static readonly string[] _machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>The systemd (or D-Bus) machine id, or <see cref="Unknown"/> where none can be read.</summary>
    public static string ReadMachineId()
    {
        foreach (var path in _machineIdFiles)
        {
            try
            {
                if (!File.Exists(path)) continue;
                var id = File.ReadAllText(path).Trim();
                if (id.Length > 0) return id;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Unknown;
    }

    /// <summary>This machine's device serial: derived from the machine id so that one machine always signs in as the same device.</summary>
    public static string DeviceSerial() => DeviceSerialOf(ReadMachineId());

    public static string DeviceSerialOf(string machineId) =>
        machineId == Unknown ? Unknown : "KV-" + machineId[..Math.Min(12, machineId.Length)].ToUpperInvariant();
}
