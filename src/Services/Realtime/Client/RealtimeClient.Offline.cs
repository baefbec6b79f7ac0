using Steelbay.Common;

namespace Steelbay.Services.Realtime;

public sealed partial class RealtimeClient
{
    /// <summary>
    /// Offline play: rooms, properties and room messages work with no server. The client talks to a
    /// private in-process service of its own, so everything behaves as online, reports included.
    /// Switch it on while disconnected; switching it off disconnects.
    /// </summary>
    public bool OfflineMode
    {
        get => offlineServer != null;
        set
        {
            if (value == OfflineMode) return;
            if (value)
            {
                if (State != RealtimeClientState.Disconnected)
                {
                    Log.Warning("RealtimeClient: offline mode needs a disconnected client (" + State + ")");
                    return;
                }
                var tickets = new DevelopmentTicketValidator(DevelopmentTicketValidator.NewSecret());
                var server = new RealtimeServer(tickets, new RealtimeServerSettings
                {
                    Region = RealtimeRegions.Best,
                    FloodMessagesPerSecond = double.MaxValue,
                    FloodBurst = int.MaxValue,
                });
                var transport = new InProcessServerTransport();
                server.Listen(transport);
                offlineServer = server;
                if (string.IsNullOrEmpty(UserId)) UserId = "offline";
                var s = new Session(this) { OfflineTicket = tickets.CreateTicket(UserId) };
                session = s;
                StartSession(s, RealtimeRegions.Best, transport);
            }
            else
            {
                var server = offlineServer;
                offlineServer = null;
                session?.Close(DisconnectCause.ClientDisconnect);
                server?.Dispose();
            }
        }
    }
}
