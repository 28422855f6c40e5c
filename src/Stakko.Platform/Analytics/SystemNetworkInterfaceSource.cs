/*
 * Takes a new snapshot of the machine's interfaces on each call and turns query errors into
 * missing entries, so callers get a shorter list instead of a NetworkInformationException.
 */
using System.Net.NetworkInformation;

namespace Stakko.Platform.Analytics;

/// <summary><see cref="INetworkInterfaceSource"/> over <see cref="NetworkInterface"/>.</summary>
public sealed class SystemNetworkInterfaceSource : INetworkInterfaceSource
{
    /// <inheritdoc/>
    public IReadOnlyList<NetworkInterfaceState> GetInterfaces()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            // From an empty list NetworkReachabilityProbe answers NotReachable.
            return [];
        }
        var states = new List<NetworkInterfaceState>(interfaces.Length);
        foreach (NetworkInterface item in interfaces)
        {
            // Caught per interface, so one failed read drops that entry and keeps the others.
            try
            {
                states.Add(new NetworkInterfaceState(item.Name, item.NetworkInterfaceType, item.OperationalStatus));
            }
            catch (NetworkInformationException)
            {
                // an interface that vanished while being read is simply not there
            }
        }
        return states;
    }
}
