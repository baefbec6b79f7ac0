using Steelbay.Engine.Core;

namespace Steelbay.Game.Tests.UI;

/// <summary>
/// Every screen on the road of one battle, laid out at the three window sizes players meet most,
/// painted headless and checked for overlaps, overflowing texts and elements past the screen.
/// </summary>
public class ScreenLayoutTests
{
    static readonly (int W, int H)[] Sizes = [(1136, 640), (1280, 720), (1920, 1080)];

    /// <summary>How to reach a screen from the hub of a logged-in player at a rank that opens every side button.</summary>
    static readonly Dictionary<string, Action<HangarGame, MenuHanger>> Screens = new()
    {
        ["hub"] = (g, hub) => { },
        ["mech lab"] = (g, hub) => hub.OnMechLabClicked(),
        ["upgrade"] = (g, hub) => hub.OnUpgradeMech(Mech()),
        ["paint"] = (g, hub) => hub.OnPaintMech(Mech()),
        ["mech store"] = (g, hub) => hub.OnStoreClicked(),
        ["buy slot"] = (g, hub) => hub.menuHangerScene!.SelectHangerSlot(1),
        ["shop LI"] = (g, hub) => hub.ShowShop("LI"),
        ["shop PT"] = (g, hub) => hub.ShowShop("PT"),
        ["shop EC"] = (g, hub) => hub.ShowShop("EC"),
        ["profile"] = (g, hub) => hub.menuManager!.PushMenu(g.Find<MenuPlayerProfilePopup>()),
        ["progress"] = (g, hub) => hub.OnProgressClicked(),
        ["supply"] = (g, hub) => hub.OnSupplyClicked(),
        ["trade"] = (g, hub) => hub.OnTradeClicked(),
        ["offers"] = (g, hub) => hub.OnOffersClicked(),
        ["friends"] = (g, hub) => hub.OnFriendsClicked(),
        ["leaderboard"] = (g, hub) => hub.OnLeaderboardClicked(),
        ["news"] = (g, hub) => hub.OnNewsClicked(),
        ["options"] = (g, hub) => hub.OnOptionsClicked(),
        ["VIP"] = (g, hub) => hub.OnGetVIPClicked(),
        ["out of currency"] = (g, hub) => hub.ShowOutOfCurrency("PT", 100_000),
        ["reward"] = (g, hub) =>
        {
            var reward = g.Find<MenuReward>()!;
            hub.menuManager!.PushMenu(reward);
            reward.SetRewards([Reward.NewCurrencyReward(500, "LI"), Reward.NewMechReward("mech_titan"), Reward.NewWeaponReward("wpn_rocket_pod_l")], "Test", "Test");
        },
    };

    public static TheoryData<string> ScreenNames => new(Screens.Keys);

    static MechConfiguration Mech() => Hanger.Instance!.slots[0].mechConfiguration!;

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Nothing_overlaps_overflows_or_leaves_the_screen(string screen)
    {
        using var g = new HangarGame();
        var hub = g.OpenHub();
        // The hub shows new offers once it has opened; once seen, it stays itself.
        g.Frames(40);
        if (hub.menuManager!.CurrentMenu != hub)
        {
            hub.menuManager.ShowMenu(hub, true, -1f);
            g.Frames(40);
            Assert.Same(hub, hub.menuManager.CurrentMenu);
        }
        SetRank(8);
        hub.UpdateVisability();
        Screens[screen](g, hub);
        var faults = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            // One game through all sizes: the layout must follow a resize as a window's would.
            g.Game.Runtime.Screen.SetSize(w, h);
            g.Frames(40);
            faults.AddRange(LayoutCheck.Faults(g.Game.Runtime).Select(f => w + "x" + h + ": " + f));
        }
        Assert.True(faults.Count == 0, screen + ":\n" + string.Join("\n", faults));
    }

    static void SetRank(int rank)
    {
        var table = GameProfile.Instance!.rankDefinition!;
        int xp = Enumerable.Range(0, 500_000).First(x => table.GetRankInfo(x).rank == rank);
        PlayerAccount.Instance!.userProfile.userStatistics[PlayerAccountProfile.XPStatistic] = xp;
    }
}
