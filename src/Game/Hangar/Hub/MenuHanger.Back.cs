/*
 * Decides what a back press does from the panel or row that is showing. The click handlers and the
 * back key go through TryClosePanel, where ClosePanel undoes one step and visibility is refreshed
 * if it did. The order of the checks is the rule: shop, paint, weapon overview, warehouse row,
 * upgrade, sale. Several steps lead on to the upgrade panel instead of just closing.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Game;

// Back and quit: a back closes the topmost panel, in a fixed order; with nothing left to close it
// asks whether to quit.
public partial class MenuHanger
{
    // ---- back and quit -----------------------------------------------------------------------------

    void ReopenUpgrade(MechConfiguration? mech)
    {
        if (mech == null || panelUpgradeMech == null) return;
        panelUpgradeMech.Show(mech);
        // The deploy area belongs to a mech in the warehouse row and the change button to any
        // other, so exactly one of the two is shown.
        panelUpgradeMech.ShowDeployArea(WarehouseRowActive);
        panelUpgradeMech.ShowChangeMech(!WarehouseRowActive);
    }

    public bool TryClosePanel()
    {
        bool closed = ClosePanel();
        if (closed) UpdateVisability();
        return closed;
    }

    bool ClosePanel()
    {
        if (panelShop?.isOpen == true)
        {
            Click();
            panelShop.Hide();
            return true;
        }
        if (PaintOpen)
        {
            Click();
            Set(panelPaintMech, false);
            ReopenUpgrade(panelPaintMech!.mechConfiguration);
            return true;
        }
        if (OverviewOpen)
        {
            var overview = panelWeaponOverview!;
            if (Shown(overview.panelSellInfo))
            {
                overview.Show(overview.mechConfiguration, overview.weaponConfiguration);
                return true;
            }
            if (overview.IsListShown)
            {
                // The overview's own handler steps out of the weapon list. If the overview is
                // still open afterwards the back is used up; if not, the upgrade panel may follow
                // below.
                overview.OnChangeWeaponClicked();
                if (OverviewOpen) return true;
            }
            else
            {
                Click();
                overview.Hide();
            }
            // OnMountPointSelected sets the flag when the overview replaced an upgrade panel in
            // the warehouse row; it is cleared here so that it serves one back only.
            if (showUpgradeMechOnBack) ReopenUpgrade(panelUpgradeMech?.mechConfiguration);
            showUpgradeMechOnBack = false;
            return true;
        }
        // Tested before the upgrade panel, so a back in the warehouse returns to the bays even
        // with that panel open. OnShowHanger hides the upgrade panel, so the selected bay's panel
        // must be opened after it.
        if (WarehouseRowActive)
        {
            Click();
            OnShowHanger();
            OpenUpgradeOnSelectedBay();
            return true;
        }
        if (UpgradeOpen)
        {
            Click();
            Set(panelUpgradeMech, false);
            return true;
        }
        if (SellOpen)
        {
            Set(panelSellMech, false);
            OpenUpgradeOnSelectedBay();
            return true;
        }
        return false;
    }

    public void OnBackClicked() => TryClosePanel();
    public void OnClosePanel() => TryClosePanel();
    public void OnCloseShop() => TryClosePanel();

    public void OnKeyBack()
    {
        if (!TryClosePanel()) OnAskQuit();
    }

    public void OnAskQuit()
    {
        // A repeated back key must not stack a second question. The flag is set only once a dialog
        // exists, and both answers clear it.
        if (quitDialogOpen) return;
        var manager = menuManager;
        var dialog = manager?.NewDialog();
        if (dialog == null) return;
        Click();
        dialog.SetQuitQuestion(GameEngine.buildConfiguration?.appName ?? "", OnQuit, OnQuitCancel);
        quitDialogOpen = true;
        manager!.PushMenu(dialog);
    }

    void OnQuit(Dialog dialog)
    {
        quitDialogOpen = false;
        GameObject.Runtime.RequestQuit();
    }

    void OnQuitCancel(Dialog dialog) => quitDialogOpen = false;
}
