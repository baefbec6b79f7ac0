using System.Net.NetworkInformation;

namespace Steelbay.Engine.Platform;

/// <summary>
/// Whether the network is there, judged from the machine's interfaces: any working interface other than
/// loopback counts as a local network. A desktop has no carrier data network.
/// </summary>
public sealed class Reachability
{
    /// <summary>When set, answered instead of looking at the interfaces.</summary>
    public InternetReachability? Override { get; set; }

    public InternetReachability Current => Override ?? Detect();

    static InternetReachability Detect()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces()
                .Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
        }
        catch (NetworkInformationException)
        {
            return InternetReachability.NotReachable;
        }
    }

    internal static InternetReachability Classify(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        return interfaces.Any(n => n.Status == OperationalStatus.Up && n.Type != NetworkInterfaceType.Loopback)
            ? InternetReachability.ViaLocalAreaNetwork
            : InternetReachability.NotReachable;
    }
}
