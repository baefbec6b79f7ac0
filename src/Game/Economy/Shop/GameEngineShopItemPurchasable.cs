using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// A tile that sells its store entry through the account: the purchase, owned, uses, expiry and
/// locked states, and a bar per displayed attribute of the item.
/// </summary>
public class GameEngineShopItemPurchasable : GameEngineShopItem
{
    public const string YoursText = "YOURS", CountToken = "#COUNT#", ExpiresText = "EXPIRES IN\n";
    public const string UpdateExpireTimeInvocation = nameof(UpdateExpireTime);

    /// <summary>Must be present; the other two may be absent.</summary>
    public GameEngineShopItemPurchasableButton? buttonPurchase;
    public GameEngineShopItemPurchasableButton? buttonConsumable;
    public GameEngineShopItemPurchasableButton? buttonOwn;
    /// <summary>Every button of the tile; all are hidden before the state is shown.</summary>
    public GameEngineShopItemPurchasableButton?[] buttons = Array.Empty<GameEngineShopItemPurchasableButton?>();
    // Kept on the template; nothing here reads them.
    public Steelbay.Engine.UI.Selectables.UiButton? buttonArea;
    public UiText? labelLockedText;
    /// <summary>Alpha of the purchase button when the player cannot afford the entry.</summary>
    public float buttonPurchaseFadeIfNotFundable = 0.5f;
    public GameObject? panelAttributes;
    /// <summary>The template name of one attribute row (a <see cref="GameEngineShopItemPanelAttribute"/>), made under <see cref="panelAttributes"/>.</summary>
    public string panelAttributeTemplate = "";
    /// <summary>Shown in place of the purchase button while the tile is locked.</summary>
    public GameObject? panelLocked;

    GameEngineItemDefinition? Item => storeItem?.itemDefinition;

    public override void SetStoreItem(GameEngineStoreItem? storeItem)
    {
        base.SetStoreItem(storeItem);
        panelLocked?.SetActive(false);
        CancelInvoke(UpdateExpireTimeInvocation);
        UpdateButtons();
        CreateAttributes();
        UpdateAttributes();
        UpdateFocusable();
    }

    public virtual void UpdateButtons()
    {
        foreach (var b in buttons)
            if (b.IsAlive()) b!.Show(false);
        if (storeItem == null || Item == null) return;
        if (!EnableOwningButton()) EnablePurchaseButton();
        SetUses();
        SetExpire();
        var consumable = buttonConsumable;
        if (consumable?.labelHint != null && !consumable.IsShown && !string.IsNullOrEmpty(Item.purchaseHint))
        {
            consumable.Show(true);
            consumable.ShowHint(Item.purchaseHint);
        }
    }

    /// <summary>"YOURS" on an entry owned to the maximum that cannot be bought now; answers whether it shows.</summary>
    public bool EnableOwningButton()
    {
        if (buttonOwn == null || storeItem == null || storeItem.CanPurchaseItem() || !storeItem.IsMaxiumumOwned()) return false;
        buttonOwn.Show(true);
        buttonOwn.ShowHint(YoursText);
        return true;
    }

    public void EnablePurchaseButton()
    {
        var button = buttonPurchase;
        if (button == null || storeItem == null || Item == null) return;
        if (button.canvasGroup != null) button.canvasGroup.Alpha = 1f;
        button.ShowHint(null);
        button.price?.GameObject.SetActive(false);
        if (button.price != null)
        {
            if (storeItem.IsPurchasableWithRealCurrency())
            {
                button.price.SetRealCurrencyForInApp(Item.GetInAppItem());
                button.price.GameObject.SetActive(true);
            }
            else if (storeItem.IsPurchasableWithVirtualCurrency())
            {
                button.price.SetVirtualCurrency(storeItem.prices.purchaseCurrencyID, storeItem.prices.purchasePrice);
                button.price.GameObject.SetActive(true);
            }
        }
        if (button.PriceShown && !string.IsNullOrEmpty(Item.consumablePurchaseCountTemplate))
            button.ShowHint(Item.consumablePurchaseCountTemplate.Replace(CountToken, Item.GetPurchasableCount().ToString(CultureInfo.InvariantCulture)));

        if (storeItem.CanPurchaseItem()) button.Show(true);
        else if (IsLocked()) panelLocked?.SetActive(true);
        else if (!storeItem.IsFundable())
        {
            button.Show(true);
            if (button.canvasGroup != null) button.canvasGroup.Alpha = buttonPurchaseFadeIfNotFundable;
        }
    }

