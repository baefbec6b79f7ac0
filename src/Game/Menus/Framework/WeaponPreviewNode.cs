using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The list a weapon cell reports its taps to (the hub's weapon selection).</summary>
public interface IWeaponPreviewNodeList
{
    void OnWeaponPreviewNodeClicked(WeaponPreviewNode node);
}

/// <summary>
/// A cell of the hub's weapon list: the weapon's picture, name, kind and mount size icons, level badge
/// and a turning mark while an upgrade is in delivery.
/// </summary>
public class WeaponPreviewNode : Component
{
    /// <summary>Degrees per second: one turn in three seconds.</summary>
    public const float DeliveryTurnSpeed = 120f;
    /// <summary>How often the delivery state is looked at again.</summary>
    public const float DeliveryCheckSeconds = 0.5f;

    public UiPicture? imageWeapon;
    public UiText? labelWeaponName;
    public UiPicture? imageWeaponType, imageMountType;
    public PanelUpgradeLevel? panelUpgradeLevel;
    public WeaponConfiguration weaponConfiguration = new();
    public GameObject? imageDelivery;
    public float timeCheckDelivery;
    public IWeaponPreviewNodeList? panelWeaponSelect;
    public Color colorSelected = MenuStyle.Amber, colorNotSelected = MenuStyle.Edge;

    UiPicture? Image => GetComponent<UiPicture>();

    public void SetWeapon(WeaponConfiguration weaponConfiguration)
    {
        ArgumentNullException.ThrowIfNull(weaponConfiguration);
        imageDelivery?.SetActive(false);
        this.weaponConfiguration = weaponConfiguration;
        var definition = weaponConfiguration.weaponDefinition;
        // The rendered model of the item; the definition's own picture where none can be made.
        Show(imageWeapon, ItemPictures.Get(weaponConfiguration.weaponItemID is { Length: > 0 } id ? id : definition?.itemID ?? "") ?? definition?.itemSprite);
        if (labelWeaponName != null) labelWeaponName.Text = (definition?.itemName ?? "").ToUpperInvariant();
        Show(imageWeaponType, definition != null ? MenuPreview.TypeSprite(definition.weaponType) : null);
        Show(imageMountType, definition != null ? ItemIcons.MountSize(definition.weaponMountType) : null);
        panelUpgradeLevel?.SetUpgradeLevel(weaponConfiguration.upgradeLevel);
        if (Image is { } image) image.Color = colorNotSelected;
    }

    /// <summary>A picture with nothing to show is hidden rather than drawn as a blank box.</summary>
    static void Show(UiPicture? picture, Steelbay.Engine.Rendering.Sprite? sprite)
    {
        if (!picture.IsAlive()) return;
        picture!.Sprite = sprite;
        picture.GameObject.SetActive(sprite != null);
    }

    public bool selected
    {
        set
        {
            if (Image is { } image) image.Color = value ? colorSelected : colorNotSelected;
        }
    }

    protected override void OnUpdate()
    {
        if (imageDelivery.IsAlive())
            imageDelivery!.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, DeliveryTurnSpeed * MathF.PI / 180f * GameObject.Runtime.Clock.Delta);
        timeCheckDelivery -= GameObject.Runtime.Clock.Delta;
        if (timeCheckDelivery > 0f) return;
        panelUpgradeLevel?.SetUpgradeLevel(weaponConfiguration.upgradeLevel);
        imageDelivery?.SetActive(weaponConfiguration.UpgradeInDelivery());
        timeCheckDelivery = DeliveryCheckSeconds;
    }

    public void OnClicked()
    {
        GameEngineAudio.Instance?.Click(false);
        panelWeaponSelect?.OnWeaponPreviewNodeClicked(this);
    }
}
