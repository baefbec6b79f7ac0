/*
 * Checks how raw JSON text, held one value per key, becomes typed title data and user data. The
 * first tests call the joiner, the reader and the protocol choice directly. The login tests fill
 * g.TitleData first, then run DeviceLogin and look at what it left in the account. The callbacks
 * on PlayerAccountNeighbours belong to the class and not to a game, so a test assigns them before
 * the login that calls them. The last test needs no login: it hands user data replies straight to
 * the account.
 */
using System.Text.Json.Nodes;
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class TitleDataTests
{
    [Theory]
    // Entries as key=value separated by '|'; the expected JSON object.
    [InlineData("a=1|b=|c=3", "{\"a\":1,\"c\":3}")]
    [InlineData("", "{}")]
    [InlineData("a={\"x\": [1, 2]}|b=\"text\"", "{\"a\":{\"x\": [1, 2]},\"b\":\"text\"}")]
    // A value that is no JSON is skipped, the rest still reads.
    [InlineData("a=1|b={broken|c=true", "{\"a\":1,\"c\":true}")]
    [InlineData("a=1 2", "{}")]
    // A quote in a key cannot break the object.
    [InlineData("k\"ey=1", "{\"k\\u0022ey\":1}")]
    public void AKeyMapJoinsIntoOneObjectSkippingEmptyAndBrokenValues(string entries, string expected)
    {
        // Created before the join, because the last assertion reads the warnings this game has
        // logged.
        using var game = new TestGame();
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Empty entries are dropped, so the empty row gives an empty map and must join to {}.
        foreach (var entry in entries.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first '=' only, so a value may hold more of them. "b=" gives the key b
            // with an empty value; an entry with no '=' would throw here.
            int i = entry.IndexOf('=');
            map[entry[..i]] = entry[(i + 1)..];
        }
        string json = GameEnginePlayerAccountTitleData.JSONDictionaryToJSONString(map);
        // Compared as text, so the spacing inside a value must come through as it was, as in {"x":
        // [1, 2]}, and the keys must keep the order of the entries.
        Assert.Equal(expected, json);
        Assert.NotNull(JsonNode.Parse(json));
        // An empty value is skipped without a warning, while one that fails to parse must be
        // logged. "a=1|b=|c=3" therefore expects no warning and "a=1 2" expects one.
        bool broken = map.Values.Any(v => v.Length > 0 && !IsJson(v));
        Assert.Equal(broken, game.Lines(LogLevel.Warning).Any(l => l.Contains("is not valid JSON")));
    }

    static bool IsJson(string text)
    {
        // Only a JsonException means broken. The text null parses to a null reference without
        // throwing and so still counts as JSON.
        try { JsonNode.Parse(text); return true; }
        catch (System.Text.Json.JsonException) { return false; }
    }

    [Fact]
    public void TheReaderFillsFieldsByExactKeyAndIgnoresUnknownOnes()
    {
        using var game = new TestGame();
        // Both "Hints" and "hints" are present, the lower-case one last, so a reader that ignored
        // case would end up with "lower".
        var record = CloudScriptValues.Read<PlayerAccountTitleData>(
            "{\"Hints\": [\"a\"], \"hints\": [\"lower\"], \"NoSuchKey\": {\"x\": 1}, \"Network\": {\"ShowMatchStats\": true, \"Other\": 1}}", "test")!;
        Assert.Equal(new[] { "a" }, record.Hints);
        // Fields inside a record keep their construction values when the key is missing.
        Assert.True(record.Network!.ShowMatchStats);
        // The JSON sets only ShowMatchStats, so this number and the flag below come from the
        // record's construction.
        Assert.Equal(14400, record.Network.ReLoginTimeout);
        Assert.True(record.Network.ShowPlayerCount);
        // Absent records stay absent until the record reacts.
        Assert.Null(record.Stores);
        Assert.Null(record.GameConfiguration);
        Assert.Null(record.XP);
    }

    [Fact]
    public void ALoginsTitleDataFillsDefaultsAndAppliesTheNetworkSettings()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        // Differs from the construction value 14400, so the session duration checked below can
        // only come from this text.
        g.TitleData["Network"] = "{\"ReLoginTimeout\": 3600}";
        // One unreadable key must not fail the login, whose error is asserted to be null.
        g.TitleData["Broken"] = "{not json";
        // Lists rather than single variables, so that the comparisons at the end also prove that
        // the login made each call exactly once.
        var protocols = new List<RealtimeTransportProtocol>();
        var settings = new List<(bool, int, int)>();
        PlayerAccountNeighbours.connectProtocol = protocols.Add;
        PlayerAccountNeighbours.realtimeSettings = (ports, resends, quick) => settings.Add((ports, resends, quick));

        Assert.Null(g.DeviceLogin().Error);

        var title = g.Account.titleData;
        Assert.Equal(3600, g.Account.loginSessionDurationInSeconds);
        Assert.True(title.Network!.ShowPlayerCount);
        Assert.Equal(5, title.Network.LeaderboardMaxAge);
        // A plain read leaves Stores null when its key is missing; after a login it is an empty
        // list that callers can walk without a null check.
        Assert.Empty(title.Stores!);
        Assert.NotNull(title.GameConfiguration);
        Assert.Empty(title.MatchRanking!.Rules!);
        Assert.Equal("1.0.0", title.Version!.Required!.getVersion());
        Assert.Equal(new[] { RealtimeTransportProtocol.Udp }, protocols);
        Assert.Equal(new[] { (false, 10, 3) }, settings);
    }

    /// <summary>
    /// In the first row All/All and Android/1.0.0 both match and the later one wins, while the iOS
    /// entry after them does not count. In the fourth row "android" differs in case and "1.0" is
    /// not "1.0.0", so nothing matches and the fallback Udp is returned.
    /// </summary>
    [Theory]
    // Entries platform/version/protocol separated by '|' ("*" is the game's version); the chosen protocol.
    [InlineData("All/All/Tcp|Android/*/WebSocket|iOS/All/Udp", RealtimeTransportProtocol.WebSocket)]
    [InlineData("Android/9.9.9/Tcp", RealtimeTransportProtocol.Udp)]
    [InlineData("All/All/Tcp|All/*/WebSocketSecure", RealtimeTransportProtocol.WebSocketSecure)]
    [InlineData("android/All/Tcp|Android/1.0/Tcp", RealtimeTransportProtocol.Udp)]
    [InlineData("", RealtimeTransportProtocol.Udp)]
    public void TheProtocolIsTheLastEntryForThisPlatformAndVersion(string entries, RealtimeTransportProtocol expected)
    {
        using var g = new AccountGame(gameVersion: "1.0.0");
        // Each entry needs three parts, and Enum.Parse throws on an unknown protocol name, so a
        // mistyped row fails instead of passing by the fallback.
        var list = entries.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('/')).Select(p =>
            new GameEnginePlayerAccountAppSpecificData<RealtimeTransportProtocol>
            {
                Platform = p[0], Version = p[1] == "*" ? "1.0.0" : p[1], Value = Enum.Parse<RealtimeTransportProtocol>(p[2]),
            }).ToList();
        Assert.Equal(expected, GameEnginePlayerAccountAppSpecificData<RealtimeTransportProtocol>.GetValue(list, RealtimeTransportProtocol.Udp));
    }

    [Fact]
    public void ProtocolEntriesAreReadFromTheTitleDataByName()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        // The first entry names neither platform nor version and still has to match. The iOS entry
        // comes later but is for another platform, so Tcp stays the choice.
        g.TitleData["Network"] = "{\"RealtimeProtocols\": [{\"Value\": \"Tcp\"}, {\"Platform\": \"iOS\", \"Value\": \"WebSocket\"}]}";
        RealtimeTransportProtocol? chosen = null;
        PlayerAccountNeighbours.connectProtocol = p => chosen = p;
        Assert.Null(g.DeviceLogin().Error);
        Assert.Equal(RealtimeTransportProtocol.Tcp, chosen);
    }

    [Fact]
    public void OnlyReadOnlyDataKeepsTheUserDataRecordAndABrokenKeyLeavesTheRestReadable()
    {
        using var g = new AccountGame();
        var account = g.Account;
        // The first argument is the user data, the second the read-only data. Each Value is itself
        // JSON text, so a plain string needs its own quotes inside.
        account.OnUserDataReceived(new Dictionary<string, UserDataRecord> { ["Location"] = new() { Value = "\"de\"" } }, null);
        var userData = account.userProfile.userData;
        Assert.Equal("de", userData.Location);

        // Null stands for no user data in this reply, so the record read above must stay the very
        // same object.
        account.OnUserDataReceived(null, new Dictionary<string, UserDataRecord>
        {
            ["RewardsCollected"] = new() { Value = "{\"Normal\": [2, 3]}" },
            ["CustomName"] = new() { Value = "{oops" },
            ["Supplies"] = new() { Value = "{\"supply_small\": {\"time\": \"2030-01-02T03:04:05Z\"}}" },
        });

        Assert.Same(userData, account.userProfile.userData);
        var readOnly = account.userProfile.userReadOnlyData;
        Assert.Equal(new[] { 2, 3 }, readOnly.RewardsCollected!.Normal);
        Assert.Null(readOnly.CustomName);
        // Converted to UTC first, because DateTime equality compares the ticks and ignores the
        // kind; the result then holds in any time zone.
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), readOnly.Supplies!["supply_small"].time.ToUniversalTime());

        // A script's reply that wrote only the hangar leaves the drops' locks and the rewards as they were.
        account.OnUserDataReceived(null, new Dictionary<string, UserDataRecord> { ["Hanger"] = new() { Value = "{\"Slots\": []}" } });
        readOnly = account.userProfile.userReadOnlyData;
        Assert.Equal(new[] { 2, 3 }, readOnly.RewardsCollected!.Normal);
        Assert.True(readOnly.Supplies!.ContainsKey("supply_small"));
        // User data merges in the same way: this reply names only FacebookID, and Location must
        // survive from the first one.
        account.OnUserDataReceived(new Dictionary<string, UserDataRecord> { ["FacebookID"] = new() { Value = "\"fb1\"" } }, null);
        Assert.Equal(("de", "fb1"), (account.userProfile.userData.Location, account.userProfile.userData.FacebookID));
    }
}
