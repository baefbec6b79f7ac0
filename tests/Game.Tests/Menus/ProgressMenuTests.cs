/*
 * Drives the progress screen through a running game: XP and VIP are set on the backend, the hub is
 * opened, its progress button is clicked, and frames run until the screen takes input. The checks
 * then read the rows, the reward popup, the account's balances and the tutorial step. Open does
 * the set-up and hands over to Reopen, which tests also call to rebuild the rows after the title
 * data or the tutorial step has changed. Collect waits for the backend's answer and leaves the
 * popup open, so a test that goes on with the screen closes it first.
 */
using Steelbay.Engine.Core;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests.Menus;

/// <summary>The progress screen in the menu scene as the program loads it, opened from the hub, over the shipped title data.</summary>
public sealed class ProgressMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the account or menus
    /// of another.
    /// </summary>
    readonly HangarGame g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Looks the singleton up on each use, and relies on the game in g having set it.
    /// </summary>
    static PlayerAccount Account => PlayerAccount.Instance!;
    /// <summary>
    /// The whole hierarchy has to be active, so an object under a hidden parent does not count as
    /// shown; null and destroyed objects give false too.
    /// </summary>
    static bool Shown(GameObject? go) => go != null && go.IsAlive() && go.ActiveInHierarchy;

    /// <summary>The hub of a player with this much XP (1300 is rank 4, 30% on to rank 5), then its progress button.</summary>
    (MenuHanger Hub, MenuProgress Progress) Open(int xp, TeachManager.Step step = TeachManager.Step.Done)
    {
        // Written to the backend before the hub opens, so that the hub and the screen already work
        // from this XP.
        g.Service.UpdateStatistics(Account.userProfile.userPlayerAccountID, [new StatisticUpdate("XP", xp)]);
        // The posted offers count as seen, or the hub of a rank 3 player opens the offers screen by itself.
        Account.MarkOfferShowTime();
        var hub = g.OpenHub();
        // The step is selected once the hub is open, so the hub has to run its visibility pass
        // again to act on it.
        if (step != TeachManager.Step.Done)
        {
            TeachManager.Instance!.SelectStep(step);
            hub.UpdateVisability();
        }
        else TeachManager.Instance!.SelectStep(step);
        var progress = (MenuProgress)hub.menuProgress!;
        Reopen(hub, progress);
        return (hub, progress);
    }

    /// <summary>
    /// On the first call the screen is closed and the way back is skipped. Later calls leave the
    /// screen and wait for the hub to take input before clicking again, so the rows are built anew
    /// from the current data.
    /// </summary>
    void Reopen(MenuHanger hub, MenuProgress progress)
    {
        if (progress.IsOpen)
        {
            progress.OnBackClicked();
            g.RunUntil(() => hub.IsOpen && hub.IsInteractable());
        }
        // The handler is called directly below, which says nothing about the button being there
        // for the player, so that is checked here.
        Assert.True(Shown(hub.buttonProgressMenu));
        hub.OnProgressClicked();
        g.RunUntil(() => progress.IsOpen && progress.IsInteractable());
    }

    /// <summary>
    /// The spinner has to be up right after the click, before any frame runs. The wait needs both
    /// conditions: the popup is the current menu and the spinner is gone.
    /// </summary>
    MenuReward Collect(MenuProgress progress, PanelProgressNode row, bool vip)
    {
        var reward = progress.menuReward!;
        row.OnCollectClicked(vip);
        Assert.True(progress.IsSpinnerActive());
        g.RunUntil(() => progress.menuManager!.CurrentMenu == reward && !progress.IsSpinnerActive());
        return reward;
    }

    /// <summary>
    /// Single makes a missing or doubled rank fail at the lookup itself.
    /// </summary>
    static PanelProgressNode Row(MenuProgress progress, int rank) => progress.nodes.Single(n => n.rank == rank);

    /// <summary>Which of a row's buttons and markers show: normal collect/done, VIP collect/done/get.</summary>
    static string Buttons(PanelProgressNode n) => string.Concat(
        Shown(n.buttonNormalCollectReward) ? "C" : Shown(n.buttonNormalCollectRewardDone) ? "D" : "-",
        Shown(n.buttonVIPCollectReward) ? "C" : Shown(n.buttonVIPCollectRewardDone) ? "D" : Shown(n.buttonVIPGetVIP) ? "G" : "-");

    [Fact]
    public void Every_rank_from_2_has_a_row_whose_buttons_follow_the_players_rank_and_a_player_without_VIP_is_offered_it()
    {
        var (hub, progress) = Open(1300);
        Assert.False(Shown(hub.imageLockedProgress));
        // Range takes a start and a count: 13 rows from rank 2 on are ranks 2 to 14, in ascending
        // order.
        Assert.Equal(Enumerable.Range(2, 13), progress.nodes.Select(n => n.rank));
        Assert.True(Shown(progress.panelGetVIP));
        Assert.False(Shown(progress.panelIsVIP));
        // No record yet: every reward reached is there to collect; the VIP column asks for VIP.
        Assert.Equal(["CG", "CG", "CG", "--", "--"], progress.nodes.Take(5).Select(Buttons));
        // Skipping ranks 2, 3 and 4 leaves rank 5 and up, where even the VIP offer stays hidden
        // until the rank is reached.
        Assert.All(progress.nodes.Skip(3), n => Assert.Equal("--", Buttons(n)));

        // The own rank is highlighted with its bar part filled, ranks below full, ranks above without a bar.
        Assert.Equal([4], progress.nodes.Where(n => Shown(n.imageBackground)).Select(n => n.rank));
        var (two, four) = (Row(progress, 2), Row(progress, 4));
        Assert.Equal(two.xpBarFrame!.Width, two.xpBarFill!.SizeDelta.X, 0.01f);
        // At 1300 XP the fill is 0.3 of the frame's width, compared to within half a unit.
        Assert.Equal(four.xpBarFrame!.Width * 0.3f, four.xpBarFill!.SizeDelta.X, 0.5f);
        Assert.False(Shown(Row(progress, 5).xpBarFrame!.GameObject));

        // Without VIP, a click on the VIP column collects nothing and leads to the hub's VIP
        // offer.
        Row(progress, 3).OnCollectClicked(true);
        g.RunUntil(() => progress.menuManager!.CurrentMenu == hub.menuGetVIP);
    }

    [Fact]
    public void A_collected_reward_shows_what_it_gave_and_marks_its_column_and_a_refused_collect_changes_nothing()
    {
        var (_, progress) = Open(1300);
        int lithium = Account.GetVirtualCurrencyBalance("LI");
        var reward = Collect(progress, Row(progress, 3), vip: false);
        Assert.Equal(MenuProgress.RewardTitle, reward.labelTitle!.Text);
        Assert.Equal(["1,500", "GLINT LASER"], reward.Rows.Select(r => r.labelDesc!.Text));
        Assert.Equal(lithium + 1500, Account.GetVirtualCurrencyBalance("LI"));
        // "DG" reads as normal column done, VIP column still offering VIP: collecting one column
        // leaves the other alone.
        Assert.Equal("DG", Buttons(Row(progress, 3)));
        reward.OnBackClicked();
        g.RunUntil(() => progress.menuManager!.CurrentMenu == progress);

        // The backend refuses a second collect: the spinner goes, nothing opens, the row stays.
        progress.OnCollect(Row(progress, 3), false);
        g.RunUntil(() => !progress.IsSpinnerActive());
        // The spinner going away does not rule out a popup that opens late, so ten more frames
        // give one time to turn up.
        g.Frames(10);
        Assert.Same(progress, progress.menuManager!.CurrentMenu);
        Assert.Equal("DG", Buttons(Row(progress, 3)));
        Assert.Equal(lithium + 1500, Account.GetVirtualCurrencyBalance("LI"));
    }

    [Fact]
    public void A_column_of_only_a_mech_offers_collect_unknown_items_are_left_out_and_two_entries_show_no_rows()
    {
        var (hub, progress) = Open(1300);
        ProgressRewardsTitleDataEntry Empty() => new() { Normal = [], VIP = [] };
        // The first two entries get no row, so three entries give just one. The mech's Level 2 is
        // displayed as 3, since levels count from zero.
        Account.titleData.ProgressRewards = new ProgressRewardsTitleData
        {
            Entries = [Empty(), Empty(), new() { Normal = [new() { Mech = "mech_wasp", Level = 2 }, new() { Weapon = "wpn_nobody_knows" }], VIP = [] }],
        };
        Reopen(hub, progress);
        var row = Assert.Single(progress.nodes);
        // The empty VIP column gives "-" and not "G": VIP is not offered where it would bring
        // nothing.
        Assert.Equal("C-", Buttons(row));
        Assert.True(Shown(row.normal.contentMech));
        Assert.False(Shown(row.normal.contentWeapon));
        Assert.Equal(("WASP", "3"), (row.normal.labelMech!.Text, row.normal.levelMech!.labelLevelValue!.Text));

        var reward = Collect(progress, row, vip: false);
        Assert.Equal(["WASP"], reward.Rows.Select(r => r.labelDesc!.Text));
        Assert.Equal("3", reward.Rows.Single().panelUpgradeLevel!.labelLevelValue!.Text);
        reward.OnBackClicked();
        g.RunUntil(() => progress.menuManager!.CurrentMenu == progress);

        // Only the two entries without a row are left. The content's children are checked as well
        // as the list, so the row object of the earlier opening has to be gone too.
        Account.titleData.ProgressRewards.Entries.RemoveAt(2);
        Reopen(hub, progress);
        Assert.Empty(progress.nodes);
        Assert.Empty(progress.content!.Children);
    }

    [Fact]
    public void The_tutorial_marks_the_rank_2_reward_while_its_step_runs_and_collecting_it_points_back_to_the_hub()
    {
        // The hub's own pass takes a player past the first battle, and opening the screen past the way to it.
        var (hub, progress) = Open(1300, TeachManager.Step.FirstBattle);
        var teach = TeachManager.Instance!;
        Assert.Equal(TeachManager.Step.CollectFirstProgress, teach.currentStep);
        Assert.Equal([2], progress.nodes.Where(n => n.teachNode != null && n.teachNode.show).Select(n => n.rank));
        Assert.False(progress.teachNodeBack!.show);

        // Rank 3 is collected first to show that the step waits for rank 2 and not for just any
        // reward.
        Collect(progress, Row(progress, 3), vip: false).OnBackClicked();
        g.RunUntil(() => progress.menuManager!.CurrentMenu == progress);
        Assert.Equal(TeachManager.Step.CollectFirstProgress, teach.currentStep);

        // Checked with the popup still open: the collect itself moves the step on, not the return
        // to the screen.
        var reward = Collect(progress, Row(progress, 2), vip: false);
        Assert.False(Row(progress, 2).teachNode!.show);
        Assert.True(progress.teachNodeBack.show);
        Assert.Equal(TeachManager.Step.PurchaseSecondHanger, teach.currentStep);
        reward.OnBackClicked();
        g.RunUntil(() => progress.menuManager!.CurrentMenu == progress);

        // Past the step no row is marked.
        Reopen(hub, progress);
        Assert.DoesNotContain(progress.nodes, n => n.teachNode != null);
    }

    [Fact]
    public void A_VIP_collects_the_VIP_column_and_sees_when_the_membership_ends()
    {
        // Granted before Open, so the hub loads an account that already has the membership.
        g.Service.GrantItem(Account.userProfile.userPlayerAccountID, "vip_week");
        var (_, progress) = Open(1300);
        Assert.True(GameProfile.Instance!.IsVIP());
        Assert.True(Shown(progress.panelIsVIP));
        Assert.False(Shown(progress.panelGetVIP));
        // Part of the week has run by the time the label is filled, so fewer than seven full days
        // remain and the text starts at 6.
        Assert.StartsWith("Expires in 6 Days", progress.labelVIPExpires!.Text);
        Assert.Equal("CC", Buttons(Row(progress, 2)));

        int platinum = Account.GetVirtualCurrencyBalance("PT");
        var reward = Collect(progress, Row(progress, 2), vip: true);
        Assert.Equal(["40"], reward.Rows.Select(r => r.labelDesc!.Text));
        Assert.Equal(platinum + 40, Account.GetVirtualCurrencyBalance("PT"));
        Assert.Equal("CD", Buttons(Row(progress, 2)));
    }
}
