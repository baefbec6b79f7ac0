namespace Steelbay.Game;

/// <summary>
/// What the hub menu hears from the 3D hangar: the rows' selections and the bays' buttons. The hub
/// sets itself on both rows and as the menu manager's <c>menuHanger</c>.
/// </summary>
public interface IHangerSceneHub
{
    /// <summary>A new bay is selected in the bay row.</summary>
    void OnHangerSlotSelected();
    /// <summary>A new node is selected in the warehouse row.</summary>
    void OnMechInStoreSelected(MechGetNode node);
    /// <summary>A mount-point marker was tapped in either row.</summary>
    void OnMountPointSelected(MechConfiguration mechConfiguration, MountPointIndicator indicator);
    /// <summary>The mech marker of a bay's model was tapped; the hub works on the selected bay.</summary>
    void OnMechSelected();
    void OnGetSlotClicked(int slotIndex);
    void OnBuyMechClicked(int slotIndex);
    void OnMechPanelClicked(int slotIndex);
    /// <summary>The mech upgrade panel is open: taps on a bay's mech canvas then do nothing.</summary>
    bool isUpgradeMechPanelActive { get; }
}
