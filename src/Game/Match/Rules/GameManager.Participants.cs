/*
 * Builds the participants from the room's players and the battle records, and gives them mechs
 * during the match. CreatePlayerInstances makes one participant per player with a record and per
 * bot record, with view ids derived by fixed rules so that clients agree on them. Spawn for the
 * local player and SpawnBot for bots follow one path: ReplaceMech clears the old mech, a payload
 * describes the new one, GetSpawnPoint picks a place and the network client instantiates it.
 * RegisterMech and UnregisterMech keep the list and the view id table that the nearest-mech search
 * and the kill messages read.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

// The participants: one per player and bot, the same on every client; the registry of mechs; the
// spawn points; the spawning of the local player's mech and, on the master, of the bots' mechs.
public sealed partial class GameManager
{
    /// <summary>
    /// The points are numbered from 1 to SpawnPoints and found by name, from "SpawnPoint1" to
    /// "SpawnPoint8".
    /// </summary>
    public const int SpawnPoints = 8, SpawnDraws = 100;
    public const float SpawnClearRadius = 10f;
    public const string SpawnPointPrefix = "SpawnPoint", DestroyMechCall = "DestroyMech";

    public List<Mech> allMechs = new();
    /// <summary>
    /// Holds just the mechs with a view id other than 0; the others are in allMechs alone.
    /// </summary>
    public Dictionary<int, Mech> allMechsByViewID = new();
    /// <summary>By view id, in registration order.</summary>
    public Dictionary<int, PlayerInstance> allPlayerInstances = new();
    public PlayerInstance? localPlayerInstance;

    IReadOnlyList<Mech> IMechMatch.allMechs => allMechs;
    IMechParticipant? IMechMatch.localPlayerInstance => localPlayerInstance;
    IMechParticipant? IMechMatch.GetPlayerInstanceByViewID(int viewID) => GetPlayerInstanceByViewID(viewID);
    RealtimeClient? IMechMatch.networkClient => Client;

    // ---- the participants ----

    public void CreatePlayerInstances()
    {
        var mode = gameModeManager?.gameMode ?? GameModeTest;
        int localActor = networkManager?.localPlayer?.id ?? 0;
        // Ordered by id so that participants are registered in the same order on clients with the
        // same players; the copy also keeps the loop apart from changes to the table.
        foreach (var entry in networkManager?.players.Values.OrderBy(p => p.id).ToList() ?? new List<NetworkPlayer>())
        {
            // The actor number is the key into the records and the base of the view id; the
            // entry's own id stands in when there is no networking player.
            int actor = entry.networkingPlayer?.ActorNumber ?? entry.id;
            var record = GetPlayerConfiguration(actor);
            if (record == null)
            {
                Log.Error("Invalid playerConfiguration");
                continue;
            }
            // The offset keeps the view id computable from the actor number alone, with no
            // exchange between clients.
            var p = NewParticipant(actor + PlayerInstance.PlayerViewIdBase, entry.name, record, mode);
            if (p == null) continue;
            p.isBot = false;
            p.playerID = actor;
            p.rank = entry.rank;
            p.location = entry.location ?? "";
            p.networkPlayer = entry;
            entry.playerInstance = p;
            if (actor == localActor)
            {
                // Set before Join, so the local participant and the visual team colours are in
                // place when it joins.
                SetLocalPlayerInstance(p);
                p.Join();
            }
            RegisterPlayerInstance(p);
            p.InvokeRepeating(nameof(PlayerInstance.SyncStats), 1f, 1f);
        }

        // Bots get consecutive view ids in the order of their records. The number advances even
        // when a participant cannot be made, so the ids of later bots do not shift.
        int view = PlayerInstance.FirstBotViewId;
        foreach (var record in botsConfiguration?.playerConfigurations ?? new List<BattlePlayerConfiguration>())
        {
            var p = NewParticipant(view++, record.playerName, record, mode);
            if (p == null) continue;
            p.isBot = true;
            // Bots have no actor number; -1 marks them for lookups by player id.
            p.playerID = -1;
            p.rank = record.rank;
            p.location = "us";
            p.botConfiguration = record;
            RegisterPlayerInstance(p);
            // A player joins on its own client, but a bot has no client of its own, so the master
            // joins for it.
            if (IsMasterClient) p.Join();
            p.InvokeRepeating(nameof(PlayerInstance.SyncStats), 1f, 1f);
        }

        // A player this battle has no record of cannot take part: back to the menus, not a wait without end.
        if (localPlayerInstance == null && networkManager?.localPlayer != null)
        {
            // Reached when the local player's record is missing or the template gave no
            // participant. The message stays up for BackToMenuDelay before the menu loads.
            Log.Error("GameManager: this player has no place in the battle's records; back to the menu");
            ShowInfoMessage("NO PLACE IN THIS BATTLE");
            Invoke(nameof(BackToMenu), BackToMenuDelay);
        }
    }

    PlayerInstance? NewParticipant(int viewID, string name, BattlePlayerConfiguration record, GameModeManager.GameMode mode)
    {
        var go = GameObject.Runtime.Templates.Instantiate(templatePlayerInstance, Vector3.Zero, Quaternion.Identity);
        var p = go?.GetComponent<PlayerInstance>();
        // A template that is missing or lacks the PlayerInstance component gives null, and the
        // caller skips that participant.
        if (p == null)
        {
            Log.Error("GameManager: no participant template " + templatePlayerInstance);
            return null;
        }
        p.gameManager = this;
        p.networkView ??= p.GetComponent<NetworkView>();
        if (p.networkView != null)
        {
            // The client goes in before the view id, the order Bind also keeps.
            p.networkView.Client = Client;
            p.networkView.ViewId = viewID;
        }
        p.initialSpawnPointIndex = record.initialSpawnPointIndex;
        p.playerConfiguration = record;
        // In LastMechStanding everyone is put in Red, so the team says nothing about who won;
        // MakeResult compares participants there instead.
        p.team = mode == GameModeManager.GameMode.LastMechStanding ? TeamManager.Team.Red : record.balanceTeam;
        p.pilotName = name ?? "";
        p.Name = "PlayerInstance_" + p.pilotName;
        // Starts at the number of mechs in the record; SpawnBot stops once it is 0.
        p.stats.mechsLeft = record.mechConfigurations.Count;
        return p;
    }

    /// <summary>
    /// Null when no records were read or none carries this id.
    /// </summary>
    public BattlePlayerConfiguration? GetPlayerConfiguration(int playerID) =>
        playersConfiguration?.playerConfigurations.FirstOrDefault(c => c.networkPlayerID == playerID);

    public void SetLocalPlayerInstance(PlayerInstance playerInstance)
    {
        localPlayerInstance = playerInstance;
        if (networkManager?.localPlayer is { } local) local.playerInstance = playerInstance;
        gameModeManager?.UpdateVisualPlayerColors(playerInstance);
    }

    /// <summary>
    /// The first participant under an id stays; a second one is refused with false. One without a
    /// view is filed under 0.
    /// </summary>
    public bool RegisterPlayerInstance(PlayerInstance playerInstance)
    {
        int id = playerInstance.networkView?.ViewId ?? 0;
        return allPlayerInstances.TryAdd(id, playerInstance);
    }

    public PlayerInstance? GetPlayerInstanceByViewID(int viewID) => allPlayerInstances.GetValueOrDefault(viewID);

    public bool HasPlayerInstanceForPlayerID(int playerID) => allPlayerInstances.Values.Any(p => p.playerID == playerID);

    // ---- the mechs ----

    public void RegisterMech(Mech mech)
    {
        allMechs.Add(mech);
        if (mech.networkView is { ViewId: not 0 } view) allMechsByViewID[view.ViewId] = mech;
    }

    public void UnregisterMech(Mech mech)
    {
        allMechs.Remove(mech);
        // The table entry is removed only while it still points to this mech, so a newer mech
        // registered under the same view id keeps its place.
        if (mech.networkView is { } view && allMechsByViewID.GetValueOrDefault(view.ViewId) == mech) allMechsByViewID.Remove(view.ViewId);
    }

    /// <summary>
    /// The value -1 stands for no mech, as in the messages that carry view ids.
    /// </summary>
    public Mech? MechForViewID(int viewID) => viewID == -1 ? null : allMechsByViewID.GetValueOrDefault(viewID);

    public Mech? MechNearest(Vector3 position, Mech? excludeMech, TeamManager.Team excludeTeam) =>
        MechMatch.Nearest(allMechs, position, excludeMech, excludeTeam);

    /// <summary>
    /// The closest beacon the excluded team does not own, or null when there is none. Neutral
    /// beacons stay candidates whatever team is excluded.
    /// </summary>
    public Beacon? BeaconNearest(Vector3 position, TeamManager.Team excludeTeam)
    {
        Beacon? best = null;
        float bestDistance = float.MaxValue;
        foreach (var b in beaconManager?.beacons ?? new List<Beacon>())
        {
            if (b.teamOwning != TeamManager.Team.None && b.teamOwning == excludeTeam) continue;
            float d = Vector3.Distance(position, b.Transform.Position);
            if (d < bestDistance) (best, bestDistance) = (b, d);
        }
        return best;
    }

    /// <summary>
    /// Gives 0 when the local player has no living mech, the same as a position right at the mech.
    /// </summary>
    public float GetDistanceToLocalPlayer(Vector3 position) =>
        localPlayerInstance?.mech is { } m && m.IsAlive() ? Vector3.Distance(position, m.Transform.Position) : 0f;

    public TeamManager.Team GetFriendFireExcludeTeam(TeamManager.Team team) =>
        gameModeManager?.GetFriendFireExcludeTeam(team) ?? TeamManager.Team.None;

    // ---- spawn points ----

    public bool CanUseSpawnPoint(GameObject? point) =>
        point != null && !GameObject.Runtime.Physics.CheckSphere(point.Transform.Position, SpawnClearRadius, spawnMask);

    /// <summary>
    /// Tries the preferred point first, then random ones. The value -1 means no preference.
    /// </summary>
    public GameObject? GetSpawnPoint(int preferredSpawnPoint)
    {
        if (preferredSpawnPoint != -1)
        {
            var preferred = GameObject.Find(SpawnPointPrefix + preferredSpawnPoint);
            if (CanUseSpawnPoint(preferred)) return preferred;
        }
        GameObject? last = null;
        for (int i = 0; i < SpawnDraws; i++)
        {
            // The upper bound of Next is exclusive, so SpawnPoints + 1 draws 1 to 8.
            var point = GameObject.Find(SpawnPointPrefix + random.Next(1, SpawnPoints + 1));
            if (point == null) continue;
            // Remembers an existing but occupied point: if no draw finds a free one, the mech
            // spawns there rather than nowhere. Null is left for a scene where no draw found a
            // point.
            last = point;
            if (CanUseSpawnPoint(point)) return point;
        }
        return last;
    }

    // ---- spawning ----

    /// <summary>Opens the mech choice while the match is being fought.</summary>
    public void SelectMech()
    {
        if (gameResult != GameResult.GameInProgress) return;
        if (hud?.isStatsOpen == true) hud.CloseStats();
        if (menuSelectMech is { isOpen: false }) menuSelectMech.Open();
    }

    public void OnMechSelected(Slot? slot)
    {
        // No slot means nothing was chosen, so the choice opens again and no mech is counted as
        // used.
        if (slot == null)
        {
            SelectMech();
            return;
        }
        if (localPlayerInstance != null) localPlayerInstance.stats.mechsUsed += 1;
        Spawn(slot);
    }

    public MechInstantiateData CreateMechInstantiateData(int playerInstanceViewID) => new() { playerInstanceViewID = playerInstanceViewID };

    /// <summary>The local player's next mech, at a free spawn point (its own point for the first one).</summary>
    public void Spawn(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        // Without a local participant, a client or a complete configuration nothing happens, and
        // the current mech is left alone.
        if (localPlayerInstance is not { } p || Client is not { } client || slot.mechConfiguration is not { mechDefinition: { } definition } configuration) return;
        // Must come before the new mech is instantiated, since it clears p.mech and would
        // otherwise remove the new one.
        int preferred = ReplaceMech(p);
        var payload = CreateMechInstantiateData(p.networkView?.ViewId ?? 0);
        payload.SetFromMechConfiguration(configuration);
        var point = GetSpawnPoint(preferred);
        var at = point?.Transform.Position ?? Vector3.Zero;
        var go = client.Instantiate(definition.templateMech, at, Quaternion.Identity, 0, [payload.GetByteArray()]);
        // By now the old mech is gone, so on failure the player is left without one.
        if (go?.GetComponent<Mech>() is not { } mech)
        {
            Log.Error("GameManager: no mech " + definition.templateMech + " to spawn");
            return;
        }
        // The participant's team is handed on before the camera gets the mech as its target.
        mech.team = p.team;
        if (cameraManager != null)
        {
            cameraManager.SetCameraMode(cameraManager.cameraMode, true);
            cameraManager.SetTarget(mech);
        }
    }

    /// <summary>A bot's next mech from its next unused setup, owned by the room (so by whoever is master).</summary>
    public void SpawnBot(PlayerInstance playerInstance)
    {
        ArgumentNullException.ThrowIfNull(playerInstance);
        if (Client is not { } client) return;
        // Runs before the check for mechs left, so the wreck of a bot's last mech is cleared too.
        int preferred = ReplaceMech(playerInstance);
        if (playerInstance.stats.mechsLeft == 0) return;
        // Null when the bot has no record or no setup left to give.
        if (playerInstance.botConfiguration?.GetNextMech() is not { } setup) return;
        playerInstance.spawned = true;
        // Marked at once: the next respawn takes the next setup.
        setup.used = true;
        var payload = CreateMechInstantiateData(playerInstance.networkView?.ViewId ?? 0);
        payload.SetFromBotConfiguration(setup.mechItemID, setup.level, setup.healthFactor, setup.attackFactor,
            setup.weaponConfigurations.Select(w => new BotWeaponSetup(w.weaponItemID, w.level, w.mountPointPosition)));
        var point = GetSpawnPoint(preferred);
        var at = point?.Transform.Position ?? Vector3.Zero;
        // The setup stays marked as used when this fails, so the next call goes on to another one.
        if (client.InstantiateRoomObject(setup.mechItemID, at, Quaternion.Identity, 0, [payload.GetByteArray()]) == null)
            Log.Error("GameManager: no mech " + setup.mechItemID + " to spawn for " + playerInstance.pilotName);
    }

    /// <summary>Removes a participant's wreck everywhere; the spawn point it prefers now.</summary>
    int ReplaceMech(PlayerInstance p)
    {
        // The initial point serves the first mech only. Once a mech has been replaced the answer
        // is -1, which makes GetSpawnPoint draw at random.
        int preferred = p.initialSpawnPointIndex;
        if (p.mech != null)
        {
            // Sent through the mech's view to all clients and buffered, so a client that joins
            // later also removes the wreck.
            if (p.mech.IsAlive()) p.mech.networkView?.Call(DestroyMechCall, NetworkTargets.AllBuffered);
            preferred = -1;
        }
        p.mech = null;
        return preferred;
    }
}
