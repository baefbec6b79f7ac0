/*
 * Fills and switches the hangar's two rows, the bays and the warehouse, and decides which panel a
 * selection opens. OnShowHanger and OnShowMechStore each activate one row and deactivate the
 * other; the handlers then ask which row is active before acting. A bay's mech leads to the
 * upgrade panel with its change button, a warehouse mech to the buy or upgrade panel. Pointer
 * events go to the active row, except that an open weapon overview blocks drags and is closed by a
 * click. Changes of panels end in UpdateVisability.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

// The bay row and the warehouse row: filling them, switching between them, what selecting a bay or
// a mech opens, and the pointer passed through to the row that shows.
public partial class MenuHanger
{
    // ---- rows ------------------------------------------------------------------------------------

    public void UpdateMechHangerNodes(int hangerIndex, bool justDeployed)
    {
        // Refills each bay from the model but marks only one as just deployed: with hangerIndex 2
        // and justDeployed true, slot 2 gets true and the others false. Without a live row or
        // slots nothing changes.
        var row = menuHangerScene;
        var slots = Model?.slots;
        if (!row.IsAlive() || slots == null) return;
        for (int i = 0; i < slots.Length; i++) row!.SetSlot(slots[i], i, i == hangerIndex && justDeployed);
        // The fresh model shows its markers only once selected, so the bay is selected anew.
        row!.SelectHangerSlot((HangerSlotBase?)null);
        row.SelectHangerSlot(hangerIndex);
    }

    public void OnShowHanger()
    {
        // The row is active before EnsureVisible and Show are called on it, and every hangar panel
        // hidden here stays closed until a caller opens one afterwards.
        Set(menuHangerScene, true);
        Set(menuGetMechScene, false);
        Set(panelUpgradeMech, false);
        Set(panelSellMech, false);
        Set(panelPaintMech, false);
        Set(panelBuyMech, false);
        Set(panelWeaponOverview, false);
        UpdateVisability();
        menuHangerScene?.EnsureVisible();
        menuHangerScene?.Show();
    }

    public void OnShowMechStore(bool showInventory)
    {
        var row = menuGetMechScene;
        var hanger = Model;
        if (!row.IsAlive() || hanger == null) return;
        // Old nodes go first, otherwise switching tabs would add the new list to the previous one.
        row!.RemoveAllNodes();
        if (imageButtonInventory.IsAlive()) imageButtonInventory!.Color = showInventory ? spriteButtonActive : spriteButtonInActive;
        if (imageButtonStore.IsAlive()) imageButtonStore!.Color = showInventory ? spriteButtonInActive : spriteButtonActive;
        if (showInventory)
        {
            // Mechs standing in a bay are left out, so the inventory lists only those free to
            // deploy.
            foreach (var mech in hanger.mechs)
                if (!hanger.IsMechDeployed(mech)) row.AddMech(mech);
        }
        else foreach (var mech in hanger.mechsPurchase) row.AddMech(mech);
        // The warehouse row is switched on before its first node is selected, since
        // OnMechInStoreSelected ignores selections while that row is not active.
        Set(menuHangerScene, false);
        Set(row, true);
        row.EnsureVisible();
        row.Show();
        // The first node is the selected one of a fresh row.
        row.SelectHangerSlot(0);
        UpdateVisability();
    }

    bool ShowInventoryFirst => Model?.HasInventoryMechs() ?? false;

    public void OnBuyMechClicked(int slotIndex)
    {
        var row = menuHangerScene;
        // -1 stands for the bay already selected; if there is none, the click does nothing.
        if (slotIndex == -1)
        {
            if (row?.hangerSlotSelected is not HangerSlot selected) return;
            slotIndex = selected.slotIndex;
        }
        Click();
        row?.SelectHangerSlot(slotIndex);
        OnShowMechStore(ShowInventoryFirst);
    }

    public void OnChangeMechClicked()
    {
        Click();
        if (OverviewOpen) panelWeaponOverview!.Hide();
        if (UpgradeOpen) panelUpgradeMech!.Hide();
        OnShowMechStore(ShowInventoryFirst);
    }

    public void OnInventoryClicked() => OpenWarehouseTab(true);
    public void OnStoreClicked() => OpenWarehouseTab(false);

    void OpenWarehouseTab(bool inventory)
    {
        Click();
        Set(panelWeaponOverview, false);
        Set(panelUpgradeMech, false);
        Set(panelBuyMech, false);
        OnShowMechStore(inventory);
    }

    // ---- selection -----------------------------------------------------------------------------------

    public void OnMechInStoreSelected(MechGetNode node)
    {
        if (!WarehouseRowActive || node == null) return;
        Set(panelWeaponOverview, false);
        Set(panelBuyMech, false);
        Set(panelUpgradeMech, false);
        Set(panelSellMech, false);
        Set(panelPaintMech, false);
        var mech = node.mechConfiguration;
        // An owned mech has an instance id and opens the upgrade panel with its deploy area; one
        // without an id is an offer and opens the buy panel.
        if (string.IsNullOrEmpty(mech.ItemInstanceID)) panelBuyMech?.Show(mech);
        else
        {
            panelUpgradeMech?.Show(mech);
            panelUpgradeMech?.ShowDeployArea(true);
        }
        UpdateVisability();
    }

    /// <summary>The bay row's selected bay with a mech model, or none.</summary>
    HangerSlot? SelectedBayWithModel =>
        menuHangerScene?.hangerSlotSelected is HangerSlot bay && bay.mechHanger.IsAlive() && bay.slot.Deployed() ? bay : null;

    void OpenUpgradeOnSelectedBay()
    {
        // An empty bay opens nothing. SelectedBayWithModel has checked that the slot is deployed,
        // which is what the non-null mech below relies on.
        if (SelectedBayWithModel is not { } bay) return;
        panelUpgradeMech?.Show(bay.slot.mechConfiguration!);
        panelUpgradeMech?.ShowDeployArea(false);
        panelUpgradeMech?.ShowChangeMech(true);
    }

    public void OnMechSelected()
    {
        Click();
        // Selecting the mech works as a toggle: an open paint or upgrade panel closes, and only
        // with neither open, nor the weapon overview, does the upgrade panel open.
        if (PaintOpen) Set(panelPaintMech, false);
        else if (UpgradeOpen) Set(panelUpgradeMech, false);
        else if (OverviewOpen) return;
        else OpenUpgradeOnSelectedBay();
        UpdateVisability();
    }

    public void OnHangerSlotSelected()
    {
        // An open panel follows the selection. With paint open, moving to a bay with a mech
        // repaints the panel for that mech; moving to an empty bay closes it and falls through to
        // the hiding at the end.
        if (BayRowActive && PaintOpen)
        {
            if (SelectedBayWithModel is { } bay)
            {
                panelPaintMech!.Show(bay.slot.mechConfiguration!);
                UpdateVisability();
                return;
            }
            Set(panelPaintMech, false);
        }
        else if (BayRowActive && (UpgradeOpen || SellOpen))
        {
            if (SelectedBayWithModel is { } bay)
            {
                // A sale belongs to the mech it was opened for, so another selection drops it and
                // shows the upgrade panel of the newly selected mech.
                Set(panelSellMech, false);
                panelUpgradeMech?.Show(bay.slot.mechConfiguration!);
                panelUpgradeMech?.ShowChangeMech(true);
                UpdateVisability();
                return;
            }
        }
        else
        {
            UpdateVisability();
            return;
        }
        Set(panelUpgradeMech, false);
        Set(panelSellMech, false);
        UpdateVisability();
    }

    public void OnMechPanelClicked(int slotIndex) => menuHangerScene?.SelectHangerSlot(slotIndex);

    // ---- pointer ---------------------------------------------------------------------------------------

    public void OnDrag(PointerEvent data)
    {
        if (OverviewOpen) return;
        if (BayRowActive) menuHangerScene!.OnDrag(data);
        if (WarehouseRowActive) menuGetMechScene!.OnDrag(data);
    }

    public void OnPointerUp(PointerEvent data)
    {
        if (OverviewOpen) return;
        if (BayRowActive) menuHangerScene!.OnPointerUp(data);
        if (WarehouseRowActive) menuGetMechScene!.OnPointerUp(data);
    }

    public void OnClick(PointerEvent data)
    {
        // The release that ends a drag also arrives as a click and must not select or close
        // anything.
        if (data.Dragging) return;
        if (OverviewOpen)
        {
            panelWeaponOverview!.Hide();
            // In the warehouse the selected node is handled again, which brings back the buy or
            // upgrade panel that the overview had replaced.
            if (WarehouseRowActive && menuGetMechScene!.hangerSlotSelected is MechGetNode node)
            {
                Click();
                OnMechInStoreSelected(node);
            }
        }
        UpdateVisability();
        // The bay row returns false when the click hit nothing of its own; such a click closes the
        // open mech panels. The warehouse row's answer is not used.
        if (BayRowActive && !menuHangerScene!.OnClick(data))
        {
            Set(panelUpgradeMech, false);
            Set(panelSellMech, false);
            Set(panelPaintMech, false);
            Click();
            UpdateVisability();
        }
        if (WarehouseRowActive) menuGetMechScene!.OnClick(data);
    }
}
