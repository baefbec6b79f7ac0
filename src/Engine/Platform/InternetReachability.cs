/*
 * The answers Reachability gives; its own detection never yields ViaCarrierDataNetwork.
 */
namespace Steelbay.Engine.Platform;

public enum InternetReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}
