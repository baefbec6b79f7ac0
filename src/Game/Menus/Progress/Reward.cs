using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One row of the reward menu: a caption with its picture and, for a mech or weapon, the level it
/// comes with. A currency row also keeps its code and amount, which the menu reports to analytics.
/// </summary>
public sealed class Reward
{
    public enum Type
    {
        Unknown = 0,
        Currency = 1,
    }

    /// <summary>The level a row without a level widget has.</summary>
    public const int NoLevel = -1;

    public string text = "";
    public Sprite? sprite;
    /// <summary>The zero-based upgrade level to show; <see cref="NoLevel"/> shows none.</summary>
    public int rank = NoLevel;
    public Type type = Type.Unknown;
    public string currency = "";
    public int amount;

    public static Reward NewReward(string text_, Sprite? sprite_, int rank_) =>
        new() { text = text_ ?? "", sprite = sprite_, rank = rank_ };

    public static Reward NewCurrencyReward(int amount_, string currency_) => new()
    {
        text = UiText.Number(amount_),
        sprite = CurrencyIcons.ForCode(currency_ ?? "", false),
        type = Type.Currency,
        currency = currency_ ?? "",
        amount = amount_,
    };

    public static Reward NewMechReward(string mechID) => ItemReward(mechID, "Mech");

    public static Reward NewWeaponReward(string weaponID) => ItemReward(weaponID, "Weapon");

    // An id the registry does not know still shows a row: the kind's name, without a picture.
    static Reward ItemReward(string itemID, string unknownCaption)
    {
        var item = Items.Instance?.GetItemDefinitionByID(itemID ?? "");
        return item != null ? NewReward(item.itemName, ItemPictures.Of(item), NoLevel) : NewReward(unknownCaption, null, NoLevel);
    }
}
