/*
 * Checks the account operations that run as backend scripts: the arguments they send, the
 * callbacks they raise and the analytics events they leave. The `Operations` table holds one
 * ready-made call per operation, and the theories pick entries by name and run them against a
 * scripted backend, recording callbacks in an `Outcome`. The fakes take the place of the items,
 * hangar and battle that the account reads, the last two through the static
 * `PlayerAccountNeighbours`. Later tests cover typed results, review requests, the local
 * notification and the hand-over of data to the hangar.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Game;
using Steelbay.Services.Analytics;
using Steelbay.Services.Platform;

namespace Steelbay.Game.Tests;

/// <summary>
/// An upgradeable item with fixed values, used for mechs and weapons alike. Levels count from zero,
/// so `purchasedUpgradeLevel` 3 appears as level 4 in analytics names and notification texts.
/// </summary>
sealed class FakeItem : IPlayerAccountUpgradeable
{
    public string itemID { get; init; } = "";
    public string itemName { get; init; } = "";
    public string instanceID { get; init; } = "";
    public int upgradeLevel { get; init; }
    public Dictionary<int, PlayerAccountUpgradePrice> prices { get; init; } = new();
    public int purchasedUpgradeLevel { get; init; }
    public int purchaseNowPrice { get; init; }
    /// <summary>Seconds until the upgrade is delivered; null when none is in delivery.</summary>
    public int? deliveryIn { get; init; }

    /// <summary>
    /// A level without an entry has no price and gives null.
    /// </summary>
    public PlayerAccountUpgradePrice? GetUpgradePrice(int level) => prices.TryGetValue(level, out var p) ? p : null;
    /// <summary>
    /// Comparing null with 0 yields false, so both null and 0 mean that nothing is in delivery.
    /// </summary>
    public bool UpgradeInDelivery() => deliveryIn > 0;
    public int UpgradeInDeliveryTimeRemaining() => deliveryIn ?? 0;
}

/// <summary>
/// Carries only the mount position number; the operations send its name, such as "Back" for 5.
/// </summary>
sealed class FakeMarker(int position) : IPlayerAccountMountPointMarker
{
    public int mountPointPosition => position;
}

sealed class FakePaint : IPlayerAccountPaint
{
    public int index { get; init; }
    public string Name { get; init; } = "";
    public string VC { get; init; } = "";
    public int Amount { get; init; }
}

/// <summary>
/// Counts the data callbacks instead of reading their content, and offers its lists for the
/// notification test to fill.
/// </summary>
sealed class FakeHangar : IPlayerAccountHangar
{
    public List<IPlayerAccountUpgradeable> weaponList = new(), mechList = new();
    public int titleDataCalls, userDataCalls;
    public void OnTitleDataReceived() => titleDataCalls++;
    public void OnUserDataReceived(Dictionary<string, Steelbay.Services.Backend.UserDataRecord>? u, Dictionary<string, Steelbay.Services.Backend.UserDataRecord>? r) => userDataCalls++;
    public IEnumerable<IPlayerAccountUpgradeable> weapons => weaponList;
    public IEnumerable<IPlayerAccountUpgradeable> mechs => mechList;
}

/// <summary>
/// Supplies the match and connection facts that operations read from the current battle. The two
/// configurations stay null unless a test sets them.
/// </summary>
sealed class FakeBattle : IPlayerAccountBattle
{
    public object? playersConfiguration { get; init; }
    public object? botsConfiguration { get; init; }
    public string levelName { get; init; } = "";
    public int roundTripTime { get; init; }
    public int resentReliableCommands { get; init; }
    public string bestCloudRegion { get; init; } = "none";
}

public class OperationsTests
{
    /// <summary>
    /// Sent to the backend by name, so renaming a member changes the expected arguments.
    /// </summary>
    enum Mode { Domination, LastMechStanding }

    /// <summary>
    /// Collects what one operation call reports. The properties hand out callbacks that write into
    /// this same object, so a test can wait on its fields and afterwards see which callbacks were
    /// not raised.
    /// </summary>
    sealed class Outcome
    {
        public int Succeeded;
        /// <summary>
        /// Stays null until the lack-of-funds callback runs, which separates "not called" from a
        /// price of 0.
        /// </summary>
        public (string Currency, int Price)? Short;
        public GameEnginePlayerAccountErrorExecuteCloudScript? Error;
        public Action Ok => () => Succeeded++;
        public Action<string, int> Funds => (c, p) => Short = (c, p);
        public Action<GameEnginePlayerAccountErrorExecuteCloudScript> Fail => e => Error = e;
    }

    /// <summary>
    /// `Script` is the backend name, which can differ from the method: `OnSellMech` runs "SellMech"
    /// and `RedeemedSupply` runs "OnRedeemedSupply". `InsufficientFunds` says whether the method
    /// takes a lack-of-funds callback. `Arguments` lists only the operation's own arguments,
    /// without the common fields that `AssertSent` strips.
    /// </summary>
    sealed record Operation(string Script, bool InsufficientFunds, string Arguments, Action<PlayerAccount, Outcome> Call);

    /// <summary>
    /// The price sits under level 3, the level being purchased, so an upgrade costs 300 LI and is
    /// recorded as "mech_x_Level_4".
    /// </summary>
    static readonly FakeItem Mech = new()
    {
        itemID = "mech_x", itemName = "Sprinter", instanceID = "M1", upgradeLevel = 2, purchasedUpgradeLevel = 3, purchaseNowPrice = 40,
        prices = { [3] = new PlayerAccountUpgradePrice("LI", 300) },
    };
    /// <summary>
    /// Its upgrade costs 120 LI, and finishing the delivery at once costs 25, which analytics
    /// records in PT.
    /// </summary>
    static readonly FakeItem Weapon = new()
    {
        itemID = "wpn_y", itemName = "Laser", instanceID = "W1", upgradeLevel = 0, purchasedUpgradeLevel = 1, purchaseNowPrice = 25,
        prices = { [1] = new PlayerAccountUpgradePrice("LI", 120) },
    };
    /// <summary>
    /// Position 5 is sent as "Back"; the table below also covers 0 "ShoulderLeft", 3 "CockpitRight"
    /// and 4 "Top".
    /// </summary>
    static readonly FakeMarker Back = new(5);
    static readonly FakePaint Paint = new() { index = 3, Name = "Desert", VC = "LI", Amount = 800 };

    /// <summary>
    /// Keys are the method names that appear in error messages. The expected arguments rely on
    /// `LoggedIn`: 900 XP is rank 9, and the 250 XP won in `FinishBattle` make 1150, so `RankNew`
    /// is 11; the region "eu" comes from its fake battle. Some arguments are JSON text inside a
    /// string, such as `BattlePlayerConfiguration` and `Trades`, while `GameResult` is a nested
    /// object. A new entry is picked up by both theories that run over `OperationNames`.
    /// </summary>
    static readonly Dictionary<string, Operation> Operations = new()
    {
        ["PurchaseSlot"] = new("PurchaseSlot", true, "{\"SlotIndex\":1}", (a, o) => a.PurchaseSlot(1, o.Ok, o.Funds, o.Fail)),
        ["PurchaseWeapon"] = new("PurchaseWeapon", true, "{\"MechInstanceID\":\"M1\",\"WeaponItemID\":\"wpn_y\",\"MountPoint\":\"Back\"}",
            (a, o) => a.PurchaseWeapon(Mech, Weapon, Back, o.Ok, o.Funds, o.Fail)),
        ["DeployWeapon"] = new("DeployWeapon", true, "{\"MechInstanceID\":\"M1\",\"WeaponInstanceID\":\"W1\",\"MountPoint\":\"ShoulderLeft\"}",
            (a, o) => a.DeployWeapon(Mech, Weapon, new FakeMarker(0), o.Ok, o.Funds, o.Fail)),
        ["OnCalculateMechSellPrice"] = new("CalculateMechSellPrice", false, "{\"MechInstanceID\":\"M1\"}",
            (a, o) => a.OnCalculateMechSellPrice(Mech, _ => o.Ok(), o.Fail)),
        ["OnSellMech"] = new("SellMech", false, "{\"MechInstanceID\":\"M1\"}", (a, o) => a.OnSellMech(Mech, 900, o.Ok, o.Fail)),
        ["OnCalculateWeaponSellPrice"] = new("CalculateWeaponSellPrice", false, "{\"MechInstanceID\":\"M1\",\"WeaponInstanceID\":\"W1\",\"MountPoint\":\"Top\"}",
            (a, o) => a.OnCalculateWeaponSellPrice(Mech, Weapon, new FakeMarker(4), _ => o.Ok(), o.Fail)),
        ["OnSellWeapon"] = new("SellWeapon", false, "{\"MechInstanceID\":\"M1\",\"WeaponInstanceID\":\"W1\",\"MountPoint\":\"CockpitRight\"}",
            (a, o) => a.OnSellWeapon(Mech, Weapon, new FakeMarker(3), 50, o.Ok, o.Fail)),
        ["PurchaseMech"] = new("PurchaseMech", true, "{\"MechItemID\":\"mech_z\",\"SlotIndex\":2}", (a, o) => a.PurchaseMech(2, "mech_z", o.Ok, o.Funds, o.Fail)),
        ["UseMech"] = new("UseMech", false, "{\"MechInstanceID\":\"M9\",\"SlotIndex\":0}", (a, o) => a.UseMech(0, "M9", o.Ok, o.Fail)),
        ["UpgradeMech"] = new("UpgradeMech", true, "{\"MechInstanceID\":\"M1\"}", (a, o) => a.UpgradeMech(Mech, o.Ok, o.Funds, o.Fail)),
        ["ApplyPaint"] = new("ApplyPaint", false, "{\"MechInstanceID\":\"M1\",\"PaintIndex\":2}", (a, o) => a.ApplyPaint(Mech, 2, o.Ok, o.Fail)),
        ["PurchasePaint"] = new("PurchasePaint", true, "{\"MechInstanceID\":\"M1\",\"PaintIndex\":3}", (a, o) => a.PurchasePaint(Mech, Paint, o.Ok, o.Funds, o.Fail)),
        ["UpgradeMechDelivery"] = new("UpgradeMechDelivery", true, "{\"MechInstanceID\":\"M1\",\"Video\":true,\"InApp\":false}",
            (a, o) => a.UpgradeMechDelivery(Mech, true, false, o.Ok, o.Funds, o.Fail)),
        ["UpgradeWeapon"] = new("UpgradeWeapon", true, "{\"MechInstanceID\":\"M1\",\"WeaponInstanceID\":\"W1\"}",
            (a, o) => a.UpgradeWeapon(Weapon, Mech, o.Ok, o.Funds, o.Fail)),
        ["UpgradeWeaponDelivery"] = new("UpgradeWeaponDelivery", true, "{\"MechInstanceID\":\"M1\",\"WeaponInstanceID\":\"W1\",\"Video\":false,\"InApp\":true}",
            (a, o) => a.UpgradeWeaponDelivery(Weapon, Mech, false, true, o.Ok, o.Funds, o.Fail)),
        ["GetMatchConfiguration"] = new("GetMatchConfiguration", false, "{\"BattlePlayerConfiguration\":\"{\\\"playerName\\\":\\\"Ann\\\"}\",\"BestCloudRegion\":\"eu\"}",
            (a, o) => a.GetMatchConfiguration<JsonObject>(new { playerName = "Ann" }, _ => o.Ok(), o.Fail)),
        ["PrepareBattle"] = new("PrepareBattle", false, "{\"BattlePlayerConfiguration\":\"{\\\"rank\\\":3}\",\"BattlePlayerConfigurations\":\"{\\\"playerConfigurations\\\":[]}\"}",
            (a, o) => a.PrepareBattle<JsonObject>(new { rank = 3 }, new { playerConfigurations = Array.Empty<object>() }, _ => o.Ok(), o.Fail)),
        ["FinishBattle"] = new("FinishBattle", false, "{\"GameResult\":{\"won\":true,\"gameMode\":\"LastMechStanding\"},\"LI\":10,\"PT\":2,\"XP\":250,\"EC\":1,\"Rank\":9,\"RankNew\":11}",
            (a, o) => a.FinishBattle(10, 2, 250, 1, new { won = true, gameMode = Mode.LastMechStanding }, o.Ok, o.Fail)),
        ["RedeemedSupply"] = new("OnRedeemedSupply", false, "{\"SupplyItem\":\"supply_a\"}", (a, o) => a.RedeemedSupply("supply_a", o.Ok, o.Fail)),
        ["OnSupplyReduce"] = new("OnSupplyReduce", false, "{\"SupplyItem\":\"supply_a\"}", (a, o) => a.OnSupplyReduce("supply_a", o.Ok, o.Fail)),
        ["OnSupplyGet"] = new("OnSupplyGet", false, "{\"SupplyItem\":\"supply_b\",\"Video\":true}", (a, o) => a.OnSupplyGet("supply_b", true, o.Ok, o.Fail)),
        ["CollectReward"] = new("CollectReward", false, "{\"Rank\":4,\"GetVIP\":true,\"IsVIP\":false}", (a, o) => a.CollectReward(4, true, o.Ok, o.Fail)),
        ["SolveTrade"] = new("SolveTrade", false, "{\"Item\":\"trade_1\"}", (a, o) => a.SolveTrade<JsonObject>("trade_1", _ => o.Ok(), o.Fail)),
        ["GetTradeConfiguration"] = new("GetTradeConfiguration", false, "{\"Items\":\"[\\\"t1\\\",\\\"t2\\\"]\"}",
            (a, o) => a.GetTradeConfiguration<JsonObject>(new[] { "t1", "t2" }, _ => o.Ok(), o.Fail)),
        ["GrantTrade"] = new("GrantTrade", false, "{\"Trades\":\"[{\\\"Mech\\\":\\\"m\\\",\\\"Amount\\\":2}]\"}",
            (a, o) => a.GrantTrade(new object[] { new { Mech = "m", Amount = 2 } }, o.Ok, o.Fail)),
        ["OnEnergyCellVideoWatched"] = new("OnEnergyCellVideoWatched", false, "{}", (a, o) => a.OnEnergyCellVideoWatched(o.Ok, o.Fail)),
    };

    /// <summary>
    /// Rows carry just the key, and each test looks up the entry itself, so a test case is listed
    /// under a readable name.
    /// </summary>
    public static TheoryData<string> OperationNames => new(Operations.Keys);

    /// <param name="content">Changes to the title data before the backend first reads it (it encodes the title data once).</param>
    static AccountGame LoggedIn(Action<AccountGame>? content = null)
    {
        var g = new AccountGame();
        g.StandardScripts();
        // Must run before the login, which makes the backend read the title data.
        content?.Invoke(g);
        Assert.Null(g.DeviceLogin().Error);
        // `Resources` reads the analytics instance, so it has to exist before an operation runs.
        GameEngineAnalytics.Initialize();
        // Twenty ranks of 100 XP each, so the 900 XP below make rank 9.
        GameProfile.Instance!.rankDefinition.UpdateRankDefinition(Enumerable.Repeat(100, 20).ToList());
        g.Account.userProfile.userStatistics["XP"] = 900;
        // The neighbours are static, so a test that needs other battle facts replaces this one
        // after logging in.
        PlayerAccountNeighbours.battle = new FakeBattle { bestCloudRegion = "eu", levelName = "Arena", roundTripTime = 80, resentReliableCommands = 4 };
        return g;
    }

    /// <summary>
    /// Only resource events, that is, spending and income; other kinds such as design events are
    /// left out. Without an SDK the list is empty.
    /// </summary>
    static List<AnalyticsEvent> Resources() =>
        (GameEngineAnalytics.Instance!.sdk?.Events ?? Array.Empty<AnalyticsEvent>()).Where(e => e.Kind == "resource").ToList();

    /// <summary>
    /// Requires exactly one call of the script. The five common fields must be present but their
    /// values are not checked; what remains must equal `expected`, regardless of property order.
    /// </summary>
    static void AssertSent(AccountGame g, string script, string expected)
    {
        var sent = Assert.Single(g.ScriptArguments(script));
        // Parsed into an editable object, because the common fields are removed from it next.
        var own = JsonNode.Parse(sent.GetRawText())!.AsObject();
        // `Remove` returns false for a missing field, and the assertion then names that field.
        foreach (var key in new[] { "Iteration", "Platform", "GameVersion", "IsGuest", "IsFacebook" }) Assert.True(own.Remove(key), key);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), own), script + " sent " + own.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void EachOperationSendsItsArgumentsAndReportsSuccessOrLackOfFunds(string name)
    {
        var op = Operations[name];
        using var g = LoggedIn();
        var outcome = new Outcome();
        // An explicit success satisfies the granting operations too, which reject a reply without
        // it.
        g.Script(op.Script, _ => new JsonObject { ["Success"] = true });
        op.Call(g.Account, outcome);
        // Waiting for an error as well lets a failed call end here and show up in the next
        // assertion.
        g.RunUntil(() => outcome.Succeeded > 0 || outcome.Error != null);
        Assert.Null(outcome.Error);
        AssertSent(g, op.Script, op.Arguments);

        if (!op.InsufficientFunds) return;
        // The successful call above may have recorded spending, so the second half compares
        // against this count instead of zero.
        int eventsBefore = Resources().Count;
        var shortOutcome = new Outcome();
        // The same script now declines. The price arrives as the string "250" and must reach the
        // callback as the number 250.
        g.Script(op.Script, _ => new JsonObject { ["InsufficientFunds"] = true, ["InsufficientFundsCurrency"] = "PT", ["InsufficientFundsPrice"] = "250" });
        op.Call(g.Account, shortOutcome);
        // A wrongly reported success also ends the wait, so the assertions below can reveal it.
        g.RunUntil(() => shortOutcome.Short != null || shortOutcome.Succeeded > 0);
        Assert.Equal(("PT", 250), shortOutcome.Short);
        Assert.Equal(0, shortOutcome.Succeeded);
        // A purchase that was declined must not be recorded as spending.
        Assert.Equal(eventsBefore, Resources().Count);
    }

    /// <summary>
    /// These operations demand `Success` set to true in the reply. Others, such as those in the
    /// analytics theory, accept an empty object.
    /// </summary>
    [Theory]
    [InlineData("RedeemedSupply")]
    [InlineData("OnSupplyReduce")]
    [InlineData("OnSupplyGet")]
    [InlineData("GrantTrade")]
    [InlineData("OnEnergyCellVideoWatched")]
    public void AGrantingOperationWhoseReplyDoesNotSaySuccessFails(string name)
    {
        var op = Operations[name];
        using var g = LoggedIn();
        // Covers a missing flag, a false flag and no result at all.
        foreach (var reply in new JsonObject?[] { new JsonObject(), new JsonObject { ["Success"] = false }, null })
        {
            var outcome = new Outcome();
            // A JSON node can have only one parent, so each call gets its own copy rather than the
            // shared one.
            g.Script(op.Script, _ => reply?.DeepClone());
            op.Call(g.Account, outcome);
            g.RunUntil(() => outcome.Succeeded > 0 || outcome.Error != null);
            Assert.Equal(0, outcome.Succeeded);
            // The message uses the method name, so `RedeemedSupply` appears here although its
            // script is "OnRedeemedSupply".
            Assert.Equal(name + "(), the backend did not confirm the operation", outcome.Error!.errorMessage);
        }
    }

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void WithoutALoginEveryOperationIsRefusedByItsOwnNameAndSendsNothing(string name)
    {
        using var g = new AccountGame();
        var outcome = new Outcome();
        // No frame runs between this call and the assertions, so the refusal has to be reported
        // before the method returns.
        Operations[name].Call(g.Account, outcome);
        Assert.NotNull(outcome.Error);
        Assert.Equal(name + "(), Player not logged in", outcome.Error!.errorMessage);
        // A local refusal still carries a backend error with a code, so callers can handle it like
        // one from the server.
        Assert.Equal(1074, outcome.Error.backendError!.Code);
        Assert.Empty(g.Transport.Bodies("ExecuteScript"));
    }

    [Fact]
    public void RefusalsWithoutAnErrorCallbackAndTheSilentOperationsReportNothing()
    {
        using var g = new AccountGame();
        // With null callbacks the refusal has nowhere to go and must pass without an exception.
        g.Account.PurchaseSlot(0, null, null, null);
        g.Account.StartBattle(Mode.Domination);
        g.Account.ReportDisconnect();
        g.RunFrames(2);
        // Looks at everything the transport sent, not just script calls.
        Assert.Empty(g.Transport.Sent);
    }

    [Fact]
    public void AScriptErrorReachesOnlyTheErrorCallback()
    {
        using var g = LoggedIn();
        // An exception in the script reaches the client as a failed call, which is distinct from a
        // reply reporting a lack of funds.
        g.Script("PurchaseSlot", _ => throw new Steelbay.Services.Backend.Server.ScriptException("slot taken"));
        var outcome = new Outcome();
        g.Account.PurchaseSlot(1, outcome.Ok, outcome.Funds, outcome.Fail);
        g.RunUntil(() => outcome.Error != null);
        Assert.Equal(0, outcome.Succeeded);
        Assert.Null(outcome.Short);
        // A failed purchase leaves no spending in analytics.
        Assert.Empty(Resources());
    }

    [Fact]
    public void TheSilentBattleReportsSendTheMatchAndConnectionFacts()
    {
        using var g = LoggedIn();
        // The silent operations take no callbacks, so a null result is enough.
        g.Script("StartBattle", _ => null);
        g.Script("ReportDisconnect", _ => null);
        // Replaces the battle set by `LoggedIn`. `botsConfiguration` is left null on purpose: the
        // expected arguments contain it as an explicit null.
        PlayerAccountNeighbours.battle = new FakeBattle
        {
            playersConfiguration = new { playerConfigurations = new[] { new { playerName = "Ann", mechConfigurations = Array.Empty<object>() } } },
            levelName = "Arena", roundTripTime = 80, resentReliableCommands = 4,
        };
        // Made different from the current reachability, so that swapping the two fields in the
        // report would be noticed.
        GameProfile.Instance!.internetReachabilityInitial = InternetReachability.ViaCarrierDataNetwork;
        g.Account.StartBattle(Mode.LastMechStanding);
        g.Account.ReportDisconnect();
        // There is no callback to wait for, so a few frames give the calls time to go out.
        g.RunFrames(3);
        AssertSent(g, "StartBattle", "{\"GameMode\":\"LastMechStanding\",\"Rank\":9,\"XP\":900,\"PlayersConfiguration\":{\"playerConfigurations\":[{\"playerName\":\"Ann\",\"mechConfigurations\":[]}]},\"BotsConfiguration\":null,\"Level\":\"Arena\"}");
        // Reachability is sent with the prefix "Reachable": `ViaCarrierDataNetwork` becomes
        // "ReachableViaCarrierDataNetwork".
        AssertSent(g, "ReportDisconnect", "{\"RoundTripTime\":80,\"ResentReliableCommands\":4,\"InternetReachability\":\"ReachableViaLocalAreaNetwork\",\"InternetReachabilityInitial\":\"ReachableViaCarrierDataNetwork\"}");
        // The disconnect is also recorded in analytics, as a design event, which `Resources` would
        // not list.
        Assert.Contains(GameEngineAnalytics.Instance!.sdk!.Events, e => e.Kind == "design" && e.Path == "Disconnect");
    }

    /// <summary>
    /// The sign gives the direction: negative is spending, positive is income. A null currency
    /// means that no resource event is expected, as for the mech delivery, which the table calls
    /// with `Video` true; the weapon delivery has it false and records its 25 PT.
    /// </summary>
    [Theory]
    // operation; expected resource event (amount, currency, type, item name) or none
    [InlineData("PurchaseSlot", -500, "PT", "Slot", "Slot2")]
    [InlineData("UpgradeMech", -300, "LI", "MechUpgrade", "mech_x_Level_4")]
    [InlineData("UpgradeWeapon", -120, "LI", "WeaponUpgrade", "wpn_y_Level_2")]
    [InlineData("UpgradeWeaponDelivery", -25, "PT", "WeaponDelivery", "wpn_y_Level_2")]
    [InlineData("PurchasePaint", -800, "LI", "Paint", "Desert")]
    [InlineData("OnSellMech", 900, "LI", "Sell", "mech_x")]
    [InlineData("OnSellWeapon", 50, "LI", "Sell", "wpn_y")]
    [InlineData("UpgradeMechDelivery", 0, null, null, null)]
    [InlineData("DeployWeapon", 0, null, null, null)]
    public void SuccessfulSpendingAndIncomeReachAnalytics(string name, int amount, string? currency, string? type, string? item)
    {
        // The slot price comes from the title data, not from the reply. `PurchaseSlot` uses index
        // 1, the second entry, which costs 500 PT and is recorded as "Slot2".
        using var g = LoggedIn(g => g.TitleData["Hanger"] = "{\"Slots\": [{\"Price\": 0, \"Currency\": \"PT\"}, {\"Price\": 500, \"Currency\": \"PT\"}]}");
        var op = Operations[name];
        // The reply is empty, so amounts and names have to come from the client's own data.
        g.Script(op.Script, _ => new JsonObject());
        var outcome = new Outcome();
        op.Call(g.Account, outcome);
        g.RunUntil(() => outcome.Succeeded > 0);
        var events = Resources();
        if (currency == null)
        {
            Assert.Empty(events);
            return;
        }
        var e = Assert.Single(events);
        // The event holds a positive amount and puts the direction in `Flow`: -500 becomes a
        // `Sink` of 500.
        Assert.Equal((amount < 0 ? ResourceFlow.Sink : ResourceFlow.Source, currency, (float)Math.Abs(amount), type, item), (e.Flow!.Value, e.Currency, e.Amount, e.ItemType, e.Path));
    }

    /// <summary>
    /// The price may arrive as a number or as numeric text. A missing or unreadable one counts as 0
    /// rather than an error.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("1500", 1500)]
    [InlineData("\"1500\"", 1500)]
    [InlineData("\"lots\"", 0)]
    public void ASellPriceIsTheWholeNumberUnderLI(string? value, int expected)
    {
        using var g = LoggedIn();
        // Parsing the row's text decides the JSON type: 1500 becomes a number, and the quoted form
        // a string.
        g.Script("CalculateMechSellPrice", _ => value == null ? new JsonObject() : new JsonObject { ["LI"] = JsonNode.Parse(value) });
        // Nullable, so that the wait can tell "no answer yet" from a price of 0.
        int? price = null;
        g.Account.OnCalculateMechSellPrice(Mech, p => price = p, null);
        g.RunUntil(() => price != null);
        Assert.Equal(expected, price);
    }

    [Fact]
    public void TypedResultsAreReadFromTheirKeysAndMissingBotsAreLogged()
    {
        using var g = LoggedIn();
        g.Script("GetMatchConfiguration", _ => new JsonObject { ["MatchConfiguration"] = new JsonObject { ["maxPlayers"] = 6 } });
        g.Script("PrepareBattle", _ => new JsonObject());
        // `bots` starts as an object, so finding null later proves that the callback delivered it.
        JsonObject? match = null, bots = new();
        // Needed because the expected result is null and cannot itself signal completion.
        bool botsDone = false;
        g.Account.GetMatchConfiguration<JsonObject>(new { }, m => match = m, null);
        g.Account.PrepareBattle<JsonObject>(new { }, new { }, b => { bots = b; botsDone = true; }, null);
        g.RunUntil(() => match != null && botsDone);
        Assert.Equal(6, match!["maxPlayers"]!.GetValue<int>());
        // A missing result still reaches the success callback, as null, and leaves an error in the
        // log.
        Assert.Null(bots);
        Assert.Contains(g.Lines(LogLevel.Error), l => l.Contains("no bots"));
    }

    [Fact]
    public void AnyResultMayCarryRewardParametersAndARatingRequestShownOnce()
    {
        using var g = LoggedIn();
        // Energy cells have nothing to do with rewards or ratings; the extra keys are picked up
        // from the result of whichever operation carries them. Here `Review` is JSON text inside a
        // string, while the second reply below sends it as an object, and both forms must be read.
        g.Script("OnEnergyCellVideoWatched", _ => new JsonObject
        {
            ["Success"] = true,
            ["GameResultCalculation"] = new JsonObject { ["BonusFinishGameXP"] = 80, ["DamageToLithium"] = new JsonArray(new JsonObject { ["Damage"] = 100, ["Factor"] = 0.5 }) },
            ["Review"] = "{\"Enabled\": true, \"Launches\": 2, \"Title\": \"Rate us\"}",
        });
        int done = 0;
        g.Account.OnEnergyCellVideoWatched(() => done++, null);
        g.RunUntil(() => done == 1);
        Assert.Equal(80, g.Account.gameResultCalculation!.BonusFinishGameXP);
        Assert.Equal(0.5f, g.Account.gameResultCalculation.DamageToLithium![0].Factor);
        // The first query uses up the request, so asking again gives false.
        Assert.True(g.Account.AskForReview());
        Assert.False(g.Account.AskForReview());
        Assert.Contains(g.Lines(LogLevel.Info), l => l.Contains("AskToRateAppTimed(2 launches") && l.Contains("Rate us"));

        g.Script("OnEnergyCellVideoWatched", _ => new JsonObject { ["Success"] = true, ["Review"] = new JsonObject { ["Enabled"] = false } });
        g.Account.OnEnergyCellVideoWatched(() => done++, null);
        g.RunUntil(() => done == 2);
        // A disabled review is still stored, but it does not lead to a request.
        Assert.False(g.Account.AskForReview());
        Assert.NotNull(g.Account.review);
    }

    /// <summary>
    /// The earliest of the three completions wins: with 7200, 3600 and 1800 seconds it is the
    /// supply. On a tie between weapon and mech the weapon is announced. Completions only 5 or 10
    /// seconds away get no notification.
    /// </summary>
    [Theory]
    // weapon, mech (seconds to delivery; 0 none), supply seconds (0 none) -> seconds, title, text (none: cancelled)
    [InlineData(7200, 3600, 1800, 1800, "New Supply available", "A new supply drop is available!")]
    [InlineData(3600, 3600, 0, 3600, "Weapon upgrade complete", "Weapon Laser has been upgraded to level 2")]
    [InlineData(0, 600, 0, 600, "Mech upgrade complete", "Mech Sprinter has been upgraded to level 4")]
    [InlineData(5, 0, 0, 0, null, null)]
    [InlineData(0, 0, 10, 0, null, null)]
    public void TheOneLocalNotificationIsTheEarliestCompletion(int weaponIn, int mechIn, int supplyIn, int seconds, string? title, string? text)
    {
        using var g = LoggedIn();
        // Manual time stands still unless advanced, so the due time can be compared exactly with
        // `start` plus the seconds.
        var time = new ManualTimeProvider();
        var start = time.GetUtcNow();
        using var local = new LocalNotifications(time, (_, _) => { });
        GameEnginePushNotification.UsePlugins(new PushMessaging(g.Game.DataDirectory, g.Game.Runtime.MainThread), local);
        // An older notification that must be gone in each row, including those where no new one is
        // scheduled.
        local.Schedule(99, "old", "old");
        var hangar = new FakeHangar();
        // A `deliveryIn` of 0 means no delivery. The purchased level 1 shows up as "level 2" in
        // the text.
        hangar.weaponList.Add(new FakeItem { itemName = "Laser", purchasedUpgradeLevel = 1, deliveryIn = weaponIn });
        hangar.mechList.Add(new FakeItem { itemName = "Sprinter", purchasedUpgradeLevel = 3, deliveryIn = mechIn });
        PlayerAccountNeighbours.hangar = hangar;
        // `int.MaxValue` is the answer for no upcoming supply, so it cannot win as the earliest
        // completion.
        PlayerAccountNeighbours.nextSupplyAvailability = () => supplyIn == 0 ? int.MaxValue : supplyIn;

        g.Account.RescheduleLocalPushNotifications();

        if (title == null)
        {
            Assert.Empty(local.Pending);
            return;
        }
        // Exactly one is left, which shows both that the old one was cancelled and that the later
        // completions were not scheduled.
        var pending = Assert.Single(local.Pending);
        Assert.Equal((start.AddSeconds(seconds), title, text), (pending.Due, pending.Title, pending.Text));
    }

    [Fact]
    public void TitleAndUserDataReachTheHangarAndPausingReschedules()
    {
        var hangar = new FakeHangar();
        using var g = new AccountGame();
        g.StandardScripts();
        // Has to be set before the login, whose data the hangar is expected to receive.
        PlayerAccountNeighbours.hangar = hangar;
        Assert.Null(g.DeviceLogin().Error);
        // One login delivers title data and user data once each.
        Assert.Equal((1, 1), (hangar.titleDataCalls, hangar.userDataCalls));
        int supplyAsked = 0;
        // Rescheduling asks for the next supply, so counting the questions counts the reschedules.
        PlayerAccountNeighbours.nextSupplyAvailability = () => { supplyAsked++; return int.MaxValue; };
        g.Game.Runtime.NotifyPause(true);
        // Resuming reschedules as well, which makes two in total.
        g.Game.Runtime.NotifyPause(false);
        // Gives the runtime some frames before the count is checked.
        g.RunFrames(2);
        Assert.Equal(2, supplyAsked);
    }
}
