using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The battle's modal mech choice. Its first opening is the mode's welcome while the participants
/// join; when the match controller starts the game (never before the welcome has shown 3 s) it turns
/// into the slot list, which picks the first usable slot by itself when its countdown runs out. It
/// opens again for every later mech. With no slot left it is the watch screen: leave the battle or
/// step the camera through the mechs still fighting. The slots' used flags last the whole battle.
/// </summary>
public sealed class MenuSelectMech : Menu, IBattleMechSelection
{
    public enum Phase { Welcome, Choice, Watch }

    public const float AutoSelectTime = 10.9f, WaitingTime = 10.9f, WelcomeMinimumTime = 3f;
    public const float AutoplayPickMin = 5f, AutoplayPickMax = 8f;
    public const string ShowWelcomeState = "ShowWelcome", ShowSelectMechState = "ShowSelectMech", MechSelectedState = "MechSelected";
    public const string AutoSelectText = "Auto select in ";

    public PanelMenuSelectMech? panelMenuSelectMech;
    /// <summary>The list's part of the screen; hidden in watch mode.</summary>
    public GameObject? panelSelectMech;
    public UiButton? buttonLeaveBattle, buttonWatchMech;
    public UiText? labelAutoSelect;
    public float autoSelectTimeLeft;
    public Animator? animatorContent;
    public bool firstShow;
    /// <summary>Seconds the screen has been active since the battle began.</summary>
    public float showGameModeTime;
    public UiText? labelWelcomeHeader, labelWelcomeSubHeader;
    public UiText? labelWaiting, labelWaitingTime;
    public float waitingTimeLeft;
    public GameObject? imageFadeableBackground;
    public PlayerInstance? playerInstanceWatching;
    public UiButton? buttonAutoplay;
    public AudioClip? audioClipShow;
    /// <summary>The welcome's part of the screen.</summary>
    public GameObject? panelWelcome;
    /// <summary>Watch mode's header, and the watched pilot's name in it.</summary>
    public GameObject? panelWatch;
    public UiText? labelWatching;
    /// <summary>Dims the arena while the welcome or the list shows.</summary>
    public GameObject? imageScrim;

    public GameManager? gameManager;
    /// <summary>The slots of the battle; the match's hangar unless set.</summary>
    public IMatchHangar? hangar;
    public Random random = new();

    /// <summary>The welcome shows until the switch to the list.</summary>
    bool welcome;
    UiButton? focusedEntryButton;

    GameEngineMenuManager? Manager => ((GameEngineMenu)this).menuManager;
    IMatchHangar? Hangar => hangar ?? MatchNeighbours.hangar;

    /// <summary>Open, and not closing.</summary>
    public bool isOpen => GameObject.ActiveSelf && !IsClosing;

    public Phase phase => welcome ? Phase.Welcome : panelSelectMech is { ActiveSelf: false } ? Phase.Watch : Phase.Choice;

    // ---- the controller's seam ----

    public void Open()
    {
        if (isOpen) return;
        if (Manager is { } manager) manager.PushMenu(this);
        else
        {
            GameObject.SetActive(true);
            IsOpen = true;
        }
    }

    public void Close()
    {
        if (!isOpen) return;
        if (Manager is { } manager && ReferenceEquals(manager.CurrentMenu, this)) manager.PopMenu(false);
        else
        {
            IsClosing = true;
            OnMenuClosing();
            IsOpen = false;
        }
    }

    public bool WaitTimeOver() => waitingTimeLeft <= 0f;

    public bool IsReadyToStart() => showGameModeTime >= WelcomeMinimumTime;

    /// <summary>The game starts: the list follows the welcome, once the welcome has had its 3 s.</summary>
    public void SelectMech()
    {
        if (showGameModeTime < WelcomeMinimumTime) Invoke(nameof(ShowSelectMech), WelcomeMinimumTime - showGameModeTime);
        else ShowSelectMech();
    }

    public void ShowSelectMech()
    {
        // The match may have ended the welcome already.
        if (!isOpen)
        {
            welcome = false;
            return;
        }
        welcome = false;
        waitingTimeLeft = 0f;
        autoSelectTimeLeft = AutoSelectTime;
        autoSelectSecondsShown = -1;
        UpdateWaitingText();
        PlayShowSound();
        Play(ShowSelectMechState);
        UpdatePhaseParts();
        FocusInitialSelectable();
    }

    // ---- menu hooks ----

    protected override void OnCreate()
    {
        base.OnCreate();
        firstShow = true;
        showGameModeTime = 0f;
        if (animatorContent != null) animatorContent.Enabled = false;
    }

