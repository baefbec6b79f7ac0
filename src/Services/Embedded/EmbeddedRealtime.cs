using Steelbay.Engine.Core;

namespace Steelbay.Services.Realtime;

/// <summary>
/// The service embedded in the game process: every known region, in process, with development
/// tickets under a secret made at start. Offline play and a single `dotnet run` need nothing else.
/// </summary>
public static class EmbeddedRealtime
{
    static readonly object gate = new();
    static RealtimeHost? host;
    static IRoomWitness? witness;

    /// <summary>Hears the battles of every room here, for the backend of this process to pay; set by the program.</summary>
    public static IRoomWitness? Witness
    {
        get { lock (gate) return witness; }
        set
        {
            lock (gate)
            {
                witness = value;
                if (host != null)
                    foreach (var server in host.Servers) server.Settings.Witness = value;
            }
        }
    }

    public static RealtimeHost Host
    {
        get
        {
            lock (gate)
            {
                return host ??= new RealtimeHost(new RealtimeHostSettings
                {
                    Regions = RealtimeRegions.KnownCodes.Select(c => new RealtimeRegionSettings(c, -1)).ToList(),
                    DevelopmentTicketSecret = DevelopmentTicketValidator.NewSecret(),
                    Server = new RealtimeServerSettings { Witness = witness },
                });
            }
        }
    }

    /// <summary>A client of the embedded service that gets its development ticket on its own.</summary>
    public static RealtimeClient CreateClient(MainThreadQueue mainThread)
    {
        var h = Host;
        return new RealtimeClient(mainThread, h.InProcessRegions()) { TicketProvider = user => h.DevelopmentTickets!.CreateTicket(user) };
    }

    /// <summary>A private service for one client's offline play, accepting only that user.</summary>
    public static OfflineRealtimeService StartOffline(string userId)
    {
        var tickets = new DevelopmentTicketValidator(DevelopmentTicketValidator.NewSecret());
        var server = new RealtimeServer(tickets, new RealtimeServerSettings
        {
            Region = RealtimeRegions.Best,
            FloodMessagesPerSecond = double.MaxValue,
            FloodBurst = int.MaxValue,
            Witness = Witness,
        });
        var transport = new InProcessServerTransport();
        server.Listen(transport);
        return new OfflineRealtimeService(transport, tickets.CreateTicket(userId), server);
    }

    /// <summary>Stops the embedded service (at application quit).</summary>
    public static void Shutdown()
    {
        lock (gate)
        {
            host?.Dispose();
            host = null;
        }
    }
}
