using System.Globalization;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>
/// The game's item definition, base of the mech and weapon definitions: the purchase tests add a
/// minimum-rank rule read from the catalog custom data's "Rank" (a decimal integer as text).
/// </summary>
public class ItemDefinition : GameEngineRewardItem
{
    public const string RankKey = "Rank";

    /// <summary>Where the item stands in the lists that show items of its kind.</summary>
    public int itemSortOrder;

    public override bool CanPurchasableWithVirtualCurrency(GameEngineStoreItemPrices? prices = null, IReadOnlyCollection<string>? currencies = null) =>
        base.CanPurchasableWithVirtualCurrency(prices, currencies) && PlayerHasRank();

    public override bool CanPurchaseItem(GameEngineStoreItemPrices? prices = null) =>
        base.CanPurchaseItem(prices) && PlayerHasRank();

    /// <summary>True without custom data or without "Rank"; otherwise whether the local player's rank reaches it.</summary>
    public bool PlayerHasRank()
    {
        if (itemCustomStoreData == null || !itemCustomStoreData.TryGetValue(RankKey, out var value)) return true;
        if (!TryReadRank(value, out int required))
        {
            // A rank that cannot be read is no rule a player can meet: the item stays unbuyable
            // rather than open to every rank.
            Log.Warning("ItemDefinition: \"Rank\" of " + itemID + " is not a whole number ('" + value + "'); the item cannot be bought");
            return false;
        }
        int rank = PlayerAccount.Instantiated() ? PlayerAccount.Instance!.userProfile.rank : 0;
        return rank >= required;
    }

    static bool TryReadRank(object? value, out int rank)
    {
        rank = 0;
        string? text = CloudScriptValues.Text(value);
        return text != null && int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out rank);
    }
}
