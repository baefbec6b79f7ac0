using Steelbay.Engine.Core;

namespace Steelbay.Game.Tests.UI;

/// <summary>
/// Every screen on the road of one battle, laid out at the three window sizes players meet most,
/// painted headless and checked for overlaps, overflowing texts and elements past the screen.
/// </summary>
public class ScreenLayoutTests
{
    internal static readonly (int W, int H)[] Sizes = [(1136, 640), (1280, 720), (1920, 1080)];

    /// <summary>How to reach a screen from the hub of a logged-in player at a rank that opens every side button.</summary>
    static readonly Dictionary<string, Action<HangarGame, MenuHanger>> Screens = new()
    {
        ["main menu"] = (g, hub) => hub.menuManager!.ShowMenu(hub.menuMain, true, -1f),
        ["hub"] = (g, hub) => { },
        ["hub, new pilot"] = (g, hub) => { SetRank(1); hub.UpdateVisability(); },
        ["weapon overview"] = (g, hub) => hub.OnMountPointSelected(Mech(), Mount(hub, MountPoint.MountPointPosition.ShoulderLeft)),
        ["weapon list"] = (g, hub) => hub.OnMountPointSelected(Mech(), Mount(hub, MountPoint.MountPointPosition.Top)),
        ["mech lab"] = (g, hub) => hub.OnMechLabClicked(),
        ["upgrade"] = (g, hub) => hub.OnUpgradeMech(Mech()),
        ["paint"] = (g, hub) => hub.OnPaintMech(Mech()),
        ["mech store"] = (g, hub) => hub.OnStoreClicked(),
        ["buy slot"] = (g, hub) => hub.menuHangerScene!.SelectHangerSlot(1),
        ["shop LI"] = (g, hub) => hub.ShowShop("LI"),
        ["shop PT"] = (g, hub) => hub.ShowShop("PT"),
        ["shop EC"] = (g, hub) => hub.ShowShop("EC"),
        ["profile"] = (g, hub) => hub.menuManager!.PushMenu(g.Find<MenuPlayerProfilePopup>()),
        ["account"] = (g, hub) =>
        {
            var profile = g.Find<MenuPlayerProfilePopup>()!;
            hub.menuManager!.PushMenu(profile);
            g.Frames(40);
            profile.OnLogin();
        },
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
        ["result"] = (g, hub) =>
        {
            GameProfile.Instance!.finalGameResult = new GameResultFinal
            {
                gameMode = GameModeManager.GameMode.Domination, finishedGame = true, won = true, wonTeam = TeamManager.Team.Red,
                result = GameManager.GameResult.BeaconZero, stats = new Stats { damageApplied = 3000, damageReceived = 500, bonusKills = 4 },
            };
            hub.menuManager!.ShowMenu(g.Find<MenuResult>(), true, -1f);
        },
        ["reward"] = (g, hub) =>
        {
            var reward = g.Find<MenuReward>()!;
            hub.menuManager!.PushMenu(reward);
            reward.SetRewards([Reward.NewCurrencyReward(500, "LI"), Reward.NewMechReward("mech_titan"), Reward.NewWeaponReward("wpn_rocket_pod_l")], "Test", "Test");
        },
    };

    public static TheoryData<string> ScreenNames => new(Screens.Keys);

    static MechConfiguration Mech() => Hanger.Instance!.slots[0].mechConfiguration!;

    static MountPointIndicator Mount(MenuHanger hub, MountPoint.MountPointPosition at) =>
        ((HangerSlot)hub.menuHangerScene!.hangerSlotSelected!).mechHanger!.GetMountPointForPosition(at)!.indicator!;

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Nothing_overlaps_overflows_or_leaves_the_screen(string screen)
    {
        // The player's build, not the tests' bare one: its flags decide which buttons a screen shows.
        using var g = new HangarGame(shippedBuild: true);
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

/// <summary>The battle's screens in the order a player meets them, in one short bot battle on a real arena.</summary>
public class BattleScreenLayoutTests
{
    [Fact]
    public void Nothing_overlaps_overflows_or_leaves_the_screen_in_battle()
    {
        using var battle = new BotBattle(GameModeManager.GameMode.Domination, roomTime: 40);
        var selection = (MenuSelectMech)battle.Match.menuSelectMech!;
        var hud = (HUD)battle.Match.hud!;
        var faults = new List<string>();
        void Check(string station)
        {
            foreach (var (w, h) in ScreenLayoutTests.Sizes)
            {
                battle.Runtime.Screen.SetSize(w, h);
                for (int i = 0; i < 3; i++) battle.Frame(false);
                // The self-play pilot needs a debug build, whose own AUTOPLAY button a player's build has not.
                selection.buttonAutoplay?.GameObject.SetActive(false);
                faults.AddRange(LayoutCheck.Faults(battle.Runtime).Select(f => station + " " + w + "x" + h + ": " + f));
            }
        }

        battle.Pump(() => selection.phase == MenuSelectMech.Phase.Choice && selection.IsOpen, "the mech choice");
        // The list fades in over the welcome first.
        for (int i = 0; i < 60; i++) battle.Frame(false);
        Check("mech selection");
        battle.Pump(() => battle.Match.localPlayerInstance?.mech != null, "the player's mech");
        for (int i = 0; i < 600; i++) battle.Frame(false);
        Check("HUD");
        hud.OnPauseClicked();
        for (int i = 0; i < 30; i++) battle.Frame(false);
        Check("scoreboard");
        hud.OnPauseClicked();
        battle.RunToEnd(120);
        for (int i = 0; i < 60; i++) battle.Frame(false);
        Check("end screen");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

/// <summary>The hub as a battle leaves it: the result screen, then back to the hub, at the smallest size.</summary>
public class ReturnLayoutTests
{
    [Fact]
    public void The_hub_after_a_battle_keeps_its_layout()
    {
        using var g = new HangarGame(shippedBuild: true);
        var (w, h) = ScreenLayoutTests.Sizes[0];
        g.Game.Runtime.Screen.SetSize(w, h);
        g.OpenHub();
        g.Frames(40);
        var profile = GameProfile.Instance!;
        profile.finalGameResult = new GameResultFinal
        {
            gameMode = GameModeManager.GameMode.Domination, finishedGame = true, won = true, wonTeam = TeamManager.Team.Red,
            result = GameManager.GameResult.BeaconZero, stats = new Stats { damageApplied = 3000 },
        };
        profile.returnToMenuAfterGame = MenuMatch.MenuResultName;
        g.Game.Runtime.Scenes.Load(SplashScreen.MenuScene);
        g.RunUntil(() => g.Find<MenuResult>() is { IsOpen: true, didAccount: true }, 900);
        g.Frames(60 * 10);
        g.Find<MenuResult>()!.OnBackClicked();
        g.RunUntil(() => g.Find<MenuHanger>() is { IsOpen: true }, 300);
        g.Frames(120);
        var faults = LayoutCheck.Faults(g.Game.Runtime);
        Assert.True(faults.Count == 0, "hub after a battle " + w + "x" + h + ":\n" + string.Join("\n", faults));
    }
}
