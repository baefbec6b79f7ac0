/*
 * Checks how the realtime module is built from JSON settings, what it refuses, and whose tickets
 * it accepts once started. FromSettings gives null without a realtime section and throws
 * InvalidDataException for a bad one; a started module exposes a Host, from which the tests take
 * UDP regions and ports. Where clients are needed, a RealtimeFixture lends its main thread queue
 * and its Pump, while the service under test is the module's own. Started modules are disposed in
 * finally blocks, so a failed assertion leaves no server running.
 */
using System.Text.Json;
using Steelbay.Server;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Chat;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

public class RealtimeModuleTests
{
    /// <summary>
    /// Skips comments because the default options make the parser throw on them, and the settings
    /// file read from disk goes through here as well.
    /// </summary>
    static JsonElement Settings(string json) => JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }).RootElement;

    /// <summary>
    /// Uses port 0, so the ports come from the started host rather than from the settings. The
    /// client connects to jp, the second region, which shows that more than the first entry is
    /// served.
    /// </summary>
    [Fact]
    public async Task The_module_serves_every_configured_region_over_udp_and_stops_cleanly()
    {
        var module = RealtimeModule.FromSettings(Settings("""
            { "realtime": { "regions": { "eu": 0, "jp": 0 }, "developmentTicketSecret": "s3", "floodBurst": 99 } }
            """))!;
        // The burst limit stands beside the regions in the JSON but ends up in the nested server
        // settings.
        Assert.Equal(99, module.Settings.Server.FloodBurst);
        await module.StartAsync(CancellationToken.None);
        try
        {
            using var f = new RealtimeFixture();
            var r = new Recorder();
            using var c = new RealtimeClient(f.Queue, module.Host!.UdpRegions()) { UserId = "ivy" };
            // A separate validator with the same secret signs the ticket, so the secret from the
            // settings is what makes the module accept it.
            c.AuthTicket = new DevelopmentTicketValidator("s3").CreateTicket("ivy");
            c.AddListener(r);
            c.Connect("steelbay-test", "1", "jp");
            f.Pump(() => r.Has("master"));
            Assert.Equal("jp", c.CurrentRegion);
        }
        finally { await module.DisposeAsync(); }
    }

    /// <summary>
    /// The flag tells the two outcomes apart: true means there is no realtime section and the
    /// result is null, false means the section is there and must throw. The bad rows without a
    /// comment lack a ticket secret, have no region, name port 70000 where 65535 is the highest, or
    /// give an address that is not one. The last row holds the record secret that the row before it
    /// lacks, which leaves its ftp address to be refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "backend": {} }""", true)]
    [InlineData("""{ "realtime": { "regions": { "eu": 0 } } }""", false)]
    [InlineData("""{ "realtime": { "regions": {}, "developmentTicketSecret": "x" } }""", false)]
    [InlineData("""{ "realtime": { "regions": { "eu": 70000 }, "developmentTicketSecret": "x" } }""", false)]
    [InlineData("""{ "realtime": { "address": "nowhere", "regions": { "eu": 0 }, "developmentTicketSecret": "x" } }""", false)]
    // The shipped secret is public: it serves loopback only.
    [InlineData("""{ "realtime": { "address": "0.0.0.0", "regions": { "eu": 0 }, "developmentTicketSecret": "steelbay-development-ticket-secret" } }""", false)]
    [InlineData("""{ "realtime": { "address": "::", "regions": { "eu": 0 }, "developmentTicketSecret": "steelbay-development-ticket-secret" } }""", false)]
    // A backend in another process is posted battle records signed with a secret both hold.
    [InlineData("""{ "realtime": { "regions": { "eu": 0 }, "developmentTicketSecret": "x", "backendAddress": "http://127.0.0.1:7350" } }""", false)]
    [InlineData("""{ "realtime": { "regions": { "eu": 0 }, "developmentTicketSecret": "x", "backendAddress": "ftp://host", "battleRecordSecret": "s" } }""", false)]
    public void Missing_sections_are_skipped_and_bad_ones_refused(string json, bool absent)
    {
        if (absent) Assert.Null(RealtimeModule.FromSettings(Settings(json)));
        else Assert.Throws<InvalidDataException>(() => RealtimeModule.FromSettings(Settings(json)));
    }

    [Fact]
    public void The_shipped_settings_file_has_a_valid_realtime_section()
    {
        // The file has to be copied next to the test assembly; without it the read throws before
        // any setting is checked.
        string path = Path.Combine(AppContext.BaseDirectory, "server.json");
        var module = RealtimeModule.FromSettings(Settings(File.ReadAllText(path)));
        Assert.NotNull(module);
        Assert.Contains(module!.Settings.Regions, r => r.Code == "eu");
    }

    [Fact]
    public void A_secret_of_its_own_serves_beyond_loopback()
    {
        var module = RealtimeModule.FromSettings(Settings("""{ "realtime": { "address": "0.0.0.0", "regions": { "eu": 0 }, "developmentTicketSecret": "ours" } }"""));
        Assert.Equal("0.0.0.0", module!.Settings.Address);
        Assert.Throws<InvalidDataException>(() => ChatModule.FromSettings(Settings("""{ "chat": { "address": "10.0.0.5", "developmentTicketSecret": "steelbay-development-chat-secret" } }"""), () => null));
    }

    [Fact]
    public async Task With_a_backend_in_the_process_a_login_is_the_ticket_and_development_tickets_are_refused()
    {
        string folder = Path.Combine(Path.GetTempPath(), "steelbay-realtimemodule-" + Guid.NewGuid().ToString("N"));
        var backend = BackendService.OpenEmbedded(folder, Path.Combine(folder, "none"), "realtime-module-test", null, []);
        // No development secret needed: nothing signs development tickets here.
        var module = RealtimeModule.FromSettings(Settings("""{ "realtime": { "regions": { "eu": 0 } } }"""), () => backend)!;
        await module.StartAsync(CancellationToken.None);
        try
        {
            // Asks for the account to be created because the folder is new and holds no players.
            // The answer carries both the player's id and the session ticket used for realtime.
            var login = await backend.ExecuteAsync("LoginWithCustomId", null, JsonSerializer.SerializeToUtf8Bytes(new { CustomId = "realtime-module", CreateAccount = true }));
            using var doc = JsonDocument.Parse(login.Data!);
            string player = doc.RootElement.GetProperty("PlayerId").GetString()!;
            using var f = new RealtimeFixture();
            // The user a client claims is not taken: the ticket's player is.
            var (client, joined) = Connect(f, module, "someone-else", doc.RootElement.GetProperty("SessionTicket").GetString()!);
            using (client)
            {
                // Puts the recorded lines into the failure text, so a refused connect shows its
                // cause.
                Assert.True(joined.Has("master"), string.Join("; ", joined.Lines));
                Assert.Equal(player, client.UserId);
            }

            // Claims a player who exists, so the way the ticket was signed is what gets it
            // refused, not an unknown name.
            var (forger, forged) = Connect(f, module, player, new DevelopmentTicketValidator("steelbay-development-ticket-secret").CreateTicket(player));
            using (forger) Assert.Equal(DisconnectCause.InvalidTicket, forged.ConnectFailed);
        }
        finally
        {
            // The module goes first because it was given the backend to check logins with.
            await module.DisposeAsync();
            backend.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns on success or on a failed connect, so callers can assert either outcome. The caller
    /// owns the client and must dispose it.
    /// </summary>
    static (RealtimeClient, Recorder) Connect(RealtimeFixture f, RealtimeModule module, string user, string ticket)
    {
        var r = new Recorder();
        var c = new RealtimeClient(f.Queue, module.Host!.UdpRegions()) { UserId = user, AuthTicket = ticket };
        c.AddListener(r);
        c.Connect("steelbay-test", "1", "eu");
        f.Pump(() => r.Has("master") || r.ConnectFailed != null);
        return (c, r);
    }

    [Fact]
    public async Task The_backend_is_told_each_region_and_chat_where_a_client_reaches_them()
    {
        var realtime = RealtimeModule.FromSettings(Settings("""{ "realtime": { "address": "0.0.0.0", "regions": { "eu": 0, "jp": 0 }, "developmentTicketSecret": "ours" } }"""))!;
        var chat = ChatModule.FromSettings(Settings("""{ "chat": { "port": 0, "developmentTicketSecret": "ours" } }"""), () => null)!;
        await realtime.StartAsync(CancellationToken.None);
        await chat.StartAsync(CancellationToken.None);
        try
        {
            // Built after both modules have started, because port 0 becomes a real port number
            // only when the socket is bound.
            var table = ServiceEndpoints.Of(realtime, chat);
            // Bound to every address: the client uses the host it reached the backend at.
            Assert.Equal([("eu", "", realtime.Host!.UdpPort("eu")), ("jp", "", realtime.Host.UdpPort("jp"))],
                table.Realtime.Select(r => (r.Region, r.Host, r.Port)).ToArray());
            Assert.Equal(("127.0.0.1", chat.Host!.UdpPort), (table.Chat!.Host, table.Chat.Port));
            // Without modules the realtime list is empty rather than null, while chat is null.
            Assert.Empty(ServiceEndpoints.Of(null, null).Realtime);
            Assert.Null(ServiceEndpoints.Of(null, null).Chat);
        }
        finally
        {
            await chat.DisposeAsync();
            await realtime.DisposeAsync();
        }
    }
}
