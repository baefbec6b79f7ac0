using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>A currency an offer grants: the amount with the currency's icon.</summary>
public sealed class PanelOfferNodeCurrency : Component
{
    public GameEnginePlayerAccountCurrencyLabelRepresentation? labelCurrency;

    public void SetOfferContent(Offer offer, OfferContent offerContent) => labelCurrency?.SetVirtualCurrency(offerContent.Currency, offerContent.Amount);
}

/// <summary>A mech an offer grants: its picture, name and the level it comes at.</summary>
public sealed class PanelOfferNodeMech : Component
{
    public UiPicture? imageMechPreview, imageKind;
    public UiText? labelMechName;
    public PanelUpgradeLevel? panelUpgradeLevel;

    public void SetOfferContent(Offer offer, OfferContent offerContent) =>
        OfferContentCell.Fill(offerContent.MechID, offerContent.UpgradeLevel, "MECH", imageMechPreview, labelMechName, panelUpgradeLevel, imageKind);
}

/// <summary>A weapon an offer grants: its picture, name and the level it comes at.</summary>
public sealed class PanelOfferNodeWeapon : Component
{
    public UiPicture? imageWeaponPreview, imageKind;
    public UiText? labelWeaponName;
    public PanelUpgradeLevel? panelUpgradeLevel;

    public void SetOfferContent(Offer offer, OfferContent offerContent) =>
        OfferContentCell.Fill(offerContent.WeaponID, offerContent.UpgradeLevel, "WEAPON", imageWeaponPreview, labelWeaponName, panelUpgradeLevel, imageKind);
}

static class OfferContentCell
{
    /// <summary>An id the registry does not know still shows its cell: the kind's name and no picture.</summary>
    public static void Fill(string itemID, int level, string unknownName, UiPicture? picture, UiText? name, PanelUpgradeLevel? upgradeLevel, UiPicture? kind = null)
    {
        var item = Items.Instance?.GetItemDefinitionByID(itemID ?? "");
        if (name.IsAlive()) name!.Text = item != null && item.itemName.Length > 0 ? item.itemName.ToUpperInvariant() : unknownName;
        if (picture.IsAlive())
        {
            picture!.Sprite = ItemPictures.Of(item);
            picture.GameObject.SetActive(picture.Sprite != null);
        }
        if (kind.IsAlive())
        {
            kind!.Sprite = ItemIcons.For(item);
            kind.GameObject.SetActive(kind.Sprite != null);
        }
        upgradeLevel?.SetUpgradeLevel(level);
    }
}
