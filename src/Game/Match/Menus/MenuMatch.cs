/*
 * Carries a player from the start button into a battle by reacting to callbacks, with
 * waitNetworkReady as the shared state that tells a connection being dropped from the one being
 * searched on. Opening ties the screen to the synchronizer and the network events, and
 * OnMenuOpened then requests the match configuration. ReadyToConnect closes any open connection
 * and connects anew; reaching the master server starts the room search, and joining a room enables
 * the synchronizer. StartGame finally loads the level, while Abort, a failure or a retry leaves
 * that path. Listeners must be removed before the screen leaves or disconnects for good, or late
 * events would still steer it.
 */
using System.Collections;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Tweens;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The waiting screen between the start button and the battle. It drives the matchmaking through
/// the network manager's events: a fresh connection for every search, the room search, the teams
/// filling up; it shows hints and the server line, explains failures, and at the start call loads
/// the room's level scene. Abort leads back from any state.
/// </summary>
public class MenuMatch : Menu, IMatchSynchronizer, IRealtimeListener
{
    public const string ConnectingText = "CONNECTING TO SERVER...";
    public const string NetworkFailedText = "FAILED TO CONNECT TO NETWORK\nPLEASE CHECK YOUR INTERNET SETTINGS\n";
    public const string PrepareFailedText = "Failed to start battle. Please try again";
    public const string ConfigurationFailedText = "NO MATCH COULD BE ARRANGED\nPLEASE TRY AGAIN";
    public const string CreateRoomFailedText = "NO ROOM COULD BE OPENED\nPLEASE TRY AGAIN\nERROR: ";
    public const string LevelMissingText = "THIS BATTLE'S ARENA IS NOT INSTALLED: ";
    public const string MenuResultName = "MenuResult";
    /// <summary>
    /// CancelInvoke finds the pending call by this name, so it has to match the method handed to
    /// Invoke in OnMenuOpened; nameof keeps the two together through a rename.
    /// </summary>
    public const string AutoplayRejoinInvocation = nameof(AutoplayRejoin);
    public const float HintSeconds = 5f, ServerLineSeconds = 1f, FadeSeconds = 0.3f;
    /// <summary>A team's fill grows by a quarter for each of its four places.</summary>
    public const float FillPerPlace = 0.25f;

    public UiText? labelMessage;
    /// <summary>The hub menu abort leads back to; without one, the menu this screen came from.</summary>
    public Menu? menuHanger;
    public UiButton? buttonAbort;
    public UiPicture? imageProgress;
    public UiRect? imageSpinner;
    public GameObject? imagePlayersRed, imagePlayersBlue;
    public UiPicture? imagePlayersRedFill, imagePlayersBlueFill;
    public UiText? labelPlayersRed, labelPlayersBlue;
    public UiText? labelServer;
    public MatchSynchronizer? matchSynchronizer;
    public UiText? labelHint;
    public float timeNextHint;
    public float timeUpdatePlayers;
    /// <summary>
    /// NextHint raises the index before reading, so this holds the hint last shown and -1 leads to
    /// the first entry.
    /// </summary>
    public int hintIndex = -1;
    /// <summary>
    /// True from opening or retry until ReadyToConnect issues its Connect. While it is true, most
    /// network handlers return early, because their events belong to the old connection.
    /// </summary>
    public bool waitNetworkReady;
    public UiGroup? panelContent;
    /// <summary>Starts the search over after a failure that would otherwise leave only abort.</summary>
    public UiButton? buttonRetry;

    PlayerAccountTitleData? titleDataSeat;
    /// <summary>The title data read for hints, texts and the server line; the account's unless set.</summary>
    public PlayerAccountTitleData? titleData
    {
        // Looked up on each read, so account data that arrives after the screen opened is still
        // picked up.
        get => titleDataSeat ?? (PlayerAccount.Instantiated() ? PlayerAccount.Instance?.titleData : null);
        set => titleDataSeat = value;
    }

