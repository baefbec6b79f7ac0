using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The popup listing what the player has just received. Callers push it first (its opening resets
/// the texts and empties the rows), then set their own title and add the rows; each currency row
/// added as a list is reported to analytics.
/// </summary>
public class MenuReward : Menu
{
    public const string DefaultTitle = "REWARD";
    public const string DefaultSubTitle = "You got these new items added to your inventory";
    /// <summary>Rows leave this long after the popup reopens, so a closing fade never shows an empty card.</summary>
    public const float RowDestroyDelay = 0.1f;

    /// <summary>Makes one row; the menu puts it under <see cref="content"/>.</summary>
    public Func<PanelRewardNode>? templateProgressNode;
    public Transform? content;
    public UiText? labelTitle, labelSubTitle;
    /// <summary>Kept for the scene's wiring; the popup itself never reads it.</summary>
    public Menu? menuHanger;

    public override void OnMenuOpening()
    {
        base.OnMenuOpening();
        SetText(labelTitle, DefaultTitle);
        SetText(labelSubTitle, DefaultSubTitle);
        RemoveRows();
    }

    void RemoveRows()
    {
        if (content == null) return;
        foreach (var child in content.Children.ToList())
        {
            var row = child.GameObject;
            foreach (var selectable in row.GetComponentsInChildren<UiSelectable>(true)) RemoveInitialSelectable(selectable);
            row.SetActive(false);
            // Out of the list at once, so the rows added next are the only ones in it.
            child.SetParent(null, false);
            Destroy(row, RowDestroyDelay);
        }
    }

    /// <summary>The rows shown now, in order.</summary>
    public IEnumerable<PanelRewardNode> Rows =>
        content == null ? [] : content.Children.Select(c => c.GameObject.GetComponent<PanelRewardNode>()).OfType<PanelRewardNode>();

    public void SetReward(Reward reward)
    {
        var row = templateProgressNode?.Invoke();
        if (row == null) return;
        if (content != null) row.Transform.SetParent(content, false);
        row.SetReward(reward);
    }

    /// <summary>One row per reward in order; every currency among them is reported as income of the caller's item.</summary>
    public void SetRewards(IEnumerable<Reward>? rewards, string analyticsItemType, string analyticsItemID)
    {
        if (rewards == null) return;
        var analytics = GameEngineAnalytics.Instance;
        foreach (var reward in rewards)
        {
            if (reward == null) continue;
            SetReward(reward);
            if (reward.type == Reward.Type.Currency)
                analytics?.VirtualCurrencyChanged(reward.amount, reward.currency, null, analyticsItemType, analyticsItemID);
        }
    }

    /// <summary>The currencies the store item's definition grants, one row each in the bundle's order.</summary>
    public void SetRewards(GameEngineStoreItem? storeItem, string analyticsItemType, string analyticsItemID)
    {
        var bundle = storeItem?.itemDefinition?.bundledVirtualCurrencies;
        var rewards = new List<Reward>();
        if (bundle != null)
            foreach (var (currency, amount) in bundle)
                rewards.Add(Reward.NewCurrencyReward((int)Math.Min(amount, int.MaxValue), currency));
        SetRewards(rewards, analyticsItemType, analyticsItemID);
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        menuManager?.PopMenu(false);
    }

    static void SetText(UiText? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }
}
