using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

// The master's part: teams, the clock with its bot fill and start check, the start with the
// backend's bots and the start call; and the lobby state every member follows.
public sealed partial class MatchSynchronizer
{
    public const float StartCheckInterval = 0.5f;
    /// <summary>Bots show only after this long, so players who join at once are not met by bots first.</summary>
    public const float BotFillDelay = 2f;
    public const float BotCheckMinimum = 0.5f;
    public const int SpawnPoints = 8;

    // ---- teams -----------------------------------------------------------------------------------

    /// <summary>
    /// Deals the teams Red, Blue, Red... over the players table and then over the bots, when given;
    /// given bots end the bot counting. Only the master deals, unless forced.
    /// </summary>
    public void BalanceTeams(BattlePlayerConfigurations? bots, bool force)
    {
        this.bots = bots;
        if (bots != null) computeBotsCount = false;
        if (!force && !IsMaster) return;
        var players = networkManager?.players.Values.ToList() ?? new List<NetworkPlayer>();
        int next = 0;
        foreach (var entry in players) entry.balanceTeam = Deal(next++);
        playerCountRed = players.Count(p => p.balanceTeam == TeamManager.Team.Red);
        playerCountBlue = players.Count(p => p.balanceTeam == TeamManager.Team.Blue);
        if (bots != null)
        {
            foreach (var bot in bots.playerConfigurations)
            {
                bot.balanceTeam = Deal(next++);
                if (bot.balanceTeam == TeamManager.Team.Red) playerCountRed++;
                else playerCountBlue++;
            }
            UpdateBots();
        }
        matchSynchronizerInterface?.UpdateTeams();
    }

    static TeamManager.Team Deal(int index) => index % 2 == 0 ? TeamManager.Team.Red : TeamManager.Team.Blue;

    // ---- the master's clock ----------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (!enabled || Client is not { } client || client.OfflineMode || !IsMaster) return;
        float dt = GameObject.Runtime.Clock.Delta;
        elapsedTime += dt;
        nextStartCheckTime -= dt;
        nextBotCheckTime -= dt;