    public void SetUses()
    {
        var button = buttonConsumable;
        if (button?.labelHint == null || Item == null) return;
        button.Show(false);
        button.price?.GameObject.SetActive(false);
        int uses = Item.RemainingUses();
        if (uses <= 0) return;
        string template = string.IsNullOrEmpty(Item.consumableCountTemplate) ? CountToken : Item.consumableCountTemplate;
        button.Show(true);
        button.ShowHint(template.Replace(CountToken, uses.ToString(CultureInfo.InvariantCulture)));
    }

    public void SetExpire()
    {
        if (Item == null || Item.ExpiresInSeconds() <= 0) return;
        UpdateExpireTime();
        CancelInvoke(UpdateExpireTimeInvocation);
        InvokeRepeating(UpdateExpireTime, 0.5f, 0.5f);
    }

    public void UpdateExpireTime()
    {
        var button = buttonConsumable;
        if (button?.labelHint == null || Item == null) return;
        button.Show(false);
        int seconds = Item.ExpiresInSeconds();
        if (seconds <= 0)
        {
            CancelInvoke(UpdateExpireTimeInvocation);
            UpdateButtons();
            return;
        }
        button.ShowHint(ExpiresText + GameEngineMisc.SecondsToReadableString(seconds));
        button.Show(true);
        if (!Item.isStackable) buttonOwn?.Show(false);
    }

    public void CreateAttributes()
    {
        if (panelAttributes == null) return;
        GameEngineMisc.DestroyChildObjects(panelAttributes.Transform, true, true, true);
        var item = Item;
        if (item?.attributes == null || string.IsNullOrEmpty(panelAttributeTemplate)) return;
        var parent = panelAttributes.Transform;
        foreach (var attribute in item.attributes)
        {
            if (attribute == null || !attribute.display) continue;
            var row = GameObject.Runtime.Templates.Instantiate(panelAttributeTemplate, parent.Position, parent.Rotation, parent);
            row?.GetComponent<GameEngineShopItemPanelAttribute>()?.SetAttribute(attribute, item);
        }
    }

    public void UpdateAttributes()
    {
        if (panelAttributes == null || storeItem == null) return;
        foreach (var child in panelAttributes.Transform.Children)
            child.GameObject.GetComponent<GameEngineShopItemPanelAttribute>()?.UpdateValue();
    }

    public virtual bool IsLocked() => false;

    /// <summary>Button handler: buys the entry unless it is locked, owned out or still running.</summary>
    public virtual void OnPurchaseClicked()
    {
        if (storeItem == null || Item == null) return;
        if (panelLocked != null && panelLocked.ActiveSelf) return;
        if (storeItem.IsMaxiumumOwned()) return;
        if (!Item.isStackable && (Item.ExpiresInSeconds() > 0 || Item.RemainingUses() > 0)) return;
        GameEngineAudio.Instance?.Click(false);
        HostingMenu?.ShowPurchasingSpinner(GameEngineMenu.PurchasingText);
        Purchase(storeItem);
    }

    /// <summary>Buys another entry for this tile, without the click's checks and sound.</summary>
    public override void PurchaseOverride(GameEngineStoreItem overrideStoreItem)
    {
        ArgumentNullException.ThrowIfNull(overrideStoreItem);
        HostingMenu?.ShowPurchasingSpinner();
        Purchase(overrideStoreItem);
    }

    void Purchase(GameEngineStoreItem entry)
    {
        // The price asked about is the one of the entry bought, whatever the tile shows by the answer.
        string currency = entry.prices.purchaseCurrencyID;
        int price = entry.prices.purchasePrice;
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        if (account == null)
        {
            HostingMenu?.HideSpinner();
            return;
        }
        account.PurchaseItem(entry,
            _ =>
            {
                if (!this.IsAlive()) return;
                // The tile may hold another entry by now: it shows the one it holds.
                SetStoreItem(storeItem);
                HostingMenu?.HideSpinner();
                shopInterface?.ShopItemInterfaceOnItemPurchased(this);
            },
            error =>
            {
                if (!this.IsAlive()) return;
                HostingMenu?.HideSpinner();
                if (error?.insufficientFunds == true) shopInterface?.ShopItemInterfaceOnInsufficientFunds(this, currency, price);
            });
    }

    public void OnProductPurchaseSuccess(string productId) => HideSpinnerFor(productId);
    public void OnProductPurchaseFailed(string productId) => HideSpinnerFor(productId);

    void HideSpinnerFor(string productId)
    {
        if (Item != null && productId == Item.itemID) HostingMenu?.HideSpinner();
    }
}
