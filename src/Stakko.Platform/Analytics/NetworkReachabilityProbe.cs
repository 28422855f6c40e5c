using System.Net.NetworkInformation;

namespace Stakko.Platform.Analytics;

/// <summary>
/// Answers the current network reachability from the machine's interfaces: a cable or Wi-Fi interface
/// that is up means local area network; otherwise a cellular or point-to-point link that is up means
/// carrier data network. Loopback and tunnels never count.
/// </summary>
public sealed class NetworkReachabilityProbe
{
    private readonly INetworkInterfaceSource _source;

    /// <summary>Creates a probe over <paramref name="source"/> (default: this machine's interfaces).</summary>
    public NetworkReachabilityProbe(INetworkInterfaceSource? source = null)
    {
        _source = source ?? new SystemNetworkInterfaceSource();
    }

    /// <summary>The reachability right now.</summary>
    public NetworkReachability GetReachability()
    {
        bool carrier = false;
        foreach (NetworkInterfaceState item in _source.GetInterfaces())
        {
            if (item.Status != OperationalStatus.Up)
            {
                continue;
            }
            if (IsLocalAreaType(item.Type))
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            carrier |= IsCarrierType(item.Type);
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    private static bool IsLocalAreaType(NetworkInterfaceType type) => type is
        NetworkInterfaceType.Ethernet or NetworkInterfaceType.Ethernet3Megabit or NetworkInterfaceType.FastEthernetT
        or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.Wireless80211
        or NetworkInterfaceType.TokenRing or NetworkInterfaceType.Fddi;

    private static bool IsCarrierType(NetworkInterfaceType type) => type is
        NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Wman or NetworkInterfaceType.Ppp;
}
