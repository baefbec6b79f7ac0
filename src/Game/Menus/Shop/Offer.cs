namespace Steelbay.Game;

/// <summary>The game's offer: the personal offer with its goods.</summary>
public class Offer : GameEnginePlayerAccountOffer
{
    public List<OfferContent>? Content;
}

/// <summary>One good of an offer.</summary>
public sealed class OfferContent
{
    public string Currency = "";
    public int Amount;
    public string MechID = "";
    public string WeaponID = "";
    public int UpgradeLevel;
}

/// <summary>An offer's price: a currency and amount, or an in-app item's id.</summary>
public sealed class OfferPurchase
{
    public string Currency = "";
    public int Amount;
    public string Inapp = "";
}
