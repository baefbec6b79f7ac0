using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>A price label: an amount with its currency's icon, a store price or a plain text.</summary>
public class GameEnginePlayerAccountCurrencyLabelRepresentation : Component
{
    public const string BuyNowText = "BUY NOW";

    public UiText? labelValue;
    /// <summary>The currency icon; a label without one shows amounts alone.</summary>
    public UiPicture? imageCurrency;
    /// <summary>Prefer the currency's stack icon.</summary>
    public bool showStack;

    static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;

    public void SetVirtualCurrency(string currencyCode, int amount)
    {
        if (imageCurrency != null)
        {
            var configuration = Account?.GetCurrencyConfiguration(currencyCode);
            if (configuration != null)
            {
                imageCurrency.Sprite = CurrencyIcons.For(configuration, showStack);
                imageCurrency.GameObject.SetActive(true);
            }
            else imageCurrency.GameObject.SetActive(false);
        }
        if (labelValue != null) labelValue.Text = amount.ToString("N0", CultureInfo.InvariantCulture);
    }

    public void SetVirtualCurrency(GameEngineStoreItemPrices virtualPrices)
    {
        ArgumentNullException.ThrowIfNull(virtualPrices);
        SetVirtualCurrency(virtualPrices.purchaseCurrencyID, virtualPrices.purchasePrice);
    }

    /// <summary>
    /// Walks the configured currencies in their order and shows each one the bundle holds, so the last
    /// of them stays on the label; currencies without configuration are left out.
    /// </summary>
    public void SetVirtualCurrency(IReadOnlyDictionary<string, uint>? bundledCurrencies)
    {
        var configured = Account?.currencyConfiguration;
        if (bundledCurrencies == null || configured == null) return;
        foreach (var c in configured)
            if (c != null && !string.IsNullOrEmpty(c.shortName) && bundledCurrencies.TryGetValue(c.shortName, out var amount))
                SetVirtualCurrency(c.shortName, amount > int.MaxValue ? int.MaxValue : (int)amount);
    }

    /// <summary>The store's localized price of the product; "BUY NOW" while the store does not know it.</summary>
    public void SetRealCurrencyForInApp(string inAppProduct)
    {
        string text = BuyNowText;
        var purchases = GameEngineInAppPurchase.Instantiated() ? GameEngineInAppPurchase.Instance : null;
        if (purchases?.GetProductByIdentifier(inAppProduct) is { } product && !string.IsNullOrEmpty(product.formattedPrice))
            text = product.formattedPrice;
        SetText(text);
    }

    public void SetText(string text)
    {
        if (labelValue != null) labelValue.Text = text ?? "";
        imageCurrency?.GameObject.SetActive(false);
    }
}
