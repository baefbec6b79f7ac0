using Steelbay.Common;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// A shop tile for an item the player earns for free by one action: a rewarded video, the offerwall,
/// following the maker's pages, rating the game, logging in with the social network, or a recharging
/// grant. At most one action button shows; the backend grants the item, sells a recharging grant like
/// a purchase, or pays the offerwall's credit against the ad service's signed proof.
/// </summary>
public class GameEngineShopItemOffer : GameEngineShopItem
{
    public const string UpdateRechargeTimeInvocation = nameof(UpdateRechargeTime);
    public const string CollectText = "COLLECT", NotAvailableText = "NOT AVAILABLE", NextInText = "NEXT IN\n";
    public const string GetText = "GET", LoginText = "LOGIN";
    /// <summary>The most the offerwall says it pays.</summary>
    public const int OfferwallMostAmount = 100000;

    public GameEngineShopItemPurchasableButton? buttonVideo, buttonLikeFacebook, buttonTwitter, buttonRate, buttonOfferwall,
        buttonLinkFacebook, buttonGrantable;
    /// <summary>Every button of the tile; all are hidden before one is shown.</summary>
    public GameEngineShopItemPurchasableButton?[] buttons = Array.Empty<GameEngineShopItemPurchasableButton?>();
    /// <summary>What the offer gives.</summary>
    public GameEnginePlayerAccountCurrencyLabelRepresentation? price;
    /// <summary>The maker's pages on the two social networks (settings of the tile's template).</summary>
    public string facebookPageURL = "", twitterPageURL = "";

    GameEngineItemDefinition? Item => storeItem?.itemDefinition;
    static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
    static bool OnTelevision => GameEngineDevice.Instance?.IsAndroidTV() ?? false;
    static bool WebLinksSupported => GameEngine.buildConfiguration?.isWebBrowserSupported ?? false;
    static bool SocialNetworkSupported => GameEngine.buildConfiguration?.isFacebookSDKSupported ?? false;
    static bool SocialNetworkLoggedIn => Account is { } a && a.IsUserLoggedIn() && a.userProfile.IsFacebookAccount();

    /// <summary>The kinds whose tile a device or build hides, and their button; any other kind has none here.</summary>
    GameEngineShopItemPurchasableButton? SimpleButton(GameEngineItemDefinition.ItemType kind, out bool hidden)
    {
        (hidden, var button) = kind switch
        {
            GameEngineItemDefinition.ItemType.VideoWatch => (OnTelevision, buttonVideo),
            GameEngineItemDefinition.ItemType.FacebookLike => (!WebLinksSupported, buttonLikeFacebook),
            GameEngineItemDefinition.ItemType.TwitterLike => (!WebLinksSupported, buttonTwitter),
            GameEngineItemDefinition.ItemType.RateApp => (OnTelevision, buttonRate),
            _ => (false, null),
        };
        return button;
    }

    public override void SetStoreItem(GameEngineStoreItem? storeItem)
    {
        base.SetStoreItem(storeItem);
        var item = Item;
        if (item == null) return;
        var kind = item.itemType;
        GameObject.SetActive(item.configurationReceived);
        var simple = SimpleButton(kind, out bool hiddenHere);
        if (hiddenHere) GameObject.SetActive(false);
        foreach (var b in buttons)
            if (b.IsAlive()) b!.Show(false);
        if (!item.IsAvailable()) GameObject.SetActive(false);

        switch (kind)
        {
            case GameEngineItemDefinition.ItemType.OfferWall:
                if (OnTelevision) GameObject.SetActive(false);
                else buttonOfferwall?.Show(true);
                break;
            case GameEngineItemDefinition.ItemType.FacebookAccount:
                if (SocialNetworkSupported && buttonLinkFacebook != null)
                {
                    buttonLinkFacebook.Show(true);
                    buttonLinkFacebook.ShowHint(SocialNetworkLoggedIn ? GetText : LoginText);
                }
                else if (!SocialNetworkSupported) GameObject.SetActive(false);
                break;
            case GameEngineItemDefinition.ItemType.RechargeGrantable:
                GameObject.SetActive(true);
                buttonGrantable?.Show(true);
                UpdateRechargeGrantable();
                // One timer however often the tile is bound.
                CancelInvoke(UpdateRechargeTimeInvocation);
                InvokeRepeating(UpdateRechargeTime, 0.5f, 0.5f);
                break;
            default:
                simple?.Show(true);
                break;
        }

        if (price != null)
        {
            bool bundles = item.bundledVirtualCurrencies.Count > 0;
            if (bundles) price.SetVirtualCurrency(item.bundledVirtualCurrencies);
            price.GameObject.SetActive(bundles);
            if (kind == GameEngineItemDefinition.ItemType.OfferWall && price.labelValue != null)
                price.labelValue.Text = "up to " + OfferwallMostAmount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }
        UpdateFocusable();
    }

    public virtual void UpdateRechargeGrantable()
    {
        if (buttonGrantable == null || Item == null) return;
        buttonGrantable.ShowHint(RechargeText(Item.availableInSeconds));
    }

