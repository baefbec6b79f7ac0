using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// A trade's table as rows of cells with their chances, separated by spacer rows; after a purchase it
/// reveals the solved table one cell a second, flashing what was won and letting the rest vanish.
/// </summary>
public sealed class PanelTradeContent : Component
{
    public const float RevealSeconds = 1f, DoneDelaySeconds = 2f;

    public UiText? labelHeader;
    public Transform? contentLines;
    public Func<TradeRow>? templateTradeRow, templateTradePlusRow;
    public Func<TradeCell>? templateTradeCell;
    public UiScroll? scrollRect;
    public UiText? labelNoHit;

    /// <summary>The cells still to reveal, in line and item order.</summary>
    public List<TradeCell> items = new();
    public List<Reward> rewards = new();
    public PanelTrade? panelTrade;
    public MenuTrade? menuTrade;

    public void ShowContent(TradeTable tradeTable, PanelTrade trade)
    {
        CancelInvoke(nameof(ShowResult));
        labelNoHit?.GameObject.SetActive(false);
        panelTrade = trade;
        items = new List<TradeCell>();
        if (contentLines != null)
            foreach (var child in contentLines.Children.ToList())
            {
                child.SetParent(null, false);
                Destroy(child.GameObject);
            }
        var lines = tradeTable.TradeLines ?? [];
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0) AddRow(templateTradePlusRow);
            var row = AddRow(templateTradeRow);
            if (row == null) continue;
            foreach (var item in lines[i]?.TradeItems ?? [])
            {
                if (item == null || item.Miss) continue;
                var cell = templateTradeCell?.Invoke();
                if (cell == null) continue;
                cell.Transform.SetParent(row.Transform, false);
                cell.SetItem(item, this);
                items.Add(cell);
            }
        }
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1f;
    }

    TradeRow? AddRow(Func<TradeRow>? template)
    {
        var row = template?.Invoke();
        if (row != null && contentLines != null) row.Transform.SetParent(contentLines, false);
        return row;
    }

    /// <summary>Reveals the next cell, one a second; with none left, tells the menu after a pause.</summary>
    public void ShowResult()
    {
        if (items.Count == 0)
        {
            if (menuTrade != null) menuTrade.Invoke(menuTrade.ShowResultsDone, DoneDelaySeconds);
            return;
        }
        var cell = items[0];
        items.RemoveAt(0);
        if (cell.IsAlive())
        {
            if (cell.tradeItem is { Got: true })
            {
                cell.ShowGot();
                if (cell.BuildReward() is { } reward) rewards.Add(reward);
            }
            else cell.ShowLose();
        }
        Invoke(ShowResult, RevealSeconds);
    }

    /// <summary>
    /// A lost cell has vanished. When it was its row's last, the lost cells go; a row lost whole
    /// vanishes with the spacer after it, and a spacer left at the end vanishes too, so spacers stay
    /// only between rows still shown.
    /// </summary>
    public void AccountedTradeCell(TradeCell cell)
    {
        var rowTransform = cell.Transform.Parent;
        if (rowTransform == null || rowTransform.Children.Count == 0 || rowTransform.Children[^1] != cell.Transform) return;
        bool allLost = true;
        foreach (var child in rowTransform.Children)
        {
            var other = child.GameObject.GetComponent<TradeCell>();
            if (other == null) continue;
            if (other.lose) other.GameObject.SetActive(false);
            else allLost = false;
        }
        var row = rowTransform.GameObject.GetComponent<TradeRow>();
        if (allLost && row != null && contentLines != null)
        {
            int index = rowTransform.GetSiblingIndex();
            if (index + 1 < contentLines.ChildCount) contentLines.Children[index + 1].GameObject.GetComponent<TradeRow>()?.Vanish();
            row.Vanish();
        }
        if (contentLines == null || contentLines.ChildCount == 0) return;
        for (int i = contentLines.ChildCount - 1; i >= 0; i--)
        {
            var last = contentLines.Children[i].GameObject.GetComponent<TradeRow>();
            if (last == null || last.empty) continue;
            if (last.isSpacing) last.Vanish();
            break;
        }
    }
}
