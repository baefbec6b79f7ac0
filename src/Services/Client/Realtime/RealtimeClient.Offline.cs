using Steelbay.Common;

namespace Steelbay.Services.Realtime;

/// <summary>A private service for one client's offline play: where to connect, the ticket it accepts, and how to stop it.</summary>
public sealed record OfflineRealtimeService(IRealtimeEndpoint Endpoint, string Ticket, IDisposable Service);

public sealed partial class RealtimeClient
{
    /// <summary>
    /// Starts a private service for a user's offline play. The client has no server of its own: the
    /// program's embedded services provide this (null: offline mode is not available).
    /// </summary>
    public static Func<string, OfflineRealtimeService>? OfflineServiceFactory { get; set; }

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
                if (OfflineServiceFactory is not { } factory)
                {
                    Log.Warning("RealtimeClient: this program has no service for offline play");
                    return;
                }
                if (string.IsNullOrEmpty(UserId)) UserId = "offline";
                var offline = factory(UserId);
                offlineServer = offline.Service;
                var s = new Session(this) { OfflineTicket = offline.Ticket };
                session = s;
                StartSession(s, RealtimeRegions.Best, offline.Endpoint);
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
