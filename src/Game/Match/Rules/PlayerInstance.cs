using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// One participant of the battle, a player or a bot, made alike on every client (not by networked
/// creation): its view id is the player's actor number + 10000, or 20000 upwards for the bots in
/// the order of the "Bots" record, so its calls reach the same participant everywhere. Announcements
/// and statistics are taken only from the participant's owner: the player's own client, or the
/// current master for a bot, as the server stamped the sender.
/// </summary>
public sealed class PlayerInstance : Component, IMechParticipant
{
    public const string TemplateName = "PlayerInstance";
    public const int PlayerViewIdBase = 10000, FirstBotViewId = 20000;
    public const string JoinCall = nameof(CmdJoin), StatsCall = nameof(ReceivedStats);
    /// <summary>Seconds a new master waits before it spawns bots.</summary>
    public const float MasterSettleTime = 2f;

    public NetworkView? networkView;
    public Stats stats { get; private set; } = new();
    public Mech? mech { get; set; }
    public string pilotName { get; set; } = "";
    /// <summary>Country code; "us" for every bot.</summary>
    public string location = "";
    public int rank;
    /// <summary>A bot's first mech has been spawned.</summary>
    public bool spawned;
    public int initialSpawnPointIndex;
    public bool isBot { get; set; }
    public NetworkPlayer? networkPlayer;
    public BattlePlayerConfiguration? botConfiguration;
    /// <summary>The participant's record of the match: its mechs among others; a bot's is its bot record.</summary>
    public BattlePlayerConfiguration? playerConfiguration;
    public TeamManager.Team team { get; set; }
    /// <summary>The actor number; -1 for a bot.</summary>
    public int playerID = -1;
    /// <summary>The participant has announced itself.</summary>
    public bool isReady;
    /// <summary>Seconds this client has been the master without a break.</summary>
    public float timeMasterClient;
    public GameManager? gameManager;
    public Random random = new();

    public static void BuildTemplate(GameObject go)
    {
        go.AddComponent<NetworkView>();
        go.AddComponent<PlayerDataView>();
        go.AddComponent<PlayerInstance>();
    }

    bool IsMasterClient => gameManager?.IsMasterClient ?? false;
    int LocalActor => gameManager?.networkManager?.localPlayer?.id ?? 0;

    protected override void OnCreate()
    {
        networkView = GetComponent<NetworkView>();
        InvokeRepeating(nameof(MonitorBot), 1f, 1f);
        if (GameObject.Find(ArenaBuilder.PlayerInstances) is { } root) Transform.SetParent(root.Transform, keepWorldPose: false);
    }

    protected override void OnUpdate()
    {
        timeMasterClient = IsMasterClient ? timeMasterClient + GameObject.Runtime.Clock.Delta : 0f;
    }

    // ---- the announcement ----

    public void Join() => networkView?.Call(JoinCall, NetworkTargets.AllViaServer);

    [NetworkCall]
    public void CmdJoin(NetworkCallInfo info)
    {
        if (!FromOwner(JoinCall, info)) return;
        if (isReady) return;
        isReady = true;
        Invoke(nameof(SendJoin), random.Next(1, 3));
    }

    public void SendJoin() => gameManager?.ShowInfoMessage(pilotName + GameManager.JoinedText);

    public bool ReadyForGame() => isReady;

    // ---- statistics ----

    public void SyncStats()
    {
        if (gameManager?.localPlayerInstance == this || (isBot && IsMasterClient)) SendStats();
    }

    public void SendStats() =>
        networkView?.Call(StatsCall, NetworkTargets.AllViaServer, stats.kills, stats.damageApplied, stats.beaconPoints, stats.mechsLeft, LocalActor);

    [NetworkCall]
    public void ReceivedStats(int kills, float damageApplied, int beaconPoints, int mechsLeft, int senderID, NetworkCallInfo info)
    {
        if (!FromOwner(StatsCall, info)) return;
        // The stamped sender, not the claimed one: this client's own reports change nothing here.
        if (info.SenderActor == LocalActor || senderID == LocalActor) return;
        if (!float.IsFinite(damageApplied)) return;
        stats.ApplyReported(kills, damageApplied, beaconPoints, mechsLeft);
    }

    readonly HashSet<(string, int)> refusalsLogged = new();

    /// <summary>A player's calls come from that player's client; a bot's from the master at the time.</summary>
    bool FromOwner(string call, in NetworkCallInfo info)
    {
        bool owner = isBot ? info.Sender is { IsMasterClient: true } : info.SenderActor == playerID;
        if (!owner && refusalsLogged.Count < 32 && refusalsLogged.Add((call, info.SenderActor)))
            Log.Warning("PlayerInstance: " + call + " for " + pilotName + " from player " + info.SenderActor + ", who does not speak for it; ignored");
        return owner;
    }

    // ---- connection and bots ----

    public bool IsPlayerConnected() =>
        isBot || (networkPlayer != null && gameManager?.networkManager?.GetPlayer(networkPlayer.id) is { } entry
            && entry.connectionState != GameEngineNetworkPlayer.ConnectionState.Disconnected);

    public void MonitorBot()
    {
        if (!isBot || spawned || mech != null || gameManager == null) return;
        if (stats.mechsLeft == 0 || !IsMasterClient || timeMasterClient <= MasterSettleTime || !gameManager.IsGameInProgress()) return;
        gameManager.SpawnBot(this);
    }
}
