using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>The display record of one currency: its name, the code the backend knows and its icons.</summary>
public sealed class GameEnginePlayerAccountCurrencyConfiguration
{
    public string name = "";
    /// <summary>The currency code as the backend knows it ("LI", "PT", "EC").</summary>
    public string shortName = "";
    public PixelImage? sprite;
    public PixelImage? spriteStack;
}

public sealed class GameEnginePurchaseItemResult { }
public sealed class GameEnginePlayerAccountGrantItemResult { }

// Currencies and balances, grants, and the catalog merged into the item definitions.
public abstract partial class GameEnginePlayerAccount<T>
{
    /// <summary>The configured currencies in display order; each code once. Set on the template object.</summary>
    public GameEnginePlayerAccountCurrencyConfiguration[] currencyConfiguration =
    {
        new() { name = "Lithium", shortName = "LI" },
        new() { name = "Platinum", shortName = "PT" },
        new() { name = "Energy cells", shortName = "EC" },
    };
    public Dictionary<string, GameEnginePlayerAccountCurrencyConfiguration> dictCurrencyConfiguration = new(StringComparer.Ordinal);
    public List<string> listPurchaseCurrencies = new();

    /// <summary>Everything of the economy, social and news side that the account sets up at creation.</summary>
    protected void InitializeEconomy()
    {
        InitializeCurrency();
        CreateStores();
        InitializeLeaderboard();
        InitializeAvatarCache();
        purchasesInProgress = new List<PlayerAccountPurchase>();
        GameEngineInAppPurchase.productPurchasedEvent += OnValidatePurchaseSuccess;
        GameEngineInAppPurchase.productFailedEvent += OnProductPurchaseFailed;
        EconomyAccount.Current = new PlayerAccountEconomyAdapter();
        PlayerAccountNeighbours.storeLookup = GetStore;
        PlayerAccountNeighbours.getResetTime = (leaderboard, result, error) => GetResetTime(leaderboard, result, _ => error());
        InvokeRepeating(PurchaseTimeoutCheckMethod, 1f, 1f);
    }

    public void InitializeCurrency()
    {
        dictCurrencyConfiguration = new Dictionary<string, GameEnginePlayerAccountCurrencyConfiguration>(StringComparer.Ordinal);
        listPurchaseCurrencies = new List<string>();
        foreach (var c in currencyConfiguration ?? Array.Empty<GameEnginePlayerAccountCurrencyConfiguration>())
        {
            if (c == null || string.IsNullOrEmpty(c.shortName)) continue;
            // A code configured twice would count twice in the purchase currencies; the first record stands.
            if (!dictCurrencyConfiguration.TryAdd(c.shortName, c))
            {
                Log.Warning("GameEnginePlayerAccount: currency " + c.shortName + " is configured twice; the first record is used");
                continue;
            }
            listPurchaseCurrencies.Add(c.shortName);
        }
    }

    public GameEnginePlayerAccountCurrencyConfiguration? GetCurrencyConfiguration(string? currency) =>
        currency != null && dictCurrencyConfiguration.TryGetValue(currency, out var c) ? c : null;

    /// <summary>The first configured currency (in configuration order) that the bundle holds.</summary>
    public GameEnginePlayerAccountCurrencyConfiguration? GetCurrencyConfiguration(IReadOnlyDictionary<string, uint>? bundleCurrencies)
    {
        if (bundleCurrencies == null) return null;
        foreach (var c in currencyConfiguration ?? Array.Empty<GameEnginePlayerAccountCurrencyConfiguration>())
            if (c != null && !string.IsNullOrEmpty(c.shortName) && bundleCurrencies.ContainsKey(c.shortName)) return c;
        return null;
    }

    public virtual int GetVirtualCurrencyBalance(string currency, GameEnginePlayerAccountProfile? profile = null)
    {
        var p = profile ?? userProfile;
        return p?.userVirtualCurrency != null && p.userVirtualCurrency.TryGetValue(currency ?? "", out int balance) ? balance : 0;
    }

    /// <summary>When the currency recharges next (UTC); null without a recharge record.</summary>
    public DateTime? GetVirtualCurrencyRechargeTime(string currency)
    {
        if (userProfile?.userVirtualCurrencyRechargeTimes == null || !userProfile.userVirtualCurrencyRechargeTimes.TryGetValue(currency ?? "", out var r) || r == null)
            return null;
        return r.RechargeTimeUtc?.UtcDateTime;
    }

