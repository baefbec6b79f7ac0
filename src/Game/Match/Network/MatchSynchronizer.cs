using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The matchmaking of the menu scene, on its own network view: it asks the backend what match to
/// look for, searches the rooms through the configuration's filters and creates one when none
/// matches. In the room the master alone balances the teams, counts the time, shows bots filling the
/// free places and decides the start; every member follows the master's lobby state and its start
/// call. The waiting screen drives it through the network manager's events (<see cref="MenuMatch"/>).
/// Team balance, bot fill and the start are in the Teams part of this class.
/// </summary>
public sealed partial class MatchSynchronizer : Component, INetworkObserver
{
    /// <summary>The scene view's id, the same on every client (next to the network manager's 999).</summary>
    public const int ViewId = 998;
    public const string StartGameCall = nameof(CmdStartGame);

    public float elapsedTime;
    /// <summary>The player counts include the bots once the backend has named them.</summary>
    public int playerCountRed, playerCountBlue, botCountRed, botCountBlue;
    /// <summary>The synchronizer's own switch, apart from the component's.</summary>
    public bool enabled;
    /// <summary>Count down to the next start check and the next bot fill.</summary>
    public float nextStartCheckTime, nextBotCheckTime;
    public IMatchSynchronizer? matchSynchronizerInterface;
    /// <summary>The menu whose spinner shows while the battle is prepared.</summary>
    public GameEngineMenu? menuSpinner;
    public bool isStarting;
    public BattleMatchConfiguration? matchConfiguration;
    public int currentFilterRuleIndex = -1;
    public BattleMatchConfigurationFilter? currentFilterRule;
    public BattlePlayerConfigurations? bots;
    public bool computeBotsCount = true;
    public NetworkView? networkView;
    /// <summary>This master has closed the room for the start; the server's word on it may still be on its way.</summary>
    public bool roomClosing;

    NetworkManager? manager;
    /// <summary>The network manager this synchronizer works through; the game's unless set.</summary>
    public NetworkManager? networkManager
    {
        get => manager.IsAlive() ? manager : NetworkManager.Instance;
        set => manager = value;
    }

    IMatchBackend? backendSeat;
    /// <summary>The backend operations; the account's unless set.</summary>
    public IMatchBackend backend
    {
        get => backendSeat ??= new PlayerAccountMatchBackend();
        set => backendSeat = value;
    }

    /// <summary>The draws: level, mode, spawn points, bot check times.</summary>
    public Random random = new();

    // Every reset starts a new round: a backend answer for an earlier one is dropped.
    int round;

    RealtimeClient? Client => networkManager?.realtimeClient;
    bool IsMaster => networkManager?.localPlayer?.networkingPlayer?.IsMasterClient ?? false;

    protected override void OnCreate() => networkView = GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();

    /// <summary>
    /// The view takes its id once it talks through the manager's client: made with the scene, it may
    /// have picked up another client first, where the id is not its to take.
    /// </summary>
    void BindView()
    {
        if (networkView == null || Client is not { } client) return;
        if (networkView.Client != client)
        {
            networkView.ViewId = 0;
            networkView.Client = client;
        }
        networkView.ViewId = ViewId;
    }

    // ---- state ---------------------------------------------------------------------------------

    public void Reset()
    {
        round++;
        currentFilterRuleIndex = -1;
        currentFilterRule = null;
        isStarting = false;
        roomClosing = false;
        computeBotsCount = true;
        bots = null;
        matchConfiguration = null;
        nextStartCheckTime = nextBotCheckTime = 0f;
        elapsedTime = 0f;
        playerCountRed = playerCountBlue = botCountRed = botCountBlue = 0;
        BindView();
    }

    public void Enable()
    {
        BindView();
        enabled = true;
    }

    public void Disable() => enabled = false;

    // ---- the local player ------------------------------------------------------------------------

    /// <summary>One setup per bought slot that holds a mech the registry knows, in slot order.</summary>
    public List<BattlePlayerMechConfiguration> GetLocalMechConfigurations()
    {
        var list = new List<BattlePlayerMechConfiguration>();
        foreach (var slot in MatchNeighbours.hangar?.slots ?? Array.Empty<Slot>())
        {
            if (slot is not { slotPurchased: true, mechConfiguration: { mechDefinition: { } definition } mech }) continue;
            list.Add(new BattlePlayerMechConfiguration { mechItemID = definition.itemID, level = mech.upgradeLevel, paintIndex = mech.paintIndex });
        }
        return list;
    }