    public virtual void UpdateRechargeTime() => UpdateRechargeGrantable();

    /// <summary>The grant's hint for the seconds until it can be collected (0 now, -1 never); whole days are not shown.</summary>
    public static string RechargeText(int seconds)
    {
        if (seconds == 0) return CollectText;
        if (seconds < 0) return NotAvailableText;
        var span = TimeSpan.FromSeconds(seconds);
        return NextInText + span.Hours.ToString("00") + ":" + span.Minutes.ToString("00") + ":" + span.Seconds.ToString("00");
    }

    static bool Shown(GameEngineShopItemPurchasableButton? button) => button.IsAlive() && button!.IsShown;

    /// <summary>The tile's one action handler: the operation of the first shown button.</summary>
    public void OnButtonClicked()
    {
        if (Shown(buttonVideo)) OnWatchVideo();
        else if (Shown(buttonOfferwall)) OnOfferwall();
        else if (Shown(buttonLikeFacebook)) OnFacebookLike();
        else if (Shown(buttonTwitter)) OnTwitterLike();
        else if (Shown(buttonRate)) OnRateApp();
        else if (Shown(buttonLinkFacebook)) OnFacebookLink();
        else if (Shown(buttonGrantable) && Item?.availableInSeconds == 0) OnGrantableItem();
    }

    public virtual void OnGrantableItem()
    {
        GameEngineAudio.Instance?.Click(false);
        var entry = storeItem;
        if (entry == null || Item == null || Item.availableInSeconds != 0 || Account is not { } account) return;
        HostingMenu?.ShowPurchasingSpinner();
        account.PurchaseItem(entry, _ =>
        {
            if (!this.IsAlive()) return;
            AddAnalytics();
            UpdateAllItems();
            HostingMenu?.HideSpinner();
            ShowPurchase();
        }, _ =>
        {
            if (!this.IsAlive()) return;
            HostingMenu?.HideSpinner();
            UpdateAllItems();
        });
    }

    public virtual void OnWatchVideo()
    {
        GameEngineAudio.Instance?.Click(false);
        if (Item == null) return;
        GameEngineAds.Instance?.ShowRewardedVideo(OnVideoWatched, Item.itemID);
    }

    /// <summary>The video was watched to the end.</summary>
    public virtual void OnVideoWatched() => Grant();

    public virtual void OnOfferwall()
    {
        GameEngineAudio.Instance?.Click(false);
        if (GameEngineAds.Instance is not { } ads) return;
        ads.ShowOfferwall(OnOfferwallComplete);
        ads.Invoke(nameof(GameEngineAds.WillHideOfferwall), 3f);
    }

    /// <summary>The offerwall granted credit: the backend pays it against the ad service's signed proof, which goes along.</summary>
    public virtual void OnOfferwallComplete(string currencyID, string currencyName, int amount)
    {
        Log.Info("OnOfferwallComplete " + currencyID + "," + currencyName + "," + amount);
        if (Account is not { } account) return;
        var ads = GameEngineAds.Instance;
        var args = GameEngineAds.WithProof(new Dictionary<string, object?> { ["CurrencyName"] = currencyName, ["CurrencyID"] = currencyID, ["Amount"] = amount }, ads?.offerwallCredit);
        if (ads != null) ads.offerwallCredit = null;
        account.ExecuteCloudScript("OfferwallCompleted", args, null, null);
    }

    public virtual void OnFacebookLike() => GrantAndOpen(facebookPageURL);

    public virtual void OnTwitterLike() => GrantAndOpen(twitterPageURL);

    public virtual void OnRateApp()
    {
        GameEngineAudio.Instance?.Click(false);
        Grant();
        GameEngine.Instance?.AskToRateApp(true);
    }

    /// <summary>Grants only to a player logged in with the social network; the tile starts no login itself.</summary>
    public void OnFacebookLink()
    {
        GameEngineAudio.Instance?.Click(false);
        if (!SocialNetworkLoggedIn) return;
        Grant();
        UpdateAllItems();
    }

    // The grant is asked for at the click, before the page shows.
    void GrantAndOpen(string url)
    {
        GameEngineAudio.Instance?.Click(false);
        Grant();
        if (url.Length > 0) GameObject.Runtime.Platform.Browser.Open(url);
        Invoke(nameof(UpdateAllItems), 3f);
    }

    void Grant()
    {
        var item = Item;
        if (item == null || Account is not { } account) return;
        AddAnalytics();
        HostingMenu?.ShowSpinner("");
        account.GrantItem(item, OnGranted, OnGrantError);
    }

    void AddAnalytics() => GameEngineAnalytics.Instance?.AddVirtualCurrency(Item, null);

    public void OnGranted(GameEnginePlayerAccountGrantItemResult result)
    {
        if (!this.IsAlive()) return;
        HostingMenu?.HideSpinner();
        ShowPurchase();
    }

    public void OnGrantError(GameEnginePlayerAccountErrorExecuteCloudScript error)
    {
        if (!this.IsAlive()) return;
        HostingMenu?.HideSpinner();
    }

    public void ShowPurchase() => shopInterface?.ShopItemInterfaceOnItemPurchased(this);
}
