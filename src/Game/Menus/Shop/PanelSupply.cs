/*
 * Runs one supply drop's panel, from showing its state to handing over its contents. SetStoreItem
 * fills the panel and calls UpdateTime, which repeats itself while the lock runs and then shows
 * one way to get the drop. The click handlers go through the account, directly or after a rewarded
 * video, and meet in OnRedeemSupply, which refreshes the panel and opens the reward popup.
 * Reducing the lock only refreshes the panel. The static queries work from the item and the
 * account's supply entries, so they need no panel.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One supply drop: its chest and contents, and either its lock's countdown (with a video that
/// shortens a free drop's lock) or the way to get it now: bought, free or for a video. Every way
/// ends with the backend redeeming the drop, then the reward popup and the rescheduled notification.
/// </summary>
public sealed class PanelSupply : Component
{
    public const string GetVideoTag = "SupplyGet", ReduceVideoTag = "SupplyReduceTime";
    /// <summary>
    /// Half a second, so the shown seconds trail the clock by little.
    /// </summary>
    public const float RefreshSeconds = 0.5f;

    /// <summary>
    /// Owns the spinner and leads to the popup and the menu manager. When null, those steps are
    /// skipped and the requests still go out.
    /// </summary>
    public MenuSupply? menuSupply;
    public GameEngineStoreItem? storeItem;
    public UiText? labelTitle, labelRemainingTime, labelButtonVideoReduce;
    public GameObject? panelDelivery;
    public GameObject? buttonBuy, buttonGetNow, buttonVideoGetNow, buttonVideo;
    public GameEnginePlayerAccountCurrencyLabelRepresentation? buttonBuyCurrencyLabel;
    public GameEnginePlayerAccountCurrencyLabelRepresentation? lithiumCurrencyLabel, platinumCurrencyLabel, energyCurrencyLabel;
    public UiPicture? imageChest;
    public Sprite? spriteChestSmall, spriteChestMedium, spriteChestBig;

    static PlayerAccount? Account => PlayerAccount.Instance;

    /// <summary>
    /// Also called after a drop is redeemed or its lock reduced, so it starts by hiding the buttons
    /// and contents that the previous state left on.
    /// </summary>
    public void SetStoreItem(GameEngineStoreItem item)
    {
        storeItem = item;
        var definition = item.itemDefinition;
        if (labelTitle != null) labelTitle.Text = (definition?.itemName ?? "").ToUpperInvariant();
        // Must come before UpdateTime, which turns on the button that applies but does not clear
        // the other ways to get the drop.
        Set(buttonBuy, false);
        Set(buttonVideo, false);
        Set(buttonVideoGetNow, false);
        Set(buttonGetNow, false);
        foreach (var label in ContentLabels) Set(label?.GameObject, false);
        if (imageChest != null)
            imageChest.Sprite = CustomText(item, "ChestImage") switch
            {
                "big" => spriteChestBig,
                "small" => spriteChestSmall,
                _ => spriteChestMedium,
            } ?? imageChest.Sprite;
        UpdateTime();
        // A currency without a label here is skipped. Amounts are capped at the largest int before
        // the cast, so 3,000,000,000 shows as 2,147,483,647 and not as a negative number.
        foreach (var (code, amount) in definition?.bundledVirtualCurrencies ?? [])
        {
            var label = code switch { "LI" => lithiumCurrencyLabel, "PT" => platinumCurrencyLabel, "EC" => energyCurrencyLabel, _ => null };
            if (label == null) continue;
            Set(label.GameObject, true);
            label.SetVirtualCurrency(code, (int)Math.Min(amount, int.MaxValue));
        }
    }

    GameEnginePlayerAccountCurrencyLabelRepresentation?[] ContentLabels => [lithiumCurrencyLabel, platinumCurrencyLabel, energyCurrencyLabel];

    /// <summary>The lock's countdown while it runs, repeated until it ends; then the button that gets the drop.</summary>
    public void UpdateTime()
    {
        // Each pass cancels the repeat and starts it again only while the lock runs. Repeated
        // calls therefore never stack up, and the pass that finds the lock over ends the cycle.
        CancelInvoke(nameof(UpdateTime));
        Set(panelDelivery, false);
        var item = storeItem;
        if (item == null) return;
        if (IsTimeRemaining(item))
        {
            Set(panelDelivery, true);
            if (labelRemainingTime != null) labelRemainingTime.Text = GameEngineMisc.SecondsToRemainingTimeString(TimeRemaining(item));
            InvokeRepeating(UpdateTime, RefreshSeconds, RefreshSeconds);
            // Only the key's presence counts. Drops without it show the countdown with no way to
            // shorten it.
            if (HasKey(item, "Free"))
            {
                Set(buttonVideo, true);
                if (labelButtonVideoReduce != null) labelButtonVideoReduce.Text = "REDUCE BY\n" + CustomText(item, "ReduceMinutes") + " MINS";
            }
            return;
        }
        // The lock is over: the reduce button goes, the way to get the drop comes.
        Set(buttonVideo, false);
        // The first match wins: an in-app id means buying, then "RewardedVideo", then "Free". A
        // drop with none of them shows no button.
        string inApp = item.itemDefinition?.inappItem ?? "";
        if (inApp.Length > 0)
        {
            Set(buttonBuy, true);
            buttonBuyCurrencyLabel?.SetRealCurrencyForInApp(inApp);
        }
        else if (HasKey(item, "RewardedVideo")) Set(buttonVideoGetNow, true);
        else if (HasKey(item, "Free")) Set(buttonGetNow, true);
    }

    // ---- getting a drop ----
    public void OnBuyClicked()
    {
        MenuActions.Click();
        var item = storeItem;
        var account = Account;
        if (item == null || account == null) return;
        menuSupply?.ShowPurchasingSpinner();
        // Paying is only the first step. On success the spinner stays up through the redeeming; on
        // failure it goes at once.
        account.PurchaseItem(item, _ => OnRedeemSupply(), _ => HideSpinner());
    }

    public void OnGetNowClicked()
    {
        MenuActions.Click();
        GetDrop(false);
    }

    public void OnGetWithVideoClicked()
    {
        MenuActions.Click();
        // GetDrop runs from the video's callback and reads storeItem then, not at the click.
        GameEngineAds.Instance?.ShowRewardedVideo(() => GetDrop(true), GetVideoTag);
    }

    void GetDrop(bool video)
    {
        var item = storeItem;
        var account = Account;
        if (item == null || account == null) return;
        menuSupply?.ShowPurchasingSpinner();
        // The flag tells the account whether a video was watched for the drop; success leads on to
        // the same redeeming as a purchase.
        account.OnSupplyGet(item.itemDefinition.itemID, video, OnRedeemSupply, _ => HideSpinner());
    }

    /// <summary>The second step of every way: the backend hands the drop over.</summary>
    public void OnRedeemSupply()
    {
        // Held in a local so that the callbacks below refresh and reward the item that was
        // redeemed, even if storeItem has changed meanwhile.
        var item = storeItem;
        var account = Account;
        if (item == null || account == null)
        {
            // The step before has already shown the spinner, so leaving early must take it down.
            HideSpinner();
            return;
        }
        account.RedeemedSupply(item.itemDefinition.itemID, () =>
        {
            // The answer may come after the panel is gone; its nodes must not be touched then.
            if (!this.IsAlive()) return;
            SetStoreItem(item);
            HideSpinner();
            ShowReward(item);
            account.RescheduleLocalPushNotifications();
        }, _ => HideSpinner());
    }

    public void OnReduceTimeClicked()
    {
        MenuActions.Click();
        // The item is read inside the callback, and nothing is requested unless the video calls
        // back.
        GameEngineAds.Instance?.ShowRewardedVideo(() =>
        {
            var item = storeItem;
            var account = Account;
            if (item == null || account == null) return;
            menuSupply?.ShowPurchasingSpinner();
            account.OnSupplyReduce(item.itemDefinition.itemID, () =>
            {
                if (!this.IsAlive()) return;
                // Draws the countdown anew from the changed entry, or the get button if the lock
                // is now over. The notifications are then rescheduled to match.
                SetStoreItem(item);
                HideSpinner();
                account.RescheduleLocalPushNotifications();
            }, _ => HideSpinner());
        }, ReduceVideoTag);
    }

    /// <summary>The reward popup with the drop's contents.</summary>
    public void ShowReward(GameEngineStoreItem item)
    {
        // By now the drop is redeemed; without a popup or manager only the display is left out.
        var popup = menuSupply?.menuReward;
        var manager = menuSupply?.menuManager;
        if (popup == null || manager == null) return;
        // Pushed first: its opening resets the title and rows that follow.
        manager.PushMenu(popup);
        if (popup.labelTitle != null) popup.labelTitle.Text = "YOUR SUPPLY DROP";
        popup.SetRewards(item, "Supply", item.itemDefinition.itemID);
    }

    void HideSpinner() => menuSupply?.HideSpinner();

    // ---- queries ----
    public static PlayerAccountUserReadOnlyDataSupplyEntry? GetSupplyTimeEntry(string itemID) =>
        Account?.userProfile.userReadOnlyData.Supplies is { } supplies && supplies.TryGetValue(itemID, out var entry) ? entry : null;

    /// <summary>
    /// An item with no entry counts as unlocked, and the lock ends exactly at the entry's time.
    /// </summary>
    public static bool IsTimeRemaining(GameEngineStoreItem item) =>
        GetSupplyTimeEntry(item.itemDefinition.itemID) is { } entry && GameClock.UtcNow < Utc(entry.time);

    /// <summary>
    /// Whole seconds, cut down: 89.9 gives 89. The absolute value makes a time 10 seconds past read
    /// as 10, so check IsTimeRemaining first, as GetNextAvailability does.
    /// </summary>
    public static int TimeRemaining(GameEngineStoreItem item) =>
        GetSupplyTimeEntry(item.itemDefinition.itemID) is { } entry ? (int)Math.Min(int.MaxValue, Math.Abs((Utc(entry.time) - GameClock.UtcNow).TotalSeconds)) : 0;

    /// <summary>
    /// True for a drop that can be had now without a purchase; one with an in-app id never counts.
    /// </summary>
    public static bool IsAvailable(GameEngineStoreItem item) =>
        !IsTimeRemaining(item) && string.IsNullOrEmpty(item.itemDefinition?.inappItem) && (HasKey(item, "RewardedVideo") || HasKey(item, "Free"));

    /// <summary>
    /// Zero means that no lock is running, not that the drop is free to take.
    /// </summary>
    public static int GetNextAvailability(GameEngineStoreItem item) => IsTimeRemaining(item) ? TimeRemaining(item) : 0;

    /// <summary>
    /// Makes entry times comparable with the UTC clock. A time without a kind is taken as UTC
    /// already, so 12:00 stays 12:00, while a local time is shifted.
    /// </summary>
    static DateTime Utc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        _ => time,
    };

    static bool HasKey(GameEngineStoreItem item, string key) => item.itemDefinition?.itemCustomStoreData?.ContainsKey(key) ?? false;

    /// <summary>
    /// Missing definition, data or key all give an empty text, so callers need no null check.
    /// </summary>
    static string CustomText(GameEngineStoreItem item, string key) =>
        item.itemDefinition?.itemCustomStoreData?.TryGetValue(key, out var value) == true ? CloudScriptValues.Text(value) ?? "" : "";

    static void Set(GameObject? go, bool active) => go?.SetActive(active);
}
