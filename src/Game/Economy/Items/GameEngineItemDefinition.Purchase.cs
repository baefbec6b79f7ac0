using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>
/// Purchase tests, platform filter, recharge time and bundle content. Every test takes a store entry's
/// prices, or null for the catalog's own price.
/// </summary>
public partial class GameEngineItemDefinition
{
    /// <summary>The platform the filter rules are read for: the desktop build counts as Android.</summary>
    public const string FilterPlatform = "Android";

    GameEngineStoreItemPrices PricesOr(GameEngineStoreItemPrices? prices) => prices ?? catalogPrices;

    public virtual bool IsAvailable(GameEngineStoreItemPrices? prices = null) => itemAvailable switch
    {
        ItemAvailable.Always => true,
        ItemAvailable.OwnsInstance => instancesCount > 0,
        ItemAvailable.DoesntOwnInstance => instancesCount == 0,
        _ => false,
    };

    public virtual bool IsMaxiumumOwned(GameEngineStoreItemPrices? prices = null)
    {
        if (itemType == ItemType.AlwaysUnlocked) return true;
        if (!isStackable && (ExpiresInSeconds() > 0 || RemainingUses() > 0)) return true;
        if (itemPurchasable is ItemAvailable.DoesntOwnInstance or ItemAvailable.DoesntOwnInstanceAndHasVirtualCurrency)
            return instancesCount > 0;
        return false;
    }

    /// <summary>Can be bought now with a virtual currency (one of <paramref name="currencies"/>, when given).</summary>
    public virtual bool CanPurchasableWithVirtualCurrency(GameEngineStoreItemPrices? prices = null, IReadOnlyCollection<string>? currencies = null)
    {
        if (itemType == ItemType.AlwaysUnlocked) return false;
        var p = PricesOr(prices);
        if (!p.purchaseAble || !p.purchaseWithVirtualCurrency) return false;
        if (currencies != null && !currencies.Contains(p.purchaseCurrencyID)) return false;
        if (itemPurchasable == ItemAvailable.DoesntOwnInstanceAndHasVirtualCurrency && instancesCount > 0) return false;
        if (IsMaxiumumOwned(p)) return false;
        return EconomyAccount.Current.IsItemFundable(this, p);
    }

    public virtual bool IsFundable(GameEngineStoreItemPrices? prices = null)
    {
        var p = PricesOr(prices);
        if (p.purchaseWithVirtualCurrency) return EconomyAccount.Current.IsItemFundable(this, p);
        return p.purchaseWithRealCurrency;
    }

    public virtual bool CanPurchaseItem(GameEngineStoreItemPrices? prices = null)
    {
        if (itemType == ItemType.AlwaysUnlocked) return false;
        var p = PricesOr(prices);
        if (!p.purchaseAble || IsMaxiumumOwned(p)) return false;
        // The virtual-currency test asks the account whether the balance covers the price.
        return !p.purchaseWithVirtualCurrency || CanPurchasableWithVirtualCurrency(p, null);
    }

    public virtual bool IsPurchasableWithRealCurrency(GameEngineStoreItemPrices? prices = null)
    {
        if (itemType == ItemType.AlwaysUnlocked) return false;
        var p = PricesOr(prices);
        return p.purchaseAble && p.purchaseWithRealCurrency;
    }

    public virtual bool IsPurchasableWithVirtualCurrency(GameEngineStoreItemPrices? prices = null)
    {
        if (itemType == ItemType.AlwaysUnlocked) return false;
        var p = PricesOr(prices);
        return p.purchaseAble && p.purchaseWithVirtualCurrency;
    }

    /// <summary>The store product id: the catalog's "InAppItem" when set, else the item id.</summary>
    public string GetInAppItem() => string.IsNullOrEmpty(inappItem) ? itemID : inappItem;

    /// <summary>
    /// Seconds until a recharging item can be collected: 0 when the balance covers the price, -1 for a
    /// price of 0 or when no recharge time is known, else the seconds to the recharge (at least 0).
    /// </summary>
    public int availableInSeconds
    {
        get
        {
            var account = EconomyAccount.Current;
            string currency = catalogPrices.purchaseCurrencyID;
            if (account.GetVirtualCurrencyBalance(currency) >= catalogPrices.purchasePrice)
                return catalogPrices.purchasePrice == 0 ? -1 : 0;
            return account.GetVirtualCurrencyRechargeTime(currency) is DateTime recharge ? WholeSecondsUntil(recharge) : -1;
        }
    }

    /// <summary>The merged catalog item is a container of at least one item or currency.</summary>
    public virtual bool HasContainerContent()
    {
        var container = catalogItem?.Container;
        return container != null && (container.ContainedItems?.Count > 0 || container.ContainedVirtualCurrencies?.Count > 0);
    }

    public virtual bool HasBundleContent()
    {
        var bundle = catalogItem?.Bundle;
        return bundle != null && (bundle.BundledItems?.Count > 0 || bundle.BundledVirtualCurrencies?.Count > 0);
    }

    /// <summary>The catalog's use count, else the number of bundled items (repeats counted), else 0.</summary>
    public virtual int GetPurchasableCount()
    {
        if (catalogItem?.Consumable?.UsageCount is uint uses) return uses > int.MaxValue ? int.MaxValue : (int)uses;
        if (HasBundleContent()) return catalogItem?.Bundle?.BundledItems?.Count ?? 0;
        return 0;
    }

    /// <summary>Whether a filter entry for this platform disables the item for the running game version.</summary>
    public virtual bool DisabledByFilterRules()
    {
        if (filter == null) return false;
        string gameVersion = GameEngine.buildConfiguration?.gameVersion ?? "";
        foreach (var entry in filter)
        {
            if (entry == null || !NamesPlatform(entry.platform, FilterPlatform)) continue;
            bool hasMin = !string.IsNullOrEmpty(entry.minVersion), hasMax = !string.IsNullOrEmpty(entry.maxVersion);
            if (!hasMin && !hasMax) return true;
            if (hasMin && Compare(gameVersion, entry.minVersion) < 0) return true;
            if (hasMax && Compare(gameVersion, entry.maxVersion) > 0) return true;
        }
        return false;
    }

    int? Compare(string gameVersion, string bound)
    {
        if (DottedVersion.TryCompare(gameVersion, bound, out int order)) return order;
        // A bound that is no version cannot be met or missed: it disables nothing.
        Log.Warning("GameEngineItemDefinition: filter of " + itemID + " compares '" + gameVersion + "' with '" + bound + "', not both versions; ignored");
        return null;
    }

    internal static bool NamesPlatform(string? list, string platform)
    {
        if (string.IsNullOrEmpty(list)) return false;
        foreach (var part in list.Replace(" ", "").Split(','))
            if (string.Equals(part, platform, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>Dotted versions of two to four non-negative whole numbers; a missing field is lower than any present one.</summary>
public static class DottedVersion
{
    public static bool TryParse(string? text, out int[] fields)
    {
        fields = Array.Empty<int>();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('.');
        if (parts.Length is < 2 or > 4) return false;
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit) || !int.TryParse(parts[i], out result[i])) return false;
        fields = result;
        return true;
    }

    /// <summary>Orders two versions; false when either is not a version.</summary>
    public static bool TryCompare(string? a, string? b, out int order)
    {
        order = 0;
        if (!TryParse(a, out var x) || !TryParse(b, out var y)) return false;
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            if (i >= x.Length) { order = -1; return true; }
            if (i >= y.Length) { order = 1; return true; }
            if (x[i] != y[i]) { order = x[i] < y[i] ? -1 : 1; return true; }
        }
        return true;
    }
}
