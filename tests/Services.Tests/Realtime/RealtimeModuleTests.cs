using System.Text.Json;
using Steelbay.Server;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

public class RealtimeModuleTests
{
    static JsonElement Settings(string json) => JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }).RootElement;

    [Fact]
    public async Task The_module_serves_every_configured_region_over_udp_and_stops_cleanly()
    {
        var module = RealtimeModule.FromSettings(Settings("""
            { "realtime": { "regions": { "eu": 0, "jp": 0 }, "developmentTicketSecret": "s3", "floodBurst": 99 } }
            """))!;
        Assert.Equal(99, module.Settings.Server.FloodBurst);
        await module.StartAsync(CancellationToken.None);
        try
        {
            using var f = new RealtimeFixture();
            var r = new Recorder();
            using var c = new RealtimeClient(f.Queue, module.Host!.UdpRegions()) { UserId = "ivy" };
            c.AuthTicket = new DevelopmentTicketValidator("s3").CreateTicket("ivy");
            c.AddListener(r);
            c.Connect("steelbay-test", "1", "jp");
            f.Pump(() => r.Has("master"));
            Assert.Equal("jp", c.CurrentRegion);
        }
        finally { await module.DisposeAsync(); }
    }

    [Theory]
    [InlineData("""{ "backend": {} }""", true)]
    [InlineData("""{ "realtime": { "regions": { "eu": 0 } } }""", false)]
    [InlineData("""{ "realtime": { "regions": {}, "developmentTicketSecret": "x" } }""", false)]
    [InlineData("""{ "realtime": { "regions": { "eu": 70000 }, "developmentTicketSecret": "x" } }""", false)]
    [InlineData("""{ "realtime": { "address": "nowhere", "regions": { "eu": 0 }, "developmentTicketSecret": "x" } }""", false)]
    // The shipped secret is public: it serves loopback only.
    [InlineData("""{ "realtime": { "address": "0.0.0.0", "regions": { "eu": 0 }, "developmentTicketSecret": "steelbay-development-ticket-secret" } }""", false)]
    [InlineData("""{ "realtime": { "address": "::", "regions": { "eu": 0 }, "developmentTicketSecret": "steelbay-development-ticket-secret" } }""", false)]
    public void Missing_sections_are_skipped_and_bad_ones_refused(string json, bool absent)
    {
        if (absent) Assert.Null(RealtimeModule.FromSettings(Settings(json)));
        else Assert.Throws<InvalidDataException>(() => RealtimeModule.FromSettings(Settings(json)));
    }

    [Fact]
    public void The_shipped_settings_file_has_a_valid_realtime_section()
    {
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
}
