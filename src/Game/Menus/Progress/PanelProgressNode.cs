/*
 * Turns one reward entry into visible tiles and, in the same pass, into the Reward lists that the
 * popup shows after a collect. MenuProgress makes the row, sets menuProgress and calls SetEntry,
 * which fills both columns and ends in Rebuild. Rebuild works out the buttons and the XP bar from
 * the account's present state, so it can be called again after a collect or a VIP change. Clicks
 * arrive at OnCollectClicked, which reads the active button as the row's state and passes the
 * action to the menu.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One rank of the progress rewards: the rank's badge and XP bar, the reward for every player and
/// the VIP reward, each with its currencies, weapon and mech, and the button or marker that says
/// whether it can be collected, was collected or needs VIP.
/// </summary>
public sealed class PanelProgressNode : Component
{
    /// <summary>One column's areas: a currency area per code with its price label, the weapon and the mech.</summary>
    public sealed class Column
    {
        /// <summary>
        /// MenuProgressLayout fills these while it builds the row. There is one tile per kind, so a
        /// column shows at most one weapon and one mech.
        /// </summary>
        public GameObject? contentLithium, contentPlatinum, contentEnergy;
        public GameEnginePlayerAccountCurrencyLabelRepresentation? contentLithiumCurrency, contentPlatinumCurrency, contentEnergyCurrency;
        public GameObject? contentWeapon;
        public UiPicture? imageWeapon;
        public UiText? labelWeapon;
        public PanelUpgradeLevel? levelWeapon;
        public GameObject? contentMech;
        public UiPicture? imageMech;
        public UiText? labelMech;
        public PanelUpgradeLevel? levelMech;

        /// <summary>
        /// SetEntry hides the tiles through this list; a new kind left out of it would not be
        /// hidden on rows that lack it.
        /// </summary>
        public IEnumerable<GameObject?> Areas => [contentLithium, contentPlatinum, contentEnergy, contentWeapon, contentMech];

        /// <summary>
        /// Null means the code is not a currency shown here, and Fill then tries the weapon and the
        /// mech.
        /// </summary>
        public (GameObject? Area, GameEnginePlayerAccountCurrencyLabelRepresentation? Label)? CurrencyArea(string? code) => code switch
        {
            "LI" => (contentLithium, contentLithiumCurrency),
            "PT" => (contentPlatinum, contentPlatinumCurrency),
            "EC" => (contentEnergy, contentEnergyCurrency),
            _ => null,
        };
    }

    public MenuProgress? menuProgress;
    public RankStatus? rankStatus;
    /// <summary>
    /// Both the index of the entry and the rank the backend is asked to collect.
    /// </summary>
    public int rank;
    public List<Reward> rewardsFree = new(), rewardsVIP = new();
    public TeachNode? teachNode;

    public GameObject? buttonNormalCollectReward, buttonNormalCollectRewardDone;
    public GameObject? buttonVIPCollectReward, buttonVIPCollectRewardDone, buttonVIPGetVIP;
    public Column normal = new(), vip = new();
    public GameObject? contentNormal, contentVIP;
    public GameObject? imageBackground;
    public UiRect? xpBarFrame, xpBarFill;
    /// <summary>The picture every mech reward shows.</summary>
    public Sprite? spriteMech;

    static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;

    /// <summary>
    /// A null entry is allowed: it gives a row without tiles or buttons.
    /// </summary>
    public void SetEntry(ProgressRewardsTitleDataEntry? entry, int index)
    {
        // New lists rather than cleared ones, so a list handed out earlier keeps its contents.
        rewardsFree = new List<Reward>();
        rewardsVIP = new List<Reward>();
        rank = index;
        rankStatus?.SetRank(index);
        // Fill only turns tiles on, so they must all be off before it runs.
        foreach (var area in normal.Areas.Concat(vip.Areas)) area?.SetActive(false);
        Fill(entry?.Normal, normal, rewardsFree);
        Fill(entry?.VIP, vip, rewardsVIP);
        // Comes last because it reads how many rewards Fill has put in the lists.
        Rebuild();
    }

    /// <summary>
    /// Each reward counts as one kind, tried in the order currency, weapon, mech: one with both the
    /// code PT and a weapon is taken as platinum alone. One that matches no kind adds nothing.
    /// </summary>
    void Fill(List<ProgressReward>? rewards, Column column, List<Reward> list)
    {
        if (rewards == null) return;
        var registry = Items.Instance;
        foreach (var reward in rewards)
        {
            if (reward == null) continue;
            // This tuple pattern does not match null, so an unknown or missing code falls through
            // to the item checks.
            if (column.CurrencyArea(reward.VC) is var (area, label))
            {
                area?.SetActive(true);
                label?.SetVirtualCurrency(reward.VC!, reward.Amount);
                list.Add(Reward.NewCurrencyReward(reward.Amount, reward.VC!));
            }
            else if (!string.IsNullOrEmpty(reward.Weapon))
            {
                // An id the registry does not know is left out: there is nothing to show for it.
                if (registry?.GetItemDefinitionByID(reward.Weapon) is not { } weapon) continue;
                ShowItem(column.contentWeapon, column.imageWeapon, column.labelWeapon, column.levelWeapon, weapon.itemName, ItemPictures.Of(weapon), reward.Level);
                list.Add(Reward.NewReward(weapon.itemName, ItemPictures.Of(weapon), reward.Level));
            }
            else if (!string.IsNullOrEmpty(reward.Mech))
            {
                if (registry?.GetItemDefinitionByID(reward.Mech) is not { } mech) continue;
                // A mech without its own picture gets the shared one. A weapon has no such
                // fallback, and ShowItem hides its image.
                ShowItem(column.contentMech, column.imageMech, column.labelMech, column.levelMech, mech.itemName, ItemPictures.Of(mech) ?? spriteMech, reward.Level);
                list.Add(Reward.NewReward(mech.itemName, ItemPictures.Of(mech) ?? spriteMech, reward.Level));
            }
        }
    }

    static void ShowItem(GameObject? area, UiPicture? image, UiText? label, PanelUpgradeLevel? level, string name, Sprite? sprite, int upgradeLevel)
    {
        area?.SetActive(true);
        if (image.IsAlive())
        {
            image!.Sprite = sprite;
            // Reactivated when there is a sprite, since an earlier call may have hidden it.
            image.GameObject.SetActive(sprite != null);
        }
        if (label.IsAlive()) label!.Text = name.ToUpperInvariant();
        level?.SetUpgradeLevel(upgradeLevel);
    }

    public void Rebuild()
    {
        // All five go off first, so whatever is turned on below is the only one in its column.
        foreach (var b in new[] { buttonNormalCollectReward, buttonNormalCollectRewardDone, buttonVIPCollectReward, buttonVIPCollectRewardDone, buttonVIPGetVIP })
            b?.SetActive(false);
        var account = Account;
        // Without an account the player counts as rank 1, which leaves every row from rank 2 on
        // without a button.
        int playerRank = account?.userProfile?.rank ?? 1;
        var collected = account?.userProfile?.userReadOnlyData;
        if (playerRank >= rank)
        {
            if (rewardsFree.Count > 0)
            {
                // With no record of collected rewards, the reward counts as still open.
                bool open = collected?.IsRewardCollectableForRank(rank, false) ?? true;
                (open ? buttonNormalCollectReward : buttonNormalCollectRewardDone)?.SetActive(true);
            }
            if (rewardsVIP.Count > 0)
            {
                // Collected comes before VIP: a collected reward keeps its marker after VIP has
                // run out, while an open one shows COLLECT to a VIP and GET VIP to others.
                bool open = collected?.IsRewardCollectableForRank(rank, true) ?? true;
                bool isVIP = GameProfile.Instance?.IsVIP() ?? false;
                (!open ? buttonVIPCollectRewardDone : isVIP ? buttonVIPCollectReward : buttonVIPGetVIP)?.SetActive(true);
            }
        }
        UpdateProgressBar(playerRank, account?.userProfile?.xp ?? 0);
    }

    /// <summary>
    /// For a player of rank 5, row 4 has a full bar, row 5 a partial bar and the highlight, and row
    /// 6 no bar.
    /// </summary>
    void UpdateProgressBar(int playerRank, int xp)
    {
        imageBackground?.SetActive(rank == playerRank);
        if (xpBarFrame == null) return;
        xpBarFrame.GameObject.SetActive(rank <= playerRank);
        if (xpBarFill == null || rank > playerRank) return;
        double share = 1.0;
        if (rank == playerRank)
        {
            // The frame's width is read below, and a row only just added may not have been laid
            // out yet.
            UiLayout.ForceRebuildImmediate(xpBarFrame);
            // Despite its name the value is used as a fraction: 0.25 fills 20 of the frame's 80.
            // Without a rank definition the bar is empty, and the clamp keeps the fill inside the
            // frame.
            share = Math.Clamp(GameProfile.Instance?.rankDefinition?.GetRankInfo(xp).xpRequiredForNextRankPercent ?? 0.0, 0.0, 1.0);
        }
        // Only the width changes; the height comes from the vertical stretch set in the layout.
        xpBarFill.SizeDelta = new System.Numerics.Vector2((float)(xpBarFrame.Width * share), xpBarFill.SizeDelta.Y);
    }

    public void OnCollectClicked(bool vip)
    {
        // The collect and GET VIP buttons both lead here. OnVIPClicked runs the click action
        // itself, so it is not run here for that case.
        if (vip)
        {
            if (Active(buttonVIPCollectReward))
            {
                MenuActions.Click();
                menuProgress?.OnCollect(this, true);
            }
            else if (Active(buttonVIPGetVIP)) menuProgress?.OnVIPClicked();
            return;
        }
        // Once the reward is collected and Rebuild has hidden the button, a further call does
        // nothing.
        if (!Active(buttonNormalCollectReward)) return;
        MenuActions.Click();
        menuProgress?.OnCollect(this, false);
    }

    /// <summary>
    /// A missing or destroyed button counts as inactive.
    /// </summary>
    static bool Active(GameObject? go) => go.IsAlive() && go!.ActiveSelf;
}