    NetworkManager? Network => matchSynchronizer?.networkManager;
    RealtimeClient? Client => Network?.realtimeClient;
    /// <summary>
    /// The client actually listened to. Client is derived through the synchronizer and may change
    /// or become null, and the removal has to reach the same object as the registration.
    /// </summary>
    RealtimeClient? hookedClient;

    // ---- opening and closing -------------------------------------------------------------------

    public override void OnMenuOpen()
    {
        HideSpinner();
        SetShown(labelServer?.GameObject, false);
        SetShown(buttonRetry?.GameObject, false);
        if (buttonAbort != null)
        {
            // Undoes what an earlier PrepareBattle may have left behind: a locked abort button
            // here, faded content below.
            buttonAbort.Interactable = true;
            buttonAbort.GameObject.SetActive(true);
        }
        SetContentAlpha(1f);
        waitNetworkReady = true;
        var sync = matchSynchronizer;
        if (sync != null)
        {
            // The synchronizer reports back through these references, so they are set before it is
            // reset or asked for anything.
            sync.matchSynchronizerInterface = this;
            sync.menuSpinner = this;
        }
        base.OnMenuOpen();
        MatchNeighbours.hangar?.PrepareForBattle();
        SetProgress(0f);
        SetMessage(ConnectingText);
        // UpdateTeams reads the synchronizer's counts, so the reset has to come before it.
        sync?.Reset();
        UpdateTeams();
        Listen(true);
        if (labelHint != null) labelHint.Text = "";
        int hints = titleData?.Hints?.Count ?? 0;
        // NextHint steps on before showing, so with four hints a draw of 3 becomes 4 and wraps to
        // the first. Without hints the index just starts at 0.
        hintIndex = hints > 0 ? Random.Next(hints) : 0;
    }

    public override void OnMenuOpened()
    {
        base.OnMenuOpened();
        if (Autoplay.Instantiated() && Autoplay.Instance is { isAutoplayActive: true } autoplay && autoplay.RejoinIfGameNotStartingMin > 0f)
        {
            // The delay lies between the two limits: 20 and 40 with a draw of 0.5 give 30 seconds.
            // A minimum of zero or less switches the rejoin off.
            float min = autoplay.RejoinIfGameNotStartingMin, max = autoplay.RejoinIfGameNotStartingMax;
            Invoke(AutoplayRejoin, min + (max - min) * (float)Random.NextDouble());
        }
        matchSynchronizer?.GetMatchConfiguration();
    }

    public override void OnMenuClosing()
    {
        base.OnMenuClosing();
        CancelInvoke(AutoplayRejoinInvocation);
        Listen(false);
    }

    protected override void OnDestroyed()
    {
        // Repeated here for a screen destroyed without closing, since the network manager would
        // otherwise keep calling it.
        Listen(false);
        base.OnDestroyed();
    }

    /// <summary>Hears the network manager's events, and the realtime client's one report they lack: a room that could not be made.</summary>
    void Listen(bool on)
    {
        var network = Network;
        if (network != null)
        {
            // Removing before adding keeps a second Listen(true) from registering the screen
            // twice.
            network.RemoveListener(this);
            if (on) network.AddListener(this);
        }
        hookedClient?.RemoveListener(this);
        hookedClient = on ? Client : null;
        hookedClient?.AddListener(this);
    }

    /// <summary>
    /// The property bears its type's name: Random.Shared means the type's static member,
    /// Random.Next and Random.NextDouble this instance.
    /// </summary>
    Random Random => matchSynchronizer?.random ?? Random.Shared;

    // ---- connecting ----------------------------------------------------------------------------

    /// <summary>Every search starts on a fresh connection: an open one is dropped first, and its end calls this again.</summary>
    public void ReadyToConnect()
    {
        // Usually takes two passes. With a connection open, the first only disconnects and leaves
        // waitNetworkReady true, so OnNetworkDisconnected calls back in; the second finds no
        // connection and connects. Without a configuration nothing happens and the flag stays set.
        var network = Network;
        if (network == null) return;
        if (network.IsConnected())
        {
            network.Disconnect();
            return;
        }
        var configuration = matchSynchronizer?.matchConfiguration;
        if (configuration == null) return;
        // Cleared before Connect, so that the events of the new connection are no longer taken for
        // those of the old one.
        waitNetworkReady = false;
        var account = network.account;
        network.Connect(configuration.cloudRegion, account.displayName, account.accountId);
    }

