using System.Net;
using Steelbay.Common;

namespace Steelbay.Services.Realtime;

/// <summary>One region the host serves: its code and its UDP port (0: the system picks; -1: no UDP).</summary>
public sealed record RealtimeRegionSettings(string Code, int Port);

public sealed class RealtimeHostSettings
{
    public List<RealtimeRegionSettings> Regions { get; set; } = new();
    /// <summary>Address the UDP ports bind to; loopback unless set otherwise.</summary>
    public string Address { get; set; } = "127.0.0.1";
    /// <summary>Secret of the development tickets; required, from the settings file or made at random.</summary>
    public string DevelopmentTicketSecret { get; set; } = "";
    /// <summary>Sockets sharing each UDP port (Linux only; elsewhere one); 0 picks by the core count.</summary>
    public int UdpSockets { get; set; }
    /// <summary>Threads that hand each UDP port's messages to its server, rooms side by side; 0 picks by the core count.</summary>
    public int UdpDispatchers { get; set; }
    public RealtimeServerSettings Server { get; set; } = new();
}

/// <summary>
/// Several regions as named endpoints of one process: one server per region, each listening in
/// process and (when it has a port) on UDP. The player count is shared across them.
/// </summary>
public sealed class RealtimeHost : IDisposable
{
    readonly List<RealtimeServer> servers = new();
    readonly Dictionary<string, InProcessServerTransport> inProcess = new();
    readonly Dictionary<string, int> udpPorts = new();

    public RealtimeHost(RealtimeHostSettings settings, ITicketValidator? tickets = null)
    {
        if (tickets == null)
        {
            var dev = new DevelopmentTicketValidator(settings.DevelopmentTicketSecret);
            DevelopmentTickets = dev;
            tickets = dev;
        }
        var counter = new RealtimeServiceCounter();
        var address = IPAddress.Parse(settings.Address);
        try
        {
            foreach (var region in settings.Regions)
            {
                var s = settings.Server;
                var server = new RealtimeServer(tickets, new RealtimeServerSettings
                {
                    Region = region.Code,
                    MaxMessageBytes = s.MaxMessageBytes,
                    FloodBurst = s.FloodBurst,
                    FloodMessagesPerSecond = s.FloodMessagesPerSecond,
                    LobbyStatisticsIntervalSeconds = s.LobbyStatisticsIntervalSeconds,
                    MaxCachedViewMessages = s.MaxCachedViewMessages,
                    MasterSilenceSeconds = s.MasterSilenceSeconds,
                    Time = s.Time,
                    Witness = s.Witness,
                }, counter);
                servers.Add(server);
                var local = new InProcessServerTransport();
                server.Listen(local);
                inProcess[region.Code] = local;
                if (region.Port >= 0)
                {
                    var udp = new UdpServerTransport(address, region.Port, sockets: settings.UdpSockets, dispatchers: settings.UdpDispatchers);
                    server.Listen(udp);
                    udpPorts[region.Code] = udp.Port;
                    Log.Info("RealtimeHost: region " + region.Code + " on " + address + ":" + udp.Port + " (" + udp.SocketCount + " socket(s))");
                }
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Makes and checks the development tickets, when the host uses them; null with another validator.</summary>
    public DevelopmentTicketValidator? DevelopmentTickets { get; }
    public IReadOnlyList<RealtimeServer> Servers => servers;
    public RealtimeServer? Server(string code) => servers.FirstOrDefault(s => s.Region == code);
    public int UdpPort(string code) => udpPorts.TryGetValue(code, out var p) ? p : -1;

    /// <summary>The regions reached in process, without sockets.</summary>
    public RealtimeRegions InProcessRegions()
    {
        var r = new RealtimeRegions();
        foreach (var (code, t) in inProcess) r.Add(code, t);
        return r;
    }

    /// <summary>The regions reached over UDP at the host's address.</summary>
    public RealtimeRegions UdpRegions(string host = "127.0.0.1")
    {
        var r = new RealtimeRegions();
        foreach (var (code, port) in udpPorts) r.Add(code, new UdpEndpoint(host, port));
        return r;
    }

    public void Dispose()
    {
        foreach (var s in servers) s.Dispose();
        servers.Clear();
    }
}
