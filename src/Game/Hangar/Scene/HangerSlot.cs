using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// A bay of the hangar: the mech standing in its slot with a panel of its name, health, speed, level
/// and delivery countdown; or the offer to buy the slot, or to buy a mech for it.
/// </summary>
public sealed class HangerSlot : HangerSlotBase
{
    public const float CountdownInterval = 0.5f;

    public int slotIndex;
    public Slot slot = new();
    public Transform? transformModelRoot;
    public UiText? labelSlot;
    public UiCanvas? canvasMech;
    public UiText? labelMechName, labelHealth, labelSpeed;
    public PanelUpgradeLevel? panelUpgradeLevel;
    public GameObject? panelDelivery;
    public UiText? labelDeliveryTime;
    public UiCanvas? canvasBuy;
    public GameObject? panelBuySlot;
    /// <summary>The slot's price with its currency code.</summary>
    public UiText? labelCurrencyBuy;
    public GameObject? panelBuyMech;
    public ParticleSystem? particleSystemDeployed;
    /// <summary>The hub asks for the buy offers to stay hidden.</summary>
    public bool hidePanels;

    protected override void OnCreate()
    {
        if (teachNode.IsAlive()) teachNode!.Hide();
        if (transformSelected.IsAlive()) transformSelected!.SetActive(false);
    }

    /// <summary>Lays the bay out for the slot: a new model of its mech, or the offer that fits the row.</summary>
    public void SetSlot(Slot slot_, int slotIndex_, bool justDeployed)
    {
        slot = slot_ ?? new Slot();
        slotIndex = slotIndex_;
        CancelInvoke(nameof(UpdateTime));
        panelDelivery?.SetActive(false);
        Show(canvasMech, false);
        if (transformModelRoot != null) GameEngineMisc.DestroyChildObjects(transformModelRoot, false, false, false);
        if (labelSlot.IsAlive()) labelSlot!.Text = "Slot " + (slotIndex + 1).ToString(CultureInfo.InvariantCulture);

        if (slot.Deployed() && transformModelRoot != null)
        {
            transformModelRoot.GameObject.SetActive(true);
            var mech = slot.mechConfiguration!;
            var model = MechHanger.Create(mech.mechDefinition, transformModelRoot);
            if (model != null) Show(model, mech);
            else mechHanger = null;
            Show(canvasMech, true);
            UpdateMechConfiguration();
        }
        else
        {
            transformModelRoot?.GameObject.SetActive(false);
            mechHanger = null;
            if (OffersItself())
            {
                panelBuySlot?.SetActive(false);
                panelBuyMech?.SetActive(false);
                if (slot.slotPurchased) panelBuyMech?.SetActive(true);
                else
                {
                    panelBuySlot?.SetActive(true);
                    var slots = HangerSlots();
                    var price = slots != null && slotIndex < slots.Length ? slots[slotIndex].slotTitleData : slot.slotTitleData;
                    PriceTag.Show(labelCurrencyBuy, price?.Price ?? 0, price?.Currency ?? "");
                    // The amount in its currency's colour: a slot may cost platinum as well as lithium.
                    if (labelCurrencyBuy.IsAlive()) labelCurrencyBuy!.Color = CurrencyIcons.ColourOf(price?.Currency);
                }
            }
        }
        // The effect plays once and ends by itself.
        if (justDeployed && particleSystemDeployed is { } effect && effect.IsAlive())
        {
            effect.GameObject.SetActive(true);
            effect.Play();
        }
        UpdatePanels();
    }

    /// <summary>The mech panel and its countdown, which refreshes itself every half second while a delivery runs.</summary>
    public void UpdateMechConfiguration()
    {
        CancelInvoke(nameof(UpdateTime));
        if (!slot.Deployed()) return;
        var mech = slot.mechConfiguration!;
        var definition = mech.mechDefinition!;
        panelUpgradeLevel?.SetUpgradeLevel(mech.upgradeLevel);
        var level = definition.GetUpgrade(mech.upgradeLevel);
        if (labelMechName.IsAlive()) labelMechName!.Text = definition.itemName.ToUpperInvariant();
        if (labelHealth.IsAlive()) labelHealth!.Text = UiText.Number(level?.HP ?? 0);
        if (labelSpeed.IsAlive()) labelSpeed!.Text = (level?.Speed ?? 0f).ToString(CultureInfo.InvariantCulture);
        panelDelivery?.SetActive(false);
        if (mech.CanUpgrade() && mech.UpgradeInDelivery())
        {
            panelDelivery?.SetActive(true);
            if (labelDeliveryTime.IsAlive()) labelDeliveryTime!.Text = GameEngineMisc.SecondsToRemainingTimeString(mech.UpgradeInDeliveryTimeRemaining());
            InvokeRepeating(UpdateTime, CountdownInterval, CountdownInterval);
        }
    }

    public void UpdateTime() => UpdateMechConfiguration();

    public void ShowPanels()
    {
        hidePanels = false;
        UpdatePanels();
    }

    public void HidePanels()
    {
        hidePanels = true;
        UpdatePanels();
    }

    /// <summary>
    /// Only the slot after the last bought one offers itself; the ones after it show nothing. While the
    /// hub hides the offers its panels stand over the bays beside the selected one, so their names go too.
    /// </summary>
    public void UpdatePanels()
    {
        Show(canvasBuy, !hidePanels && !slot.Deployed() && OffersItself());
        if (labelSlot.IsAlive()) labelSlot!.GameObject.SetActive(!hidePanels || isSelected);
    }

    protected override void OnSelectedChanged() => UpdatePanels();

    public void ShowUpgradePanel(bool show) => Show(canvasMech, show);

    public void OnGetSlotClicked() => Hub()?.OnGetSlotClicked(slotIndex);

    public void OnBuyMechClicked() => Hub()?.OnBuyMechClicked(slotIndex);

    public void OnPanelClicked()
    {
        var hub = Hub();
        if (hub == null || hub.isUpgradeMechPanelActive) return;
        hub.OnMechPanelClicked(slotIndex);
    }

    bool OffersItself()
    {
        if (slotIndex <= 0) return true;
        var slots = HangerSlots();
        return slots != null && slotIndex - 1 < slots.Length && slots[slotIndex - 1].slotPurchased;
    }

    static Slot[]? HangerSlots() => Hanger.Instance?.slots;

    static IHangerSceneHub? Hub() => (GameEngineMenuManager.menuManager as MenuManager)?.menuHanger as IHangerSceneHub;

    static void Show(UiCanvas? canvas, bool show)
    {
        if (canvas.IsAlive()) canvas!.GameObject.SetActive(show);
    }
}
