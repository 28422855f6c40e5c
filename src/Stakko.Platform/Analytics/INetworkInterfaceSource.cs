namespace Stakko.Platform.Analytics;

/// <summary>Lists the machine's network interfaces; scripted in tests.</summary>
public interface INetworkInterfaceSource
{
    /// <summary>The interfaces as they are now.</summary>
    IReadOnlyList<NetworkInterfaceState> GetInterfaces();
}
