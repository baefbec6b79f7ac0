using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The in-battle scoreboard, pushed by the HUD's pause button: every participant's row under its
/// team, refreshed and re-sorted every 0.2 s while open, rebuilt when the number of participants
/// with a team changes. Its close button shows only while the match is to come or running; the
/// leave button reads "ABORT MATCH" then and "TO HANGAR" after the end.
/// </summary>
public sealed class MenuStats : BattleStatsMenu
{
    public const string AbortText = "ABORT MATCH", ToHangarText = "TO HANGAR";

    public GameObject? buttonClose, buttonAbortMatch;
    public UiText? labelAbortMatch;
    public int countAssignedPlayers = -1;

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        ShowMode();
        countAssignedPlayers = -1;
        InvokeRepeating(nameof(UpdateStats), RefreshPeriod, RefreshPeriod);
        UpdateStats();
        UpdateMenu();
    }

    public override void OnMenuClosing()
    {
        base.OnMenuClosing();
        CancelInvoke(nameof(UpdateStats));
    }

    public void UpdateStats()
    {
        Match?.UpdateBonusStats();
        int n = CountAssignedPlayers();
        if (n != countAssignedPlayers)
        {
            UpdateMenu();
            countAssignedPlayers = n;
            BuildLists();
            if (IsLastMechStanding) SetColumns(n);
        }
        RefreshLists();
    }

    public void UpdateMenu()
    {
        bool running = Match?.gameResult is null or GameManager.GameResult.WaitingForGameStart or GameManager.GameResult.GameInProgress;
        buttonClose?.SetActive(running);
        buttonAbortMatch?.SetActive(true);
        if (labelAbortMatch != null) labelAbortMatch.Text = running ? AbortText : ToHangarText;
    }

    /// <summary>Closed without a sound: the match opens something else over the battle.</summary>
    public void Close()
    {
        var manager = Manager;
        if (manager != null && ReferenceEquals(manager.CurrentMenu, this)) manager.PopMenu(false);
    }

    public void OnCloseClicked()
    {
        Click();
        Close();
    }

    /// <summary>The cancel key closes only what the close button would.</summary>
    public void OnCancel()
    {
        if (buttonClose is { ActiveSelf: true }) OnCloseClicked();
    }

    public void OnAbortMatchClicked()
    {
        Click();
        Match?.BackToMenu();
    }

    public void OnBackToMenuClicked()
    {
        Click();
        Match?.BackToMenu();
    }
}