    public override void OnMenuOpen()
    {
        playerInstanceWatching = null;
        base.OnMenuOpen();
        UpdateMenu();
        buttonAutoplay?.GameObject.SetActive(GameProfile.Instantiated() && GameProfile.Instance is { isDebugBuild: true });
        autoSelectTimeLeft = AutoSelectTime;
        autoSelectSecondsShown = -1;
        waitingTimeLeft = 0f;
        if (firstShow)
        {
            waitingTimeLeft = WaitingTime;
            autoSelectTimeLeft = 0f;
            welcome = true;
            RestartContent();
            Play(ShowWelcomeState);
            firstShow = false;
            if (labelWelcomeHeader != null && labelWelcomeSubHeader != null) gameManager?.gameModeManager?.ShowWelcome(labelWelcomeHeader, labelWelcomeSubHeader);
            UpdateWaitingText();
        }
        else
        {
            welcome = false;
            imageFadeableBackground?.SetActive(false);
            RestartContent();
            PlayShowSound();
            Play(ShowSelectMechState);
        }
        UpdatePhaseParts();
    }

    public override void OnMenuOpened()
    {
        base.OnMenuOpened();
        if (Autoplay.Instantiated() && Autoplay.Instance is { isAutoplayActive: true })
            Invoke(nameof(AutoplaySelectMech), AutoplayPickMin + (float)random.NextDouble() * (AutoplayPickMax - AutoplayPickMin));
    }

    public override void OnMenuClosing()
    {
        base.OnMenuClosing();
        // A pending pick belongs to this opening only.
        CancelInvoke(nameof(AutoplaySelectMech));
    }

    public override void OnMenuClosed()
    {
        Play(MechSelectedState);
        base.OnMenuClosed();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        float dt = GameObject.Runtime.Clock.Delta;
        showGameModeTime += dt;
        if (waitingTimeLeft > 0f)
        {
            waitingTimeLeft -= dt;
            UpdateWaitingText();
            return;
        }
        if (autoSelectTimeLeft > 0f)
        {
            autoSelectTimeLeft -= dt;
            if (autoSelectTimeLeft <= 0f)
            {
                labelAutoSelect?.GameObject.SetActive(false);
                AutoplaySelectMech();
            }
            else if (labelAutoSelect != null && (int)autoSelectTimeLeft != autoSelectSecondsShown)
            {
                autoSelectSecondsShown = (int)autoSelectTimeLeft;
                labelAutoSelect.Text = AutoSelectText + autoSelectSecondsShown;
            }
        }
    }

    int autoSelectSecondsShown = -1;

    /// <summary>The list, bound to this screen; watch mode when no slot is left.</summary>
    public void UpdateMenu()
    {
        if (panelMenuSelectMech != null)
        {
            panelMenuSelectMech.hangar = hangar;
            panelMenuSelectMech.SetConfiguration();
            panelMenuSelectMech.onMechSelected = OnMechSelected;
            panelMenuSelectMech.onMechRemove = OnMechRemove;
            // A controller starts on the first mech that can go in; the last list's entry is gone.
            RemoveInitialSelectable(focusedEntryButton);
            focusedEntryButton = panelMenuSelectMech.Entries().FirstOrDefault(n => n.isAvailable)?.button;
            if (focusedEntryButton != null) (initialSelectables ??= new()).Insert(0, focusedEntryButton);
        }
        panelSelectMech?.SetActive(true);
        buttonWatchMech?.GameObject.SetActive(false);
        buttonLeaveBattle?.GameObject.SetActive(false);
        if (!IsMechSlotLeft())
        {
            panelSelectMech?.SetActive(false);
            buttonLeaveBattle?.GameObject.SetActive(true);
            buttonWatchMech?.GameObject.SetActive(true);
        }
        UpdatePhaseParts();
    }

    /// <summary>A slot that can still be picked: a bought mech not used in this battle.</summary>
    static bool IsUsable(Slot slot) => slot.Deployed() && slot.Useable();

    public bool IsMechSlotLeft() => Hangar?.slots.Any(IsUsable) ?? false;

