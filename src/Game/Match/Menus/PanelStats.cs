using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// One team's list of scoreboard rows. The rows are made when the list is built; a refresh updates
/// them and reorders the same rows by damage, the larger view id first on a tie.
/// </summary>
public sealed class PanelStats : Component
{
    /// <summary>Makes one row, not yet under the list.</summary>
    public Func<StatsEntry>? templateStatsEntry;
    public Transform? transformContent;
    public GameManager? gameManager;

    static readonly Comparison<StatsEntry> byDamage = Compare;
    readonly List<StatsEntry> rows = new();

    /// <summary>The rows, top first.</summary>
    public IReadOnlyList<StatsEntry> Rows => rows;

    Transform Content => transformContent ?? Transform;

    public void ShowStats(TeamManager.Team team)
    {
        GameEngineMisc.DestroyChildObjects(Content, false, true, true);
        rows.Clear();
        var match = gameManager ?? GameManager.Instance;
        if (match == null || templateStatsEntry == null) return;
        foreach (var p in match.allPlayerInstances.Values)
        {
            if (p.team != team) continue;
            var row = templateStatsEntry();
            row.gameManager = match;
            row.Transform.SetParent(Content, false);
            row.SetStats(p);
            rows.Add(row);
        }
    }

    public void UpdateStats()
    {
        foreach (var row in rows) row.UpdateStats();
        rows.Sort(byDamage);
        for (int i = 0; i < rows.Count; i++) rows[i].Transform.SetSiblingIndex(i);
    }

    /// <summary>More damage first; on equal damage the larger network view id; rows without a participant tie.</summary>
    public static int Compare(StatsEntry a, StatsEntry b)
    {
        if (a.damage != b.damage) return b.damage.CompareTo(a.damage);
        if (a.playerInstance?.networkView is not { } va || b.playerInstance?.networkView is not { } vb) return 0;
        return vb.ViewId.CompareTo(va.ViewId);
    }
}