    public override void OnNetworkDisconnected()
    {
        base.OnNetworkDisconnected();
        // Once Connect has been issued the flag is false, so a later loss of the connection does
        // not start another from here.
        if (waitNetworkReady) ReadyToConnect();
    }

    public override void OnNetworkConnectedMaster()
    {
        UpdateServerLine();
        base.OnNetworkConnectedMaster();
        // An old connection that still reaches the master server must not start a search;
        // ReadyToConnect is about to drop it.
        if (waitNetworkReady) return;
        // The player's properties go first, so that they are set by the time the search can lead
        // into a room.
        matchSynchronizer?.SetPlayerProperties();
        matchSynchronizer?.TryMatch();
    }

    public override void OnNetworkConnectFailed(DisconnectCause cause)
    {
        base.OnNetworkConnectFailed(cause);
        SetMessage(NetworkFailedText + cause);
    }

    public override void OnNetworkRoomJoinRandomFailed(int errorCode)
    {
        if (waitNetworkReady) return;
        base.OnNetworkRoomJoinRandomFailed(errorCode);
        // Finding no room is an ordinary outcome, and the synchronizer is asked for its next
        // attempt. Other codes end the search with a message.
        if (errorCode == RealtimeErrorCode.NoMatchingRoom) matchSynchronizer?.TryMatch();
        else SetMessage(NetworkFailedText + "ERROR: " + errorCode);
    }

    public override void OnNetworkRoomJoined()
    {
        if (waitNetworkReady) return;
        string text = titleData?.GameConfiguration?.WaitingForPlayersText ?? "";
        SetMessage(text);
        matchSynchronizer?.Enable();
    }

    public override void OnNetworkPlayerJoined(NetworkPlayer player)
    {
        base.OnNetworkPlayerJoined(player);
        if (waitNetworkReady) return;
        matchSynchronizer?.BalanceTeams(null, false);
        UpdateServerLine();
    }

    public override void OnNetworkPlayerDisconnected(NetworkPlayer player)
    {
        base.OnNetworkPlayerDisconnected(player);
        if (waitNetworkReady) return;
        matchSynchronizer?.OnNetworkPlayerDisconnected(player);
        UpdateServerLine();
    }

    void IRealtimeListener.OnCreateRoomFailed(int code, string message)
    {
        // A report can arrive after a retry has begun or the screen has closed; neither may bring
        // up the failure.
        if (waitNetworkReady || !IsOpen) return;
        Log.Warning("MenuMatch: the room could not be created: " + code + " " + message);
        Failed(CreateRoomFailedText + code);
    }

    public void FailedMatchConfiguration(string reason) => Failed(ConfigurationFailedText);

    /// <summary>A failure the search cannot get past by itself: say so and offer to try again.</summary>
    void Failed(string text)
    {
        SetMessage(text);
        SetShown(buttonRetry?.GameObject, true);
        if (buttonAbort != null) buttonAbort.Interactable = true;
        // The retry button was hidden when the screen opened, so the initial focus is chosen again
        // now that it can be seen.
        if (buttonRetry != null) FocusInitialSelectable();
    }

