/*
 * Tests what the backend guarantees around a script: its changes are kept only if it finishes, it
 * sees the verified account and not the client's claims, and its access level is enforced. Each
 * test registers a small script on a fresh fixture, logs in by device and calls the script through
 * the client. Most then compare the player's stored state with a snapshot taken before the call.
 * The recording test also counts event rows in the database.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Tests.Backend;

public class ScriptHostTests
{
    [Fact]
    public void TheInsufficientFundsReplyHasExactlyItsKeysAndUndoesTheScript()
    {
        using var f = new BackendFixture();
        // Adds currency and an item before a purchase the player cannot afford, so there is
        // something to undo. Spend does not return normally, and the Bought reply is never
        // produced.
        f.Service.Scripts.Register("BuyDear", (ctx, _) =>
        {
            ctx.AddCurrency("LI", 100);
            ctx.Grant("wpn_laser_l");
            ctx.Spend("PT", 100_000);
            return new JsonObject { ["Bought"] = true };
        });
        var client = f.NewClient();
        f.DeviceLogin(client, "dev");
        // Runs before the snapshot, so whatever this script changes is already part of the state
        // compared against.
        f.ScriptOk(client, "PlayerLogin");
        var before = f.Inventory(client);

        // Lack of funds is reported as an ordinary function result, not as a script error, hence
        // ScriptOk.
        var reply = f.ScriptOk(client, "BuyDear");
        // Compares the names in document order, so an extra, missing or reordered key fails.
        Assert.Equal(new[] { "InsufficientFunds", "InsufficientFundsCurrency", "InsufficientFundsPrice", "UserInventory" }, reply.EnumerateObject().Select(p => p.Name));
        Assert.True(reply.GetProperty("InsufficientFunds").GetBoolean());
        Assert.Equal("PT", reply.GetProperty("InsufficientFundsCurrency").GetString());
        Assert.Equal(100_000, reply.GetProperty("InsufficientFundsPrice").GetInt32());
        // The inventory inside the reply must already be the rolled-back one: the added 100 LI and
        // the laser may not appear in it. The last assertion checks the stored state separately.
        var shown = reply.GetProperty("UserInventory").Deserialize<InventoryResult>(BackendJson.Options)!;
        Assert.Equal(before.VirtualCurrency, shown.VirtualCurrency);
        Assert.Equal(before.Inventory.Count, shown.Inventory.Count);
        Assert.Equal(before.VirtualCurrency, f.Inventory(client).VirtualCurrency);
    }

    /// <summary>
    /// One refusal meant for the player, one plain bug and one backend error, because each could
    /// take a different path on its way out of the script.
    /// </summary>
    public static IEnumerable<object[]> Throws() => new[]
    {
        new object[] { new ScriptException("no") },
        new object[] { new InvalidOperationException("bug") },
        new object[] { new BackendException(BackendErrorCode.NotFound, "gone") },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void AScriptThatThrowsChangesNothing(Exception thrown)
    {
        using var f = new BackendFixture();
        // Writes to five places (currency, inventory, read-only data, statistics and events)
        // before throwing, so a rollback that misses one of them is caught by its own assertion
        // below.
        f.Service.Scripts.Register("Half", (ctx, _) =>
        {
            ctx.AddCurrency("LI", 500);
            ctx.Grant("wpn_laser_l");
            ctx.SetReadOnlyData("Marker", "1");
            ctx.UpdateStatistics(new StatisticUpdate("XP", 50, Add: true));
            ctx.WriteEvent("half", new JsonObject());
            throw thrown;
        });
        var client = f.NewClient();
        var login = f.DeviceLogin(client, "dev");
        f.ScriptOk(client, "PlayerLogin");
        var before = f.Inventory(client);

        f.ScriptRefused(client, "Half");
        var after = f.Inventory(client);
        Assert.Equal(before.VirtualCurrency, after.VirtualCurrency);
        Assert.Equal(before.Inventory.Count, after.Inventory.Count);
        Assert.False(f.Ok<UserDataResult>((r, e) => client.GetUserReadOnlyData(null, r, e)).Data.ContainsKey("Marker"));
        Assert.Empty(f.Ok<CombinedInfo>((r, e) => client.GetPlayerStatistics(null, r, e)).Statistics!);
        // Events are read from the service directly, under the player's id, to show that the log
        // entry was undone with the rest.
        Assert.Empty(f.Service.ReadPlayerEvents(login.PlayerId, "half"));
    }

    [Fact]
    public void ScriptsDecideOnTheVerifiedAccountNotTheClientsClaims()
    {
        using var f = new BackendFixture();
        // SawClaims is true if any name listed in ClientClaims reaches the script. GameVersion is
        // passed along to show that other arguments are left in place.
        f.Service.Scripts.Register("WhoAmI", (ctx, args) => new JsonObject
        {
            ["IsGuest"] = ctx.IsGuest,
            ["SawClaims"] = BackendScripts.ClientClaims.Any(c => args.TryGetProperty(c, out _)),
            ["GameVersion"] = args.GetProperty("GameVersion").GetString(),
        });
        var client = f.NewClient();
        f.DeviceLogin(client, "dev");
        // The same claims are sent before and after the account gains a user name, so only the
        // server's own record can explain a changed answer.
        var claims = new { IsGuest = false, IsFacebook = true, Platform = "iOS", GameVersion = "1.0.0" };

        var guest = f.ScriptOk(client, "WhoAmI", claims);
        Assert.True(guest.GetProperty("IsGuest").GetBoolean());
        Assert.False(guest.GetProperty("SawClaims").GetBoolean());
        Assert.Equal("1.0.0", guest.GetProperty("GameVersion").GetString());

        // Adding a user name and password is what turns this guest into a full account: IsGuest
        // goes from true to false.
        f.Ok<EmptyResult>((r, e) => client.AddUserNamePassword("pilot", "secret-pass", "pilot@example.com", r, e));
        Assert.False(f.ScriptOk(client, "WhoAmI", claims).GetProperty("IsGuest").GetBoolean());
    }

    [Fact]
    public async Task AnExecutionAskedToBeRecordedLeavesAPlayerEventAndOnlyTheLatestRevisionIsNamed()
    {
        using var f = new BackendFixture();
        f.Service.Scripts.Register("Ping", (_, _) => new JsonObject { ["Pong"] = true });
        var client = f.NewClient();
        f.DeviceLogin(client, "dev");
        // Counts rows for all players, which is enough because the fixture has just this one.
        int Events() => f.Service.Read((db, _) => (int)db.Scalar<long>("SELECT COUNT(*) FROM player_events WHERE name = 'script_executed'"));

        f.Ok<ScriptResult>((r, e) => client.ExecuteScript("Ping", null, r, e));
        Assert.Equal(0, Events());
        // The count goes from 0 to 1 only when the event is asked for; the plain call above left
        // none.
        f.Ok<ScriptResult>((r, e) => client.ExecuteScript("Ping", null, r, e, emitPlayerActivityEvent: true, latestRevision: true));
        Assert.Equal(1, Events());

        // Sent to the service as raw bytes because the client call used here takes only a
        // latestRevision flag and gives no way to name revision 7.
        var refused = await f.Service.ExecuteAsync("ExecuteScript", client.SessionTicket, """{"FunctionName":"Ping","Revision":"7"}"""u8.ToArray());
        Assert.Equal(BackendErrorCode.InvalidParameters, refused.Error?.Code);
    }

    [Fact]
    public void AReadOnlyScriptCannotChangeThePlayer()
    {
        using var f = new BackendFixture();
        // The write is attempted under ScriptAccess.Read, so the call must be refused and the
        // balance stay at 0.
        f.Service.Scripts.Register("Sneaky", (ctx, _) => { ctx.AddCurrency("LI", 1); return null; }, ScriptAccess.Read);
        var client = f.NewClient();
        f.DeviceLogin(client, "dev");
        f.ScriptRefused(client, "Sneaky");
        Assert.Equal(0, f.Inventory(client).VirtualCurrency["LI"]);
    }
}
