/*
 * Shows one mech with its model, its name and one of two canvases, chosen by whether the
 * configuration carries an instance id. MenuGetMechScene calls SetMech when it adds the node and
 * again from Rebuild, so SetMech clears the old model before it builds the next.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>A node of the warehouse row: one owned mech waiting for a slot, or one for sale.</summary>
public sealed class MechGetNode : HangerSlotBase
{
    public const string TemplateName = "MechGetNode";

    public Transform? transformModelRoot;
    public UiCanvas? canvasBuy;
    public UiCanvas? canvasOwn;
    public UiText? labelMechName;
    public MechConfiguration mechConfiguration = new();

    protected override void OnCreate()
    {
        if (transformSelected.IsAlive()) transformSelected!.SetActive(false);
    }

    public void SetMech(MechConfiguration mechConfiguration_, Camera? eventCamera)
    {
        // The caller's object itself is kept, since MenuGetMechScene.Rebuild finds a node by
        // reference; null becomes a new configuration.
        mechConfiguration = mechConfiguration_ ?? new MechConfiguration();
        if (canvasBuy.IsAlive()) canvasBuy!.WorldCamera = eventCamera;
        if (canvasOwn.IsAlive()) canvasOwn!.WorldCamera = eventCamera;
        bool owned = !string.IsNullOrEmpty(mechConfiguration.ItemInstanceID);
        canvasBuy?.GameObject.SetActive(!owned);
        canvasOwn?.GameObject.SetActive(owned);
        if (labelMechName.IsAlive()) labelMechName!.Text = mechConfiguration.mechDefinition?.itemName.ToUpperInvariant() ?? "";
        if (transformModelRoot == null) return;
        // Iterates over a copy, so destroying a child cannot disturb the loop.
        foreach (var child in transformModelRoot.Children.ToArray()) Destroy(child.GameObject);
        transformModelRoot.GameObject.SetActive(true);
        var model = MechHanger.Create(mechConfiguration.mechDefinition, transformModelRoot);
        if (model != null) Show(model, mechConfiguration);
        else mechHanger = null;
    }
}
