/*
 * Works out which hub controls are visible, with UpdateVisability as the entry point for a full
 * pass. The pass starts from the row that shows, narrows that by the open panels, then applies
 * badges, rank rules and locks, and ends with the balances and the tutorial. The order carries the
 * logic: the row sets the side buttons, and the badge and rank steps after it only take buttons
 * away. UpdateBalances and UpdateFriendsAvailability also run alone, when the inventory or a
 * friend's status changes.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

// The hub's layout pass: which side buttons, locks, badges and balance cells show, decided by the
// open row and panels, the player's rank and the game's rules.
public partial class MenuHanger
{
    // ---- the layout pass -------------------------------------------------------------------------

    GameObject?[] SideButtons => [buttonProgressMenu, buttonSupply, buttonTrade, buttonOptions, buttonLeaderboard, buttonMechLab, buttonNews, buttonOffers];

    void ShowSideButtons(bool shown)
    {
        foreach (var b in SideButtons) Set(b, shown && ButtonHasMenu(b));
        // The friends button follows the same rules as the others: shown with them while it has a menu.
        Set(buttonFriends, shown && menuFriends != null);
    }

    /// <summary>A side button without its menu would do nothing: it stays hidden.</summary>
    bool ButtonHasMenu(GameObject? button) =>
        button == buttonProgressMenu ? menuProgress != null
        : button == buttonSupply ? menuSupply != null
        : button == buttonTrade ? menuTrade != null
        : button == buttonOptions ? menuOptions != null
        : button == buttonLeaderboard ? menuLeaderboard != null
        : button == buttonMechLab ? menuPreview != null
        : button == buttonNews ? menuNews != null
        : button == buttonOffers ? menuOffers != null
        : button != null;

    void ShowToHanger(string caption)
    {
        Set(buttonToHanger, true);
        if (labelToHanger.IsAlive()) labelToHanger!.Text = caption;
    }

    /// <summary>
    /// Reads the whole state again instead of tracking what changed. With neither row active both
    /// branches are skipped, and the buttons they control keep their last state until the badge and
    /// rank steps.
    /// </summary>
    public void UpdateVisability()
    {
        int r = PlayerRank;
        var hanger = Model;
        if (WarehouseRowActive)
        {
            Set(buttonStart, false);
            Set(buttonChangeMech, false);
            Set(buttonInventory, !OverviewOpen);
            Set(buttonStore, !OverviewOpen);
            ShowToHanger(ToHangarCaption);
            // The tab stays visible without stored mechs but can't be pressed; no hangar model
            // counts as no mechs.
            if (buttonInventory.IsAlive()) buttonInventory!.Interactable = hanger?.HasInventoryMechs() ?? false;
            ShowSideButtons(false);
        }
        if (BayRowActive)
        {
            Set(buttonStart, true);
            Set(buttonToHanger, false);
            Set(buttonInventory, false);
            Set(buttonStore, false);
            ShowSideButtons(true);
            menuHangerScene!.ShowPanels();
            // These panels undo part of what was just switched on, so this test must follow the
            // defaults above. The start button goes, and the back button returns with the BACK
            // caption.
            if (OverviewOpen || UpgradeOpen || SellOpen)
            {
                Set(buttonStart, false);
                ShowSideButtons(false);
                menuHangerScene.HidePanels();
                ShowToHanger(BackCaption);
            }
            if (PaintOpen)
            {
                Set(buttonStart, false);
                ShowSideButtons(false);
                menuHangerScene.HidePanels();
            }
            // Without a deployed mech there is nothing to take into battle, so the start and side
            // buttons go whatever panel is open.
            if (!(hanger?.IsAnyMechDeployed() ?? false))
            {
                Set(buttonStart, false);
                ShowSideButtons(false);
            }
        }
        UpdateBadges();
        UpdateRankRules(r);
        // A lock hides its button's badge.
        if (Shown(imageLockedProgress)) Set(imageProgressRewardsAvailable, false);
        if (Shown(imageLockedSupply)) Set(imageSupplyAvailable, false);
        if (Shown(imageLockedTrade)) Set(imageTradeAvailable, false);
        if (Shown(imageLockedOffers)) Set(imageOfferAvailable, false);
        if (Shown(imageLockedFriends)) Set(imageFriendsAvailable, false);
        Set(buttonChangeMech, false);
        // The paint branch above hides controls without showing the way back; this line does it,
        // whichever row is active.
        if (PaintOpen) ShowToHanger(BackCaption);
        UpdateBalances();
        // Clears markers left from the previous pass; otherwise the marker of a finished step
        // would stay beside the new one.
        teachNodeStartBattle?.Hide();
        teachNodeProgress?.Hide();
        teachNodeBack?.Hide();
        UpdateTeachStep();
    }

    void UpdateBadges()
    {
        var account = Account;
        Set(imageProgressRewardsAvailable, account?.userProfile?.userReadOnlyData?.IsAnyProgressRewardCollectable() ?? false);
        Set(imageTradeAvailable, isAnyTradeAvailable?.Invoke() ?? false);
        Set(imageSupplyAvailable, isAnySupplyAvailable?.Invoke() ?? false);
        UpdateFriendsAvailability();
        // New offers win over plain ones: with 2 new and 5 in all, only the new badge shows,
        // reading 2. With 0 new and 5 in all, the plain badge shows 5. Both start hidden so that
        // neither survives from an earlier pass.
        Set(imageOfferAvailable, false);
        Set(imageOfferNewAvailable, false);
        int n = account?.NewOffersAvailable() ?? 0;
        if (n >= 1)
        {
            Set(imageOfferNewAvailable, true);
            Write(labelOfferNewAvailable, n);
        }
        else if ((account?.OffersAvailable() ?? 0) is int m && m > 0)
        {
            Set(imageOfferAvailable, true);
            Write(labelOfferAvailable, m);
        }
        Set(imageNewsAvailable, false);
        Set(imageNewsNewAvailable, false);
        // Unread news wins over read news in the same way. With no news at all the button itself
        // goes, which works only because ShowSideButtons has already run.
        int u = account?.HasUnreadNews() ?? 0;
        if (u >= 1)
        {
            Set(imageNewsNewAvailable, true);
            Write(labelNewsNewAvailable, u);
        }
        else if ((account?.HasNews() ?? 0) is int h && h >= 1)
        {
            Set(imageNewsAvailable, true);
            Write(labelNewsAvailable, h);
        }
        else Set(buttonNews, false);
    }

    void UpdateRankRules(int r)
    {
        var rules = Rules;
        // Without rules no lock may stay on, so the locks are listed apart from the table, which
        // needs the rules to be built.
        var locks = new[] { imageLockedProgress, imageLockedLeaderboard, imageLockedSupply, imageLockedTrade, imageLockedMechLab, imageLockedOffers, imageLockedFriends };
        if (rules == null)
        {
            foreach (var l in locks) Set(l, false);
            return;
        }
        (GameObject? Button, int Hide, GameObject? Lock, UiText? Label, int LockRank)[] table =
        [
            (buttonProgressMenu, rules.HideProgress, imageLockedProgress, textLockedProgress, rules.LockProgress),
            (buttonLeaderboard, rules.HideLeaderboard, imageLockedLeaderboard, textLockedLeaderboard, rules.LockLeaderboard),
            (buttonSupply, rules.HideSupply, imageLockedSupply, textLockedSupply, rules.LockSupply),
            (buttonTrade, rules.HideTrade, imageLockedTrade, textLockedTrade, rules.LockTrade),
            (buttonMechLab, rules.HideMechLab, imageLockedMechLab, textLockedMechLab, rules.LockMechLab),
            (buttonOffers, rules.HideOffers, imageLockedOffers, textLockedOffers, rules.LockOffers),
            (buttonFriends, rules.HideFriends, imageLockedFriends, textLockedFriends, rules.LockFriends),
        ];
        // Two thresholds act on each row. With Hide 3 and LockRank 5, rank 2 hides the button,
        // ranks 3 and 4 show it locked with a 5 on the lock, and rank 5 opens it. A button above
        // its Hide rank is left alone, so one hidden by the row or a panel stays hidden.
        foreach (var row in table)
        {
            Write(row.Label, row.LockRank);
            if (row.Hide > r) Set(row.Button, false);
            Set(row.Lock, r < row.LockRank);
        }
        if (rules.HideNews > r) Set(buttonNews, false);
        Set(panelCurrencyLithium, r >= rules.HideCurrencyLithium);
        Set(panelCurrencyPlatinum, r >= rules.HideCurrencyPlatinum);
        Set(panelCurrencyEnergy, r >= rules.HideCurrencyEnergy);
        // Reads the cells' own flags after they are set, so the surrounding panel goes once no
        // cell is left in it.
        Set(panelCurrenciesPanel, Shown(panelCurrencyLithium) || Shown(panelCurrencyPlatinum) || Shown(panelCurrencyEnergy));
        // Overrides the ShowPanels call made earlier in the pass, so the first battle hint does
        // not compete with the bay panels.
        if (Step == TeachManager.Step.FirstBattle) menuHangerScene?.HidePanels();
    }

    /// <summary>The balance cells show the account's balances.</summary>
    void UpdateBalances()
    {
        var account = Account;
        if (account == null) return;
        if (labelLithium.IsAlive()) labelLithium!.Text = UiText.Number(account.GetVirtualCurrencyBalance("LI"));
        if (labelPlatinum.IsAlive()) labelPlatinum!.Text = UiText.Number(account.GetVirtualCurrencyBalance("PT"));
        if (labelEnergy.IsAlive()) labelEnergy!.Text = UiText.Number(account.GetVirtualCurrencyBalance("EC"));
    }

    /// <summary>Every reply that carries the inventory refreshes the balance cells, a paint's too.</summary>
    public override void OnInventoryUpdated() => UpdateBalances();

    /// <summary>
    /// Hides first, so the early return for nobody online, or no network manager, leaves no old
    /// count. The layout pass hides the badge again under a lock, and the chat event skips this
    /// call while the lock shows.
    /// </summary>
    public void UpdateFriendsAvailability()
    {
        Set(imageFriendsAvailable, false);
        int online = NetworkManager.Instance?.CountOnlineChatFriends() ?? 0;
        if (online <= 0) return;
        Set(imageFriendsAvailable, true);
        Write(labelFriendsAvailable, online);
    }
}