    public BattlePlayerConfiguration GetLocalPlayerConfiguration()
    {
        var account = networkManager?.account;
        return new BattlePlayerConfiguration
        {
            mechConfigurations = GetLocalMechConfigurations(),
            playerName = account?.displayName ?? "",
            playerID = account?.accountId ?? "",
            rank = account?.rank ?? 0,
        };
    }

    /// <summary>
    /// Asks the backend for this player's match. An answer for an earlier round is dropped; a
    /// failure, and an answer that holds none, are the screen's to show (it can only wait otherwise).
    /// </summary>
    public void GetMatchConfiguration()
    {
        int asked = round;
        backend.GetMatchConfiguration(GetLocalPlayerConfiguration(), configuration =>
        {
            if (asked != round) return;
            if (configuration == null)
            {
                menuSpinner?.HideSpinner();
                matchSynchronizerInterface?.FailedMatchConfiguration("no match configuration");
                return;
            }
            matchConfiguration = configuration;
            matchSynchronizerInterface?.ReadyToConnect();
        }, error =>
        {
            if (asked != round) return;
            Log.Warning("MatchSynchronizer: GetMatchConfiguration failed: " + error);
            menuSpinner?.HideSpinner();
            matchSynchronizerInterface?.FailedMatchConfiguration(error);
        });
    }

    /// <summary>Publishes the local setups as the player property "MechConfigurations".</summary>
    public void SetPlayerProperties() =>
        Client?.SetPlayerProperties(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [MatchPlayerProperties.MechConfigurations] = MatchJson.ToJson(GetLocalMechConfigurations()),
        });

    // ---- the room search -----------------------------------------------------------------------

    /// <summary>The next filter's random join; a room of our own when there is none left (or the match is for one).</summary>
    public void TryMatch()
    {
        if (matchConfiguration == null) return;
        if (matchConfiguration.maxRealPlayers == 1 || !NextFilterRule()) CreateRoom();
        else JoinRandomRoom();
    }

    /// <summary>Moves to the next filter; false (and no filter) past the last one.</summary>
    public bool NextFilterRule()
    {
        var filters = matchConfiguration?.roomFilters ?? new List<BattleMatchConfigurationFilter>();
        if (currentFilterRuleIndex >= filters.Count - 1)
        {
            currentFilterRule = null;
            return false;
        }
        currentFilterRuleIndex++;
        currentFilterRule = filters[currentFilterRuleIndex];
        return true;
    }

    TypedLobby Lobby => new(matchConfiguration?.roomLooby ?? "", LobbyType.SqlFilter);

    public void JoinRandomRoom()
    {
        var c = matchConfiguration;
        if (c == null) return;
        networkManager?.JoinRandomRoom(null, (byte)Math.Clamp(c.maxRealPlayers, 0, byte.MaxValue), MatchingMode.FillRoom, Lobby, currentFilterRule?.Filter, null);
    }

    public void CreateRoom()
    {
        var c = matchConfiguration;
        if (c == null) return;
        var options = new RoomOptions
        {
            MaxPlayers = c.maxRealPlayers,
            PublishUserId = true,
            CustomRoomProperties = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                [MatchRoomProperties.Level] = Draw(c.allowedLevels),
                [MatchRoomProperties.GameMode] = Draw(c.allowedGameModes),
                [MatchRoomProperties.C0] = networkManager?.account.rank ?? 0,
                [MatchRoomProperties.C1] = c.maxRealPlayers,
                [MatchRoomProperties.C2] = c.maxPlayers,
                [MatchRoomProperties.StartTime] = 0.0,
            },
            CustomRoomPropertiesForLobby = MatchRoomProperties.LobbyVisible,
        };
        networkManager?.CreateRoom(null, c.maxRealPlayers, Lobby, options);
    }

    string Draw(List<string> list) => list.Count == 0 ? "" : list[random.Next(list.Count)];

    // ---- members ---------------------------------------------------------------------------------

    /// <summary>A member left: its entry goes, and the master balances again.</summary>
    public void OnNetworkPlayerDisconnected(NetworkPlayer entry)
    {
        networkManager?.RemovePlayer(entry);
        BalanceTeams(null, false);
    }
}
