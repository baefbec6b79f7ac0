/*
 * Shows one offer as a card and carries its purchase through to the reward or a failure message.
 * UpdateOffer fills the card, rebuilds the content cells together with the matching rewards list,
 * and starts a repeating UpdateTime that switches the card to expired. A click on buy goes through
 * PurchaseOffer, whose reply Read sorts into an Outcome. Spinner, popups and the refresh of the
 * offers belong to menuOffer, which must be set before buying does anything.
 */
using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One offer card: title, subtitle and badge, its contents by kind, and either the price with the
/// countdown (on sale), EXPIRED, or PURCHASED. Buying runs "PurchaseOffer"; the backend decides and
/// may first ask for the real-money payment, report missing funds, or refuse with a reason.
/// </summary>
public sealed class PanelOfferNode : Component
{
    public const string FreeText = "GET FOR FREE", RedeemingText = "REDEEMING...", PurchasingText = "PURCHASING...";
    public const string RequestFailedText = "Purchase failed...", CanceledText = "PURCHASE FAILED OR CANCELED", NotPurchasableText = "OFFER NOT PURCHASABLE CURRENTLY";
    public const string RewardTitle = "YOU GOT THE OFFER", AnalyticsItemType = "Offer";
    public const float TimeStep = 0.5f, FailedSpinnerSeconds = 5f;
    /// <summary>
    /// Invoke and CancelInvoke find methods by name; nameof keeps these strings right when a method
    /// is renamed.
    /// </summary>
    public const string UpdateTimeMethod = nameof(UpdateTime), HideFailedSpinnerMethod = nameof(HideFailedSpinner);

    public UiText? labelName, labelSubTitle;
    /// <summary>Make one content cell of each kind.</summary>
    public Func<PanelOfferNodeCurrency>? templateCurrency;
    public Func<PanelOfferNodeMech>? templateMech;
    public Func<PanelOfferNodeWeapon>? templateWeapon;
    public Transform? transformOfferNodesCurrency, transformOfferNodesMech, transformOfferNodesWeapon;
    public GameObject? panelTime;
    public UiText? labelTimeRemaining;
    public GameObject? panelBuy, panelExpired, panelPurchased;
    public GameEnginePlayerAccountCurrencyLabelRepresentation? labelPrice;
    public Offer? offer;
    public MenuOffer? menuOffer;
    /// <summary>
    /// What the reward popup will list. SetContents replaces it with a new list on each update, in
    /// step with the cells on the card.
    /// </summary>
    public List<Reward> rewards = new();
    public GameObject? panelBadge;
    public UiText? labelBadge;
    public GameObject? newBadge;
    public UiPicture? imageBackground, imageInnerArea;
    /// <summary>
    /// Set along with the price and read only to word the spinner; it does not decide what the
    /// backend charges.
    /// </summary>
    public bool isFree;

    /// <summary>How a "PurchaseOffer" reply reads.</summary>
    public enum Outcome { Success, RequiresInApp, InsufficientFunds, Failed }

    /// <summary>
    /// Looked up at each use, and null while no account exists, so callers have to handle null.
    /// </summary>
    static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;

    public void SetOffer(Offer offer) => UpdateOffer(offer);

