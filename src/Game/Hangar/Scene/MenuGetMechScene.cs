/*
 * Fills a row of MechGetNodes one AddMech at a time and pushes three bays along behind the last
 * one. A refill runs RemoveAllNodes, then AddMech per mech, then Show, which reads the finished
 * node list to decide on the empty sign. Camera, taps and selection come from the base class,
 * whose callbacks are passed on here to the hub.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The warehouse row: a node per listed mech (those waiting for a slot, or those for sale), made
/// on demand, then three bare bays closing the row, and a sign when the row is empty.
/// </summary>
public sealed class MenuGetMechScene : MenuHangerSceneBase
{
    public string templateMechGetNode = MechGetNode.TemplateName;
    public Transform? transformHangerR1, transformHangerR2, transformHangerR3;
    public UiCanvas? canvasWarehouseEmpty;

    public override void RemoveAllNodes()
    {
        base.RemoveAllNodes();
        PlacePieces(0);
    }

    public void AddMech(MechConfiguration mechConfiguration)
    {
        if (transformNodes == null) return;
        // Counted before the new node is parented, so it is that node's index: with two there
        // already and a spacing of 5.47, the third stands at 10.94 and the bays at 16.41, 21.88
        // and 27.35.
        int i = transformNodes.ChildCount;
        var go = Runtime.Current.Templates.Instantiate(templateMechGetNode, transformNodes.Position, transformNodes.Rotation, transformNodes);
        var node = go?.GetComponent<MechGetNode>();
        if (node == null) return;
        node.SetMech(mechConfiguration, camera);
        go!.Transform.LocalPosition = new Vector3(i * hangerNodeSize, 0, 0);
        PlacePieces(i + 1);
        hangerNodes.Add(node);
    }

    public override void Show()
    {
        if (!canvasWarehouseEmpty.IsAlive()) return;
        canvasWarehouseEmpty!.GameObject.SetActive(false);
        if (hangerNodes.Count == 0) canvasWarehouseEmpty.GameObject.SetActive(true);
    }

    public override void OnMountPointSelected(MechConfiguration mechConfiguration, MechHanger? mechHanger, MountPointIndicator indicator)
    {
        Click();
        menuHanger?.OnMountPointSelected(mechConfiguration, indicator);
    }

    public override void OnHangerSlotSelected(HangerSlotBase? node)
    {
        // Also reached when the camera's easing selects a node, not just on a tap; a null node
        // fails the pattern and is not reported.
        if (node is MechGetNode mech) menuHanger?.OnMechInStoreSelected(mech);
    }

    public override void Rebuild(MechConfiguration mechConfiguration)
    {
        foreach (var node in hangerNodes)
        {
            if (node is not MechGetNode get || !ReferenceEquals(get.mechConfiguration, mechConfiguration)) continue;
            bool wasSelected = hangerSlotSelected == get;
            // SelectHangerSlot returns early for the node already selected, so the field is
            // cleared first; the new model is then marked selected and the hub told again.
            if (wasSelected) hangerSlotSelected = null;
            get.SetMech(mechConfiguration, camera);
            if (wasSelected) SelectHangerSlot(get);
            return;
        }
    }

    /// <summary>The bare bays follow the first free place: at 0, 1 and 2 spacings from there.</summary>
    void PlacePieces(int first)
    {
        var pieces = new[] { transformHangerR1, transformHangerR2, transformHangerR3 };
        for (int k = 0; k < pieces.Length; k++)
            if (pieces[k] != null) pieces[k]!.LocalPosition = new Vector3((first + k) * hangerNodeSize, 0, 0);
    }
}
