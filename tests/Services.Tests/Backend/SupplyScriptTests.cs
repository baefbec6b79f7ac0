/*
 * Drives the supply-drop scripts through a logged-in client and checks the lithium balance, the
 * cooldown lock and the refusal texts. A drop takes two calls: OnSupplyGet takes it and, for a
 * free one, starts the lock, then OnRedeemedSupply grants its currency once. Video drops and
 * shortened locks each use up a watched-video credit of their own placement, and a premium drop
 * needs an owned purchase instead. The nested Player owns a fixture with a manual clock, so tests
 * step to the exact second a lock ends.
 */
using System.Text.Json.Nodes;
using Steelbay.Game.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

/// <summary>The supply drops on the shipped content, on the backend's manual clock.</summary>
public class SupplyScriptTests
{
    /// <summary>
    /// What the tests expect of the shipped content: a cooldown of 14400 seconds, which is four
    /// hours, and the LI granted by the free and the video drop. Changing the content means
    /// changing these too.
    /// </summary>
    const int FreeCooldown = 14400, FreeDrop = 600, VideoDrop = 1500;

    /// <summary>
    /// One logged-in player on its own backend, with short forms for the script calls. Disposing it
    /// disposes the fixture.
    /// </summary>
    sealed class Player : IDisposable
    {
        public readonly BackendFixture F = new();
        public readonly BackendClient Client;

        public Player()
        {
            // No client call used here shows a lock, so this test-only script returns the supply
            // record as raw text for LockedUntil to parse.
            F.Service.Scripts.Register("TestSupplies", (ctx, _) => new JsonObject { ["Text"] = ctx.ReadOnlyData(SupplyScripts.RecordKey) });
            Client = F.NewClient();
            F.DeviceLogin(Client, "supply-player");
            F.ScriptOk(Client, "PlayerLogin");
        }

        /// <summary>
        /// Reads the balance anew on each access, so a value to compare against must be saved in a
        /// local first. A currency the player lacks counts as 0.
        /// </summary>
        public int LI => F.Inventory(Client).VirtualCurrency.GetValueOrDefault("LI");
        public void Video(string tag) => F.VideoWatched(Client, tag);
        public void Get(string item, bool video = false) => F.ScriptOk(Client, "OnSupplyGet", new { SupplyItem = item, Video = video });
        public void Redeem(string item) => F.ScriptOk(Client, "OnRedeemedSupply", new { SupplyItem = item });
        public string Refused(string script, object args) => F.ScriptRefused(Client, script, args);