    /// <summary>The local balance of the price's currency covers the price; the item is not consulted.</summary>
    public virtual bool IsItemFundable(GameEngineItemDefinition? item, GameEngineStoreItemPrices prices) =>
        prices != null && GetVirtualCurrencyBalance(prices.purchaseCurrencyID) >= prices.purchasePrice;

    public virtual bool IsFundable(string currency, int price) => GetVirtualCurrencyBalance(currency) >= price;

    /// <summary>Asks the backend to grant a free item ("GrantItem"); the result's inventory is applied before the callback.</summary>
    public virtual void GrantItem(GameEngineItemDefinition item, Action<GameEnginePlayerAccountGrantItemResult>? result,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? error)
    {
        if (ErrorOnInvalidState("GrantItem", error)) return;
        if (item == null || string.IsNullOrEmpty(item.itemID))
        {
            error?.Invoke(NewCloudScriptError("GrantItem", "no item to grant", BackendErrorCode.InvalidParameters));
            return;
        }
        ExecuteCloudScript("GrantItem", new Dictionary<string, object?> { ["Item"] = item.itemID },
            (_, _) => result?.Invoke(new GameEnginePlayerAccountGrantItemResult()),
            e => error?.Invoke(e));
    }

    // ---- The catalog merge ----
    static readonly RuntimeLocal<Dictionary<string, Func<GameEngineItemDefinition>>?> catalogClassTable = new();

    /// <summary>
    /// The catalog item classes a definition may be made from, by name. Only these names make a
    /// definition: the catalog is outside data and must not pick an arbitrary type.
    /// </summary>
    public static Dictionary<string, Func<GameEngineItemDefinition>> catalogItemClasses =>
        catalogClassTable.Value ??= new Dictionary<string, Func<GameEngineItemDefinition>>(StringComparer.Ordinal)
        {
            [nameof(GameEngineItemDefinition)] = () => new GameEngineItemDefinition(),
            [nameof(GameEngineRewardItem)] = () => new GameEngineRewardItem(),
            [nameof(GameEngineOfferItem)] = () => new GameEngineOfferItem(),
            [nameof(ItemDefinition)] = () => new ItemDefinition(),
            // The backend's classes.
            ["Mech"] = () => new MechDefinition { itemCategory = CombatItems.MechCategory, itemIsCloudEnabled = true },
            ["Weapon"] = () => new WeaponDefinition { itemCategory = CombatItems.WeaponCategory, itemIsCloudEnabled = true },
            [ShopItems.CurrencyPack] = () => ShopItems.ForClass(ShopItems.CurrencyPack)!,
            [ShopItems.VIP] = () => ShopItems.ForClass(ShopItems.VIP)!,
            [ShopItems.Supply] = () => ShopItems.ForClass(ShopItems.Supply)!,
            [ShopItems.Trade] = () => ShopItems.ForClass(ShopItems.Trade)!,
            [ShopItems.Free] = () => ShopItems.ForClass(ShopItems.Free)!,
            [ShopItems.Offer] = () => ShopItems.ForClass(ShopItems.Offer)!,
        };

    /// <summary>A new definition for a catalog class name; null for a name the table does not hold.</summary>
    public static GameEngineItemDefinition? CreateItemDefinitionForClass(string? itemClass) =>
        itemClass != null && catalogItemClasses.TryGetValue(itemClass, out var make) ? make() : null;

    /// <summary>Merges the last catalog read into the item definitions; classes named in the table make new definitions.</summary>
    public virtual void OnCatalogItemsReceived()
    {
        var registry = Items.Instance;
        if (registry == null) return;
        foreach (var catalogItem in catalogItems ?? new List<CatalogItem>())
        {
            if (catalogItem == null || string.IsNullOrEmpty(catalogItem.ItemId)) continue;
            var definition = registry.GetItemDefinitionByID(catalogItem.ItemId);
            if (definition == null)
            {
                if (string.IsNullOrEmpty(catalogItem.ItemClass)) continue;
                definition = CreateItemDefinitionForClass(catalogItem.ItemClass);
                if (definition == null) continue;
                registry.AddItem(definition);
                // The merge sets no id; without one the new definition could never be found again.
                definition.itemID = catalogItem.ItemId;
            }
            definition.OnCatalogItemReceived(catalogItem);
        }
        PlayerAccountNeighbours.catalogMerged?.Invoke();
    }
}
