namespace Steelbay.Game;

// What the bot pilot asks of the match: the mode's role choice, the lesson's hold and respawns.
public sealed partial class GameManager
{
    /// <summary>The first battle's lesson; found in the scene when not set.</summary>
    public TeachManagerGame? teachManagerGame;

    Mech.Role IMechMatch.DecideForNextRole(Mech.Role roleCurrent, bool forceNewRole, bool allowEnergyCollect, float attackFactor) =>
        gameModeManager?.DecideForNextRole(roleCurrent, forceNewRole, allowEnergyCollect, attackFactor) ?? Mech.Role.Nothing;

    int IMechMatch.layerMaskEnergy => layerMaskEnergy;

    bool IMechMatch.botsPaused
    {
        get
        {
            if (TeachManager.Instance is not { currentStep: TeachManager.Step.FirstBattle }) return false;
            // The self-play pilot answers no lesson, so a hold would last the whole battle.
            if (Autoplay.Instantiated() && Autoplay.Instance?.isAutoplayActive == true) return false;
            teachManagerGame ??= GameObject.Runtime.FindComponent<TeachManagerGame>();
            return teachManagerGame?.pauseBots == true;
        }
    }

    float IMechMatch.botRespawnTime => hud is HUD { respawnManager: { } countdown } ? countdown.respawnTime : 5f;

    void IMechMatch.RespawnBot(IMechParticipant bot)
    {
        if (bot is PlayerInstance p) SpawnBot(p);
    }
}
