/*
 * Checks how Reachability sorts network interfaces into a reachability value, and that an override
 * takes precedence over it. Classify gets made-up lists, so those cases do not depend on the
 * machine; the override test uses the real reading.
 */
using System.Net.NetworkInformation;
using Steelbay.Engine.Platform;

namespace Steelbay.Engine.Tests.Platform;

public sealed class ReachabilityTests
{
    const NetworkInterfaceType Loopback = NetworkInterfaceType.Loopback;
    const NetworkInterfaceType Ethernet = NetworkInterfaceType.Ethernet;
    const NetworkInterfaceType Wireless = NetworkInterfaceType.Wireless80211;

    /// <summary>
    /// An interface counts only if it is Up and not loopback: Down and Dormant cards leave the
    /// result at NotReachable.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], InternetReachability> Cases => new()
    {
        { Array.Empty<(NetworkInterfaceType, OperationalStatus)>(), InternetReachability.NotReachable },
        { new[] { (Loopback, OperationalStatus.Up) }, InternetReachability.NotReachable },
        { new[] { (Loopback, OperationalStatus.Up), (Ethernet, OperationalStatus.Down), (Wireless, OperationalStatus.Dormant) }, InternetReachability.NotReachable },
        { new[] { (Loopback, OperationalStatus.Up), (Wireless, OperationalStatus.Up) }, InternetReachability.ViaLocalAreaNetwork },
        { new[] { (Ethernet, OperationalStatus.Up) }, InternetReachability.ViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Any_working_interface_but_loopback_means_a_local_network(
        (NetworkInterfaceType, OperationalStatus)[] interfaces, InternetReachability expected)
    {
        Assert.Equal(expected, Reachability.Classify(interfaces));
    }

    [Fact]
    public void An_override_replaces_what_the_machine_says_until_cleared()
    {
        var reachability = new Reachability();
        // Depends on the machine, so the test asserts only that the same value returns once the
        // override is null.
        var actual = reachability.Current;

        // None of the cases above yields this value, which sets it apart from an ordinary reading.
        reachability.Override = InternetReachability.ViaCarrierDataNetwork;
        Assert.Equal(InternetReachability.ViaCarrierDataNetwork, reachability.Current);

        reachability.Override = null;
        Assert.Equal(actual, reachability.Current);
    }
}
