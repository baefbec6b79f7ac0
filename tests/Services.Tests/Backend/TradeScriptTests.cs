/*
 * Checks how a bought trade becomes a reward: SolveTrade uses up the purchase and rolls one item
 * per table line, the result stays pending, and GrantTrade pays it out once. The first tests call
 * TradeScripts.Solve directly with a small table to pin down the weighted pick. The rest use the
 * nested Trader, a player on a real fixture whose SolveTrade rolls come from the Rolls queue,
 * which must be filled before each solve. Results left behind are picked up by the next solve or
 * by PlayerLogin.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Game.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

/// <summary>The trade tables: the server's roll, the result kept pending and granted once.</summary>
public class TradeScriptTests
{
    /// <summary>
    /// Clone gives an element that stands on its own, so it can be kept in a static field without
    /// holding on to the parsed document.
    /// </summary>
    static JsonElement Table(string json) => JsonDocument.Parse(json).RootElement.Clone();

    /// <summary>
    /// The weights add up to 8, so the numbers fall as 0, 1, 2 to 3 and 4 to 7 on the four items.
    /// The last is a miss.
    /// </summary>
    static readonly JsonElement OneLine = Table("""
        {"Name":"t","TradeLines":[{"TradeItems":[
          {"Currency":"LI","Amount":10,"Weight":1},{"Currency":"LI","Amount":20,"Weight":1},
          {"Currency":"PT","Amount":5,"Weight":2},{"Miss":true,"Weight":4}]}]}
        """);

    /// <summary>
    /// Returns the position of the picked item in the first line. Single throws unless exactly one
    /// item is marked Got, so each use also checks that one pick was made.
    /// </summary>
    static int GotIndex(JsonObject solved) =>
        solved["TradeLines"]![0]!["TradeItems"]!.AsArray().Select((i, n) => (i, n)).Single(x => (bool)x.i!["Got"]!).n;

    [Theory]
    // the roll's number out of the line's 8 -> the item it picks (a miss wins nothing)
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(7, 3)]
    public void TheRollPicksTheItemWhoseWeightCoversTheNumber(int number, int picked)
    {
        // Solve passes the line's weight sum to the roll, which must answer with a number below
        // it; the callback checks that sum before returning the row's number.
        var solved = TradeScripts.Solve(OneLine, sum => { Assert.Equal(8, sum); return number; });
        Assert.Equal(picked, GotIndex(solved));
        Assert.Equal(picked == 3 ? 0 : 1, TradeScripts.Won(solved).Count);
    }

    [Fact]
    public void OverManySeededRollsEachItemComesUpByItsWeightAndALineWithoutWeightWinsNothing()
    {
        // The fixed seed keeps the counts the same between runs on one runtime. Over 8000 rolls
        // the expected counts are 1000, 1000, 2000 and 4000, and the ranges below leave 120, 120,
        // 180 and 240 either way.
        var random = new Random(20261229);
        var counts = new int[4];
        for (int i = 0; i < 8000; i++) counts[GotIndex(TradeScripts.Solve(OneLine, random.Next))]++;
        // Weights 1, 1, 2, 4 of 8.
        Assert.InRange(counts[0], 880, 1120);
        Assert.InRange(counts[1], 880, 1120);
        Assert.InRange(counts[2], 1820, 2180);
        Assert.InRange(counts[3], 3760, 4240);

        // With a weight sum of 0 there is no number to draw. The roll throws if it is called, so
        // the test fails unless Solve skips it.
        var none = TradeScripts.Solve(Table("""{"Name":"t","TradeLines":[{"TradeItems":[{"Currency":"LI","Amount":1,"Weight":0}]}]}"""), _ => throw new InvalidOperationException("nothing to roll"));
        Assert.Empty(TradeScripts.Won(none));
    }

    /// <summary>A player on the shipped content whose rolls come from a queue the test fills.</summary>
    sealed class Trader : IDisposable
    {
        /// <summary>
        /// Each roll takes one number from the front, so the order of Enqueue is the order of the
        /// table's lines. An empty queue makes Dequeue throw.
        /// </summary>
        public readonly Queue<int> Rolls = new();
        public readonly BackendFixture F;
        public readonly BackendClient Client;

        /// <summary>
        /// Registers the account, ads and trade scripts, handing the trade scripts the test's roll.
        /// </summary>
        sealed class Scripts(Func<int, int> roll) : IBackendScriptModule
        {
            public void Register(BackendScripts scripts)
            {
                AccountScripts.Register(scripts);
                AdsScripts.Register(scripts);
                TradeScripts.Register(scripts, roll);
            }
        }

        public Trader()
        {
            F = new BackendFixture(configure: o =>
            {
                // The default modules are removed first, so that the trade scripts run with the
                // queued roll. The lambda reads Rolls only when a roll happens, which lets tests
                // fill it after the player exists.
                o.ScriptModules.Clear();
                // The weight sum is ignored, so a test must queue numbers that lie below the sum
                // of their line.
                o.ScriptModules.Add(new Scripts(_ => Rolls.Dequeue()));
            });
            Client = F.NewClient();
            F.DeviceLogin(Client, "trader");
            F.ScriptOk(Client, "PlayerLogin");
        }

        public Steelbay.Services.Backend.InventoryResult Inventory => F.Inventory(Client);
        public int Balance(string code) => Inventory.VirtualCurrency.GetValueOrDefault(code);

        /// <summary>
        /// The expected price is sent along with the item, so the number must match the store's
        /// price in EC.
        /// </summary>
        public void Buy(string item, int ec) => F.Ok<Steelbay.Services.Backend.PurchaseResult>((r, e) => Client.PurchaseItem(item, "EC", ec, TradeScripts.Store, r, e));

        public JsonElement Solve(string item) => F.ScriptOk(Client, "SolveTrade", new { Item = item }).GetProperty("TradeTable");

        /// <summary>
        /// The claim defaults to an empty list, since the server pays the pending result and not
        /// what the client names.
        /// </summary>
        public void Grant(string trades = "[]") => F.ScriptOk(Client, "GrantTrade", new { Trades = trades });

        public string Hanger() => F.Ok<Steelbay.Services.Backend.UserDataResult>((r, e) => Client.GetUserReadOnlyData(null, r, e)).Data["Hanger"].Value ?? "";

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void ATradeIsSolvedOnlyWhenBoughtAndItsResultIsGrantedExactlyOnce()
    {
        using var t = new Trader();
        Assert.Contains("No bought trade", t.F.ScriptRefused(t.Client, "SolveTrade", new { Item = "trade_small" }));
        // Balances are taken before buying; the later checks are differences from these, so the
        // player's starting currency does not matter.
        int li = t.Balance("LI"), pt = t.Balance("PT"), ec = t.Balance("EC");
        t.Buy("trade_small", 2);
        Assert.Equal(ec - 2, t.Balance("EC"));
        // Line 1: 4000 LI (the last of 5, 3, 1); line 2: 40 PT; line 3: the autocannon.
        t.Rolls.Enqueue(8); t.Rolls.Enqueue(2); t.Rolls.Enqueue(0);
        var table = t.Solve("trade_small");
        Assert.Equal("trade_small", table.GetProperty("Name").GetString());
        // Solving removes the bought trade from the inventory, which is why a second solve is
        // refused below.
        Assert.DoesNotContain(t.Inventory.Inventory, i => i.ItemId == "trade_small");
        // Nothing is granted until the grant, and a second solve needs a second purchase.
        Assert.Equal(li, t.Balance("LI"));
        Assert.Contains("No bought trade", t.F.ScriptRefused(t.Client, "SolveTrade", new { Item = "trade_small" }));

        // The client's claim is not what is granted: the solved result is.
        t.Grant("""[{"Currency":"PT","Amount":99999}]""");
        Assert.Equal(li + 4000, t.Balance("LI"));
        Assert.Equal(pt + 40, t.Balance("PT"));
        // The won weapon waits in the warehouse, on no mount point.
        string stored = (string)Assert.Single(JsonNode.Parse(t.Hanger())!["Weapons"]!.AsArray())!["WeaponInstanceID"]!;
        Assert.Equal("wpn_autocannon_l", t.Inventory.Inventory.Single(i => i.ItemInstanceId == stored).ItemId);

        Assert.Contains("No trade result is waiting", t.F.ScriptRefused(t.Client, "GrantTrade", new { Trades = "[]" }));
        Assert.Equal(li + 4000, t.Balance("LI"));
    }

    [Fact]
    public void AResultNotGrantedIsGrantedByTheNextSolveOrAtTheNextLogin()
    {
        using var t = new Trader();
        int li = t.Balance("LI");
        t.Buy("trade_small", 2);
        // 500 LI, then misses on the platinum and weapon lines.
        t.Rolls.Enqueue(0); t.Rolls.Enqueue(5); t.Rolls.Enqueue(9);
        t.Solve("trade_small");
        // The grant was lost; the next trade hands the first result over before its own roll.
        t.Buy("trade_small", 2);
        // Weights 5, 3 and 1 put number 5 on the first line's second item, worth 1500 LI; the
        // other two numbers miss again.
        t.Rolls.Enqueue(5); t.Rolls.Enqueue(5); t.Rolls.Enqueue(9);
        t.Solve("trade_small");
        // Only the first result has been paid by now. The 1500 of the second stays pending until
        // the login below adds it.
        Assert.Equal(li + 500, t.Balance("LI"));
        t.F.ScriptOk(t.Client, "PlayerLogin");
        Assert.Equal(li + 500 + 1500, t.Balance("LI"));
        Assert.Contains("No trade result is waiting", t.F.ScriptRefused(t.Client, "GrantTrade", new { Trades = "[]" }));
    }

    [Fact]
    public void ATradeBoughtButNeverSolvedIsRolledAndGrantedAtTheNextLogin()
    {
        using var t = new Trader();
        int li = t.Balance("LI");
        t.Buy("trade_small", 2);
        // Nothing is queued in Rolls here, so the win is not fixed by the test and can only be
        // checked from below: at least the line's smallest amount, 500 LI.
        t.F.ScriptOk(t.Client, "PlayerLogin");
        Assert.DoesNotContain(t.Inventory.Inventory, i => i.ItemId == "trade_small");
        // Its first line always wins lithium.
        Assert.True(t.Balance("LI") >= li + 500);
        Assert.Contains("No trade result is waiting", t.F.ScriptRefused(t.Client, "GrantTrade", new { Trades = "[]" }));
    }

    [Fact]
    public void AWonMechComesWithItsWeaponsIntoTheHangar()
    {
        using var t = new Trader();
        // The large trade costs 10 EC, so a test-only script tops up the player before the
        // purchase.
        t.F.Service.Scripts.Register("TestEnergy", (ctx, _) => { ctx.AddCurrency("EC", 10); return null; });
        t.F.ScriptOk(t.Client, "TestEnergy");
        t.Buy("trade_large", 10);
        // 8000 LI, a miss on the heavy weapons, the warden.
        t.Rolls.Enqueue(0); t.Rolls.Enqueue(3); t.Rolls.Enqueue(0);
        t.Solve("trade_large");
        t.Grant();
        var mech = Assert.Single(t.Inventory.Inventory, i => i.ItemId == "mech_warden");
        var hanger = JsonNode.Parse(t.Hanger())!;
        // The hangar entry is matched by instance id, not by item id, so it must be the very mech
        // just won, with its weapons already listed.
        var entry = hanger["Mechs"]!.AsArray().Single(m => (string)m!["ItemInstanceID"]! == mech.ItemInstanceId)!;
        Assert.NotEmpty(entry["Weapons"]!.AsArray());
    }

    [Fact]
    public void TheConfigurationListsTheAskedTradesOfTheStoreAndTheEnergyVideoNeedsItsCredit()
    {
        using var t = new Trader();
        // Items is a JSON array sent as a string. A store item that is no trade and an unknown
        // name are left out without an error, and the trades come back in the order asked.
        var reply = t.F.ScriptOk(t.Client, "GetTradeConfiguration", new { Items = """["trade_small","trade_large","supply_free","nothing"]""" });
        Assert.True(reply.GetProperty("Success").GetBoolean());
        var tables = reply.GetProperty("TradeConfiguration").GetProperty("TradeTables").EnumerateArray().ToList();
        Assert.Equal(["trade_small", "trade_large"], tables.Select(x => x.GetProperty("Name").GetString()));
        // These tables are offers and not results, so no item may be marked as won yet.
        Assert.All(tables.SelectMany(x => x.GetProperty("TradeLines").EnumerateArray()).SelectMany(l => l.GetProperty("TradeItems").EnumerateArray()),
            i => Assert.False(i.GetProperty("Got").GetBoolean()));
        Assert.Contains("Items", t.F.ScriptRefused(t.Client, "GetTradeConfiguration", new { Items = "not json" }));

        // The refused call must not change the balance: it is read before it, and the one credited
        // call then adds exactly VideoEnergyCells.
        int ec = t.Balance("EC");
        Assert.Contains("No watched video for Trade", t.F.ScriptRefused(t.Client, "OnEnergyCellVideoWatched"));
        t.F.VideoWatched(t.Client, TradeScripts.VideoTag);
        t.F.ScriptOk(t.Client, "OnEnergyCellVideoWatched");
        Assert.Equal(ec + TradeScripts.VideoEnergyCells, t.Balance("EC"));
    }
}