    // ---- the display ---------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        base.OnUpdate();
        float dt = GameObject.Runtime.Clock.Delta;
        timeNextHint -= dt;
        timeUpdatePlayers -= dt;
        if (timeNextHint <= 0f) NextHint();
        if (timeUpdatePlayers <= 0f) UpdateServerLine();
        if (imageSpinner != null)
        {
            var euler = imageSpinner.Transform.LocalEulerAngles;
            // One clockwise turn per second: a frame of 0.02 s turns the ring by 7.2 degrees.
            euler.Z -= 360f * dt;
            imageSpinner.Transform.LocalEulerAngles = euler;
        }
        var sync = matchSynchronizer;
        var configuration = sync?.matchConfiguration;
        // 15 of 60 seconds fill a quarter of the bar. A missing configuration or a limit of zero
        // shows an empty bar and avoids the division.
        SetProgress(configuration != null && configuration.maxWaitingTime > 0 ? sync!.elapsedTime / configuration.maxWaitingTime : 0f);
        if (sync != null)
        {
            Fill(imagePlayersRedFill, sync.playerCountRed + sync.botCountRed, dt);
            Fill(imagePlayersBlueFill, sync.playerCountBlue + sync.botCountBlue, dt);
        }
    }

    static void Fill(UiPicture? fill, int places, float dt)
    {
        if (fill == null) return;
        float target = places * FillPerPlace;
        // Closes part of the remaining gap each frame: three places aim at 0.75, and from 0 a
        // frame of 0.1 s adds 0.225. The cap of 1 makes a long frame land on the target instead of
        // overshooting it.
        fill.FillAmount += (target - fill.FillAmount) * Math.Min(1f, 3f * dt);
    }

    public void NextHint()
    {
        // Rearmed before the check for hints, so an absent list is looked for again every five
        // seconds, not every frame.
        timeNextHint = HintSeconds;
        hintIndex++;
        var hints = titleData?.Hints;
        if (hints == null || hints.Count == 0) return;
        // Checked against the current list, which may have become shorter since the last hint.
        if (hintIndex >= hints.Count || hintIndex < 0) hintIndex = 0;
        if (labelHint != null) labelHint.Text = hints[hintIndex] ?? "";
    }

    /// <summary>The region, the service's player count and the match's numbers, as the title data asks.</summary>
    public void UpdateServerLine()
    {
        // Calls from network events rearm the timer too, so the next timed refresh comes a full
        // second after the latest one.
        timeUpdatePlayers = ServerLineSeconds;
        if (labelServer == null) return;
        var client = Client;
        string region = client?.CurrentRegion ?? RealtimeRegions.Best;
        // Best is the fallback for a region not yet known, so the line stays hidden until a
        // concrete one is reported.
        if (client == null || region == RealtimeRegions.Best)
        {
            SetShown(labelServer.GameObject, false);
            return;
        }
        var network = titleData?.Network ?? new GameEnginePlayerAccountTitleDataNetwork();
        string text = region;
        if (network.ShowPlayerCount && client.ServicePlayerCount > 0) text += "." + client.ServicePlayerCount;
        if (matchSynchronizer?.matchConfiguration is { } c && network.ShowMatchStats)
        {
            // With both switches on, region "eu", 120 players online, limits 8, 6 and 2 and three
            // in the room read "eu.120/8.6.2/3".
            text += "/" + c.maxPlayers + "." + c.maxRealPlayers + "." + c.minRealPlayers;
            if (client.InRoom) text += "/" + client.Room!.PlayerCount;
        }
        labelServer.Text = text;
        SetShown(labelServer.GameObject, true);
    }

    public void UpdateTeams()
    {
        var sync = matchSynchronizer;
        if (sync == null) return;
        // A closed room shows the teams it was closed with.
        if (Client is { InRoom: true } client && (!client.Room!.IsOpen || sync.roomClosing)) return;
        ShowTeam(imagePlayersRed, labelPlayersRed, sync.playerCountRed, sync.botCountRed);
        ShowTeam(imagePlayersBlue, labelPlayersBlue, sync.playerCountBlue, sync.botCountBlue);
    }

    static void ShowTeam(GameObject? picture, UiText? label, int players, int bots)
    {
        bool any = players != 0 || bots != 0;
        // Bots count like players: two players and one bot show "3". At zero the picture is hidden
        // and the label keeps its old number.
        if (any && label != null) label.Text = (players + bots).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetShown(picture, any);
    }

    // ---- preparing and starting ----------------------------------------------------------------

    public void PrepareBattle()
    {
        // From here on abort is locked; FailedPrepare, or the missing level in StartGame, unlocks
        // it.
        if (buttonAbort != null) buttonAbort.Interactable = false;
        if (panelContent != null)
            CanvasTween.CanvasTo(panelContent.GameObject, new Hashtable { ["alpha"] = 0f, ["time"] = FadeSeconds, ["includechildren"] = false });
    }

    public void FailedPrepare()
    {
        if (buttonAbort != null) buttonAbort.Interactable = true;
        // Also stops the fade begun by PrepareBattle, which could otherwise go on lowering the
        // alpha after it was restored.
        SetContentAlpha(1f);
        SetMessage(PrepareFailedText);
    }

    /// <summary>
    /// The start call came: the battle's level loads with the message queue paused, so what the room
    /// sends meanwhile waits for the battle. A level this build lacks cannot start: that is said, the
    /// queue runs again and abort stays.
    /// </summary>
    public void StartGame()
    {
        // Cancelled first, so that a pending rejoin cannot abort the match while its level loads.
        CancelInvoke(AutoplayRejoinInvocation);
        var network = Network;
        // A missing client, room or property, or a value that is not a string, becomes an empty
        // name and goes through the same registration check.
        string level = Client?.Room?.CustomProperties.GetValueOrDefault(MatchRoomProperties.Level) as string ?? "";
        if (!GameObject.Runtime.Scenes.IsRegistered(level))
        {
            Log.Error("MenuMatch: the room's level scene '" + level + "' is not registered in this build; the battle cannot start");
            HideSpinner();
            SetContentAlpha(1f);
            if (buttonAbort != null) buttonAbort.Interactable = true;
            SetMessage(LevelMissingText + level.ToUpperInvariant());
            return;
        }
        Click();
        if (GameProfile.Instance is { } profile) profile.returnToMenuAfterGame = MenuResultName;
        // Events are unhooked and the queue paused before the scene change, so that the waiting
        // screen does not react to messages meant for the battle.
        Listen(false);
        network?.PauseMessageQueue();
        Log.Info("MenuMatch: starting the battle in " + level);
        menuManager?.StartGame(this, level, false);
    }

    // ---- abort and retry -----------------------------------------------------------------------

    public void OnAbortClicked()
    {
        // The cancel key is wired straight to this method and bypasses the button, so the lock has
        // to be tested here as well.
        if (buttonAbort != null && !buttonAbort.Interactable) return;
        Click();
        Abort();
    }

    /// <summary>The self-play driver leaves a room that does not start in time.</summary>
    public void AutoplayRejoin() => Abort();

    void Abort()
    {
        CancelInvoke(AutoplayRejoinInvocation);
        // The flag is cleared and the listeners removed before Disconnect; otherwise the
        // disconnect event would run ReadyToConnect and open a new connection.
        waitNetworkReady = false;
        Listen(false);
        matchSynchronizer?.Disable();
        var network = Network;
        network?.LeaveRoom();
        network?.Disconnect();
        var back = menuHanger ?? previousMenu;
        if (back != null) menuManager?.ShowMenu(back, true, -1f);
    }

    public void OnRetryClicked()
    {
        Click();
        SetShown(buttonRetry?.GameObject, false);
        Network?.LeaveRoom();
        // The connection may stay open here: ReadyToConnect drops it first. Unlike Abort, a retry
        // keeps listening, because the disconnect event is what carries the search on.
        waitNetworkReady = true;
        var sync = matchSynchronizer;
        sync?.Disable();
        sync?.Reset();
        SetProgress(0f);
        SetMessage(ConnectingText);
        UpdateTeams();
        sync?.GetMatchConfiguration();
    }

    // ---- helpers -------------------------------------------------------------------------------

    void SetMessage(string text)
    {
        if (labelMessage != null) labelMessage.Text = text;
    }

    void SetProgress(float amount)
    {
        if (imageProgress != null) imageProgress.FillAmount = amount;
    }

    void SetContentAlpha(float alpha)
    {
        if (panelContent == null) return;
        // A running tween would overwrite the value set next.
        Tweening.StopAll(panelContent.GameObject);
        panelContent.Alpha = alpha;
    }

    static void Click() => GameEngineAudio.Instance?.Click(false);

    static void SetShown(GameObject? go, bool shown)
    {
        // Acts only on a change, so the refresh every second does not activate an object that is
        // already shown.
        if (go.IsAlive() && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}
