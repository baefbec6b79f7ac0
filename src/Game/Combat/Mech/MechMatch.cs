using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// What a mech asks of the battle it fights in: the match controller's registry of mechs and
/// participants, the match state and the messages to everyone. The battle scene's match controller
/// answers it; a scene without one (a test, a sample) puts its own component in its place.
/// </summary>
public interface IMechMatch
{
    /// <summary>Every mech of the battle, living and wrecked, in registration order.</summary>
    IReadOnlyList<Mech> allMechs { get; }
    /// <summary>This client's own participant; none before the participants exist.</summary>
    IMechParticipant? localPlayerInstance { get; }
    CameraManager? cameraManager { get; }
    IMechHud? hud { get; }

    void RegisterMech(Mech mech);
    void UnregisterMech(Mech mech);
    /// <summary>The registered mech with the view id; none for -1 or an id not registered.</summary>
    Mech? MechForViewID(int viewID);
    IMechParticipant? GetPlayerInstanceByViewID(int viewID);
    /// <summary>Whether the battle is being fought (neither waiting for its start nor over).</summary>
    bool IsGameInProgress();
    /// <summary>Distance to the local participant's mech; 0 when there is none.</summary>
    float GetDistanceToLocalPlayer(Vector3 position);
    /// <summary>The team a mech of <paramref name="team"/> may not hurt: its own where team-mates are spared, else none.</summary>
    TeamManager.Team GetFriendFireExcludeTeam(TeamManager.Team team);
    /// <summary>The local player's mech stands ready.</summary>
    void OnPlayerReady();
    /// <summary>Tells every client who destroyed whom (-1: nobody).</summary>
    void SendKillMessage(int killerViewID, int killedViewID);
    void SendInfoMessage(string text);
    /// <summary>A mech object went; whoever watched it moves on.</summary>
    void OnMechRemoved(Mech mech) { }
    /// <summary>How far beams reach.</summary>
    float overallFireRange => 300f;
    /// <summary>The weapon indicators' colours: ready, running low, reloading.</summary>
    Color colorWeaponStatus => ArtPalette.Good;
    Color colorWeaponStatusLow => ArtPalette.Bad;
    Color colorWeaponStatusReloading => ArtPalette.Accent;
    /// <summary>The client this match plays through; a mech joins the match of its own view's client.</summary>
    RealtimeClient? networkClient => null;

    // What the bot pilot asks of the battle; a scene without beacons, spawn points or modes answers none.

    /// <summary>The game mode's next role for a bot; <see cref="Mech.Role.Nothing"/> keeps the current one.</summary>
    Mech.Role DecideForNextRole(Mech.Role roleCurrent, bool forceNewRole, bool allowEnergyCollect, float attackFactor) => Mech.Role.Nothing;
    /// <summary>The nearest living mech that is neither the excluded one nor of the excluded team.</summary>
    Mech? MechNearest(Vector3 position, Mech? excludeMech, TeamManager.Team excludeTeam) => MechMatch.Nearest(allMechs, position, excludeMech, excludeTeam);
    /// <summary>The nearest beacon the team does not own.</summary>
    Beacon? BeaconNearest(Vector3 position, TeamManager.Team excludeTeam) => null;
    /// <summary>A spawn point: the preferred one when free (-1 for any), else a random free one.</summary>
    GameObject? GetSpawnPoint(int preferredSpawnPoint) => null;
    /// <summary>The physics layers of energy cells the bots search.</summary>
    int layerMaskEnergy => 0;
    /// <summary>Bots make no decisions (the first battle's lesson holds them back).</summary>
    bool botsPaused => false;
    /// <summary>Seconds from a bot's destruction to its next mech.</summary>
    float botRespawnTime => 5f;
    /// <summary>The bot's wreck goes and its next mech comes, while it has mechs left.</summary>
    void RespawnBot(IMechParticipant bot) { }
}

/// <summary>A participant of the battle as its mech sees it: a player or a bot.</summary>
public interface IMechParticipant
{
    string pilotName { get; }
    bool isBot { get; }
    TeamManager.Team team { get; }
    /// <summary>The participant's current mech or wreck.</summary>
    Mech? mech { get; set; }
    Stats stats { get; }
    /// <summary>The participant's object; its mechs are placed under it.</summary>
    Transform Transform { get; }
}

/// <summary>The parts of the battle HUD a mech drives; each does nothing where a HUD lacks it.</summary>
public interface IMechHud
{
    void ShowControls() { }
    void ShowRespawn() { }
    void UpdateLocalPlayerHealthBar() { }
    /// <summary>A new name tag for the mech; none where the HUD shows none.</summary>
    IMechNameTag? CreateIndicator(Mech mech) => null;
    void RemoveIndicator(Mech mech) { }
    void DisableAllFireButtons() { }
    /// <summary>Where the local player's weapon gauges are drawn; none where the HUD has no such layer.</summary>
    Transform? weaponStatusLayer => null;
    void EnableFireButtonForWeapon(MountPoint.MountPointPosition position, Weapon weapon) { }
    /// <summary>Shows or hides the special-ability button, with its picture when there is one.</summary>
    void SetSpecialAbilityButton(bool visible, Sprite? sprite) { }
    /// <summary>The button's slider: the stored charge time out of the full time, in whole seconds.</summary>
    void UpdateSpecialAbilityAvailability(int full, int value) { }
}

/// <summary>The HUD's touch fire button of one mount, as its weapon drives it.</summary>
public interface IFireButton
{
    void SetInteractable(bool interactable);
    /// <summary>The bullets left out of a full clip.</summary>
    void UpdateAvailability(float max, float left);
    void UpdateReload(float reloadTime, float reloadTimeRemaining, bool reloading);
}

/// <summary>A mech's name tag on the HUD.</summary>
public interface IMechNameTag
{
    GameObject GameObject { get; }
    bool showIndicator { get; set; }
    void SetPlayerName(string name, TeamManager.Team team);
}

public static class MechMatch
{
    /// <summary>The nearest living mech that is neither <paramref name="excludeMech"/> nor of <paramref name="excludeTeam"/>.</summary>
    public static Mech? Nearest(IEnumerable<Mech> mechs, Vector3 position, Mech? excludeMech, TeamManager.Team excludeTeam)
    {
        ArgumentNullException.ThrowIfNull(mechs);
        Mech? best = null;
        float bestDistance = float.MaxValue;
        foreach (var m in mechs)
        {
            if (m == excludeMech || !m.IsAlive() || m.isDamaged || m.team == excludeTeam) continue;
            float d = Vector3.Distance(position, m.Transform.Position);
            if (d < bestDistance) (best, bestDistance) = (m, d);
        }
        return best;
    }

    /// <summary>The match of the loaded scenes; none outside a battle.</summary>
    public static IMechMatch? Find(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.FindComponent<IMechMatch>();
    }

    /// <summary>
    /// The match that plays through the client; where several clients share one world (tests of
    /// many players in one process) each has its own. Without one of the client's, the first.
    /// </summary>
    public static IMechMatch? Find(Runtime runtime, RealtimeClient? client)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var all = runtime.FindComponents<IMechMatch>();
        if (client != null)
            foreach (var match in all)
                if (match.networkClient == client) return match;
        return all.Count > 0 ? all[0] : null;
    }
}
