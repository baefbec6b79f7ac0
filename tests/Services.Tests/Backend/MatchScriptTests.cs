/*
 * Checks how the backend sets up battles, by calling its GetMatchConfiguration, PrepareBattle and
 * StartBattle scripts as a game client would, and checks the rank lookup MatchScripts.RankOf
 * directly. Tests that call scripts open their own BackendFixture, log players in with NewPlayer
 * and build the lobby's JSON with Configuration. Arguments then wraps it for PrepareBattle and
 * Players wraps it for StartBattle. The two forgery theories start from a request that would pass
 * and spoil one thing, so the expected fragment of the refusal text ties the refusal to that
 * change.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Game.Backend;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

public class MatchScriptTests
{
    /// <summary>
    /// Keeps the logged-in client beside the account id, because a test calls scripts through the
    /// one and writes the other into configurations.
    /// </summary>
    sealed record Player(BackendClient Client, string Id, string Name);

    /// <summary>
    /// Two players in one fixture need different device names, since the device is what the login
    /// goes by; the name is made up here from the device and does not come from the backend.
    /// </summary>
    static Player NewPlayer(BackendFixture f, string device)
    {
        var client = f.NewClient();
        var login = f.DeviceLogin(client, device);
        // The player's configurations are checked against the hangar, so this login script has to
        // run before a match script is called.
        f.ScriptOk(client, "PlayerLogin", new { DeviceModel = "Desk", OS = "Linux", LoginReason = "AppStart", NewlyCreated = login.NewlyCreated });
        return new Player(client, login.PlayerId, "Pilot " + device);
    }

    /// <summary>A player as the lobby writes it: the starting hangar's one mech, the sprinter at level 0 in paint 0.</summary>
    static JsonObject Configuration(Player p, params (string Mech, int Level, int Paint)[] setups)
    {
        // With no setups given, the result matches what a new player owns, so Configuration(p) is
        // the valid baseline that the forgeries depart from.
        if (setups.Length == 0) setups = [("mech_sprinter", 0, 0)];
        var mechs = new JsonArray();
        // Levels count from 0 here, unlike those of the bots in a reply. The zero factors and the
        // empty weapon list matter too: a player's setup that fills them is refused.
        foreach (var (mech, level, paint) in setups)
            mechs.Add(new JsonObject
            {
                ["mechItemID"] = mech, ["level"] = level, ["paintIndex"] = paint, ["used"] = false,
                ["healthFactor"] = 0, ["attackFactor"] = 0, ["weaponConfigurations"] = new JsonArray(),
            });
        // The rank is written as 1 for whoever is passed in, so a test that needs another rank
        // must give the player XP on the backend.
        return new JsonObject
        {
            ["playerName"] = p.Name, ["playerID"] = p.Id, ["networkPlayerID"] = 1, ["rank"] = 1, ["bot"] = false,
            ["balanceTeam"] = 0, ["initialSpawnPointIndex"] = 0, ["mechConfigurations"] = mechs,
        };
    }

    /// <summary>
    /// Both values are JSON text inside the arguments, not nested objects. The clones are needed
    /// because a JsonNode can have one parent at most, and tests pass the same configuration
    /// several times over.
    /// </summary>
    static object Arguments(JsonObject own, params JsonObject[] all) => new
    {
        BattlePlayerConfiguration = own.ToJsonString(),
        BattlePlayerConfigurations = new JsonObject { ["playerConfigurations"] = new JsonArray(all.Select(a => (JsonNode)a.DeepClone()).ToArray()) }.ToJsonString(),
    };

    /// <summary>
    /// Keeps the order of the JSON array, so comparing the result with a list also checks the
    /// order.
    /// </summary>
    static List<string> Strings(JsonElement list) => list.EnumerateArray().Select(e => e.GetString()!).ToList();

    [Fact]
    public void TheMatchConfigurationFollowsTheRankTheBackendHoldsAndTheTitlesRules()
    {
        using var f = new BackendFixture();
        var rookie = NewPlayer(f, "rookie");
        var veteran = NewPlayer(f, "veteran");
        // 1000 XP is rank 4 in the shipped table: the second band.
        f.Service.UpdateStatistics(veteran.Id, new[] { new StatisticUpdate("XP", 1000) });

        // The text replacement works because ToJsonString writes no spaces by default; with
        // indented output it would match nothing and the false claim would go unsent. A claim of
        // 12 that counted would show in the room filters below, which expect rank 1.
        var reply = f.ScriptOk(rookie.Client, "GetMatchConfiguration", new
        {
            // The rank the client claims is not the one that counts.
            BattlePlayerConfiguration = Configuration(rookie).ToJsonString().Replace("\"rank\":1", "\"rank\":12"),
            BestCloudRegion = "eu",
        });
        var c = reply.GetProperty("MatchConfiguration");
        // Compared as one tuple, in the order of the property reads: 8 places, 1 to 4 real
        // players, and a wait of at most 15 and at least 5.
        Assert.Equal((8, 1, 4, 15, 5), (c.GetProperty("maxPlayers").GetInt32(), c.GetProperty("minRealPlayers").GetInt32(),
            c.GetProperty("maxRealPlayers").GetInt32(), c.GetProperty("maxWaitingTime").GetInt32(), c.GetProperty("minWaitingTime").GetInt32()));
        Assert.Equal(["Domination"], Strings(c.GetProperty("allowedGameModes")));
        Assert.Equal(["Mountain", "Canyon", "Harbour"], Strings(c.GetProperty("allowedLevels")));
        // The order is part of the check: the narrow filter, 1 to 1 for this rank 1 player, comes
        // before the wide one, 0 to 4. The 4 and 8 are the same numbers as maxRealPlayers and
        // maxPlayers above.
        Assert.Equal(["C0 >= 1 AND C0 <= 1 AND C1 = 4 AND C2 = 8", "C0 >= 0 AND C0 <= 4 AND C1 = 4 AND C2 = 8"],
            c.GetProperty("roomFilters").EnumerateArray().Select(x => x.GetProperty("Filter").GetString()!).ToList());
        Assert.Equal("battles", c.GetProperty("roomLooby").GetString());
        Assert.Equal("eu", c.GetProperty("cloudRegion").GetString());
        Assert.Equal(JsonValueKind.Object, reply.GetProperty("GameResultCalculation").ValueKind);

        // This configuration still claims rank 1, so the longer wait, the second mode and the
        // filter of 2 to 6 around rank 4 can come only from the XP given on the backend.
        var wider = f.ScriptOk(veteran.Client, "GetMatchConfiguration", new { BattlePlayerConfiguration = Configuration(veteran).ToJsonString(), BestCloudRegion = "mars" })
            .GetProperty("MatchConfiguration");
        Assert.Equal(20, wider.GetProperty("maxWaitingTime").GetInt32());
        Assert.Equal(["Domination", "LastMechStanding"], Strings(wider.GetProperty("allowedGameModes")));
        Assert.Equal("C0 >= 2 AND C0 <= 6 AND C1 = 4 AND C2 = 8", wider.GetProperty("roomFilters")[0].GetProperty("Filter").GetString());
        // A region the game does not know is not passed on: the client picks the best.
        Assert.Equal("none", wider.GetProperty("cloudRegion").GetString());

        // Text that does not parse must come back as a refusal with a readable message.
        Assert.Contains("not JSON", f.ScriptRefused(rookie.Client, "GetMatchConfiguration", new { BattlePlayerConfiguration = "{nope" }));
    }

    [Fact]
    public void PrepareBattleAnswersBotsForTheFreePlacesWithEverythingTheirMechsNeed()
    {
        using var f = new BackendFixture();
        var a = NewPlayer(f, "a");
        var b = NewPlayer(f, "b");
        // The caller's configuration goes in twice, once as its own and once in the list of
        // participants, because a preparer missing from the list is refused.
        var reply = f.ScriptOk(a.Client, "PrepareBattle", Arguments(Configuration(a), Configuration(a), Configuration(b)));
        Assert.Equal(JsonValueKind.Object, reply.GetProperty("GameResultCalculation").ValueKind);

        var bots = reply.GetProperty("Bots").GetProperty("playerConfigurations").EnumerateArray().ToList();
        // Two players in a match of 8 places leave 6 for bots.
        Assert.Equal(6, bots.Count);
        Assert.Equal(6, bots.Select(x => x.GetProperty("playerName").GetString()).Distinct().Count());
        var catalog = f.Service.Content.Catalog;
        foreach (var bot in bots)
        {
            Assert.True(bot.GetProperty("bot").GetBoolean());
            int rank = bot.GetProperty("rank").GetInt32();
            // Both players are rank 1, so the bots must stay at that rank or one above it.
            Assert.InRange(rank, 1, 2);
            var setup = Assert.Single(bot.GetProperty("mechConfigurations").EnumerateArray());
            string mech = setup.GetProperty("mechItemID").GetString()!;
            // Single also fails if the content offers a mech twice, which would leave the rank and
            // weapons to compare with ambiguous.
            var offer = f.Service.Content.MechOffers.Single(o => o.MechItemId == mech);
            Assert.True(offer.Rank <= rank, mech + " is above rank " + rank);
            // One-based: a low-rank bot's level 1 is its mech's first level.
            Assert.InRange(setup.GetProperty("level").GetInt32(), 1, 2);
            Assert.InRange(setup.GetProperty("paintIndex").GetInt32(), 0, 3);
            // Bots carry a health factor of 0.75, while a player's setup with a health factor of
            // its own is refused. Exact comparison is fine, as binary floating point holds 0.75
            // and 0 exactly.
            Assert.Equal((0.75, 0.0), (setup.GetProperty("healthFactor").GetDouble(), setup.GetProperty("attackFactor").GetDouble()));
            var weapons = setup.GetProperty("weaponConfigurations").EnumerateArray().ToList();
            // Compares pairs of weapon and mount point in sequence, so a missing, extra or
            // reordered weapon fails.
            Assert.Equal(offer.Weapons.Select(w => (w.WeaponItemId, w.MountPoint)),
                weapons.Select(w => (w.GetProperty("weaponItemID").GetString()!, w.GetProperty("mountPointPosition").GetString()!)));
            Assert.All(weapons, w => Assert.True(catalog.ContainsKey(w.GetProperty("weaponItemID").GetString()!)));
        }

        // A full room needs none.
        var full = Enumerable.Range(0, 6).Select(i => NewPlayer(f, "full" + i)).Prepend(b).Prepend(a).Select(p => Configuration(p)).ToArray();
        // Six new players with a and b make 8. The last Prepend puts a first, so full[0] is the
        // caller's own configuration, as PrepareBattle demands.
        Assert.Empty(f.ScriptOk(a.Client, "PrepareBattle", Arguments(full[0], full)).GetProperty("Bots").GetProperty("playerConfigurations").EnumerateArray());
    }

    /// <summary>
    /// The first text selects a case of the switch in the test below and must match it letter for
    /// letter; the second is a fragment of the expected refusal. A row without a case would send
    /// the untouched, valid request.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "a level not bought", "not in the hangar" },
        { "a mech not owned", "not in the hangar" },
        { "a paint not applied", "not in the hangar" },
        { "one mech claimed twice", "not in the hangar" },
        { "weapons on a player's setup", "only its mech" },
        { "a health factor for a player", "only its mech" },
        { "a bot brought by a client", "Bots are the backend's" },
        { "prepared with someone else's configuration", "own configuration" },
        { "a preparer who does not take part", "not among" },
        { "a player twice", "only once" },
        { "a player without an account", "No player" },
        { "more players than places", "1 to 16" },
        { "a list that is not JSON", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void PrepareBattleRefusesAConfigurationThatIsNotThePlayersOwn(string forgery, string refusal)
    {
        using var f = new BackendFixture();
        var a = NewPlayer(f, "a");
        var b = NewPlayer(f, "b");
        // own and mine have equal content but are separate trees, so spoiling mine in the list
        // leaves the caller's own configuration as it was.
        JsonObject own = Configuration(a), mine = Configuration(a), theirs = Configuration(b);
        // Stays null for cases that merely alter a configuration; those that need a different list
        // or broken text fill it themselves.
        object? arguments = null;
        switch (forgery)
        {
            case "a level not bought": mine = Configuration(a, ("mech_sprinter", 1, 0)); break;
            case "a mech not owned": mine = Configuration(a, ("mech_titan", 0, 0)); break;
            // Forged on the other player's entry, which shows that the check reaches beyond the
            // caller's own setup.
            case "a paint not applied": theirs = Configuration(b, ("mech_sprinter", 0, 2)); break;
            case "one mech claimed twice": mine = Configuration(a, ("mech_sprinter", 0, 0), ("mech_sprinter", 0, 0)); break;
            case "weapons on a player's setup":
                mine["mechConfigurations"]![0]!["weaponConfigurations"] = new JsonArray(new JsonObject { ["weaponItemID"] = "wpn_beam_h", ["level"] = 5, ["mountPointPosition"] = "Top" });
                break;
            case "a health factor for a player": mine["mechConfigurations"]![0]!["healthFactor"] = 5; break;
            case "a bot brought by a client": theirs["bot"] = true; break;
            case "prepared with someone else's configuration": own = Configuration(b); break;
            case "a preparer who does not take part": arguments = Arguments(own, theirs); break;
            // The second entry for b is valid in itself, so being listed twice is the one thing
            // wrong.
            case "a player twice": arguments = Arguments(own, mine, theirs, Configuration(b)); break;
            case "a player without an account": theirs["playerID"] = "nobody"; break;
            // One more than the 16 the message allows. The entries are copies of one player, so
            // the expected text also requires the count to be checked before duplicates.
            case "more players than places": arguments = Arguments(own, Enumerable.Repeat(mine, 17).ToArray()); break;
            case "a list that is not JSON": arguments = new { BattlePlayerConfiguration = own.ToJsonString(), BattlePlayerConfigurations = "[[[" }; break;
        }
        // Has to come after the switch, because Arguments turns the configurations into text and
        // later changes would not reach it.
        arguments ??= Arguments(own, mine, theirs);
        Assert.Contains(refusal, f.ScriptRefused(a.Client, "PrepareBattle", arguments));
    }

    /// <summary>
    /// Walks one delivery through its times: an hour before it is due the old level 1 counts, one
    /// minute before it both levels do, and nine minutes after it only level 2.
    /// </summary>
    [Fact]
    public void AMechInDeliveryCountsAtItsOldLevelUntilItIsDue()
    {
        using var f = new BackendFixture();
        var a = NewPlayer(f, "a");
        // A new player owns exactly one mech, and it is the sprinter that Configuration names;
        // Single guards that assumption.
        var mech = f.Inventory(a.Client).Inventory.Single(i => i.ItemClass == "Mech");
        // Instance data is set through a script's context, hence the extra script. The stored
        // Level is the one being delivered, so "2" with a Time in the future means the mech still
        // counts as level 1.
        f.Service.Scripts.Register("TestDeliver", (ctx, args) =>
        {
            ctx.SetInstanceData(mech.ItemInstanceId, new Dictionary<string, string?>
            {
                ["Level"] = "2", ["Time"] = args.GetProperty("Due").GetString(),
            });
            return null;
        });
        f.ScriptOk(a.Client, "TestDeliver", new { Due = f.Time.Now.AddHours(1).ToString("O") });

        // The first argument stays at level 0 throughout, so the answer turns on the level in the
        // list. Script hands back the error instead of asserting, because either outcome may be
        // expected.
        bool Accepted(int level) => f.Script(a.Client, "PrepareBattle", Arguments(Configuration(a), Configuration(a, ("mech_sprinter", level, 0)))).Error == null;
        Assert.True(Accepted(1));
        Assert.False(Accepted(2));
        // Near the due time either level: the device's clock decides what its player sees.
        f.Time.Now = f.Time.Now.AddMinutes(59);
        Assert.True(Accepted(1) && Accepted(2));
        // 59 and 10 minutes make 69, nine past the due time, when the old level must no longer
        // pass.
        f.Time.Now = f.Time.Now.AddMinutes(10);
        Assert.False(Accepted(1));
        Assert.True(Accepted(2));
    }

    /// <summary>
    /// The values sit on both sides of a threshold: 99 and 100 part ranks 1 and 2, 399 and 400 part
    /// ranks 2 and 3. The last lies far beyond the table and must stop at its highest rank.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(399, 2)]
    [InlineData(400, 3)]
    [InlineData(10_000_000, 14)]
    public void TheBackendsRanksAreTheGamesRankTable(int xp, int rank)
    {
        // The shipped steps 0, 100, 300, 600, ... as the game's rank table sums them.
        var starts = new List<long>();
        long sum = 0;
        foreach (int step in new[] { 0, 100, 300, 600, 1000, 1600, 2400, 3400, 4600, 6000, 8000, 10500, 13500, 17000, 21000 })
        {
            // Added before the step is, so an entry holds the total of the steps before it: 0, 0,
            // 100, 400, 1000 and so on. The expected rank is the index of the last entry not above
            // the XP, so 0 XP gives 1, and the 15 entries end at rank 14.
            starts.Add(sum);
            sum += step;
        }
        Assert.Equal(rank, MatchScripts.RankOf(xp, starts));
    }

    /// <summary>
    /// Gives an object for StartBattle, where Arguments gives PrepareBattle text. The clones leave
    /// the caller's nodes without a parent, free to be used again.
    /// </summary>
    static JsonObject Players(params JsonObject[] all) =>
        new() { ["playerConfigurations"] = new JsonArray(all.Select(a => (JsonNode)a.DeepClone()).ToArray()) };

    [Fact]
    public void StartBattleRecordsTheBattleOfItsPlayerWithEveryParticipantTheModeAndTheLevel()
    {
        using var f = new BackendFixture();
        var a = NewPlayer(f, "a");
        var b = NewPlayer(f, "b");
        // A bot has no playerID, since there is no account behind it; the record is checked for
        // its name.
        var bot = new JsonObject { ["playerName"] = "ANVIL", ["bot"] = true, ["mechConfigurations"] = new JsonArray(new JsonObject { ["mechItemID"] = "mech_sprinter", ["level"] = 1 }) };
        var reply = f.ScriptOk(a.Client, "StartBattle", new
        {
            GameMode = "Domination", Rank = 30, XP = 99999, Level = "Mountain",
            PlayersConfiguration = Players(Configuration(a), Configuration(b)),
            BotsConfiguration = Players(bot),
        });
        string id = reply.GetProperty("BattleId").GetString()!;
        Assert.Equal(32, id.Length);

        // The record lies in the caller's read-only data as JSON text, so it is fetched through
        // the client and then parsed.
        var data = f.Ok<UserDataResult>((r, e) => a.Client.GetUserReadOnlyData([MatchScripts.BattleKey], r, e)).Data;
        using var record = JsonDocument.Parse(data[MatchScripts.BattleKey].Value);
        var root = record.RootElement;
        Assert.Equal((id, "Domination", "Mountain"), (root.GetProperty("BattleId").GetString(), root.GetProperty("GameMode").GetString(), root.GetProperty("Level").GetString()));
        // The ids are compared in the order in which the configurations were sent.
        Assert.Equal([a.Id, b.Id], root.GetProperty("Players").EnumerateArray().Select(p => p.GetProperty("PlayerId").GetString()));
        Assert.Equal("ANVIL", Assert.Single(root.GetProperty("Bots").EnumerateArray()).GetProperty("Name").GetString());

        // A second battle replaces the first.
        string next = f.ScriptOk(a.Client, "StartBattle", new { GameMode = "LastMechStanding", Level = "Canyon", PlayersConfiguration = Players(Configuration(a)) })
            .GetProperty("BattleId").GetString()!;
        // The second call sends no BotsConfiguration and is accepted, so a battle without bots may
        // leave it out.
        Assert.NotEqual(id, next);
    }

    /// <summary>
    /// Except for "Capture", which is sent as the game mode itself, the first value selects the
    /// list of players.
    /// </summary>
    [Theory]
    [InlineData("Capture", "is no mode")]
    [InlineData("others", "not among the battle's players")]
    [InlineData("twice", "only once")]
    [InlineData("ghost", "No player")]
    [InlineData("bot as player", "listed apart")]
    [InlineData("no players", "PlayersConfiguration is required")]
    public void StartBattleRefusesARecordThatIsNotTheCallersBattle(string forgery, string refusal)
    {
        using var f = new BackendFixture();
        var a = NewPlayer(f, "a");
        var b = NewPlayer(f, "b");
        // Both spoiled entries start from b, a real player, so a single field makes each one
        // wrong.
        var ghost = Configuration(b);
        ghost["playerID"] = "no-such-player";
        var asBot = Configuration(b);
        asBot["bot"] = true;
        // "Capture" falls to the last arm and gets a valid list, leaving the mode as the one
        // reason to refuse.
        JsonObject? players = forgery switch
        {
            "others" => Players(Configuration(b)),
            "twice" => Players(Configuration(a), Configuration(a)),
            "ghost" => Players(Configuration(a), ghost),
            "bot as player" => Players(Configuration(a), asBot),
            "no players" => null,
            _ => Players(Configuration(a)),
        };
        string mode = forgery == "Capture" ? "Capture" : "Domination";
        Assert.Contains(refusal, f.ScriptRefused(a.Client, "StartBattle", new { GameMode = mode, Level = "Mountain", PlayersConfiguration = players }));
        // The player is new and has no earlier battle, so a missing key proves that the refused
        // call stored nothing.
        Assert.False(f.Ok<UserDataResult>((r, e) => a.Client.GetUserReadOnlyData([MatchScripts.BattleKey], r, e)).Data.ContainsKey(MatchScripts.BattleKey));
    }
}
