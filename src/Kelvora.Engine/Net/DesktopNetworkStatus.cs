/*
 * Judges reachability from the state of the local network interfaces alone, without contacting any
 * host. Each read of Reachability lists the interfaces again and passes their status and type to
 * FromInterfaces, which holds the decision.
 */
using System.Net.NetworkInformation;
using Kelvora.Engine.Platform;

namespace Kelvora.Engine.Net;

/// <summary>
/// Reachable when some network interface is up that is not loopback or a tunnel; a
/// mobile-broadband interface alone counts as a carrier data network.
/// </summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                // The Select is lazy, so the properties are read inside FromInterfaces, still
                // within this try.
                return FromInterfaces(NetworkInterface.GetAllNetworkInterfaces()
                    .Select(nic => (nic.OperationalStatus, nic.NetworkInterfaceType)));
            }
            catch (NetworkInformationException exception)
            {
                Log.Warning($"Network interfaces could not be read: {exception.Message}");
                return NetworkReachability.NotReachable;
            }
        }
    }

    internal static NetworkReachability FromInterfaces(
        IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        var usable = interfaces
            .Where(state => state.Status == OperationalStatus.Up
                && state.Type is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
            .ToList();
        // Must come before the All below, which is true for an empty list and would report a
        // carrier network.
        if (usable.Count == 0)
        {
            return NetworkReachability.NotReachable;
        }

        // One other usable interface is enough for local area: Ethernet plus mobile broadband is
        // not carrier.
        return usable.All(state => IsMobileBroadband(state.Type))
            ? NetworkReachability.ReachableViaCarrierDataNetwork
            : NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private static bool IsMobileBroadband(NetworkInterfaceType type) =>
        type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2;
}