        /// <summary>
        /// The record is a JSON object keyed by drop, each entry holding its lock end under "time".
        /// It needs the drop to have been taken before, since a missing entry is not handled.
        /// </summary>
        public DateTimeOffset LockedUntil(string item)
        {
            string text = F.ScriptOk(Client, "TestSupplies").GetProperty("Text").GetString()!;
            return DateTimeOffset.Parse(JsonNode.Parse(text)![item]!["time"]!.GetValue<string>());
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void AFreeDropIsTakenRedeemedOnceAndLockedForItsCooldownOnTheServerClock()
    {
        using var p = new Player();
        int before = p.LI;
        p.Get("supply_free");
        // Taking alone pays nothing, and the lock already runs from the moment of taking, not from
        // the redeem.
        Assert.Equal(before, p.LI);
        Assert.Equal(p.F.Time.Now.AddSeconds(FreeCooldown), p.LockedUntil("supply_free"));
        p.Redeem("supply_free");
        Assert.Equal(before + FreeDrop, p.LI);
        Assert.Contains("waiting", p.Refused("OnRedeemedSupply", new { SupplyItem = "supply_free" }));

        Assert.Contains("available again in " + FreeCooldown + " seconds", p.Refused("OnSupplyGet", new { SupplyItem = "supply_free", Video = false }));
        // One second before the end the drop is still refused, with "in 1 seconds"; at exactly
        // 14400 seconds it is available, so the lock's end itself no longer counts as locked.
        p.F.Time.Now = p.F.Time.Now.AddSeconds(FreeCooldown - 1);
        Assert.Contains("in 1 seconds", p.Refused("OnSupplyGet", new { SupplyItem = "supply_free", Video = false }));
        p.F.Time.Now = p.F.Time.Now.AddSeconds(1);
        p.Get("supply_free");
        p.Redeem("supply_free");
        Assert.Equal(before + 2 * FreeDrop, p.LI);
    }

    [Theory]
    // item, Video sent, a "SupplyGet" credit held first -> refusal
    [InlineData("supply_video", false, true, "needs a watched video")]
    [InlineData("supply_video", true, false, "No watched video for SupplyGet")]
    [InlineData("supply_premium", false, false, "bought in the shop")]
    [InlineData("supply_unknown", false, false, "no supply drop")]
    [InlineData("trade_small", false, false, "no supply drop")]
    public void ADropIsRefusedWithoutWhatItNeeds(string item, bool video, bool credit, string refusal)
    {
        using var p = new Player();
        // The credit is given before the call, so the first row shows that holding one is not
        // enough: the request must also send Video as true. The second row is the reverse, Video
        // sent without a credit.
        if (credit) p.Video(SupplyScripts.GetVideoTag);
        Assert.Contains(refusal, p.Refused("OnSupplyGet", new { SupplyItem = item, Video = video }));
    }

    [Fact]
    public void AVideoDropSpendsTheCreditOfItsPlacement()
    {
        using var p = new Player();
        int before = p.LI;
        // Another placement's credit is no proof.
        p.Video(SupplyScripts.ReduceVideoTag);
        Assert.Contains("No watched video", p.Refused("OnSupplyGet", new { SupplyItem = "supply_video", Video = true }));
        p.Video(SupplyScripts.GetVideoTag);
        p.Get("supply_video", video: true);
        p.Redeem("supply_video");
        Assert.Equal(before + VideoDrop, p.LI);
    }

    [Fact]
    public void AReduceVideoTakesTheDropsMinutesOffARunningLockOnly()
    {
        using var p = new Player();
        Assert.Contains("not locked", p.Refused("OnSupplyReduce", new { SupplyItem = "supply_free" }));
        p.Get("supply_free");
        p.Redeem("supply_free");
        // Kept before the reduction, because the check is on the difference: 14400 seconds less 30
        // minutes leaves a lock of 12600.
        var locked = p.LockedUntil("supply_free");
        Assert.Contains("No watched video for SupplyReduceTime", p.Refused("OnSupplyReduce", new { SupplyItem = "supply_free" }));
        p.Video(SupplyScripts.ReduceVideoTag);
        p.F.ScriptOk(p.Client, "OnSupplyReduce", new { SupplyItem = "supply_free" });
        // The shipped drop's catalog says 30 minutes.
        Assert.Equal(locked.AddMinutes(-30), p.LockedUntil("supply_free"));
        // A drop that is not free has no reduce button and no reduction.
        p.Video(SupplyScripts.ReduceVideoTag);
        Assert.Contains("cannot be shortened", p.Refused("OnSupplyReduce", new { SupplyItem = "supply_video" }));
    }

    [Fact]
    public void ADropTakenButNotRedeemedIsGrantedOnTheNextTryOrAtTheNextLogin()
    {
        using var p = new Player();
        int before = p.LI;
        p.Get("supply_free");
        // The reply was lost: taking it again is no second drop, the redeem then grants it once.
        p.Get("supply_free");
        p.Redeem("supply_free");
        Assert.Equal(before + FreeDrop, p.LI);

        // The first lock must run out before a second drop can be taken. This one is never
        // redeemed by the client; the login grants it, and the later redeem finds nothing waiting.
        p.F.Time.Now = p.F.Time.Now.AddSeconds(FreeCooldown);
        p.Get("supply_free");
        p.F.ScriptOk(p.Client, "PlayerLogin");
        Assert.Equal(before + 2 * FreeDrop, p.LI);
        Assert.Contains("waiting", p.Refused("OnRedeemedSupply", new { SupplyItem = "supply_free" }));
    }

    [Fact]
    public void ABoughtDropIsRedeemedOnlyWithItsPurchase()
    {
        using var p = new Player();
        Assert.Contains("No bought drop", p.Refused("OnRedeemedSupply", new { SupplyItem = "supply_premium" }));
        // Grants the premium drop from a script, in place of a shop purchase, so the test needs no
        // payment.
        p.F.Service.Scripts.Register("TestBuyDrop", (ctx, _) => { ctx.Grant("supply_premium"); return null; });
        p.F.ScriptOk(p.Client, "TestBuyDrop");
        // Read after the grant, so it already contains the currencies that came with the drop; any
        // gain from the redeem would show as a difference.
        int paid = p.LI;
        p.Redeem("supply_premium");
        // The purchase brought the currencies; the redeem spends its proof and grants nothing more.
        Assert.Equal(paid, p.LI);
        Assert.DoesNotContain(p.F.Inventory(p.Client).Inventory, i => i.ItemId == "supply_premium");
        Assert.Contains("No bought drop", p.Refused("OnRedeemedSupply", new { SupplyItem = "supply_premium" }));
    }
}
