using Steelbay.Services.Realtime;

namespace Steelbay.Services.Chat;

/// <summary>
/// The chat service run inside the game process when the program names no other, with development
/// tickets under a secret made at start, so offline play needs no server.
/// </summary>
public static class EmbeddedChat
{
    static readonly object gate = new();
    static ChatHost? host;
    static DevelopmentTicketValidator? tickets;

    public static ChatHost Host
    {
        get
        {
            lock (gate)
            {
                if (host != null) return host;
                tickets = new DevelopmentTicketValidator(DevelopmentTicketValidator.NewSecret());
                return host = new ChatHost(new ChatHostSettings { Port = -1 }, tickets);
            }
        }
    }

    public static ChatClient CreateClient(IChatListener listener)
    {
        var h = Host;
        var t = tickets!;
        return new ChatClient(listener, h.InProcess) { TicketProvider = user => t.CreateTicket(user) };
    }

    /// <summary>Stops the embedded service (at application quit).</summary>
    public static void Shutdown()
    {
        lock (gate)
        {
            host?.Dispose();
            host = null;
            tickets = null;
        }
    }
}
