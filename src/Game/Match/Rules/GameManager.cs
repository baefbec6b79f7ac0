/*
 * Runs a battle from scene start to the return to the menu. OnStart pauses the message queue,
 * binds the views and calls StartGame, which reads the room, creates the participants and lets the
 * queue run again. PrepareGame then repeats until the clock is synced and the players are ready or
 * waited for long enough, and moves gameResult to GameInProgress. EndGame on the master leads to
 * CmdEndGame on the clients, which stores the outcome, and BackToMenu turns it into a
 * GameResultFinal. gameResult is the shared state that spawning, the start check and the end check
 * test first.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input.Mapping;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The match controller of a battle, on the scene object "GameManager", on every client: reads the
/// participants and the mode from the room, agrees on the start through the shared clock, starts
/// when everyone has announced itself, relays messages and ends the match on the master's word
/// ("CmdEndGame", acted on only when the server stamps the current master as its sender). This file
/// is the match's course; the participants, the mechs and spawning are in GameManager.Participants.
/// </summary>
public sealed partial class GameManager : NetworkManagerInterfaceBase, IMechMatch
{
    /// <summary>
    /// The order carries meaning: CmdEndGame accepts the range from BeaconZero to TimeOver as
    /// outcomes and casts the received byte to this type.
    /// </summary>
    public enum GameResult { WaitingForGameStart = 0, GameInProgress = 1, BeaconZero = 2, MechsDestroyed = 3, TimeOver = 4 }

    public const string ObjectName = "GameManager";
    /// <summary>
    /// These names are what goes over the network, so renaming either method changes what clients
    /// call on each other.
    /// </summary>
    public const string EndGameCall = nameof(CmdEndGame), MessageCall = nameof(CmdMessage);
    public const string MenuScene = "Menu";
    public const float UpdatePeriod = 0.3f, BackToMenuDelay = 3f;
    public const string CustomControllerTag = "AxisButtonMappingController";
    public const string JoinedText = " [Joined]", LeftText = " [Left]";

    public GameModeManager? gameModeManager;
    public CameraManager? cameraManager { get; set; }
    /// <summary>The participant template's name.</summary>
    public string templatePlayerInstance = PlayerInstance.TemplateName;
    /// <summary>The mode a scene without a room sets up.</summary>
    public GameModeManager.GameMode GameModeTest;
    public Color colorTeamBlue = ArtPalette.TeamBlue, colorTeamRed = ArtPalette.TeamRed;
    public IBattleMechSelection? menuSelectMech;
    public AudioListener? audioListener;
    public Color colorWeaponStatusReloading = ArtPalette.Bad, colorWeaponStatusLow = ArtPalette.Accent, colorWeaponStatus = ArtPalette.Good;
    public GameRoomTime? gameRoomTime;
    public BeaconManager? beaconManager;
    public IBattleHud? hud;
    public NetworkView? networkView;
    public int maxPlayersPerTeam = 4;
    /// <summary>
    /// Moves forward only: waiting, in progress, then one of the three outcomes.
    /// </summary>
    public GameResult gameResult = GameResult.WaitingForGameStart;
    public TeamManager.Team gameResultTeam;
    public PlayerInstance? gameResultPlayerInstance;
    public float overallFireRange = 300f;
    /// <summary>What makes a spawn point occupied.</summary>
    public int spawnMask;
    public bool buttonFire, buttonFire1, buttonFire2, buttonFire3, buttonFire4;
    public AudioClip[] audioClipKillMessages = Array.Empty<AudioClip>();
    /// <summary>The touch controls' controller of input player 0.</summary>
    public CustomController? customController;
    /// <summary>The energy-cell layer the bots search.</summary>
    public int layerMaskEnergy;
    public PlayerAccountGameResultCalculation? gameResultCalculation;
    /// <summary>The seconds the clock label shows.</summary>
    public int lastSeconds = -1;
    public BattlePlayerConfigurations? botsConfiguration, playersConfiguration;
    /// <summary>The network manager this controller plays through; the scene's singleton unless set.</summary>
    public NetworkManager? networkManager;
    /// <summary>The level scene's name, as the backend report names it.</summary>
    public string levelName = "";
    public Random random = new();

    static readonly RuntimeLocal<GameManager?> instance = new();

    IMechHud? IMechMatch.hud => hud;

    public RealtimeClient? Client => networkManager?.realtimeClient;
    /// <summary>
    /// False without a network manager or a local player, so nothing reserved for the master runs
    /// then.
    /// </summary>
    public bool IsMasterClient => networkManager?.localPlayer?.networkingPlayer?.IsMasterClient ?? false;
    bool IsConnected => networkManager?.IsConnected() ?? false;

    /// <summary>The battle scene's controller; none outside a battle.</summary>
    public static GameManager? Instance
    {
        get
        {
            // The cached controller serves while it is alive. After that it is looked up by object
            // name, and a failed lookup is repeated at the next access.
            if (instance.Value.IsAlive()) return instance.Value;
            instance.Value = Runtime.HasCurrent ? GameObject.Find(ObjectName)?.GetComponent<GameManager>() : null;
            return instance.Value;
        }
    }

    // ---- creation and start ----

    protected override void OnCreate()
    {
        if (GameProfile.Instantiated() && GameProfile.Instance is { } profile)
        {
            profile.disconnected = false;
            profile.internetReachabilityInitial = GameObject.Runtime.Platform.Reachability.Current;
        }
        // Fresh tables before anything registers, so no mech or participant set up earlier is
        // carried into this match.
        allMechs = new List<Mech>();
        allMechsByViewID = new Dictionary<int, Mech>();
        allPlayerInstances = new Dictionary<int, PlayerInstance>();
        gameResult = GameResult.WaitingForGameStart;
    }

    protected override void OnStart()
    {
        cameraManager?.CheckCameraSwitchEnabled();
        if (PlayerAccount.Instantiated()) gameResultCalculation = PlayerAccount.Instance?.gameResultCalculation;
        // A living controller that is already known keeps its place.
        if (!instance.Value.IsAlive()) instance.Value = this;
        networkView ??= GetComponent<NetworkView>();
        // The singleton is asked for only if it exists already, so a scene without a network does
        // not create one here.
        networkManager ??= NetworkManager.Instantiated() ? NetworkManager.Instance : null;
        customController = GameObject.Runtime.Input.Mapping.FindCustomController(0, CustomControllerTag);
        if (string.IsNullOrEmpty(levelName)) levelName = GameObject.Scene?.Name ?? "";
        if (GameEngineAudio.Instantiated() && GameEngineAudio.Instance is { } audio)
        {
            audio.audioSourceUI = audioListener?.GetComponent<AudioSource>() ?? audio.audioSourceUI;
            audio.SetBackGroundMusicVolume(0f, 2f);
            // The music stops 2 seconds after its volume is sent to 0.
            Invoke(nameof(StopMusic), 2f);
            // The player's own mute setting stays as stored.
            audio.audioListener = audioListener;
        }
        // Has to follow the fallback to the singleton above, or the clock would get null.
        if (gameRoomTime != null) gameRoomTime.networkManager = networkManager;
        BindViews();

        // Held until the end of StartGame, so that incoming calls find bound views and registered
        // participants.
        networkManager?.PauseMessageQueue();
        networkManager?.AddListener(this);
        InvokeRepeating(nameof(UpdateGameTime), 0f, UpdatePeriod);
        gameResult = GameResult.WaitingForGameStart;
        StartGame();
    }

    void StopMusic()
    {
        if (GameEngineAudio.Instantiated()) GameEngineAudio.Instance?.StopBackgroundMusic();
    }

    /// <summary>The scene's views (controller, beacons) speak through this controller's client.</summary>
    void BindViews()
    {
        // Without a client the views stay as they are, and the scene can still run by itself.
        if (Client is not { } client) return;
        Bind(networkView, client);
        if (beaconManager != null)
        {
            Bind(beaconManager.networkView ??= beaconManager.GetComponent<NetworkView>(), client);
            foreach (var beacon in beaconManager.sceneBeacons) Bind(beacon.GetComponent<NetworkView>(), client);
        }
    }

    static void Bind(NetworkView? view, RealtimeClient client)
    {
        // A view that already speaks through this client is left alone, which makes a repeated
        // call harmless.
        if (view == null || view.Client == client) return;
        int id = view.ViewId;
        // The id is taken off while the client changes and put back after it, so the view never
        // holds its id halfway through the switch.
        view.ViewId = 0;
        view.Client = client;
        view.ViewId = id;
    }

    public void StartGame()
    {
        // Null without a client or a room; the mode then stays GameModeTest and the records come
        // from the network manager.
        var room = Client?.Room?.CustomProperties;
        botsConfiguration = ReadRecords(room, MatchRoomProperties.Bots, networkManager?.battleBots);
        playersConfiguration = ReadRecords(room, MatchRoomProperties.Players, networkManager?.battlePlayers);

        var mode = GameModeTest;
        string? modeName = room?.GetValueOrDefault(MatchRoomProperties.GameMode) as string;
        // By its name only: a number (which the enum parse would take) is no mode of the room's.
        if (room != null && (modeName == null || !Enum.GetNames<GameModeManager.GameMode>().Contains(modeName) || !Enum.TryParse(modeName, ignoreCase: false, out mode)))
        {
            Log.Error("GameManager: the room's game mode '" + modeName + "' is none of this game's; playing " + GameModeManager.GameMode.Domination);
            // The failed parse may have overwritten mode, so it is set explicitly.
            mode = GameModeManager.GameMode.Domination;
        }
        PlayerAccountNeighbours.battle = new BattleReport(this);
        // Comes before CreatePlayerInstances, which reads the mode from the manager to decide the
        // teams.
        gameModeManager?.SetGameMode(mode);

        CreatePlayerInstances();
        menuSelectMech?.Open();
        if (gameRoomTime != null) gameRoomTime.enabledSyncRoomTime = true;
        // Checks for the start every 0.3 seconds until PrepareGame cancels itself.
        InvokeRepeating(nameof(PrepareGame), UpdatePeriod, UpdatePeriod);
        StartAutoplayAbort();
        networkManager?.ResumeMessageQueue();
    }

    /// <summary>
    /// The room's record, or the one the lobby acted on: the room's own change reaches this client
    /// only once its message queue runs again.
    /// </summary>
    static BattlePlayerConfigurations? ReadRecords(IReadOnlyDictionary<string, object?>? room, string key, string? fromLobby)
    {
        string? text = room?.GetValueOrDefault(key) as string ?? fromLobby;
        // No text at all is no error and gives null quietly; text that does not read is logged and
        // gives null as well.
        if (text == null) return null;
        var records = MatchJson.ReadConfigurations(text);
        if (records == null) Log.Error("GameManager: the room's " + key + " do not read; none taken");
        return records;
    }

    void StartAutoplayAbort()
    {
        if (!Autoplay.Instantiated() || Autoplay.Instance is not { isAutoplayActive: true, AbortGameActive: true } autoplay) return;
        // The draw is at least 0 and below 1, so a chance of 0.25 lets about a quarter of the
        // battles go on to the abort, and 0 lets none.
        if (random.NextDouble() >= autoplay.AbortGameChance) return;
        // An even draw between the two limits: with 20 and 60 seconds, a draw of 0.25 gives 20 +
        // 0.25 * 40 = 30 seconds.
        Invoke(nameof(BackToMenu), autoplay.AbortGameTimeMin + (float)random.NextDouble() * (autoplay.AbortGameTimeMax - autoplay.AbortGameTimeMin));
    }

    // ---- the clock and the start check ----

    public void UpdateGameTime()
    {
        double roomTime = gameRoomTime?.roomTime ?? 0;
        // Held at 0 once the time has run out, so the label does not go negative.
        double remaining = Math.Max(0, roomTime - (gameRoomTime?.elapsedTime ?? 0));
        int minutes = (int)(remaining / 60);
        // With 600 seconds of room time and 415.5 elapsed, 184.5 remain: 3 minutes and 4 seconds,
        // displayed as "03:04".
        int seconds = (int)(remaining - minutes * 60);
        // The check runs about three times a second, but the label is written when the seconds
        // change. The starting value of -1 matches no real second, so the first call writes it.
        if (seconds == lastSeconds) return;
        hud?.SetRoomTime(minutes.ToString("D2") + ":" + seconds.ToString("D2"));
        lastSeconds = seconds;
    }

    public void PrepareGame()
    {
        // Does nothing until the room clock is synced, as the remaining time is measured on it.
        if (gameResult != GameResult.WaitingForGameStart || gameRoomTime is not { syncedRoomTime: true }) return;
        if (localPlayerInstance is not { } local || local.team == TeamManager.Team.None) return;
        foreach (var p in allPlayerInstances.Values)
        {
            // Disconnected players do not hold up the start. For a connected one that is not ready
            // the match waits until the menu's wait time is over; without a menu it does not wait.
            if (!p.IsPlayerConnected() || p.ReadyForGame()) continue;
            if (menuSelectMech != null && !menuSelectMech.WaitTimeOver()) return;
            Log.Info("Start game with not yet ready player(s)");
        }
        if (menuSelectMech != null && !menuSelectMech.IsReadyToStart()) return;
        // Set before SelectMech below, which returns at once unless the match is in progress.
        gameResult = GameResult.GameInProgress;
        menuSelectMech?.SelectMech();
        hud?.ShowRoomTime(true);
        CancelInvoke(nameof(PrepareGame));
        SelectMech();
    }

    protected override void OnUpdate()
    {
        if (gameResult == GameResult.WaitingForGameStart) return;
        // The listener follows the camera's position, so sounds are heard from where the player
        // looks.
        if (audioListener != null && cameraManager != null) audioListener.Transform.Position = cameraManager.GetCameraPosition();
        gameModeManager?.CheckRoomTime();
    }

    public bool IsGameInProgress() => gameResult == GameResult.GameInProgress;

    public void OnMechRemoved(Mech mech) => menuSelectMech?.OnMechRemoved(mech);

    // ---- the end ----

    /// <summary>The end decision's only exit: the master announces it to everyone, buffered.</summary>
    public void EndGame(GameResult gameResult_, TeamManager.Team team_, PlayerInstance? playerInstance)
    {
        if (!IsMasterClient || gameResult != GameResult.GameInProgress || networkView == null) return;
        // The outcome travels as bytes and the winner as a view id, with -1 for none. gameResult
        // is not changed here; that happens in CmdEndGame, for the master as well.
        networkView.Call(EndGameCall, NetworkTargets.AllBufferedViaServer, (byte)gameResult_, (byte)team_, playerInstance?.networkView?.ViewId ?? -1);
    }

    /// <summary>
    /// Takes the announced end on this client. The checks for sender and range come before any
    /// state changes, so a refused call leaves the battle running.
    /// </summary>
    [NetworkCall]
    public void CmdEndGame(byte gameResult_, byte team_, int playerInstanceViewID, NetworkCallInfo info)
    {
        // Only the master decides the end; a peer's word would end everyone's battle.
        if (info.Sender is not { IsMasterClient: true })
        {
            Log.Warning("GameManager: CmdEndGame from player " + info.SenderActor + ", who is not the master; ignored");
            return;
        }
        // Tested before the casts, which would accept any byte. A result of 1 is GameInProgress
        // and no end, and 5 is past the last outcome.
        if (gameResult_ is < (byte)GameResult.BeaconZero or > (byte)GameResult.TimeOver || team_ > (byte)TeamManager.Team.Red)
        {
            Log.Warning("GameManager: CmdEndGame with result " + gameResult_ + " and team " + team_ + ", which this game does not have; ignored");
            return;
        }
        // The first end counts. EndGame can send again until the first call has come back and
        // changed gameResult.
        if (hud?.isEndGameOpen == true || endShown) return;
        if (menuSelectMech is { isOpen: true }) menuSelectMech.Close();
        if (hud?.isStatsOpen == true) hud.CloseStats();
        gameResult = (GameResult)gameResult_;
        gameResultTeam = (TeamManager.Team)team_;
        // Both -1 and an id this client does not know give null, and the outcome then names the
        // team.
        gameResultPlayerInstance = playerInstanceViewID == -1 ? null : allPlayerInstances.GetValueOrDefault(playerInstanceViewID);
        // Taken now, because the player may stay on the end screen while the clock runs on.
        endSeconds = BattleSeconds();
        endShown = true;
        Log.Info("GameManager: battle over: " + EndSummary());
        hud?.ShowEndGame(this);
    }

    /// <summary>The end as every client can compare it: the outcome, the participants by name and the beacons' owners.</summary>
    public string EndSummary()
    {
        // A winning participant is named before the team, since in LastMechStanding everyone has
        // the same team.
        string winner = gameResultPlayerInstance != null ? gameResultPlayerInstance.pilotName + " won" : gameResultTeam + " won";
        // Sorted by ordinal comparison, so the text does not depend on registration order or on
        // the device's language.
        var participants = allPlayerInstances.Values.Select(p => p.pilotName + " (" + p.team + ")").Order(StringComparer.Ordinal);
        // The letter comes from the index: 'A' + 2 is C.
        var beacons = (beaconManager?.beacons ?? new List<Beacon>()).Select(b => (char)('A' + b.beaconIndex) + " " + b.teamOwning).Order(StringComparer.Ordinal);
        return gameResult + ", " + winner + "; participants " + string.Join(", ", participants) + "; beacons " + (beacons.Any() ? string.Join(", ", beacons) : "none");
    }

    /// <summary>
    /// Keeps a later end out even without a HUD, or once the HUD no longer reports its end screen
    /// as open.
    /// </summary>
    bool endShown;

    /// <summary>Leaves the battle: the result for the menus, then the menu scene.</summary>
    public void BackToMenu()
    {
        // Several timers can lead here, such as the autoplay abort and the delay after a
        // disconnect; the first call does the work.
        if (leaving) return;
        leaving = true;
        if (GameEngineAudio.Instantiated() && GameEngineAudio.Instance is { } audio) audio.audioSourceUI = null;
        // Removed before Disconnect, so this controller is not told of the disconnect it causes
        // itself.
        networkManager?.RemoveListener(this);
        // Measured while the server clock is still there: the result screen pays by the battle's length.
        endSeconds ??= BattleSeconds();
        if (networkManager?.IsConnected() == true) networkManager.Disconnect();

        // Built after the disconnect, which is why the length was stored above while the clock
        // could still be read.
        var final = MakeResult();
        if (GameProfile.Instantiated() && GameProfile.Instance is { } profile) profile.finalGameResult = final;
        Log.Info("GameManager: leaving the battle with " + final.result + (final.won ? ", won" : ""));
        // The result is stored before the scene changes, so the menus find it there.
        if (GameObject.Runtime.Scenes.IsRegistered(MenuScene)) GameObject.Runtime.Scenes.Load(MenuScene);
    }

    bool leaving;

    /// <summary>The battle's length at its end, or at leaving before it; null while its start is not known.</summary>
    double? endSeconds;

    /// <summary>
    /// Null rather than 0 while the clock is not ready, so an unknown length can be told from a
    /// very short battle.
    /// </summary>
    double? BattleSeconds() => gameRoomTime is { isReady: true } t ? Math.Max(0, t.elapsedTime) : null;

    /// <summary>The outcome as this client saw it.</summary>
    public GameResultFinal MakeResult()
    {
        var final = new GameResultFinal { result = gameResult, gameMode = gameModeManager?.gameMode ?? GameModeTest };
        // These three are the regular outcomes; waiting or in progress means that this client left
        // before the end.
        if (gameResult is GameResult.BeaconZero or GameResult.MechsDestroyed or GameResult.TimeOver)
        {
            final.finishedGame = true;
            final.wonTeam = gameResultTeam;
            // In LastMechStanding only the participant named as winner of a MechsDestroyed end has
            // won, so running out of time is no win for anyone. In the other modes the player's
            // team decides.
            final.won = final.gameMode == GameModeManager.GameMode.LastMechStanding
                ? gameResult == GameResult.MechsDestroyed && gameResultPlayerInstance != null && gameResultPlayerInstance == localPlayerInstance
                : localPlayerInstance != null && gameResultTeam == localPlayerInstance.team;
        }
        else
        {
            // Left early: the battle counts as finished only when no mech was left to take in.
            var slots = MatchNeighbours.hangar?.slots;
            // Without hangar slots to look at, the battle counts as not finished.
            final.finishedGame = slots != null && !slots.Any(s => s.Useable());
            final.wonTeam = TeamManager.Team.None;
            final.won = false;
        }
        // Runs before the stats are handed to the result, so the bonus values are part of it.
        UpdateBonusStats();
        if (localPlayerInstance != null) final.stats = localPlayerInstance.stats;
        // The stored length comes first; the clock is asked when this is called without an end or
        // a departure.
        final.seconds = endSeconds ?? BattleSeconds();
        final.roomTime = gameRoomTime?.roomTime ?? 0;
        return final;
    }

    public void UpdateBonusStats() => gameModeManager?.UpdateBonusStats();

    // ---- messages ----

    public void SendMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // The type goes out as an int and a missing text as an empty one, matching the parameters
        // of CmdMessage.
        networkView?.Call(MessageCall, NetworkTargets.All, (int)message.messageType, message.mechKillerViewID, message.mechKilledViewID, message.text ?? "");
    }

    public static Message NewInfoMessage(string text) => new() { text = text };

    public void SendInfoMessage(string text) => SendMessage(NewInfoMessage(text));

    /// <summary>Shows the text on this client only.</summary>
    public void ShowInfoMessage(string text) => CmdMessage((int)Message.MessageType.InfoText, -1, -1, text);

    public void SendKillMessage(int killerViewID, int killedViewID) => SendMessage(Message.KilledMessage(killerViewID, killedViewID));

    /// <summary>
    /// Receives messages from the network and also serves ShowInfoMessage, which calls it directly.
    /// A type without a case below does nothing.
    /// </summary>
    [NetworkCall]
    public void CmdMessage(int messageType_, int mechKillerViewID_, int mechKilledViewID_, string text)
    {
        switch ((Message.MessageType)messageType_)
        {
            case Message.MessageType.InfoText:
                hud?.ShowMessage(text ?? "");
                break;
            case Message.MessageType.Kill:
                var killer = MechForViewID(mechKillerViewID_);
                var killed = MechForViewID(mechKilledViewID_);
                // A victim this client no longer knows leaves nothing to count or display. A
                // missing killer is allowed and reaches the HUD as null.
                if (killed == null) return;
                if (killer != null)
                {
                    // Every receiving client runs this, but the kill is counted only where the
                    // killer's view is its own, so it is not added once per client. A mech that
                    // destroys itself earns no kill.
                    if (killer != killed && killer.networkView?.IsMine == true)
                    {
                        killer.stats.kills += 1;
                        if (killer.playerInstance != null) killer.playerInstance.stats.kills += 1;
                    }
                    // Comes after the count, so the clip matches the number including this kill.
                    if (localPlayerInstance?.mech == killer && killed != killer) PlayKillClip(killer.stats.kills);
                }
                hud?.ShowMessageKill(killer, killed);
                break;
        }
    }

    void PlayKillClip(int kills)
    {
        if (audioClipKillMessages.Length == 0 || kills < 1 || !GameEngineAudio.Instantiated()) return;
        // The first kill plays clip 0, and kills beyond the list repeat the last one: with 5
        // clips, the seventh kill plays index 4.
        GameEngineAudio.Instance?.PlayOneShot(audioClipKillMessages[Math.Min(kills - 1, audioClipKillMessages.Length - 1)], true, 1f);
    }

    // ---- players table, camera and controls ----

    public NetworkPlayer? NetworkPlayerForPlayerID(int playerID) =>
        networkManager?.players.Values.FirstOrDefault(p => p.networkingPlayer?.ActorNumber == playerID);

    /// <summary>
    /// Goes by the mech in the networking player's Tag, so a player without one there is not found.
    /// </summary>
    public NetworkPlayer? NetworkPlayerForViewID(int viewID) =>
        networkManager?.players.Values.FirstOrDefault(p => p.networkingPlayer?.Tag is Mech m && m.networkView?.ViewId == viewID);

    public void OnPlayerReady()
    {
        // Tells the lesson to go on, and only during the first battle's step of the teaching.
        if (TeachManager.Instance is { currentStep: TeachManager.Step.FirstBattle })
            GameObject.Runtime.FindComponent<TeachManagerGame>()?.Teach();
    }

    public void OnCameraModeClicked() => cameraManager?.ToggleCamera();

    public void ButtonFireDown(int index) => SetFire(index, true);
    public void ButtonFireUp(int index) => SetFire(index, false);

    /// <summary>
    /// Stores the state of a touch button; UpdateInputSources passes it on. An index outside 0 to 4
    /// changes nothing.
    /// </summary>
    void SetFire(int index, bool down)
    {
        switch (index)
        {
            case 0: buttonFire = down; break;
            case 1: buttonFire1 = down; break;
            case 2: buttonFire2 = down; break;
            case 3: buttonFire3 = down; break;
            case 4: buttonFire4 = down; break;
        }
    }

    public void UpdateInputSources()
    {
        // There is no controller when the input mapping found none with the tag at the start; the
        // stored buttons then go nowhere.
        if (customController == null) return;
        customController.SetButton("Fire", buttonFire);
        customController.SetButton("Fire1", buttonFire1);
        customController.SetButton("Fire2", buttonFire2);
        customController.SetButton("Fire3", buttonFire3);
        customController.SetButton("Fire4", buttonFire4);
    }

    // ---- network events ----

    public override void OnNetworkDisconnected()
    {
        hud?.OnDisconnected();
        if (GameProfile.Instantiated() && GameProfile.Instance is { } profile) profile.disconnected = true;
        // Leaves the disconnect notice up for 3 seconds. When BackToMenu is already under way no
        // second return is planned.
        if (!leaving) Invoke(nameof(BackToMenu), BackToMenuDelay);
    }

    public override void OnNetworkPlayerDisconnected(NetworkPlayer player)
    {
        // The local player's own departure is handled by OnNetworkDisconnected.
        if (player.isLocal) return;
        ShowInfoMessage(player.name + LeftText);
        if (player.playerInstance is PlayerInstance participant && participant.mech is { } mech)
        {
            // Called directly on this client's copy, unlike ReplaceMech, which sends the call
            // through the view.
            if (mech.IsAlive()) mech.DestroyMech();
            participant.mech = null;
        }
    }

    protected override void OnDestroyed()
    {
        // Covers a scene that is torn down without BackToMenu, which removes the listener itself.
        networkManager?.RemoveListener(this);
        // A newer controller may hold the place by now, and it must keep it.
        if (instance.Value == this) instance.Value = null;
        (PlayerAccountNeighbours.battle as BattleReport)?.Outlive(this);
    }

    /// <summary>
    /// What the backend's battle report reads of this match. The report stays for the menus (a
    /// disconnect or the next match's configuration read there); the match's objects must not.
    /// </summary>
    sealed class BattleReport(GameManager match) : IPlayerAccountBattle
    {
        /// <summary>
        /// While this is set the properties read the live match; once it is null they answer from
        /// the copies in the fields below.
        /// </summary>
        GameManager? match = match;
        object? players, bots;
        string level = "";
        RealtimeClient? client;

        /// <summary>Keeps what the report reads of the match that is going, and lets the match go.</summary>
        public void Outlive(GameManager going)
        {
            // The shared slot may already hold the report of a later match, which must not be cut
            // off when an earlier controller is destroyed.
            if (match != going) return;
            players = going.playersConfiguration;
            bots = going.botsConfiguration;
            level = going.levelName;
            client = going.Client;
            // Comes last, after the copies are filled, because it switches the properties over to
            // them and releases the scene's objects.
            match = null;
        }

        RealtimeClient? Client => match != null ? match.Client : client;
        public object? playersConfiguration => match != null ? match.playersConfiguration : players;
        public object? botsConfiguration => match != null ? match.botsConfiguration : bots;
        public string levelName => match != null ? match.levelName : level;
        /// <summary>
        /// Gives 0 when there is no client to measure with.
        /// </summary>
        public int roundTripTime => Client?.Ping ?? 0;
        public int resentReliableCommands => 0;
        public string bestCloudRegion => Client?.BestRegion ?? "none";
    }
}
