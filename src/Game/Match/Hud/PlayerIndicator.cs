/*
 * Writes a player's name on a label and tints it with the colour the game mode manager gives for
 * the team. A manager set in the field wins over the running game's; with neither, the name
 * changes but the colour stays.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>A mech's name tag on the HUD, in the colour its team is shown in.</summary>
public sealed class PlayerIndicator : Component, IMechNameTag
{
    public UiRect? rectTransform;
    public Mech? mech;
    public UiText? labelPlayerName;
    public bool showIndicator { get; set; }
    public GameModeManager? gameModeManager;

    protected override void OnCreate()
    {
        showIndicator = false;
        rectTransform = GetComponent<UiRect>();
    }

    public void SetPlayerName(string name, TeamManager.Team team)
    {
        if (labelPlayerName == null) return;
        labelPlayerName.Text = name;
        var modes = gameModeManager ?? GameManager.Instance?.gameModeManager;
        if (modes != null) labelPlayerName.Color = modes.GetVisualColorForTeam(team);
    }
}
