namespace Steelbay.Game;

// A mount point picked on a mech: the weapon overview opens on its weapon in place of the other panels.
public partial class MenuHanger
{
    public void OnMountPointSelected(MechConfiguration mechConfiguration, MountPointIndicator indicator)
    {
        if (mechConfiguration == null || string.IsNullOrEmpty(mechConfiguration.ItemInstanceID) || indicator == null) return;
        showUpgradeMechOnBack = UpgradeOpen && WarehouseRowActive;
        var overview = panelWeaponOverview;
        if (overview != null)
        {
            overview.mountPointIndicatorSelected = indicator;
            overview.weaponConfigurationSelected = indicator.weaponConfiguration;
            Set(overview.panelWeaponSelect, false);
            overview.Show(mechConfiguration, indicator.weaponConfiguration);
        }
        if (PaintOpen) Set(panelPaintMech, false);
        if (UpgradeOpen) Set(panelUpgradeMech, false);
        if (BuyOpen) Set(panelBuyMech, false);
        UpdateVisability();
    }
}
