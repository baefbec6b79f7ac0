/*
 * Checks that a personal offer is paid for and granted once, by calling PurchaseOffer and
 * PlayerMaintenance as a client and then reading back balances, items and the player's records.
 * The constructor registers small Test scripts that bring the records into the state a case needs,
 * then creates the player the tests share. xUnit builds a new instance for each test case, so
 * fixture and player start afresh and Dispose ends them. Balance, Items and Records ask the
 * backend again at each call, so a value to compare with must be saved before the step under test.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

/// <summary>
/// Taking a personal offer on the server, against the shipped offers: "starter_pack" (200 PT for
/// 10,000 LI and a railgun), "supply_crate" (free) and "elite_pack" (paid with the real-money item
/// "offer_elite_pack": 500 PT, the Ranger at level 2 and a beam at level 1).
/// </summary>
public sealed class OfferScriptTests : IDisposable
{
    readonly BackendFixture f = new();
    /// <summary>
    /// Logged in under the device name "offers"; logging in again under that name reaches the same
    /// account.
    /// </summary>
    readonly BackendClient player;

    public OfferScriptTests()
    {
        // Stand-ins for what other roads do: a receipt's grant, spending elsewhere, and an edit of the record.
        f.Service.Scripts.Register("TestGrant", (ctx, a) => { ctx.Grant(a.GetProperty("Item").GetString()!); return null; });
        f.Service.Scripts.Register("TestSpend", (ctx, a) => { ctx.Spend("PT", a.GetProperty("PT").GetInt32()); return null; });
        // Overwrites the fields named in Set on the first offer with the given Name, then stores
        // the whole list again. Set may contain Name itself, which renames the offer.
        f.Service.Scripts.Register("TestEditOffer", (ctx, a) =>
        {
            // Needs the Offers record to exist, so the player must have been through the
            // maintenance step first.
            var offers = JsonNode.Parse(ctx.ReadOnlyData("Offers")!)!.AsArray();
            // A name that is not in the record makes First throw, so a mistyped name fails the
            // test's setup instead of passing unnoticed.
            var offer = offers.OfType<JsonObject>().First(o => (string?)o["Name"] == a.GetProperty("Name").GetString());
            // Going through the raw text lets a value be of any JSON kind, such as a flag, a date
            // text or a list of contents.
            foreach (var p in a.GetProperty("Set").EnumerateObject()) offer[p.Name] = JsonNode.Parse(p.Value.GetRawText());
            ctx.SetReadOnlyData("Offers", offers.ToJsonString());
            return null;
        });
        f.Service.Scripts.Register("TestDropOffers", (ctx, _) => { ctx.SetReadOnlyData("Offers", "[]"); return null; });
        // A record not written yet is answered as an empty list or object, so the tests can read
        // the reply without a null check.
        f.Service.Scripts.Register("TestRecords", (ctx, _) => new JsonObject
        {
            ["Offers"] = JsonNode.Parse(ctx.ReadOnlyData("Offers") ?? "[]"), ["Hanger"] = JsonNode.Parse(ctx.ReadOnlyData("Hanger") ?? "{}"),
        });
        player = Player("offers");
    }

    public void Dispose() => f.Dispose();

    /// <summary>A new player as the game makes one: the login's starting hangar, then the maintenance step that posts the offers.</summary>
    BackendClient Player(string device)
    {
        var client = f.NewClient();
        f.DeviceLogin(client, device);
        f.ScriptOk(client, "PlayerLogin");
        // PurchaseOffer looks a name up among the player's posted offers, so without this step
        // there would be nothing to buy.
        f.ScriptOk(client, "PlayerMaintenance", new { Count = 2 });
        return client;
    }

    /// <summary>
    /// Expects the script itself to succeed even when the offer is refused, because a refusal is a
    /// normal reply with Success false. A test that expects a script error must call f.Script
    /// instead.
    /// </summary>
    JsonElement Purchase(string name) => f.ScriptOk(player, "PurchaseOffer", new { OfferName = name });

    JsonElement Records() => f.ScriptOk(player, "TestRecords");

    bool Redeemed(string name) => Records().GetProperty("Offers").EnumerateArray().First(o => o.GetProperty("Name").GetString() == name).GetProperty("Redeemed").GetBoolean();

    static bool Success(JsonElement reply) => reply.GetProperty("Success").GetBoolean();

    int Balance(string currency) => f.Inventory(player).VirtualCurrency[currency];

    /// <summary>
    /// Levels are stored as text, so tests compare with "0" or "2"; an item without custom data or
    /// without that key gives null.
    /// </summary>
    List<(string ItemId, string? Level)> Items() =>
        f.Inventory(player).Inventory.Select(i => (i.ItemId, i.CustomData?.GetValueOrDefault("Level"))).ToList();

    /// <summary>
    /// Pairs a case with a fragment of the Reason expected in the reply. The empty text is both a
    /// case and the offer name that is sent.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "", "No offer" },
        { "someone_elses", "not yours" },
        { "redeemed", "already" },
        { "ended", "ended" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_offer_that_is_not_the_players_own_running_untaken_one_is_refused_with_success_false_and_nothing_changes(string offerCase, string reason)
    {
        // Another player's record holds its own offers; a name only they hold is not found for this one.
        var other = Player("other");
        // Renames the offer in the other player's record alone, so the name does exist on the
        // server but not for the player who asks.
        f.ScriptOk(other, "TestEditOffer", new { Name = "starter_pack", Set = new { Name = "offer_of_another_player" } });
        string name = offerCase switch
        {
            "someone_elses" => "offer_of_another_player",
            "redeemed" or "ended" => "starter_pack",
            _ => "",
        };
        if (offerCase == "redeemed") f.ScriptOk(player, "TestEditOffer", new { Name = name, Set = new { Redeemed = true } });
        // One second before the fixture's clock is enough to count as ended; the time is written
        // in UTC in the round-trip format.
        if (offerCase == "ended") f.ScriptOk(player, "TestEditOffer", new { Name = name, Set = new { ExpireTime = f.Time.Now.AddSeconds(-1).UtcDateTime.ToString("O") } });
        // Taken after the edits above, so the comparison covers the purchase and nothing else.
        var before = f.Inventory(player);

        var reply = Purchase(name);

        Assert.False(Success(reply));
        Assert.Contains(reason, reply.GetProperty("Reason").GetString());
        var after = f.Inventory(player);
        Assert.Equal(before.VirtualCurrency, after.VirtualCurrency);
        Assert.Equal(before.Inventory.Count, after.Inventory.Count);
    }

    [Fact]
    public void A_currency_offer_takes_its_price_grants_its_contents_into_the_hangar_and_is_granted_once()
    {
        // Expected balances are worked out from these, so the test does not depend on what a new
        // player starts with.
        int pt = Balance("PT"), li = Balance("LI");

        var reply = Purchase("starter_pack");

        Assert.True(Success(reply));
        Assert.True(reply.TryGetProperty("UserInventory", out _));
        Assert.Equal(pt - 200, Balance("PT"));
        Assert.Equal(li + 10000, Balance("LI"));
        Assert.Single(Items(), i => i == ("wpn_railgun_m", "0"));
        Assert.True(Redeemed("starter_pack"));
        // The weapon waits in the warehouse, where the hangar shows it.
        string weapon = f.Inventory(player).Inventory.Single(i => i.ItemId == "wpn_railgun_m").ItemInstanceId;
        // The hangar record refers to the weapon by instance id, so the granted item and its entry
        // there must agree.
        Assert.Contains(Records().GetProperty("Hanger").GetProperty("Weapons").EnumerateArray(), w => w.GetProperty("WeaponInstanceID").GetString() == weapon);

        var again = Purchase("starter_pack");
        Assert.False(Success(again));
        // Still a single deduction of 200: the refused second purchase must not charge again.
        Assert.Equal(pt - 200, Balance("PT"));
        Assert.Single(Items(), i => i.ItemId == "wpn_railgun_m");
    }

    [Fact]
    public void A_short_balance_answers_success_false_with_the_missing_currency_and_the_full_price()
    {
        // Spends everything but 150, which is 50 short of the price of 200.
        f.ScriptOk(player, "TestSpend", new { PT = Balance("PT") - 150 });

        var reply = Purchase("starter_pack");

        Assert.False(Success(reply));
        Assert.True(reply.GetProperty("InsufficientFunds").GetBoolean());
        Assert.Equal("PT", reply.GetProperty("InsufficientFundsCurrency").GetString());
        // The reply names the full price of 200, not the 50 that are missing.
        Assert.Equal(200, reply.GetProperty("InsufficientFundsPrice").GetInt32());
        Assert.Equal(150, Balance("PT"));
        Assert.False(Redeemed("starter_pack"));
    }

    [Fact]
    public void A_free_offer_grants_without_a_price()
    {
        int pt = Balance("PT"), li = Balance("LI"), ec = Balance("EC");
        Assert.True(Success(Purchase("supply_crate")));
        // The crate gives 2000 LI and 2 EC, and PT is compared as well to show that nothing was
        // charged.
        Assert.Equal((pt, li + 2000, ec + 2), (Balance("PT"), Balance("LI"), Balance("EC")));
    }

    [Fact]
    public void A_real_money_offer_asks_for_its_item_first_then_uses_it_up_for_the_contents_exactly_once()
    {
        // Without the paid item in the inventory the reply asks for the in-app purchase and grants
        // nothing.
        var first = Purchase("elite_pack");
        Assert.False(Success(first));
        Assert.True(first.GetProperty("RequiresInApp").GetBoolean());
        Assert.DoesNotContain(Items(), i => i.ItemId == "mech_ranger");

        int pt = Balance("PT");
        // Stands for a completed payment: the purchase that follows finds this item and takes it
        // as the price.
        f.ScriptOk(player, "TestGrant", new { Item = "offer_elite_pack" });
        Assert.True(Success(Purchase("elite_pack")));

        Assert.Equal(pt + 500, Balance("PT"));
        Assert.Single(Items(), i => i == ("mech_ranger", "2"));
        Assert.Single(Items(), i => i == ("wpn_beam_m", "1"));
        // The paid item has to be gone after the grant, or it could pay for the contents a second
        // time.
        Assert.DoesNotContain(Items(), i => i.ItemId == "offer_elite_pack");
        string mech = f.Inventory(player).Inventory.Single(i => i.ItemId == "mech_ranger").ItemInstanceId;
        Assert.Contains(Records().GetProperty("Hanger").GetProperty("Mechs").EnumerateArray(), m => m.GetProperty("ItemInstanceID").GetString() == mech);

        Assert.False(Success(Purchase("elite_pack")));
        Assert.Single(Items(), i => i.ItemId == "mech_ranger");
    }

    [Theory]
    // The purchase paid while the offer ran is owed even when the next login comes after its end.
    [InlineData(false)]
    [InlineData(true)]
    public void A_paid_offer_not_granted_yet_is_granted_at_the_next_login(bool endedMeanwhile)
    {
        // The payment has arrived but PurchaseOffer is never called for it, so the grant is left
        // to the maintenance step.
        f.ScriptOk(player, "TestGrant", new { Item = "offer_elite_pack" });
        if (endedMeanwhile)
        {
            // Five days carry the clock past the end of the offer before the same account logs in
            // again.
            f.Time.Now = f.Time.Now.AddDays(5);
            f.DeviceLogin(player, "offers");
        }
        int pt = Balance("PT");

        var step = f.ScriptOk(player, "PlayerMaintenance", new { Count = 2 });

        // The step reports the inventory when it has granted something, as a purchase does.
        Assert.True(step.TryGetProperty("UserInventory", out _));
        Assert.Equal(pt + 500, Balance("PT"));
        Assert.Single(Items(), i => i == ("mech_ranger", "2"));
        Assert.DoesNotContain(Items(), i => i.ItemId == "offer_elite_pack");
        // Once granted, neither another login nor a purchase grants it again.
        f.ScriptOk(player, "PlayerMaintenance", new { Count = 2 });
        Assert.False(Success(Purchase("elite_pack")));
        Assert.Equal(pt + 500, Balance("PT"));
        Assert.Single(Items(), i => i.ItemId == "mech_ranger");
    }

    [Fact]
    public void A_paid_item_whose_offer_record_has_gone_is_granted_the_posted_offer_once()
    {
        // The receipt came after the record was cleared away: what was posted is still owed, once.
        f.ScriptOk(player, "TestDropOffers");
        f.ScriptOk(player, "TestGrant", new { Item = "offer_elite_pack" });
        int pt = Balance("PT");
        f.ScriptOk(player, "PlayerMaintenance", new { Count = 2 });
        Assert.Equal(pt + 500, Balance("PT"));
        Assert.Single(Items(), i => i.ItemId == "mech_ranger");

        // A second paid item after the offer was granted brings no second set of contents, and it
        // is not used up either: the last check still finds it.
        f.ScriptOk(player, "TestGrant", new { Item = "offer_elite_pack" });
        f.ScriptOk(player, "PlayerMaintenance", new { Count = 2 });
        Assert.Equal(pt + 500, Balance("PT"));
        Assert.Single(Items(), i => i.ItemId == "mech_ranger");
        Assert.Single(Items(), i => i.ItemId == "offer_elite_pack");
    }

    [Fact]
    public void A_paid_offer_is_granted_on_the_next_try_after_a_failed_one()
    {
        f.ScriptOk(player, "TestGrant", new { Item = "offer_elite_pack" });
        // A try that fails half way keeps nothing of what it did: the paid item is still there for the next.
        f.ScriptOk(player, "TestEditOffer", new { Name = "elite_pack", Set = new { Content = new[] { new { MechID = "mech_ranger" }, new { MechID = "mech_nothing" } } } });
        // Uses f.Script because an error is expected here. The valid mech comes before the unknown
        // one in the list, so a grant may already have been made when the script fails, and the
        // checks below require it to be undone.
        var failed = f.Script(player, "PurchaseOffer", new { OfferName = "elite_pack" });
        Assert.NotNull(failed.Error);
        Assert.Contains(Items(), i => i.ItemId == "offer_elite_pack");
        Assert.DoesNotContain(Items(), i => i.ItemId == "mech_ranger");

        // With the contents repaired, the retry must succeed on the same paid item; no second one
        // is granted.
        f.ScriptOk(player, "TestEditOffer", new { Name = "elite_pack", Set = new { Content = new[] { new { MechID = "mech_ranger" } } } });
        Assert.True(Success(Purchase("elite_pack")));
        Assert.Single(Items(), i => i.ItemId == "mech_ranger");
        Assert.DoesNotContain(Items(), i => i.ItemId == "offer_elite_pack");
    }
}
