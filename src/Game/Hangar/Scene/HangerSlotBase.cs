using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>A node of a 3D hangar row: the model it shows, its selection marker and its tutorial hint.</summary>
public class HangerSlotBase : Component
{
    public MechHanger? mechHanger;
    public GameObject? transformSelected;
    public TeachNode? teachNode;

    protected override void OnCreate() { }

    /// <summary>A selected node shows its marker and its model's markers; a deselected one hides them.</summary>
    public bool selected
    {
        set
        {
            isSelected = value;
            if (transformSelected.IsAlive()) transformSelected!.SetActive(value);
            if (mechHanger.IsAlive()) mechHanger!.ShowMountPointIndicators(value, value);
            OnSelectedChanged();
        }
    }

    /// <summary>What <see cref="selected"/> was last set to.</summary>
    public bool isSelected { get; private set; }

    protected virtual void OnSelectedChanged() { }

    /// <summary>Links a freshly made model both ways and makes it a still, unmarked display.</summary>
    internal void Show(MechHanger model, MechConfiguration mech)
    {
        mechHanger = model;
        model.mechSlot = this;
        mech.mechHanger = model.GameObject;
        model.SetupWeapons(mech);
        model.ShowMountPointIndicators(false, false);
        model.RemoveRigidbodies();
    }
}