        if (nextStartCheckTime <= 0f)
        {
            if (StartDue()) StartGame();
            nextStartCheckTime = StartCheckInterval;
        }
        if (enabled && elapsedTime > BotFillDelay && nextBotCheckTime <= 0f && matchConfiguration is { } c)
        {
            UpdateBots();
            int shown = playerCountRed + playerCountBlue + botCountRed + botCountBlue;
            float longest = c.maxPlayers > 0 ? (c.maxWaitingTime - elapsedTime) / c.maxPlayers * shown : BotCheckMinimum;
            nextBotCheckTime = BotCheckMinimum + (longest - BotCheckMinimum) * (float)random.NextDouble();
        }
    }

    /// <summary>Enough players once the wait is over, or a full room once the shortest wait is.</summary>
    bool StartDue()
    {
        if (matchConfiguration is not { } c) return false;
        int real = playerCountRed + playerCountBlue;
        return (real >= c.minRealPlayers && elapsedTime >= c.maxWaitingTime)
            || (real == c.maxRealPlayers && elapsedTime >= c.minWaitingTime);
    }

    /// <summary>
    /// Grows the bots shown for the weaker team with the time waited, within what the free places
    /// allow. What it shows is only for the waiting screen: the battle's bots are the backend's.
    /// </summary>
    public void UpdateBots()
    {
        if (!computeBotsCount)
        {
            botCountRed = botCountBlue = 0;
            return;
        }
        if (matchConfiguration is not { } c || playerCountRed + playerCountBlue >= c.maxPlayers) return;
        int allowance = Math.Min(c.maxPlayers - c.minRealPlayers, c.maxPlayers - 2 * playerCountBlue);
        int blueCap = allowance / 2 + (allowance & 1);
        int redCap = allowance / 2;
        float wait = c.maxWaitingTime;
        if (playerCountBlue + botCountBlue < playerCountRed + botCountRed)
            botCountBlue = (int)(elapsedTime * (blueCap / wait) + 1f);
        else
            botCountRed = (int)(elapsedTime * (redCap / wait) + 1f);
        botCountBlue = Math.Min(botCountBlue, blueCap);
        botCountRed = Math.Min(botCountRed, redCap);
        matchSynchronizerInterface?.UpdateTeams();
    }

    // ---- the start -------------------------------------------------------------------------------

    /// <summary>
    /// The master closes the room and asks the backend for the bots with every member's setups.
    /// A success without bots starts without them; a failure is the screen's to show.
    /// </summary>
    public void StartGame()
    {
        enabled = false;
        roomClosing = true;
        Client?.SetRoomOpen(false);
        menuSpinner?.ShowSpinner(null, -1f);
        matchSynchronizerInterface?.PrepareBattle();

        var players = new BattlePlayerConfigurations();
        BattlePlayerConfiguration? own = null;
        foreach (var entry in networkManager?.players.Values ?? Enumerable.Empty<NetworkPlayer>())
        {
            var member = entry.networkingPlayer;
            BattlePlayerConfiguration configuration;
            if (entry.isLocal) configuration = own = GetLocalPlayerConfiguration();
            else configuration = new BattlePlayerConfiguration
            {
                mechConfigurations = MatchJson.ReadMechConfigurations(member?.CustomProperties.GetValueOrDefault(MatchPlayerProperties.MechConfigurations) as string),
                playerName = member?.NickName ?? entry.name,
                playerID = member?.UserId ?? "",
                rank = entry.rank,
            };
            configuration.networkPlayerID = entry.id;
            players.playerConfigurations.Add(configuration);
        }
        own ??= GetLocalPlayerConfiguration();

        int asked = round;
        backend.PrepareBattle(own, players, answer =>
        {
            if (asked != round || Client is not { InRoom: true }) return;
            if (answer == null) Log.Info("MatchSynchronizer: the backend named no bots; the battle starts without");
            PrepareStartGame(players, answer ?? new BattlePlayerConfigurations());
        }, error =>
        {
            if (asked != round) return;
            Log.Warning("MatchSynchronizer: PrepareBattle failed: " + error);
            menuSpinner?.HideSpinner();
            matchSynchronizerInterface?.FailedPrepare();
        });
    }

    /// <summary>The final teams, the spawn points in turn from a random start, and the start call to everyone.</summary>
    public void PrepareStartGame(BattlePlayerConfigurations players, BattlePlayerConfigurations bots)
    {
        BalanceTeams(bots, true);
        int r = random.Next(0, 100000);
        foreach (var p in players.playerConfigurations)
        {
            p.balanceTeam = networkManager?.GetPlayer(p.networkPlayerID)?.balanceTeam ?? TeamManager.Team.None;
            p.initialSpawnPointIndex = r % SpawnPoints + 1;
            r++;
        }
        foreach (var b in bots.playerConfigurations)
        {
            b.initialSpawnPointIndex = r % SpawnPoints + 1;
            r++;
        }
        networkView?.Call(StartGameCall, NetworkTargets.AllViaServer, MatchJson.ToJson(players), MatchJson.ToJson(bots));
    }

    /// <summary>
    /// The start, on every member. Only the current master may give it (the sender is the one the
    /// server stamped), and it acts once.
    /// </summary>
    [NetworkCall]
    public void CmdStartGame(string? playersJson, string? botsJson, NetworkCallInfo info)
    {
        if (info.Sender is not { IsMasterClient: true })
        {
            Log.Warning("MatchSynchronizer: CmdStartGame from player " + info.SenderActor + ", who is not the master; ignored");
            return;
        }
        if (isStarting) return;
        isStarting = true;
        if (networkManager != null) (networkManager.battlePlayers, networkManager.battleBots) = (playersJson, botsJson);
        Client?.SetRoomProperties(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [MatchRoomProperties.Players] = playersJson,
            [MatchRoomProperties.Bots] = botsJson,
        });
        matchSynchronizerInterface?.StartGame();
    }

    // ---- the lobby state ---------------------------------------------------------------------------

    bool badStateLogged;

    public void OnSerializeView(NetworkStream stream, NetworkCallInfo info)
    {
        if (stream.IsWriting)
        {
            if (IsMaster) new LobbySyncState(playerCountRed, playerCountBlue, botCountRed, botCountBlue, elapsedTime).Write(stream);
            return;
        }
        if (!LobbySyncState.TryRead(stream, out var state))
        {
            if (!badStateLogged) Log.Warning("MatchSynchronizer: a lobby state from player " + info.SenderActor + " that does not read; ignored");
            badStateLogged = true;
            return;
        }
        (playerCountRed, playerCountBlue, botCountRed, botCountBlue, elapsedTime) =
            (state.playerCountRed, state.playerCountBlue, state.botCountRed, state.botCountBlue, state.elapsedTime);
        matchSynchronizerInterface?.UpdateTeams();
    }
}
