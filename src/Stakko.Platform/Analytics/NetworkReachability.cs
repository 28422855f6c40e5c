namespace Stakko.Platform.Analytics;

/// <summary>How this machine currently reaches the network.</summary>
public enum NetworkReachability
{
    /// <summary>No usable network interface is up.</summary>
    NotReachable,

    /// <summary>Only a mobile carrier's data link (a cellular modem) is up.</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>A cable or Wi-Fi interface is up.</summary>
    ReachableViaLocalAreaNetwork,
}
