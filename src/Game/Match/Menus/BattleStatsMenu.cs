using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// What the scoreboard and the end screen share: the two team lists of Domination, the single list
/// of Last Mech Standing in one or two columns, and the refresh of the lists of the match's mode.
/// </summary>
public abstract class BattleStatsMenu : Menu
{
    public const float RefreshPeriod = 0.2f;
    /// <summary>From this many participants the Last Mech Standing list takes two columns.</summary>
    public const int TwoColumnsFrom = 5;

    public PanelStats? panelStatsBlue, panelStatsRed, panelStatsLastMechStanding;
    public GameObject? panelContentStatsDomination, panelContentStatsLastMechStanding;
    public GameObject? headerLeftLastMechStanding;
    /// <summary>The header over the first column; it spans the list while there is one column.</summary>
    public UiRect? headerRightLastMechStanding;
    public AutoExpandGridLayout? gridLayoutLastMechStanding;
    public GameManager? gameManager;

    public GameManager? Match => gameManager ?? GameManager.Instance;
    /// <summary>The manager that pushes this menu: its own, else the newest scene's.</summary>
    public GameEngineMenuManager? Manager => ((GameEngineMenu)this).menuManager ?? GameEngineMenuManager.menuManager;
    protected bool IsLastMechStanding => Match?.gameModeManager?.gameMode == GameModeManager.GameMode.LastMechStanding;

    /// <summary>The mode's content shown, the other's hidden, and its lists built.</summary>
    protected void ShowMode()
    {
        bool single = IsLastMechStanding;
        panelContentStatsLastMechStanding?.SetActive(single);
        panelStatsLastMechStanding?.GameObject.SetActive(single);
        panelContentStatsDomination?.SetActive(!single);
        panelStatsBlue?.GameObject.SetActive(!single);
        panelStatsRed?.GameObject.SetActive(!single);
        // The own team's list on the blue side.
        bool blueLeft = Match?.gameModeManager?.GetVisualTeam(TeamManager.Team.Blue) is null or TeamManager.Team.Blue;
        if (panelStatsBlue?.GetComponent<UiRect>() is { } blue) BattleMenusLayout.Half(blue, blueLeft, BattleMenusLayout.ListTop);
        if (panelStatsRed?.GetComponent<UiRect>() is { } red) BattleMenusLayout.Half(red, !blueLeft, BattleMenusLayout.ListTop);
        BuildLists();
    }

    protected void BuildLists()
    {
        // Every participant of Last Mech Standing is in team Red.
        if (IsLastMechStanding) panelStatsLastMechStanding?.ShowStats(TeamManager.Team.Red);
        else
        {
            panelStatsBlue?.ShowStats(TeamManager.Team.Blue);
            panelStatsRed?.ShowStats(TeamManager.Team.Red);
        }
    }

    protected void RefreshLists()
    {
        if (IsLastMechStanding) panelStatsLastMechStanding?.UpdateStats();
        else
        {
            panelStatsBlue?.UpdateStats();
            panelStatsRed?.UpdateStats();
        }
    }

    /// <summary>One column and no second header below five participants, else two.</summary>
    protected void SetColumns(int participants)
    {
        bool two = participants >= TwoColumnsFrom;
        headerLeftLastMechStanding?.SetActive(two);
        if (headerRightLastMechStanding != null) headerRightLastMechStanding.AnchorMin = new(two ? 0.5f : 0f, headerRightLastMechStanding.AnchorMin.Y);
        if (gridLayoutLastMechStanding != null) gridLayoutLastMechStanding.constraintCount = two ? 2 : 1;
    }

    /// <summary>The participants that have a team.</summary>
    public int CountAssignedPlayers() =>
        Match?.allPlayerInstances.Values.Count(p => p.team != TeamManager.Team.None) ?? 0;

    protected static void Click()
    {
        if (GameEngineAudio.Instantiated()) GameEngineAudio.Instance?.Click(false);
    }
}