    public void UpdateOffer(Offer offer)
    {
        this.offer = offer;
        // A card can be updated again while its countdown runs. Stopping the old timer first keeps
        // two from ticking side by side, and leaves none running when the offer turns out to be
        // redeemed.
        CancelInvoke(UpdateTimeMethod);
        SetText(labelName, Upper(string.IsNullOrEmpty(offer.DisplayName) ? offer.Name : offer.DisplayName));
        bool hasSubTitle = !string.IsNullOrEmpty(offer.SubTitle);
        if (hasSubTitle) SetText(labelSubTitle, offer.SubTitle);
        labelSubTitle?.GameObject.SetActive(hasSubTitle);
        panelBadge?.SetActive(false);
        if (!string.IsNullOrEmpty(offer.Badge))
        {
            SetText(labelBadge, offer.Badge);
            panelBadge?.SetActive(true);
        }
        newBadge?.SetActive(offer.ShouldShowNewBadge());
        SetBackground(offer);
        SetWidth(offer.width > 0 ? offer.width : GameEnginePlayerAccountOffer.DefaultWidth);
        SetContents(offer);

        // All state panels go off first, so whichever path follows only has to turn on its own.
        panelBuy?.SetActive(false);
        panelExpired?.SetActive(false);
        panelPurchased?.SetActive(false);
        panelTime?.SetActive(false);
        // Tested before the time, so an offer that was bought and has since ended still reads as
        // purchased, not expired.
        if (offer.Redeemed)
        {
            panelPurchased?.SetActive(true);
            return;
        }
        isFree = false;
        panelTime?.SetActive(true);
        var price = offer.Purchase ?? new OfferPurchase();
        // An in-app id wins over a currency. With neither, the offer is free whatever Amount says,
        // and an offer without a Purchase ends up there too.
        if (!string.IsNullOrEmpty(price.Inapp))
        {
            // The store's localized price of the item's product; without a definition the item id stands for it.
            string product = Items.Instance?.GetItemDefinitionByID(price.Inapp)?.GetInAppItem() ?? price.Inapp;
            labelPrice?.SetRealCurrencyForInApp(product);
        }
        else if (string.IsNullOrEmpty(price.Currency))
        {
            labelPrice?.SetText(FreeText);
            isFree = true;
        }
        else labelPrice?.SetVirtualCurrency(price.Currency, price.Amount);
        panelBuy?.SetActive(true);
        panelExpired?.SetActive(false);
        // Called at once so the time does not wait half a second to appear. It must follow the
        // activation of panelBuy, because for an ended offer it hides that panel again; the first
        // tick then cancels the timer started below.
        UpdateTime();
        InvokeRepeating(UpdateTimeMethod, TimeStep, TimeStep);
    }

    void SetBackground(Offer offer)
    {
        if (imageBackground != null)
        {
            if (offer.spriteBackground != null) imageBackground.Sprite = NetworkPictures.SpriteFromImage(offer.spriteBackground, true);
            // A picture still on its way keeps the card as it is until it comes.
            if (string.IsNullOrEmpty(offer.BackgroundImage) || offer.spriteBackground != null) imageBackground.Color = offer.colorBackground;
        }
        if (imageInnerArea != null)
        {
            // A fully transparent colour means the offer has no inner area, so the node is hidden
            // instead of tinted.
            bool shown = offer.colorInnerArea.A != 0;
            imageInnerArea.GameObject.SetActive(shown);
            if (shown) imageInnerArea.Color = offer.colorInnerArea;
        }
    }

    void SetWidth(int width)
    {
        // Reuses the layout element if there is one, so repeated updates do not pile up
        // components. Equal minimum and preferred widths keep the layout from squeezing the card
        // below the offer's width.
        var element = GameObject.GetComponent<UiLayoutElement>() ?? GameObject.AddComponent<UiLayoutElement>();
        element.MinWidth = width;
        element.PreferredWidth = width;
    }

    void SetContents(Offer offer)
    {
        // Iterates over a copy, since detaching a child changes the collection being walked.
        foreach (var container in new[] { transformOfferNodesCurrency, transformOfferNodesMech, transformOfferNodesWeapon })
            if (container != null)
                foreach (var child in container.Children.ToList())
                {
                    // Detached before being destroyed, so the ChildCount test at the end counts
                    // just the new cells, whenever the destruction takes effect.
                    child.SetParent(null, false);
                    Destroy(child.GameObject);
                }
        rewards = new List<Reward>();
        foreach (var content in offer.Content ?? new List<OfferContent>())
        {
            if (content == null) continue;
            // The first filled id decides the kind: currency, then mech, then weapon. A good with
            // both Currency and MechID counts as currency only, and one with no id adds neither
            // cell nor reward.
            if (!string.IsNullOrEmpty(content.Currency))
            {
                // Without a template no cell appears, but the reward is still recorded below.
                Place(templateCurrency?.Invoke(), transformOfferNodesCurrency)?.SetOfferContent(offer, content);
                rewards.Add(Reward.NewCurrencyReward(content.Amount, content.Currency));
            }
            else if (!string.IsNullOrEmpty(content.MechID))
            {
                Place(templateMech?.Invoke(), transformOfferNodesMech)?.SetOfferContent(offer, content);
                rewards.Add(Reward.NewMechReward(content.MechID));
            }
            else if (!string.IsNullOrEmpty(content.WeaponID))
            {
                Place(templateWeapon?.Invoke(), transformOfferNodesWeapon)?.SetOfferContent(offer, content);
                rewards.Add(Reward.NewWeaponReward(content.WeaponID));
            }
        }
        // A container left without cells is hidden, so an offer of currency alone shows no empty
        // mech or weapon area.
        foreach (var container in new[] { transformOfferNodesCurrency, transformOfferNodesMech, transformOfferNodesWeapon })
            container?.GameObject.SetActive(container.ChildCount > 0);
    }

