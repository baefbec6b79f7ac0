using System.Net;
using Steelbay.Services.Backend;

namespace Steelbay.Server;

/// <summary>The table the backend hands clients: where this process's realtime regions and chat listen.</summary>
public static class ServiceEndpoints
{
    public static ServiceEndpointsResult Of(RealtimeModule? realtime, ChatModule? chat)
    {
        var table = new ServiceEndpointsResult();
        if (realtime?.Host is { } realtimeHost)
            foreach (var region in realtime.Settings.Regions)
                if (realtimeHost.UdpPort(region.Code) is var port and > 0)
                    table.Realtime.Add(new RealtimeRegionEndpoint { Region = region.Code, Host = Announced(realtime.Settings.Address), Port = port });
        if (chat?.Host is { UdpPort: > 0 } chatHost)
            table.Chat = new ServiceEndpoint { Host = Announced(chat.Settings.Address), Port = chatHost.UdpPort };
        return table;
    }

    /// <summary>A socket bound to every address is reached at whatever host the client reached the backend at.</summary>
    static string Announced(string address) =>
        IPAddress.TryParse(address, out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)) ? "" : address;
}
