using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>What the app knows of the machine it runs on; "UNKNOWN" where nothing can be read.</summary>
public sealed record DeviceInfo(string SerialNumber, string Model, string UniqueIdentifier)
{
    public const string Unknown = MachineIdentity.Unknown;

    public static DeviceInfo FromMachine()
    {
        string id = MachineIdentity.ReadMachineId();
        string model = Environment.OSVersion.Platform == PlatformID.Unix ? "Linux desktop" : Environment.OSVersion.VersionString;
        return new DeviceInfo(MachineIdentity.DeviceSerialOf(id), model, id);
    }
}
