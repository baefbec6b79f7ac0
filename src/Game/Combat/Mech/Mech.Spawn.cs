using Steelbay.Common;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

// The mech built from its spawn payload: the payload read against this client's catalog, the pilot,
// team, name tag, weapons, health and the bot pilot taken from it, and the team shown on the bands.
public partial class Mech
{
    protected override void OnStart()
    {
        if (!ReadPayload(out var data))
        {
            DestroyMech();
            return;
        }
        mechInstantiationData = data;
        mechUpgradeLevelDefinition = data.mechUpgradeLevelDefinition;
        SetUV(data.paintIndex);

        var participant = gameManager?.GetPlayerInstanceByViewID(data.playerInstanceViewID);
        if (participant == null)
        {
            Log.Warning("Mech: no view " + data.playerInstanceViewID);
            Destroy(GameObject);
            return;
        }
        playerInstance = participant;
        participant.mech = this;
        if (participant == gameManager!.localPlayerInstance)
        {
            if (animator != null) animator.AlwaysAnimate = true;
            isPlayerMech = true;
        }
        isBot = participant.isBot;
        team = participant.team;
        // The owning player's free slot names its current mech, as the scoreboard and the match look it up.
        if (!isBot && networkView?.Client?.Room?.GetPlayer(networkView.OwnerActor) is { } owner) owner.Tag = this;
        ShowTeam();

        pilotName = participant.pilotName ?? "";
        Transform.SetParent(participant.Transform, keepWorldPose: true);
        playerIndicator = gameManager.hud?.CreateIndicator(this);
        if (playerIndicator != null)
        {
            playerIndicator.GameObject.Name = "PlayerIndicator_" + pilotName;
            playerIndicator.SetPlayerName(pilotName, team);
        }
        GameObject.Name = pilotName;
        pilotNameShort = pilotName[..Math.Min(pilotName.Length, 11)];

        inputFireButtonState = new bool[FireButtons];
        mechAimingTarget = null;

        SetUpMovementOnStart();
        SetUpSpecialAbility();
        SetUpWeapons(data);
        isDamaged = false;
        if (animator != null) animator.Enabled = true;
        if (tankCollider != null) tankCollider.Enabled = true;
        healthMax = mechUpgradeLevelDefinition?.HP ?? healthMax;
        if (isBot) healthMax *= data.healthFactor;
        healthCurrent = healthMax;
        healthZeroHandled = false;
        isAI = false;
        if (agent != null) agent.Enabled = false;
        initialAttackFactor = attackFactor = data.attackFactor;

        if (isBot || (isPlayerMech && Autoplay.Instantiated() && Autoplay.Instance?.isAutoplayActive == true))
        {
            isAI = true;
            // A bot locks on whatever is near.
            aimLockMinimumDistance = 0f;
            EnableAI();
        }
        if (isPlayerMech) gameManager.hud?.ShowControls();
        UpdatePlayerNameVisability();
        if (isPlayerMech)
        {
            gameManager.hud?.UpdateLocalPlayerHealthBar();
            SetAudioPriority(0);
        }
        else timeToAudioPriorityCheck = 0f;
        if (isPlayerMech) gameManager.OnPlayerReady();
    }

    /// <summary>
    /// The payload of the networked creation, read against this client's own catalog: a payload whose
    /// level numbers are not this client's is not taken.
    /// </summary>
    bool ReadPayload(out MechInstantiateData data)
    {
        data = null!;
        if (networkView?.InstantiationData is not { Length: > 0 } items || items[0] is not byte[] bytes)
        {
            Log.Warning("Mech: " + GameObject.Name + " was created without its payload; removed");
            return false;
        }
        if (ItemRegistry.Current?.GetItemDefinitionByID(mechItemID) is not MechDefinition definition)
        {
            Log.Warning("Mech: " + GameObject.Name + " is of " + mechItemID + ", which this client does not know; removed");
            return false;
        }
        var read = MechInstantiateData.ReadFromPeer(bytes, definition);
        if (read == null) return false;
        data = read;
        return true;
    }

    void ShowTeam()
    {
        var color = team switch { TeamManager.Team.Red => ArtPalette.TeamRed, TeamManager.Team.Blue => ArtPalette.TeamBlue, _ => ArtPalette.Neutral };
        foreach (var band in teamBands)
            if (band.IsAlive()) band.Material.Color = color;
    }
}
