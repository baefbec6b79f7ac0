namespace Steelbay.Game;

/// <summary>
/// The shop's items as designed: currency packs, VIP packages, supply drops, trades, free grants and
/// the real-money items that pay for personal offers.
/// Prices, contents and texts come from the catalog at each merge; the catalog class of an item
/// decides how it is set up, here and for a catalog item the game does not list.
/// </summary>
public static class ShopItems
{
    public const string CurrencyPack = "CurrencyPack", VIP = "VIP", Supply = "Supply", Trade = "Trade", Free = "Free", Offer = "Offer";
    /// <summary>The tile template a currency pack is shown on wherever a shop builds tiles by item.</summary>
    public const string PackTileTemplate = "ShopItemCurrencyPack";

    static readonly (string itemClass, string itemID, string name)[] items =
    {
        (CurrencyPack, "pt_pack_small", "Handful of platinum"),
        (CurrencyPack, "pt_pack_medium", "Pouch of platinum"),
        (CurrencyPack, "pt_pack_large", "Crate of platinum"),
        (CurrencyPack, "li_pack_small", "Lithium canister"),
        (CurrencyPack, "li_pack_medium", "Lithium tank"),
        (CurrencyPack, "li_pack_large", "Lithium reservoir"),
        (CurrencyPack, "ec_pack_small", "Energy cell pack"),
        (CurrencyPack, "ec_pack_large", "Energy cell crate"),
        (Free, "free_lithium", "Welcome lithium"),
        (Free, "free_energy", "Free energy cells"),
        (VIP, "vip_week", "VIP for a week"),
        (VIP, "vip_month", "VIP for a month"),
        (Supply, "supply_free", "Field supply"),
        (Supply, "supply_video", "Convoy supply"),
        (Supply, "supply_premium", "Armoury supply"),
        (Trade, "trade_small", "Small trade"),
        (Trade, "trade_medium", "Trade table"),
        (Trade, "trade_large", "Grand trade"),
        (Offer, "offer_elite_pack", "Elite pack"),
    };

    /// <summary>A new definition set up for a catalog class; null for a class the shop does not sell.</summary>
    public static GameEngineItemDefinition? ForClass(string? itemClass) => itemClass switch
    {
        CurrencyPack => new GameEngineItemDefinition { itemCategory = itemClass, itemIsCloudEnabled = true, templateNodeItem = PackTileTemplate },
        // A package's tile says what the membership brings.
        VIP => new GameEngineItemDefinition { itemCategory = itemClass, itemIsCloudEnabled = true, showItemDescriptionInShop = true },
        Supply or Trade => new GameEngineItemDefinition { itemCategory = itemClass, itemIsCloudEnabled = true },
        // Free items are granted by the backend on request, not bought.
        Free => new GameEngineItemDefinition { itemCategory = itemClass, itemIsCloudEnabled = true, itemType = GameEngineItemDefinition.ItemType.Grantable },
        // Bought through the store when an offer asks for it, never shown in a shop.
        Offer => new GameEngineOfferItem { itemCategory = itemClass, itemIsCloudEnabled = true },
        _ => null,
    };

    /// <summary>New definitions of every shop item, in the order the shop lists them.</summary>
    public static List<GameEngineItemDefinition> All() => items.Select(i =>
    {
        var definition = ForClass(i.itemClass)!;
        definition.itemID = i.itemID;
        definition.itemName = i.name;
        return definition;
    }).ToList();

    /// <summary>The premium packages among them: owning a running one makes the player VIP.</summary>
    public static List<GameEngineItemDefinition> PremiumPackages(IEnumerable<GameEngineItemDefinition> shopItems) =>
        shopItems.Where(d => d.itemCategory == VIP).ToList();
}
