using System.Text.Json;
using Steelbay.Common;
using Steelbay.Game.Backend;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Realtime;
using static Steelbay.Server.SettingsSection;

namespace Steelbay.Server;

/// <summary>A backend in another process: its address and the secret battle records are signed with.</summary>
public sealed record RemoteBackend(Uri Address, string BattleRecordSecret);

/// <summary>
/// Serves the realtime service over UDP, one port per region, from the "realtime" section of the
/// settings. Connections prove their user with a backend session ticket when the backend runs in
/// this process; otherwise with development tickets. The rooms witness battles for the backend:
/// one in this process takes the records directly, one in another is posted them, signed.
/// </summary>
public sealed class RealtimeModule(RealtimeHostSettings settings, Func<BackendService?>? backend = null, RemoteBackend? remote = null) : IServerModule
{
    public string Name => "realtime";
    public RealtimeHostSettings Settings { get; } = settings;
    public RealtimeHost? Host { get; private set; }
    BattleRecordPoster? poster;

    /// <summary>The module when the settings have a "realtime" section; throws InvalidDataException on a bad one.</summary>
    /// <param name="backend">The backend of this process, once it runs; null when there is none.</param>
    public static RealtimeModule? FromSettings(JsonElement root, Func<BackendService?>? backend = null)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("realtime", out var s)) return null;
        if (s.ValueKind != JsonValueKind.Object) throw new InvalidDataException("realtime: the section must be an object");
        var settings = new RealtimeHostSettings
        {
            Address = Text(s, "address") ?? "127.0.0.1",
            // Development tickets are the proof only without a backend in this process.
            DevelopmentTicketSecret = Text(s, "developmentTicketSecret")
                ?? (backend != null ? "" : throw new InvalidDataException("realtime: without a backend in this process, developmentTicketSecret is required")),
        };
        if (!System.Net.IPAddress.TryParse(settings.Address, out _)) throw new InvalidDataException("realtime: address is not an IP address");
        RequireOwnSecretOffLoopback("realtime", settings.Address, settings.DevelopmentTicketSecret);
        if (!s.TryGetProperty("regions", out var regions) || regions.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("realtime: regions must map region codes to ports");
        foreach (var r in regions.EnumerateObject())
        {
            if (r.Value.ValueKind != JsonValueKind.Number || !r.Value.TryGetInt32(out int port) || port < 0 || port > 65535)
                throw new InvalidDataException("realtime: the port of region " + r.Name + " must lie between 0 and 65535");
            settings.Regions.Add(new RealtimeRegionSettings(r.Name, port));
        }
        if (settings.Regions.Count == 0) throw new InvalidDataException("realtime: no region is configured");
        if (Number(s, "maxMessageBytes") is double max) settings.Server.MaxMessageBytes = (int)Math.Clamp(max, 64, 1 << 24);
        if (Number(s, "floodMessagesPerSecond") is double rate) settings.Server.FloodMessagesPerSecond = Math.Max(1, rate);
        if (Number(s, "floodBurst") is double burst) settings.Server.FloodBurst = (int)Math.Max(1, burst);
        RemoteBackend? remote = null;
        if (backend == null && Text(s, "backendAddress") is { } address)
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new InvalidDataException("realtime: backendAddress must be an http or https address");
            string secret = Text(s, "battleRecordSecret") ?? throw new InvalidDataException("realtime: with a backendAddress, battleRecordSecret is required");
            RequireOwnSecretOffLoopback("realtime", settings.Address, secret);
            remote = new RemoteBackend(uri, secret);
        }
        return new RealtimeModule(settings, backend, remote);
    }

    public Task StartAsync(CancellationToken cancel)
    {
        // Started after the backend: with one here, a client's login is its ticket.
        var service = backend?.Invoke();
        if (service != null) Settings.Server.Witness = new BattleWitness(r => service.AcceptBattleRecord(r));
        else if (remote != null)
        {
            poster = new BattleRecordPoster(remote.Address, remote.BattleRecordSecret);
            Settings.Server.Witness = new BattleWitness(poster.Post);
        }
        else Log.Warning("RealtimeModule: no backend here and no backendAddress: the battles played here are not paid");
        Host = service != null ? new RealtimeHost(Settings, new BackendSessionTickets(service)) : new RealtimeHost(Settings);
        foreach (var r in Settings.Regions)
            Console.WriteLine("Steelbay.Server: realtime region " + r.Code + " on udp " + Settings.Address + ":" + Host.UdpPort(r.Code));
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        Host?.Dispose();
        Host = null;
        if (poster != null) await poster.DisposeAsync();
        poster = null;
    }
}
