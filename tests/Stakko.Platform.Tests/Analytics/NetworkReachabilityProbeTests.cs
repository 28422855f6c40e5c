/*
 * Checks how a list of network interfaces is reduced to one reachability value. Each row of the
 * table describes a machine by the type and status of its interfaces, a fixed source hands that
 * list to the probe, and the answer is compared with the row's expected value. No real interface
 * is read, so the result does not depend on the machine running the tests.
 */
using System.Net.NetworkInformation;
using Stakko.Platform.Analytics;

namespace Stakko.Platform.Tests.Analytics;

public sealed class NetworkReachabilityProbeTests
{
    private sealed class FixedInterfaces(params NetworkInterfaceState[] states) : INetworkInterfaceSource
    {
        public IReadOnlyList<NetworkInterfaceState> GetInterfaces() => states;
    }

    private static NetworkInterfaceState Up(NetworkInterfaceType type) => new(type.ToString(), type, OperationalStatus.Up);

    private static NetworkInterfaceState Down(NetworkInterfaceType type) => new(type.ToString(), type, OperationalStatus.Down);

    /// <summary>
    /// Loopback and tunnel do not count even when up, and a dormant Ethernet port counts as not
    /// connected. When a carrier link (Ppp) and Wi-Fi are both up, the local network wins. Wwanpp
    /// gives the carrier result just because the Wi-Fi beside it is down.
    /// </summary>
    public static TheoryData<NetworkInterfaceState[], NetworkReachability> Machines => new()
    {
        { [], NetworkReachability.NotReachable },
        { [Up(NetworkInterfaceType.Loopback), Up(NetworkInterfaceType.Tunnel)], NetworkReachability.NotReachable },
        { [Up(NetworkInterfaceType.Loopback), Down(NetworkInterfaceType.Ethernet), Down(NetworkInterfaceType.Wireless80211)], NetworkReachability.NotReachable },
        { [Up(NetworkInterfaceType.Loopback), Up(NetworkInterfaceType.Ethernet)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Up(NetworkInterfaceType.Wireless80211)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Up(NetworkInterfaceType.GigabitEthernet)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Up(NetworkInterfaceType.Wwanpp), Down(NetworkInterfaceType.Wireless80211)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [Up(NetworkInterfaceType.Ppp), Up(NetworkInterfaceType.Wireless80211)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [new("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Dormant)], NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void ReachabilityFollowsTheInterfacesThatAreUp(NetworkInterfaceState[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, new NetworkReachabilityProbe(new FixedInterfaces(interfaces)).GetReachability());
    }
}
