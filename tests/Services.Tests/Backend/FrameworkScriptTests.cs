/*
 * Runs the server scripts a client calls by name and checks both their replies and the state they
 * leave behind. NewPlayer logs a device in and runs PlayerLogin, which gives the account its
 * starting items, money and hangar. Further changes go through ScriptOk, or ScriptRefused where
 * part of the refusal text is checked, and are then read back through the client. Some tests
 * register small scripts of their own to set up a state, such as a pending delivery. Limits in
 * time are tested by moving f.Time.Now, with LongSessions where the jump would outlast a normal
 * ticket.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

public class FrameworkScriptTests
{
    // Some cases move the clock by days; the session should outlast them.
    static void LongSessions(BackendOptions o) => o.TicketLifetime = TimeSpan.FromDays(30);

    /// <summary>
    /// Passes on the NewlyCreated flag from the login, as a client would, and returns the login as
    /// well because tests need its player id or session ticket.
    /// </summary>
    static (BackendClient Client, LoginResult Login) NewPlayer(BackendFixture f, string device = "dev")
    {
        var client = f.NewClient();
        var login = f.DeviceLogin(client, device);
        f.ScriptOk(client, "PlayerLogin", new { DeviceModel = "Desk", OS = "Linux", LoginReason = "AppStart", NewlyCreated = login.NewlyCreated });
        return (client, login);
    }

    /// <summary>
    /// The hangar is stored as JSON text inside a user data value, so it has to be parsed on its
    /// own. The document is not disposed, because the returned element reads from it and would stop
    /// working.
    /// </summary>
    static JsonElement Hanger(BackendFixture f, BackendClient client) =>
        JsonDocument.Parse(f.Ok<UserDataResult>((r, e) => client.GetUserReadOnlyData(new[] { "Hanger" }, r, e)).Data["Hanger"].Value).RootElement;

    [Fact]
    public void PlayerLoginGivesANewPlayerAPlayableHangarOnce()
    {
        using var f = new BackendFixture();
        var (client, _) = NewPlayer(f);
        var content = f.Service.Content;
        var start = f.Inventory(client);
        // Compares the whole dictionary, so each currency of the content must be present with its
        // Initial amount and no other may appear.
        Assert.Equal(content.Currencies.Values.ToDictionary(c => c.Code, c => c.Initial), start.VirtualCurrency);

        var hanger = Hanger(f, client);
        var slots = hanger.GetProperty("Slots").EnumerateArray().ToList();
        Assert.Equal(content.SlotPrices.Count, slots.Count);
        Assert.True(slots[0].GetProperty("IsPurchased").GetBoolean());
        Assert.All(slots.Skip(1), s => Assert.False(s.GetProperty("IsPurchased").GetBoolean()));
        // A check on the shipped content as much as on the script: with too low a starting balance
        // or too dear a second slot, a new player could not expand.
        var second = content.SlotPrices[1];
        Assert.True(start.VirtualCurrency[second.Currency] >= second.Price, "the second slot must be affordable");

        // One instance id ties three places together: the hangar's mech list, the first slot and
        // the inventory. Were they to differ, the slot would point at a mech the player does not
        // own.
        var mech = hanger.GetProperty("Mechs")[0];
        string mechId = mech.GetProperty("ItemInstanceID").GetString()!;
        Assert.Equal(mechId, slots[0].GetProperty("ItemInstanceID").GetString());
        Assert.Equal(content.Rules.StartingMech, start.Inventory.Single(i => i.ItemInstanceId == mechId).ItemId);
        var defaults = content.MechOffers.Single(m => m.MechItemId == content.Rules.StartingMech).Weapons;
        // Turns each mounted weapon's instance id back into its item id through the inventory,
        // then pairs it with its mount point. Single fails if a weapon is mounted but not owned,
        // and the final comparison also depends on the order in the mech offer.
        var mounted = mech.GetProperty("Weapons").EnumerateArray()
            .Select(w => (start.Inventory.Single(i => i.ItemInstanceId == w.GetProperty("WeaponInstanceID").GetString()).ItemId, w.GetProperty("Mountpoint").GetString()!))
            .ToList();
        Assert.Equal(defaults, mounted);

        // A second login, even one claiming a new account, makes nothing twice.
        f.Service.Scripts.Register("SpendSome", (ctx, _) => { ctx.Spend("LI", 1000); return null; });
        // Spending first makes the balance differ from the starting one. Without it, a second
        // login that reset LI to 3000 would pass unnoticed; here the balance has to stay at 2000.
        f.ScriptOk(client, "SpendSome");
        f.ScriptOk(client, "PlayerLogin", new { NewlyCreated = true });
        var again = f.Inventory(client);
        Assert.Equal(start.Inventory.Count, again.Inventory.Count);
        Assert.Equal(start.VirtualCurrency["LI"] - 1000, again.VirtualCurrency["LI"]);
    }

    [Fact]
    public void PlayerMaintenanceRunsItsStepsEndsItsLoopAndPostsEachOfferOnce()
    {
        using var f = new BackendFixture(configure: LongSessions);
        var (client, _) = NewPlayer(f);
        // Puts the starting mech into the state of a pending delivery: a level, a due time one
        // minute ahead and a price for finishing early. Moving the clock two minutes then makes it
        // due.
        f.Service.Scripts.Register("StartDelivery", (ctx, _) =>
        {
            var mech = ctx.Inventory().First(i => i.ItemId == ctx.Content.Rules.StartingMech);
            ctx.SetInstanceData(mech.ItemInstanceId, new Dictionary<string, string?> { ["Level"] = "1", ["Time"] = ctx.Now.AddMinutes(1).ToString("O"), ["PurchaseNowPrice"] = "20" });
            return null;
        });
        f.ScriptOk(client, "StartDelivery");
        f.Time.Now += TimeSpan.FromMinutes(2);

        var passes = new List<JsonElement>();
        // Plays the client's part, calling again with the next count while the reply says Again.
        // The bound of 10 keeps a script that never stops from hanging the test; it would fail on
        // the count below instead.
        for (int count = 0; count < 10; count++)
        {
            var reply = f.ScriptOk(client, "PlayerMaintenance", new { Count = count });
            passes.Add(reply);
            if (!reply.TryGetProperty("Again", out var again) || !again.GetBoolean()) break;
        }
        // Counts 0, 1 and 2 are run, and the third reply ends the loop. A count far past the last
        // step must not start it again either.
        Assert.Equal(3, passes.Count);
        Assert.False(f.ScriptOk(client, "PlayerMaintenance", new { Count = 99 }).TryGetProperty("Again", out _));

        var mech = f.Inventory(client).Inventory.First(i => i.ItemId == f.Service.Content.Rules.StartingMech);
        // The finished delivery keeps its level and loses both the due time and the price. A
        // leftover Time would make the mech look as if it were still on its way.
        Assert.Equal("1", mech.CustomData!["Level"]);
        Assert.False(mech.CustomData.ContainsKey("Time"));
        Assert.False(mech.CustomData.ContainsKey("PurchaseNowPrice"));

        // Reads the stored value afresh on each call, so the later checks see what the maintenance
        // runs have changed.
        string Offers() => f.Ok<UserDataResult>((r, e) => client.GetUserReadOnlyData(new[] { "Offers" }, r, e)).Data["Offers"].Value;
        var offers = JsonNode.Parse(Offers())!.AsArray();
        Assert.Equal(["starter_pack", "supply_crate", "elite_pack"], offers.Select(o => o!["Name"]!.GetValue<string>()));
        // The indexer gives null both for a missing key and for a JSON null, so this holds as long
        // as the player's copy carries no duration.
        Assert.All(offers, o => Assert.Null(o!["DurationHours"]));
        Assert.All(offers, o => Assert.False(o!["Redeemed"]!.GetValue<bool>()));

        // Count 2 is the step that handles offers. Running it again while they are still open must
        // leave three, not six.
        f.ScriptOk(client, "PlayerMaintenance", new { Count = 2 });
        Assert.Equal(3, JsonNode.Parse(Offers())!.AsArray().Count);
        // The longest runs four days.
        f.Time.Now += TimeSpan.FromDays(4) + TimeSpan.FromMinutes(1);
        // The same step clears offers that have run out and must not post them anew, so the list
        // ends up empty rather than refilled.
        f.ScriptOk(client, "PlayerMaintenance", new { Count = 2 });
        Assert.Empty(JsonNode.Parse(Offers())!.AsArray());
    }

    /// <summary>
    /// Unusable characters are dropped instead of refused: the angle brackets and slash vanish from
    /// the second case, leaving bBossb. Runs of spaces shrink to one, outer spaces go, and accented
    /// letters stay.
    /// </summary>
    [Theory]
    [InlineData("Ann   Lee!!", "Ann Lee")]
    [InlineData("<b>Boss</b>", "bBossb")]
    [InlineData("  Pilot_7  ", "Pilot_7")]
    [InlineData("?!", null)]           // nothing usable: the guest name
    [InlineData("Émile Zoë", "Émile Zoë")]
    public void VerifyUserDisplayNameForcesAUsableName(string asked, string? expected)
    {
        using var f = new BackendFixture();
        var (client, login) = NewPlayer(f);
        var reply = f.ScriptOk(client, "VerifyUserDisplayName", new { DisplayName = asked });
        string name = reply.GetProperty("DisplayName").GetString()!;
        Assert.Equal(expected ?? "Guest_" + login.PlayerId, name);
        // The result, guest name included, has to satisfy the same rule that judges names
        // elsewhere; null means that no problem was found.
        Assert.Null(BackendRules.DisplayNameProblem(name));
    }

    [Fact]
    public void ChangeUserDisplayNameWritesTheCustomNameAndIsRateLimited()
    {
        using var f = new BackendFixture(configure: LongSessions);
        var (client, login) = NewPlayer(f);
        // Unlike VerifyUserDisplayName, this script refuses a bad name instead of trimming it. The
        // refusal must not use up the allowance either, or the valid change that follows would be
        // turned down.
        Assert.Contains("may hold only", f.ScriptRefused(client, "ChangeUserDisplayName", new { DisplayName = "<script>" }));

        var reply = f.ScriptOk(client, "ChangeUserDisplayName", new { DisplayName = "Iron Wolf" });
        Assert.Equal("Iron Wolf", reply.GetProperty("DisplayName").GetString());
        // The value of CustomName is itself JSON text within the JSON reply, hence the second
        // parse.
        var custom = JsonDocument.Parse(reply.GetProperty("UserReadOnlyData").GetProperty("Data").GetProperty("CustomName").GetProperty("Value").GetString()!).RootElement;
        Assert.Equal("Iron Wolf", custom.GetProperty("Name").GetString());
        Assert.True(custom.TryGetProperty("lastChange", out _));
        // The ticket dates from before the change, so the session must show the current name and
        // not the one it had at login.
        Assert.Equal("Iron Wolf", f.Service.ValidateTicket(login.SessionTicket, f.Time.Now).DisplayName);
        // The kept custom name wins over whatever the client proposes later.
        Assert.Equal("Iron Wolf", f.ScriptOk(client, "VerifyUserDisplayName", new { DisplayName = "Someone" }).GetProperty("DisplayName").GetString());

        Assert.Contains("again in", f.ScriptRefused(client, "ChangeUserDisplayName", new { DisplayName = "Iron Fox" }));
        // Goes one minute beyond the waiting time from the content's rules, so the test follows if
        // that number is changed.
        f.Time.Now += TimeSpan.FromHours(f.Service.Content.Rules.DisplayNameChangeHours) + TimeSpan.FromMinutes(1);
        f.ScriptOk(client, "ChangeUserDisplayName", new { DisplayName = "Iron Fox" });
    }

    /// <summary>
    /// RM is refused just like a made-up code, although catalog prices use it: it is not a balance
    /// a player can hold.
    /// </summary>
    [Theory]
    [InlineData(0, "LI", "above 0")]
    [InlineData(-5, "LI", "above 0")]
    [InlineData(10, "XX", "Unknown currency")]
    [InlineData(10, "RM", "Unknown currency")]
    public void AccountOfflineRefusesBadReports(int amount, string currency, string message)
    {
        using var f = new BackendFixture();
        var (client, _) = NewPlayer(f);
        var before = f.Inventory(client).VirtualCurrency;
        Assert.Contains(message, f.ScriptRefused(client, "AccountOffline", new { Amount = amount, Currency = currency }));
        Assert.Equal(before, f.Inventory(client).VirtualCurrency);
    }

    [Fact]
    public void AccountOfflineTakesTheSpendingButNeverMoreThanTheBalance()
    {
        using var f = new BackendFixture();
        var (client, _) = NewPlayer(f);
        int li = f.Inventory(client).VirtualCurrency["LI"];
        var reply = f.ScriptOk(client, "AccountOffline", new { Amount = 300, Currency = "LI" });
        Assert.Equal(li - 300, reply.GetProperty("UserInventory").GetProperty("VirtualCurrency").GetProperty("LI").GetInt32());
        // Reports the full former balance, 3000, against the 2700 that are left. The script still
        // succeeds, but it answers with a flag and takes nothing, not even the part that could be
        // paid.
        var tooMuch = f.ScriptOk(client, "AccountOffline", new { Amount = li, Currency = "LI" });
        Assert.True(tooMuch.GetProperty("InsufficientFunds").GetBoolean());
        Assert.Equal(li - 300, f.Inventory(client).VirtualCurrency["LI"]);
    }

    [Fact]
    public void GrantItemGivesOnlyListedFreeItemsOnceOrByRecharge()
    {
        using var f = new BackendFixture();
        var (client, _) = NewPlayer(f);
        int li = f.Inventory(client).VirtualCurrency["LI"];
        f.ScriptOk(client, "GrantItem", new { Item = "free_lithium" });
        Assert.Equal(li + 1000, f.Inventory(client).VirtualCurrency["LI"]);
        // The two free items follow different rules: free_lithium can be taken once, while
        // free_energy comes back after a wait. A pack with a price is refused for not being free.
        Assert.Contains("taken already", f.ScriptRefused(client, "GrantItem", new { Item = "free_lithium" }));
        Assert.Contains("not free", f.ScriptRefused(client, "GrantItem", new { Item = "pt_pack_large" }));

        f.ScriptOk(client, "GrantItem", new { Item = "free_energy" });
        Assert.Contains("free again in", f.ScriptRefused(client, "GrantItem", new { Item = "free_energy" }));
        f.Time.Now += TimeSpan.FromHours(4);
        f.ScriptOk(client, "GrantItem", new { Item = "free_energy" });
        // The energy grants and the refusals must leave LI alone, so the balance is still the
        // starting amount plus one grant of 1000.
        Assert.Equal(li + 1000, f.Inventory(client).VirtualCurrency["LI"]);
    }

    [Fact]
    public void GetCombinedLeaderboardAnswersTheTopAndTheCallersRow()
    {
        using var f = new BackendFixture();
        var players = Enumerable.Range(0, 4).Select(i => NewPlayer(f, "p" + i)).ToList();
        // Players get 100, 200, 300 and 400 XP in the order they were made, so the ranking is the
        // reverse of the list.
        for (int i = 0; i < players.Count; i++) f.Service.UpdateStatistics(players[i].Login.PlayerId, new[] { new StatisticUpdate("XP", 100 * (i + 1)) });

        var reply = f.ScriptOk(players[1].Client, "GetCombinedLeaderboard", new { StatisticName = "XP" });
        var top = reply.GetProperty("Leaderboard").Deserialize<LeaderboardResult>(BackendJson.Options)!;
        Assert.Equal(new[] { 400, 300, 200, 100 }, top.Leaderboard.Select(r => r.StatValue));
        var me = reply.GetProperty("Player").Deserialize<LeaderboardResult>(BackendJson.Options)!;
        var row = Assert.Single(me.Leaderboard);
        // Positions count from 0. The caller has 200 XP and stands third, behind 400 and 300,
        // which makes the position 2.
        Assert.Equal((players[1].Login.PlayerId, 2), (row.PlayerId, row.Position));
        Assert.Contains("No leaderboard", f.ScriptRefused(players[0].Client, "GetCombinedLeaderboard", new { StatisticName = "Secret" }));
    }

    [Fact]
    public void GetEventHistoryListsTheCallersGamesNewestFirst()
    {
        using var f = new BackendFixture();
        var (client, _) = NewPlayer(f);
        // The clock is not moved between the two events, so the newest-first order has to hold
        // without a time step to separate them.
        foreach (var (name, score) in new[] { ("Harbour", 10), ("Foundry", 25) })
            f.Ok<PlayerEventResult>((r, e) => client.WritePlayerEvent("battle", new Dictionary<string, object?> { ["Name"] = name, ["Score"] = score, ["Result"] = 1 }, r, e));
        var games = f.ScriptOk(client, "GetEventHistory", new { Event = "battle" }).GetProperty("Games").EnumerateArray().ToList();
        Assert.Equal(new[] { "Foundry", "Harbour" }, games.Select(g => g.GetProperty("Name").GetString()));
        Assert.Equal(25, games[0].GetProperty("Score").GetInt32());
        // The event name may not carry quotes or spaces, so text shaped like a piece of a query is
        // refused before it can act as one.
        Assert.Contains("only letters", f.ScriptRefused(client, "GetEventHistory", new { Event = "x' OR 1=1" }));
    }

    [Fact]
    public void PushesGoToFriendsWithTheServersTextAndAreRateLimited()
    {
        using var f = new BackendFixture();
        var (sender, _) = NewPlayer(f, "sender");
        var (friend, friendLogin) = NewPlayer(f, "friend");
        var (stranger, strangerLogin) = NewPlayer(f, "stranger");
        // The name is set so the push text can be checked below, as the server builds that text
        // from the sender's display name.
        f.Ok<DisplayNameResult>((r, e) => sender.UpdateUserTitleDisplayName("Red Leader", r, e));
        f.Ok<EmptyResult>((r, e) => sender.AddFriend(friendLogin.PlayerId, null, r, e));

        Assert.Contains("friends only", f.ScriptRefused(sender, "SendPushNotification", new { OtherPlayerID = strangerLogin.PlayerId, Message = "hi" }));
        // Uses up the hourly allowance exactly. The message sent along is one the friend must
        // never see.
        int limit = f.Service.Content.Rules.PushPerHour;
        for (int i = 0; i < limit; i++)
            f.ScriptOk(sender, "SendPushNotification", new { OtherPlayerID = friendLogin.PlayerId, Message = "click evil.example" });
        Assert.Contains("an hour", f.ScriptRefused(sender, "SendPushNotification", new { OtherPlayerID = friendLogin.PlayerId, Message = "again" }));

        var notes = f.ScriptOk(friend, "CheckForNotifications").GetProperty("Notifications").EnumerateArray().ToList();
        // The count equals the limit, so the push beyond it was not stored, and each note carries
        // the server's own wording.
        Assert.Equal(limit, notes.Count);
        Assert.All(notes, n => Assert.Equal("Red Leader challenges you to a battle!", n.GetProperty("Message").GetString()));
        // Reading the notifications also removes them, so a second read finds none. The stranger's
        // list shows that the refused push left nothing.
        Assert.Empty(f.ScriptOk(friend, "CheckForNotifications").GetProperty("Notifications").EnumerateArray());
        Assert.Empty(f.ScriptOk(stranger, "CheckForNotifications").GetProperty("Notifications").EnumerateArray());

        f.Time.Now += TimeSpan.FromHours(1);
        f.ScriptOk(sender, "SendPushNotification", new { OtherPlayerID = friendLogin.PlayerId });
    }
}