    /// <summary>
    /// Passes a null cell through so the caller can chain with "?."; without a container the cell
    /// is returned unparented.
    /// </summary>
    static T? Place<T>(T? cell, Transform? container) where T : Component
    {
        if (cell != null && container != null) cell.Transform.SetParent(container, false);
        return cell;
    }

    /// <summary>The countdown: the time left, or EXPIRED once the offer has ended.</summary>
    public void UpdateTime()
    {
        if (offer == null) return;
        int seconds = offer.ExpiresInSeconds();
        // Zero seconds still counts as on sale; only a negative value means the offer has ended.
        if (seconds < 0)
        {
            panelExpired?.SetActive(true);
            panelBuy?.SetActive(false);
            panelTime?.SetActive(false);
            CancelInvoke(UpdateTimeMethod);
            return;
        }
        SetText(labelTimeRemaining, GameEngineMisc.SecondsToRemainingTimeString(seconds));
    }

    /// <summary>
    /// Within this class only UpdateOffer starts the countdown again; enabling the card alone does
    /// not.
    /// </summary>
    protected override void OnDisabled() => CancelInvoke(UpdateTimeMethod);

    public void OnBuyClicked()
    {
        MenuActions.Click();
        PurchaseOffer(true);
    }

    /// <summary>Asks the backend for the offer; a real-money price is paid through the store once, then asked again.</summary>
    public void PurchaseOffer(bool allowInAppInvoke)
    {
        if (offer == null || menuOffer == null) return;
        var account = Account;
        // Goes up before anything can fail. Each path from here must end by hiding it, by
        // PurchaseFailed, or by a second ask.
        menuOffer.ShowSpinner(isFree ? RedeemingText : PurchasingText, -1f);
        if (account == null)
        {
            PurchaseFailed(RequestFailedText);
            return;
        }
        // Taken before the request, so the reply is handled with the price that was asked for even
        // if the card has been given another offer meanwhile.
        var purchase = offer.Purchase ?? new OfferPurchase();
        account.ExecuteCloudScript("PurchaseOffer", new Dictionary<string, object?> { ["OfferName"] = offer.Name }, (_, result) =>
        {
            switch (Read(result))
            {
                case Outcome.Success:
                    menuOffer.HideSpinner();
                    // Comes before UpdateOffers because it reads this card's own offer and
                    // rewards, which a refresh may replace.
                    ShowReward();
                    menuOffer.UpdateOffers();
                    break;
                case Outcome.RequiresInApp:
                    // True on the player's click and false on the ask after payment. If the
                    // backend still wants a payment then, the purchase fails here instead of
                    // opening the store in a loop.
                    if (!allowInAppInvoke)
                    {
                        PurchaseFailed(CanceledText);
                        break;
                    }
                    var item = Items.Instance?.GetItemDefinitionByID(purchase.Inapp);
                    if (item == null)
                    {
                        PurchaseFailed(NotPurchasableText);
                        break;
                    }
                    // The spinner stays up through the store; a paid item is turned into the offer by the second ask.
                    account.PurchaseItem(item, _ => PurchaseOffer(false), _ => PurchaseFailed(CanceledText));
                    break;
                case Outcome.InsufficientFunds:
                    ShowOutOfCurrency(result!);
                    break;
                default:
                    // The backend's own reason is shown when it gives one; a missing or empty
                    // reason falls back to the general text.
                    string? reason = result == null ? null : CloudScriptValues.Text(result, "Reason");
                    PurchaseFailed(string.IsNullOrEmpty(reason) ? RequestFailedText : reason);
                    break;
            }
        }, _ => PurchaseFailed(RequestFailedText));
    }

