namespace Steelbay.Game;

/// <summary>
/// One price: an amount of a virtual currency, or a real-money price under the reserved code "RM".
/// Filled from the backend's price lists (currency code to amount, in the list's order).
/// </summary>
public sealed class GameEngineStoreItemPrices
{
    /// <summary>The currency code that marks a real-money price.</summary>
    public const string RealMoney = "RM";

    public bool purchaseWithVirtualCurrency;
    public bool purchaseWithRealCurrency;
    public string purchaseCurrencyID = "";
    public bool purchaseAble;
    public int purchasePrice;

    public void Reset()
    {
        purchaseWithVirtualCurrency = false;
        purchaseWithRealCurrency = false;
        purchaseCurrencyID = "";
        purchaseAble = false;
        purchasePrice = 0;
    }

    /// <summary>
    /// Reads a price list without resetting first: a non-zero "RM" makes a real-money price; otherwise
    /// the last virtual currency listed wins; an empty list (or one with only "RM" 0) changes nothing.
    /// </summary>
    public void SetFromVirtualCurrencyPrices(IEnumerable<KeyValuePair<string, uint>>? prices)
    {
        if (prices == null) return;
        var list = prices as IReadOnlyCollection<KeyValuePair<string, uint>> ?? prices.ToList();
        foreach (var (code, amount) in list)
            if (code == RealMoney && amount != 0)
            {
                purchaseWithRealCurrency = true;
                purchaseWithVirtualCurrency = false;
                purchaseCurrencyID = RealMoney;
                purchasePrice = ClampToInt(amount);
                purchaseAble = true;
                return;
            }
        foreach (var (code, amount) in list)
        {
            if (code == RealMoney || string.IsNullOrEmpty(code)) continue;
            purchaseWithVirtualCurrency = true;
            purchaseWithRealCurrency = false;
            purchaseCurrencyID = code;
            purchasePrice = ClampToInt(amount);
            purchaseAble = true;
        }
    }

    /// <summary>The same for lists that carry signed amounts; a negative amount is no price and is skipped.</summary>
    public void SetFromVirtualCurrencyPrices(IEnumerable<KeyValuePair<string, int>>? prices) =>
        SetFromVirtualCurrencyPrices(prices?.Where(p => p.Value >= 0).Select(p => new KeyValuePair<string, uint>(p.Key, (uint)p.Value)));

    public void SetFromCatalogItem(Steelbay.Services.Backend.CatalogItem? catalogItem) => SetFromVirtualCurrencyPrices(catalogItem?.VirtualCurrencyPrices);

    // Amounts above int's range cannot be paid by any balance; they read as the largest price.
    static int ClampToInt(uint amount) => amount > int.MaxValue ? int.MaxValue : (int)amount;

    public override string ToString() => purchaseAble ? purchaseCurrencyID + " " + purchasePrice : "not purchasable";
}
