using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The countdown on the HUD's respawn panel: from the local mech's destruction to the next mech
/// choice. Its seconds are also the bots' respawn delay.
/// </summary>
public sealed class RespawnManager : Component
{
    public float respawnTime = 5f;
    public float respawnTimeExpired;
    public GameManager? gameManager;
    /// <summary>The respawn panel, shown while the countdown runs.</summary>
    public GameObject? panel;
    public bool isCounting;

    /// <summary>The local mech is gone: one mech fewer, and the countdown starts.</summary>
    public void Respawn()
    {
        isCounting = true;
        panel?.SetActive(true);
        gameManager?.hud?.HideControls();
        if (gameManager?.localPlayerInstance is { } local)
        {
            local.stats.mechsLeft -= 1;
            local.stats.mechsDestroyed += 1;
        }
        respawnTimeExpired = 0f;
    }

    protected override void OnUpdate()
    {
        if (!isCounting) return;
        respawnTimeExpired += GameObject.Runtime.Clock.Delta;
        if (respawnTimeExpired <= respawnTime) return;
        respawnTimeExpired = respawnTime;
        isCounting = false;
        panel?.SetActive(false);
        gameManager?.SelectMech();
    }

    public int secondsLeft => (int)Math.Ceiling(Math.Max(0f, respawnTime - respawnTimeExpired));
}
