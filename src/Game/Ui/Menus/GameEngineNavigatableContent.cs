using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// Wires the direction targets between the nodes of a list or grid (the direct children of
/// <see cref="content"/>) once they are built: a column when the content has no flow layout, a grid
/// of the flow layout's column count otherwise. Run <see cref="RebuildNavigation"/> again after the
/// nodes change; it replaces only the targets its rules set.
/// </summary>
public class GameEngineNavigatableContent : Component
{
    public UiRect? content;
    public List<Transform> focusableNodes = new();

    protected override void OnCreate()
    {
        if (content == null) Log.Error("Warning: content of GameEngineNavigatableContent not set");
    }

    // ---- by node index ----------------------------------------------------------------------

    bool InRange(int i) => i >= 0 && i < focusableNodes.Count;

    public virtual void SetNavigationDown(int from, int to)
    {
        if (InRange(from) && InRange(to)) SetNavigationDown(focusableNodes[from], GetFocusable(focusableNodes[to]));
    }

    public virtual void SetNavigationDown(int from, UiSelectable? selectable)
    {
        if (InRange(from)) SetNavigationDown(focusableNodes[from], selectable);
    }

    public virtual void SetNavigationDown(Transform selectable, int to)
    {
        if (selectable.GameObject.GetComponent<GameEngineFocusable>() != null && InRange(to))
            SetNavigationDown(selectable, GetFocusable(focusableNodes[to]));
    }

    public virtual void SetNavigationUp(int from, int to)
    {
        if (InRange(from) && InRange(to)) SetNavigationUp(focusableNodes[from], GetFocusable(focusableNodes[to]));
    }

    public virtual void SetNavigationUp(int from, UiSelectable? selectable)
    {
        if (InRange(from)) SetNavigationUp(focusableNodes[from], selectable);
    }

    public virtual void SetNavigationUp(UiSelectable selectable, int to)
    {
        if (selectable.GetComponent<GameEngineFocusable>() != null && InRange(to))
            SetNavigationUp(selectable.Transform, GetFocusable(focusableNodes[to]));
    }

    // ---- by node ----------------------------------------------------------------------------

    public virtual void SetNavigationUp(Transform rect, UiSelectable? next) => ForEachFocus(rect, f => f.SetNavigationUp(next));
    public virtual void SetNavigationDown(Transform rect, UiSelectable? next) => ForEachFocus(rect, f => f.SetNavigationDown(next));
    public virtual void SetNavigationLeft(Transform rect, UiSelectable? next) => ForEachFocus(rect, f => f.SetNavigationLeft(next));
    public virtual void SetNavigationRight(Transform rect, UiSelectable? next) => ForEachFocus(rect, f => f.SetNavigationRight(next));

    static void ForEachFocus(Transform node, Action<GameEngineFocusable> set)
    {
        foreach (var f in node.GameObject.GetComponentsInChildren<GameEngineFocusable>())
            if (f.IsActiveAndEnabled) set(f);
    }

    /// <summary>The control navigation reaches for a node: what its focusable select names, else its own selectable.</summary>
    public UiSelectable? GetFocusable(Transform rect)
    {
        var select = rect.GameObject.GetComponent<GameEngineFocusableSelect>();
        return select != null ? select.GetFocusable(false) : rect.GameObject.GetComponent<UiSelectable>();
    }

    // ---- rebuilding -------------------------------------------------------------------------

    /// <summary>The direct children of the content whose own active flag is set, in child order.</summary>
    public virtual void RebuildFocusableNodesList()
    {
        focusableNodes = new List<Transform>();
        if (content == null) return;
        foreach (var child in content.Transform.Children)
            if (child.GameObject.ActiveSelf) focusableNodes.Add(child);
    }

    public virtual void RebuildNavigation()
    {
        RebuildFocusableNodesList();
        var flow = content?.GetComponent<GameEngineFlowLayoutGroup>();
        int c = focusableNodes.Count;
        if (flow == null)
        {
            for (int i = 0; i < c; i++)
            {
                SetNavigationDown(i, i + 1);
                SetNavigationUp(i, i - 1);
            }
            return;
        }
        int n = flow.columnCount;
        if (n <= 0) return;
        for (int i = 0; i < c; i++)
        {
            var node = focusableNodes[i];
            SetNavigationUp(node, GetFocusable(focusableNodes[Math.Max(0, i - n)]));
            SetNavigationDown(node, GetFocusable(focusableNodes[Math.Min(c - 1, i + n)]));
            // Not in the last column: right goes to the next node.
            if (i % n < (i + 1) % n) SetNavigationRight(node, GetFocusable(focusableNodes[Math.Min(c - 1, i + 1)]));
            // C# remainders keep the sign, so node 0 counts as not in the first column and goes left to itself.
            if ((i - 1) % n < i % n) SetNavigationLeft(node, GetFocusable(focusableNodes[Math.Max(0, i - 1)]));
        }
    }
}
