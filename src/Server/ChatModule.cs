/*
 * Turns the "chat" settings into a running UDP chat host in two stages. FromSettings checks and
 * clamps the values without opening anything, and StartAsync then picks how tickets are checked
 * and creates the host. The backend is passed as a function because its service exists only once
 * its own module has started, so that module must start first.
 */
using System.Text.Json;
using Steelbay.Services.Chat;
using Steelbay.Services.Realtime;
using static Steelbay.Server.SettingsSection;

namespace Steelbay.Server;

/// <summary>
/// Serves chat over UDP from the "chat" section of the settings. Connections prove their user with
/// a backend session ticket when the backend runs in this process; otherwise with development tickets.
/// </summary>
public sealed class ChatModule(ChatHostSettings settings, string? developmentTicketSecret, Func<Steelbay.Services.Backend.Server.BackendService?> backend) : IServerModule
{
    public string Name => "chat";
    public ChatHostSettings Settings { get; } = settings;
    /// <summary>
    /// Null before StartAsync and again after DisposeAsync; ServiceEndpoints.Of leaves chat out of
    /// its table while it is null.
    /// </summary>
    public ChatHost? Host { get; private set; }

    /// <summary>The module when the settings have a "chat" section; throws InvalidDataException on a bad one.</summary>
    public static ChatModule? FromSettings(JsonElement root, Func<Steelbay.Services.Backend.Server.BackendService?> backend)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("chat", out var s)) return null;
        if (s.ValueKind != JsonValueKind.Object) throw new InvalidDataException("chat: the section must be an object");
        var settings = new ChatHostSettings { Address = Text(s, "address") ?? "127.0.0.1" };
        if (!System.Net.IPAddress.TryParse(settings.Address, out _)) throw new InvalidDataException("chat: address is not an IP address");
        double port = Number(s, "port") ?? 0;
        if (port < 0 || port > 65535) throw new InvalidDataException("chat: port must lie between 0 and 65535");
        settings.Port = (int)port;
        // Limits that are not set keep the defaults of settings.Server, and out-of-range ones are
        // pulled in rather than refused: a rate of 0 becomes 0.01, a burst of 0.5 becomes 1, and a
        // maxMessageBytes of 10 becomes 64.
        if (Number(s, "privateMessagesPerSecond") is double rate) settings.Server.PrivateMessagesPerSecond = Math.Max(0.01, rate);
        if (Number(s, "privateMessageBurst") is double burst) settings.Server.PrivateMessageBurst = (int)Math.Max(1, burst);
        if (Number(s, "maxMessageBytes") is double max) settings.Server.MaxMessageBytes = (int)Math.Clamp(max, 64, 1 << 20);
        RequireOwnSecretOffLoopback("chat", settings.Address, Text(s, "developmentTicketSecret"));
        return new ChatModule(settings, Text(s, "developmentTicketSecret"), backend);
    }

    public Task StartAsync(CancellationToken cancel)
    {
        ITicketValidator tickets;
        // The backend is asked for only now, so a missing developmentTicketSecret fails here and
        // not in FromSettings.
        if (backend() is { } service) tickets = new BackendSessionTickets(service);
        else tickets = new DevelopmentTicketValidator(developmentTicketSecret
            ?? throw new InvalidDataException("chat: without a backend in this process, developmentTicketSecret is required"));
        Host = new ChatHost(Settings, tickets);
        // Prints the host's own port, since Settings.Port may be 0, the default.
        Console.WriteLine("Steelbay.Server: chat on udp " + Settings.Address + ":" + Host.UdpPort);
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        // Program disposes every module even when a start failed, so Host may still be null here.
        Host?.Dispose();
        Host = null;
        return ValueTask.CompletedTask;
    }
}
