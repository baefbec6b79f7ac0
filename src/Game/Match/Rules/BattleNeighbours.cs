using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The battle HUD as the match controller, the game modes and the beacons drive it. Every part does
/// nothing where a HUD lacks it.
/// </summary>
public interface IBattleHud : IMechHud
{
    void SetRoomTime(string text) { }
    void ShowRoomTime(bool visible) { }
    void ShowMessage(string text) { }
    /// <summary>A kill line; no killer for a death line.</summary>
    void ShowMessageKill(Mech? killer, Mech killed) { }
    /// <summary>The connection is gone: the disconnected panel.</summary>
    void OnDisconnected() { }
    void HideControls() { }
    /// <summary>The mode's panels: team rows, health bars and beacons in Domination, one row in Last Mech Standing.</summary>
    void ShowModePanels(GameModeManager.GameMode mode) { }
    /// <summary>The gauge of the beacon with the index; none where the HUD has none.</summary>
    BeaconHUD? BeaconGauge(int index) => null;
    /// <summary>The health bar on a visual side (Red or Blue) filled to the fraction.</summary>
    void SetHealthBar(TeamManager.Team side, float fill) { }
    /// <summary>The health bar on a visual side cross-fades to the colour.</summary>
    void FadeHealthBar(TeamManager.Team side, Color color, float seconds) { }
    /// <summary>One participant icon of a row (Red, Blue, or None for the single row of Last Mech Standing).</summary>
    void SetPlayerIcon(TeamManager.Team row, int index, Color color) { }
    bool isStatsOpen => false;
    void CloseStats() { }
    bool isEndGameOpen => false;
    /// <summary>The end of the match, as the controller has recorded it.</summary>
    void ShowEndGame(GameManager gameManager) { }
}

/// <summary>
/// The mech choice before each spawn, first with the mode's welcome. The controller opens it, asks
/// whether the start may come, and hears the chosen slot through <see cref="GameManager.OnMechSelected"/>.
/// </summary>
public interface IBattleMechSelection
{
    bool isOpen { get; }
    void Open();
    void Close();
    /// <summary>The waiting for silent participants is over.</summary>
    bool WaitTimeOver();
    /// <summary>The welcome has been shown long enough.</summary>
    bool IsReadyToStart();
    /// <summary>From the welcome to the choice of a mech.</summary>
    void SelectMech();
    /// <summary>A hangar slot is still there to deploy.</summary>
    bool IsMechSlotLeft() => true;
    /// <summary>A mech object went; the watch camera moves on when it was the watched pilot's.</summary>
    void OnMechRemoved(Mech mech) { }
}
