/*
 * Checks how a list of interface states and types is reduced to one reachability value, and that a
 * status chosen by a test can be read back through the interface. The table hands its pairs
 * directly to FromInterfaces, so the outcome does not depend on the adapters of the machine
 * running the tests.
 */
using System.Net.NetworkInformation;
using Kelvora.Engine.Net;

namespace Kelvora.Engine.Tests.Net;

public class DesktopNetworkStatusTests
{
    /// <summary>
    /// A carrier interface decides the result only when no local one is up: Wwanpp2 beside a
    /// running Ethernet gives the local network, beside an Ethernet that is down it gives the
    /// carrier. Dormant counts as not up, and an Unknown type that is up counts as local.
    /// </summary>
    public static TheoryData<(OperationalStatus, NetworkInterfaceType)[], NetworkReachability> Cases => new()
    {
        { [], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback)], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Tunnel), (OperationalStatus.Up, NetworkInterfaceType.Loopback)], NetworkReachability.NotReachable },
        { [(OperationalStatus.Down, NetworkInterfaceType.Ethernet), (OperationalStatus.Dormant, NetworkInterfaceType.Wireless80211)], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback), (OperationalStatus.Up, NetworkInterfaceType.Ethernet)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wireless80211)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Unknown)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp2), (OperationalStatus.Up, NetworkInterfaceType.Ethernet)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp2), (OperationalStatus.Down, NetworkInterfaceType.Ethernet)], NetworkReachability.ReachableViaCarrierDataNetwork },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reachability_comes_from_interfaces_that_are_up_and_not_loopback_or_tunnel((OperationalStatus, NetworkInterfaceType)[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, DesktopNetworkStatus.FromInterfaces(interfaces));

    [Fact]
    public void Fixed_status_reports_what_the_test_chose()
    {
        var status = new FixedNetworkStatus(NetworkReachability.NotReachable);
        // Written through one variable and read through the other, so the change below shows only
        // if both refer to the same object.
        INetworkStatus network = status;

        Assert.Equal(NetworkReachability.NotReachable, network.Reachability);
        status.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, network.Reachability);
    }
}