    /// <summary>
    /// Reads a reply: only a "Success" that reads true is a success; a reply without it, or with one
    /// that does not read, is a failure, so a broken reply never shows a reward that was not granted.
    /// </summary>
    public static Outcome Read(IReadOnlyDictionary<string, object?>? result)
    {
        if (result == null) return Outcome.Failed;
        // Success is tested first, so it wins over any other key in the reply. After it the
        // presence of a key decides, not its value, except that missing funds also need a readable
        // price: with a price of "abc" the reply is Failed.
        if (bool.TryParse(CloudScriptValues.Text(result, "Success"), out bool success) && success) return Outcome.Success;
        if (result.ContainsKey("RequiresInApp")) return Outcome.RequiresInApp;
        if (result.ContainsKey("InsufficientFunds") && PriceOf(result) != null) return Outcome.InsufficientFunds;
        return Outcome.Failed;
    }

    /// <summary>
    /// Accepts plain digits with an optional leading sign, whatever the device's culture: "120"
    /// gives 120, while "1,200", "12.5" or a missing value gives null.
    /// </summary>
    static int? PriceOf(IReadOnlyDictionary<string, object?> result) =>
        int.TryParse(CloudScriptValues.Text(result, "InsufficientFundsPrice"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int price) ? price : null;

    void ShowOutOfCurrency(IReadOnlyDictionary<string, object?> result)
    {
        string currency = CloudScriptValues.Text(result, "InsufficientFundsCurrency") ?? "";
        // The shortfall, never below zero: a price of 500 with a balance of 120 gives 380, a
        // balance of 600 gives 0. Without an account the balance counts as 0.
        int missing = Math.Max(0, (PriceOf(result) ?? 0) - (Account?.GetVirtualCurrencyBalance(currency) ?? 0));
        var popup = menuOffer?.menuOutOfCoinsPopup;
        if (popup != null)
        {
            menuOffer!.menuManager?.PushMenu(popup);
            popup.Show(currency, missing, false, () => { });
        }
        // Called directly, with no delay, and also when there is no popup, so the spinner cannot
        // stay up.
        HideFailedSpinner();
    }

    /// <summary>The reason stays on the spinner for a moment; then the spinner goes and the cards follow the account.</summary>
    public void PurchaseFailed(string reason)
    {
        menuOffer?.ShowSpinner(reason, -1f);
        // The hiding is left to the timer so the player has 5 seconds to read the reason.
        Invoke(HideFailedSpinnerMethod, FailedSpinnerSeconds);
    }

    public void HideFailedSpinner()
    {
        if (menuOffer == null) return;
        menuOffer.HideSpinner();
        menuOffer.UpdateOffers();
    }

    /// <summary>The reward popup with what the offer gave.</summary>
    public void ShowReward()
    {
        var popup = menuOffer?.menuReward;
        if (popup == null || offer == null) return;
        menuOffer!.menuManager?.PushMenu(popup);
        if (popup.labelTitle.IsAlive()) popup.labelTitle!.Text = RewardTitle;
        // The list comes from the offer's content as shown on the card, not from the backend's
        // reply.
        popup.SetRewards(rewards, AnalyticsItemType, "Offer " + offer.Name);
    }

    /// <summary>
    /// Invariant casing keeps titles the same on every device; a Turkish culture, for example,
    /// would turn "i" into a dotted capital.
    /// </summary>
    static string Upper(string text) => (text ?? "").ToUpperInvariant();

    static void SetText(UiText? label, string text)
    {
        if (label.IsAlive()) label!.Text = text ?? "";
    }
}
