using System.Net;
using Steelbay.Common;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Chat;

public sealed class ChatHostSettings
{
    /// <summary>Address the UDP port binds to; loopback unless set otherwise.</summary>
    public string Address { get; set; } = "127.0.0.1";
    /// <summary>UDP port: 0 lets the system pick, -1 serves in process only.</summary>
    public int Port { get; set; } = -1;
    public ChatServerSettings Server { get; set; } = new();
}

/// <summary>The chat server reached in process and, when it has a port, over UDP.</summary>
public sealed class ChatHost : IDisposable
{
    readonly InProcessServerTransport local = new();

    public ChatHost(ChatHostSettings settings, ITicketValidator tickets)
    {
        Server = new ChatServer(tickets, settings.Server);
        Server.Listen(local);
        if (settings.Port >= 0)
        {
            try
            {
                var udp = new UdpServerTransport(IPAddress.Parse(settings.Address), settings.Port, sockets: 1);
                Server.Listen(udp);
                UdpPort = udp.Port;
                Log.Info("ChatHost: listening on udp " + settings.Address + ":" + UdpPort);
            }
            catch
            {
                Server.Dispose();
                throw;
            }
        }
    }

    public ChatServer Server { get; }
    /// <summary>The UDP port, or -1 when the host serves in process only.</summary>
    public int UdpPort { get; } = -1;
    /// <summary>Where clients in this process connect, without sockets.</summary>
    public IRealtimeEndpoint InProcess => local;

    public void Dispose() => Server.Dispose();
}
