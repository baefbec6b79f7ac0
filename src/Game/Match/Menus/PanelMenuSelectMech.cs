using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The battle's slot list: one entry per hangar slot, in slot order, also for an empty or unbought
/// slot. It reports a pick or a give-up to whoever listens at click time.
/// </summary>
public sealed class PanelMenuSelectMech : Component
{
    /// <summary>The parent of the entries.</summary>
    public Transform? nodes;
    /// <summary>Builds one entry.</summary>
    public Func<NodeSelectMech> templateNodeSelectMech = NodeSelectMech.Create;
    public Action<Slot>? onMechSelected;
    public Action<Slot, NodeSelectMech>? onMechRemove;
    /// <summary>The slots shown; the match's hangar unless set.</summary>
    public IMatchHangar? hangar;

    IMatchHangar? Hangar => hangar ?? MatchNeighbours.hangar;

    /// <summary>The entries in list order.</summary>
    public IEnumerable<NodeSelectMech> Entries() =>
        nodes == null ? Enumerable.Empty<NodeSelectMech>()
            : nodes.Children.Select(c => c.GameObject.GetComponent<NodeSelectMech>()).Where(n => n.IsAlive()).Select(n => n!);

    /// <summary>Rebuilds the list from the hangar's slots.</summary>
    public void SetConfiguration()
    {
        if (nodes == null) return;
        GameEngineMisc.DestroyChildObjects(nodes, true, true, true);
        foreach (var slot in Hangar?.slots ?? Array.Empty<Slot>())
        {
            var entry = templateNodeSelectMech();
            entry.SetSlot(slot);
            if (entry.button != null) entry.button.Clicked += () => OnMechSelected(slot);
            if (entry.buttonRemoveMech != null) entry.buttonRemoveMech.Clicked += () => OnRemoveMech(slot, entry);
            entry.Transform.SetParent(nodes, false);
        }
    }

    public void OnMechSelected(Slot slot) => onMechSelected?.Invoke(slot);

    public void OnRemoveMech(Slot slot, NodeSelectMech node) => onMechRemove?.Invoke(slot, node);
}
