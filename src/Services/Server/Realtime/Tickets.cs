using System.Security.Cryptography;
using System.Text;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Realtime;

/// <summary>
/// Checks the ticket a client connects with. The answer is the identity the server uses from then
/// on; what the client says about itself is never taken in its place.
/// </summary>
public interface ITicketValidator
{
    /// <summary>The user id the ticket was made for, or null when the ticket is not valid.</summary>
    string? Validate(string ticket);
}

/// <summary>
/// Tickets for development and the embedded service until the backend grants real ones: the user
/// id and an HMAC-SHA256 of it under a secret that comes from settings.
/// </summary>
public sealed class DevelopmentTicketValidator : ITicketValidator
{
    const string Prefix = "dev1.";
    readonly byte[] key;

    public DevelopmentTicketValidator(string secret)
    {
        if (string.IsNullOrEmpty(secret)) throw new ArgumentException("a development ticket secret is required", nameof(secret));
        key = Encoding.UTF8.GetBytes(secret);
    }

    /// <summary>A fresh random secret, for a service that lives and dies with its process.</summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public string CreateTicket(string userId)
    {
        string id = Convert.ToBase64String(Encoding.UTF8.GetBytes(userId));
        return Prefix + id + "." + Convert.ToBase64String(Sign(id));
    }

    public string? Validate(string ticket)
    {
        if (ticket == null || ticket.Length > 4096 || !ticket.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var parts = ticket.Substring(Prefix.Length).Split('.');
        if (parts.Length != 2) return null;
        try
        {
            byte[] mac = Convert.FromBase64String(parts[1]);
            if (!CryptographicOperations.FixedTimeEquals(mac, Sign(parts[0]))) return null;
            string user = Encoding.UTF8.GetString(Convert.FromBase64String(parts[0]));
            return user.Length == 0 ? null : user;
        }
        catch (FormatException) { return null; }
    }

    byte[] Sign(string idPart) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(idPart));
}

/// <summary>
/// Backend session tickets, for the realtime and chat servers beside a backend in the same process:
/// the ticket's player is the connection's user, so a client proves itself with its login alone.
/// </summary>
public sealed class BackendSessionTickets(BackendService backend) : ITicketValidator
{
    public string? Validate(string ticket)
    {
        if (string.IsNullOrEmpty(ticket)) return null;
        // On a transport thread: waiting here holds up only that thread's next messages, for one indexed read.
        var (session, _) = backend.ValidateTicketAsync(ticket).GetAwaiter().GetResult();
        return session?.PlayerId;
    }
}
