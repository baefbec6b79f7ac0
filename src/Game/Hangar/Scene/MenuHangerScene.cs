namespace Steelbay.Game;

/// <summary>The bay row: one bay per hangar slot, in slot order, standing in the scene from the start.</summary>
public sealed class MenuHangerScene : MenuHangerSceneBase
{
    /// <summary>Lays out the bay of the slot's own index.</summary>
    public void SetSlot(Slot slot, int slotIndex, bool justDeployed)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (slot.slotIndex >= 0 && slot.slotIndex < hangerNodes.Count && hangerNodes[slot.slotIndex] is HangerSlot bay)
            bay.SetSlot(slot, slotIndex, justDeployed);
    }

    /// <summary>After an upgrade or speed-up: the bay showing this very record refreshes its panel.</summary>
    public void UpdateMechConfiguration(MechConfiguration mechConfiguration)
    {
        foreach (var node in hangerNodes)
            if (node is HangerSlot bay && ReferenceEquals(bay.slot.mechConfiguration, mechConfiguration))
            {
                bay.UpdateMechConfiguration();
                return;
            }
    }

    public void ShowPanels()
    {
        foreach (var node in hangerNodes) (node as HangerSlot)?.ShowPanels();
    }

    public void HidePanels()
    {
        foreach (var node in hangerNodes) (node as HangerSlot)?.HidePanels();
    }

    public override void OnMountPointSelected(MechConfiguration mechConfiguration, MechHanger? mechHanger, MountPointIndicator indicator)
    {
        Click();
        menuHanger?.OnMountPointSelected(mechConfiguration, indicator);
    }

    public override void OnMechSelected(MechConfiguration? mechConfiguration, MechHanger? mechHanger, MechIndicator indicator)
    {
        Click();
        menuHanger?.OnMechSelected();
    }

    public override void OnHangerSlotSelected(HangerSlotBase? node) => menuHanger?.OnHangerSlotSelected();

    /// <summary>The first bay showing the mech is laid out again; selected before, it is selected afresh.</summary>
    public override void Rebuild(MechConfiguration mechConfiguration)
    {
        for (int i = 0; i < hangerNodes.Count; i++)
        {
            if (hangerNodes[i] is not HangerSlot bay || !ReferenceEquals(bay.slot.mechConfiguration, mechConfiguration)) continue;
            bool wasSelected = hangerSlotSelected == bay;
            if (wasSelected) hangerSlotSelected = null;
            bay.SetSlot(bay.slot, i, false);
            if (wasSelected) SelectHangerSlot(bay);
            return;
        }
    }
}