    public void UpdateWaitingText()
    {
        int connected = 0, ready = 0;
        foreach (var p in gameManager?.allPlayerInstances.Values ?? Enumerable.Empty<PlayerInstance>())
        {
            if (!p.IsPlayerConnected()) continue;
            connected++;
            if (p.ReadyForGame()) ready++;
        }
        int seconds = waitingTimeLeft >= 1f ? (int)waitingTimeLeft : 0;
        // Texts are made only when a number changes, not every frame.
        if (waitingShown == (ready, connected, seconds)) return;
        waitingShown = (ready, connected, seconds);
        if (labelWaiting != null) labelWaiting.Text = "Waiting for players (" + ready + "/" + connected + ")...";
        if (labelWaitingTime == null) return;
        labelWaitingTime.GameObject.SetActive(seconds > 0);
        if (seconds > 0) labelWaitingTime.Text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    (int ready, int connected, int seconds) waitingShown = (-1, -1, -1);

    /// <summary>The welcome's and the watch mode's own parts follow the phase.</summary>
    void UpdatePhaseParts()
    {
        var now = phase;
        panelWelcome?.SetActive(now == Phase.Welcome);
        panelWatch?.SetActive(now == Phase.Watch);
        imageScrim?.SetActive(now != Phase.Watch);
        // Watching shows the arena in full, also when it follows the first welcome.
        if (now == Phase.Watch) imageFadeableBackground?.SetActive(false);
        if (panelSelectMech?.GetComponent<UiGroup>() is { } list)
        {
            // The list shows behind the welcome's fade but is not picked from before the game starts.
            list.Interactable = now == Phase.Choice;
            list.BlocksRaycasts = now == Phase.Choice;
        }
        labelAutoSelect?.GameObject.SetActive(now == Phase.Choice && autoSelectTimeLeft > 0f);
        if (labelWatching != null)
        {
            labelWatching.Text = playerInstanceWatching is { } p && IsWatchable(p) ? "WATCHING " + p.pilotName.ToUpperInvariant() : "";
        }
    }

    // ---- picking and giving up ----

    public void OnMechSelected(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        // A used slot, a second pick before the screen has gone, or a pick before the game started.
        if (slot.used || !isOpen || welcome) return;
        Click();
        Close();
        slot.used = true;
        gameManager?.OnMechSelected(slot);
    }

    public void OnMechRemove(Slot slot, NodeSelectMech node)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(node);
        if (slot.used) return;
        slot.used = true;
        if (gameManager?.localPlayerInstance is { } local) local.stats.mechsLeft = Math.Max(0, local.stats.mechsLeft - 1);
        Click();
        node.SetSlot(slot);
        // The last slot given up leaves only watching and leaving.
        if (!IsMechSlotLeft()) UpdateMenu();
    }

    /// <summary>Picks the first usable slot in list order; nothing when none is left.</summary>
    public void AutoplaySelectMech()
    {
        if (gameManager?.hud is { isStatsOpen: true } hud) hud.CloseStats();
        var entry = panelMenuSelectMech?.Entries().FirstOrDefault(n => n.slot != null && IsUsable(n.slot));
        if (entry != null) OnMechSelected(entry.slot!);
    }

    public void OnEnableAutoplay()
    {
        if (Autoplay.Instantiated()) Autoplay.Instance?.EnableAutoplay();
        AutoplaySelectMech();
    }

    public void OnLeaveBattleClicked()
    {
        Click();
        gameManager?.BackToMenu();
    }

    // ---- watch mode ----

    public void OnWatchMechClicked()
    {
        Click();
        SelectNextWatchPlayer();
    }

    static bool IsWatchable(PlayerInstance p) => p.IsPlayerConnected() && p.mech.IsAlive() && !p.mech!.isDamaged;

    public void SelectNextWatchPlayer()
    {
        var table = gameManager?.allPlayerInstances.Values.ToList() ?? new List<PlayerInstance>();
        var watched = playerInstanceWatching;
        PlayerInstance? next;
        if (watched == null) next = table.FirstOrDefault(IsWatchable);
        else
        {
            int at = table.FindIndex(p => p == watched && IsWatchable(p));
            next = at < 0 ? null : table.Skip(at + 1).FirstOrDefault(IsWatchable);
            next ??= table.FirstOrDefault(p => p != watched && IsWatchable(p));
        }
        if (next == null) ResetCamera();
        else
        {
            playerInstanceWatching = next;
            SetWatchPlayer(next);
        }
        UpdatePhaseParts();
    }

    public void SetWatchPlayer(PlayerInstance playerInstance)
    {
        ArgumentNullException.ThrowIfNull(playerInstance);
        if (gameManager?.cameraManager is not { } camera) return;
        camera.SetCameraMode(camera.cameraMode, true);
        camera.SetTarget(playerInstance.mech);
    }

    void ResetCamera()
    {
        if (gameManager?.cameraManager is not { } camera) return;
        camera.SetCameraMode(camera.cameraMode, true);
        camera.SetTarget(null);
    }

    /// <summary>A mech object went: when it was the watched pilot's, the camera moves on.</summary>
    public void OnMechRemoved(Mech mech)
    {
        if (isOpen && buttonWatchMech is { GameObject.ActiveSelf: true } && playerInstanceWatching != null
            && ReferenceEquals(mech.playerInstance, playerInstanceWatching))
            SelectNextWatchPlayer();
    }

    // ---- sound and animation ----

    static void Click()
    {
        if (GameEngineAudio.Instantiated()) GameEngineAudio.Instance?.Click(false);
    }

    void PlayShowSound()
    {
        if (audioClipShow != null && GameEngineAudio.Instantiated()) GameEngineAudio.Instance?.PlayOneShot(audioClipShow, true, 1f);
    }

    /// <summary>Switches the content's animator off and on: it starts from its first pose.</summary>
    void RestartContent()
    {
        if (animatorContent == null) return;
        animatorContent.Enabled = false;
        animatorContent.Enabled = true;
        animatorContent.Rebind();
    }

    void Play(string state)
    {
        animatorContent?.Play(state);
    }
}
