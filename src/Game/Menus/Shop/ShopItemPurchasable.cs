using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>The game's shop cell: the framework's purchasable tile, showing the currencies the item bundles.</summary>
public class ShopItemPurchasable : GameEngineShopItemPurchasable
{
    /// <summary>The item this cell sells; the shop finds the cell's store entry by its id.</summary>
    public GameEngineItemDefinition? itemDefinition;
    public GameEnginePlayerAccountCurrencyLabelRepresentation? labelCurrency;

    public override void SetStoreItem(GameEngineStoreItem? storeItem)
    {
        base.SetStoreItem(storeItem);
        if (labelCurrency == null) return;
        var bundle = storeItem?.itemDefinition?.bundledVirtualCurrencies;
        bool any = bundle is { Count: > 0 };
        if (any) labelCurrency.SetVirtualCurrency(bundle);
        labelCurrency.GameObject.SetActive(any);
    }
}

/// <summary>A currency pack's cell: the base, bonus and total amounts from the item's catalog custom data, and the currency's stack.</summary>
public class ShopItemPurchasableCurrency : ShopItemPurchasable
{
    public const string BaseKey = "Base", FreeKey = "Free", TotalKey = "Total";

    public Steelbay.Engine.UI.UiText? labelBaseCoins, labelFree, labelTotalCoins;
    public Steelbay.Engine.UI.UiPicture? imageCurrencyStack;

    public override void SetStoreItem(GameEngineStoreItem? storeItem)
    {
        base.SetStoreItem(storeItem);
        var item = storeItem?.itemDefinition;
        // All three or none: a pack missing one keeps the texts it showed.
        if (item?.itemCustomStoreData is { } data && data.TryGetValue(BaseKey, out var amount) && data.TryGetValue(TotalKey, out var total)
            && data.TryGetValue(FreeKey, out var free))
        {
            if (labelBaseCoins != null) labelBaseCoins.Text = Amount(amount);
            if (labelFree != null) labelFree.Text = CatalogJson.AsText(free);
            if (labelTotalCoins != null) labelTotalCoins.Text = Amount(total);
        }
        if (imageCurrencyStack == null) return;
        imageCurrencyStack.GameObject.SetActive(false);
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        if (item != null && account?.GetCurrencyConfiguration(item.bundledVirtualCurrencies) is { } currency)
        {
            imageCurrencyStack.Sprite = CurrencyIcons.For(currency, stack: true);
            imageCurrencyStack.GameObject.SetActive(true);
        }
    }

    /// <summary>An integer text with thousands separators; a text that is no integer is shown as it is.</summary>
    public static string Amount(object? value)
    {
        string text = CatalogJson.AsText(value);
        return long.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long n)
            ? n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
            : text;
    }
}
