/*
 * Builds the battle overlay's node tree in code and then changes it on demand. Build makes the
 * nodes, adds the HUD component to the root, stores the parts in its fields and hides what the
 * match must first call for. After that the public methods push values into those parts, passing
 * over a part that is null, while OnUpdate advances the two colour fades and the respawn text.
 * What concerns the local mech is looked up through gameManager at each call, so the manager can
 * be assigned after Build. ShowEndGame sets isEndGameOpen, and from then on ShowControls leaves
 * the touch controls hidden.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The battle's heads-up display: the clock and the two team pools with the beacon gauges at the
/// top centre, the message toasts and kill feed at the right under them, the local mech's health
/// bar at the bottom centre, the touch controls at the bottom corners, the name tags over the mechs,
/// the participant icons under the pools, the pause button at the top left, and the respawn
/// countdown and the lost-connection notice in the middle. The end shows the end screen; with none
/// in the scene an end banner leads back to the menus after a few seconds.
/// </summary>
public sealed partial class HUD : Component, IBattleHud
{
    /// <summary>
    /// Gauges is how many rings Build creates, and so the length of the array it stores in
    /// beaconsHUD. MessageRows times the toast line height gives the height of the message feed.
    /// </summary>
    public const int Gauges = 5, MessageRows = 6;
    public const float EndBannerSeconds = 6f;

    /// <summary>Seconds the end banner shows before the way back to the menus.</summary>
    public float endBannerSeconds = EndBannerSeconds;
    public GameManager? gameManager;
    public RespawnManager? respawnManager;
    public GameObject? panelMessages;
    public PanelControl? panelControl;
    public JumpButton? jumpButton;
    public TouchButtonAimMech? touchJoystickMech;
    // What the first battle's lesson hides until it reaches them: the aim pad, the camera button, the fire side.
    public GameObject? touchRegionAim, buttonCamera, panelRightControls;
    public GameObject? panelWeaponStatus;
    /// <summary>
    /// Tested with IsAlive so that a caller gets null rather than a panel that has been destroyed.
    /// </summary>
    Transform? IMechHud.weaponStatusLayer => panelWeaponStatus.IsAlive() ? panelWeaponStatus!.Transform : null;
    public Indicators? indicators;
    public UiText? labelRoomTime, labelRespawn, labelEnd, labelEndSub;
    public GameObject? panelTop, panelHealthPointsRed, panelHealthPointsBlue, panelBeacons, panelEnd, panelDisconnected, panelTouchControls;
    public UiPicture? imageHealthPointsRed, imageHealthPointsBlue, healthBar, healthBarFrame;
    /// <summary>
    /// The two ends of the local health bar's colour blend: healthColorEmpty at a fraction of 0,
    /// healthColorFull at 1.
    /// </summary>
    public Color healthColorFull = ArtPalette.Good, healthColorEmpty = ArtPalette.Bad;
    public BeaconHUD[] beaconsHUD = Array.Empty<BeaconHUD>();
    public bool isEndGameOpen { get; private set; }

    /// <summary>
    /// Works in a fixed order: nodes first, then the component, then its fields, and last the
    /// hiding, because HideControls reaches the controls through fields that must already be set.
    /// </summary>
    public static HUD Build(UiNode canvas)
    {
        var root = Ui.Panel("HUD").Stretch();
        canvas.Add(root);
        var top = Ui.Panel("Top").Anchor(0.5f, 1f).Size(620, 96).At(0, -12);
        var (redBar, redFill) = Bar("HealthPointsRed", ArtPalette.TeamRed, 190);
        var (blueBar, blueFill) = Bar("HealthPointsBlue", ArtPalette.TeamBlue, -190);
        var time = MenuStyle.Label("RoomTime", "", 30f, MenuStyle.Text).Anchor(0.5f, 1f).Size(160, 40).At(0, 0);
        // The row is 200 wide, five cells of 40. The 5 is written out here, so a change to Gauges
        // needs a change to this width as well.
        var gaugeRow = Ui.Panel("Beacons").Anchor(0.5f, 1f).Size(5 * 40, 40).At(0, -48);
        var gauges = new BeaconHUD[Gauges];
        for (int i = 0; i < Gauges; i++)
        {
            // The x offsets come out as 3, 43, 83, 123 and 163: rings 34 wide at a pitch of 40,
            // which leaves 6 between neighbours.
            var back = Ui.Picture("Beacon" + i, MenuStyle.Edge).Anchor(0f, 0.5f).Size(34, 34).At(20 + i * 40 - 17, 0)
                .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.22f; });
            var fill = Ui.Picture("Fill", ArtPalette.Neutral).Stretch()
                .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.22f; p.FillMethod = UiFillMethod.Radial; p.FillAmount = 0f; });
            // Adding i to the character code of A gives the letters A to E for the five gauges.
            var letter = MenuStyle.Label("Letter", ((char)('A' + i)).ToString(), 16f, MenuStyle.Text).Stretch();
            back.Add(fill, letter);
            gaugeRow.Add(back);
            // The gauge component sits on the ring's own object, so switching that object on or
            // off takes the fill and the letter with it.
            var gauge = back.GameObject.AddComponent<BeaconHUD>();
            gauge.imageFill = fill.Get<UiPicture>();
            gauges[i] = gauge;
            // Shown once a beacon of the level takes it.
            back.GameObject.SetActive(false);
        }
        top.Add(blueBar, redBar, time, gaugeRow);

        var tags = Ui.Panel("Indicators").Stretch();
        // The local player's weapon gauges, each under its weapon on the screen.
        var gaugeLayer = Ui.Panel("PanelWeaponStatus").Stretch();
        // Added before the root has its HUD component, so Indicators cannot find the HUD while it
        // is being created and looks it up later, at each use.
        var tagLayer = tags.GameObject.AddComponent<Indicators>();
        // Under the top band, so a long pilot name never runs into the red pool's bar.
        var feed = Ui.Column("PanelMessages", 0f, 0f, UiAlign.UpperRight).Anchor(1f, 1f, new(1f, 1f)).Size(460, MessageRows * PanelMessage.LineHeight).At(-24, -96);
        var (frame, health) = HealthBar();
        var (touch, right, rosette, jump, drag) = TouchControls.Build();
        // Beside the pause button; it goes with the other controls while no mech stands.
        var camera = MenuStyle.SecondaryButton("ButtonCamera", "VIEW", MenuStyle.SmallSize).Anchor(0f, 1f, new(0f, 1f)).Size(72, 56).At(88, -16);
        touch.Add(camera);
        var respawn = MenuStyle.Label("Respawn", "", MenuStyle.ButtonSize, MenuStyle.Amber).Anchor(0.5f, 0.5f).Size(600, 40).At(0, 60);
        var end = Ui.Picture("End", MenuStyle.Panel.WithAlpha(0.85f)).Anchor(0.5f, 0.5f).Size(720, 150).At(0, 40);
        var endTitle = MenuStyle.Label("Title", "", MenuStyle.TitleSize, MenuStyle.Amber).Anchor(0.5f, 1f).Size(700, 64).At(0, -20);
        var endSub = MenuStyle.Label("Sub", "", MenuStyle.BodySize, MenuStyle.TextSecondary).Anchor(0.5f, 0f).Size(700, 40).At(0, 24);
        end.Add(endTitle, endSub);
        var lost = MenuStyle.Label("Disconnected", "CONNECTION LOST", MenuStyle.ButtonSize, MenuStyle.Bad).Anchor(0.5f, 0.5f).Size(600, 40).At(0, -40);
        root.Add(tags, gaugeLayer, top, feed, frame, touch, respawn, end, lost);

        var hud = root.GameObject.AddComponent<HUD>();
        hud.panelTop = top.GameObject;
        hud.labelRoomTime = time.Get<UiText>();
        hud.panelHealthPointsRed = redBar.GameObject;
        hud.panelHealthPointsBlue = blueBar.GameObject;
        hud.imageHealthPointsRed = redFill;
        hud.imageHealthPointsBlue = blueFill;
        hud.panelBeacons = gaugeRow.GameObject;
        hud.beaconsHUD = gauges;
        hud.indicators = tagLayer;
        hud.panelWeaponStatus = gaugeLayer.GameObject;
        hud.panelMessages = feed.GameObject;
        hud.healthBarFrame = frame.Get<UiPicture>();
        hud.healthBar = health;
        hud.panelTouchControls = touch.GameObject;
        touch.GameObject.AddComponent<MouseAsTouch>();
        hud.panelControl = rosette;
        hud.jumpButton = jump;
        hud.touchJoystickMech = drag;
        hud.touchRegionAim = drag.GameObject;
        hud.panelRightControls = right.GameObject;
        hud.buttonCamera = camera.GameObject;
        // The lambda reads gameManager at the click, not now, so a manager assigned after Build is
        // still found; with none the click does nothing.
        MenuScreens.OnClick(camera, () => hud.gameManager?.OnCameraModeClicked());
        hud.labelRespawn = respawn.Get<UiText>();
        hud.panelEnd = end.GameObject;
        hud.labelEnd = endTitle.Get<UiText>();
        hud.labelEndSub = endSub.Get<UiText>();
        hud.panelDisconnected = lost.GameObject;
        BuildMenuParts(hud, root, top);
        // The countdown lives on its own object, apart from the label it is given as its panel.
        // ShowEndGame therefore has to switch off both.
        var countdown = new GameObject("RespawnManager", root.GameObject.Transform).AddComponent<RespawnManager>();
        countdown.panel = respawn.GameObject;
        hud.respawnManager = countdown;
        // These parts wait for their moment: the clock for ShowRoomTime, the end banner for
        // ShowEndGame, the notice for OnDisconnected and the health frame for
        // UpdateLocalPlayerHealthBar.
        time.GameObject.SetActive(false);
        respawn.GameObject.SetActive(false);
        end.GameObject.SetActive(false);
        lost.GameObject.SetActive(false);
        frame.GameObject.SetActive(false);
        jump.GameObject.SetActive(false);
        rosette.DisableAllFireButtons();
        // Must come after panelTouchControls, panelControl and jumpButton are assigned; the null
        // checks inside would otherwise skip them silently and leave the controls showing.
        hud.HideControls();
        return hud;
    }

    /// <summary>
    /// Returns the back and the fill separately because they are used differently: the back's
    /// object is shown or hidden with the mode, while the fill's amount and colour follow the pool.
    /// The bar starts full.
    /// </summary>
    static (UiNode bar, UiPicture fill) Bar(string name, Color color, float x)
    {
        var bar = Ui.Picture(name, MenuStyle.Edge).Anchor(0.5f, 1f).Size(200, 14).At(x, -14);
        var fill = Ui.Picture("Fill", color).Stretch().With<UiPicture>(p => { p.FillMethod = UiFillMethod.Horizontal; p.FillAmount = 1f; });
        bar.Add(fill);
        return (bar, fill.Get<UiPicture>());
    }

    /// <summary>
    /// The frame is what gets hidden while no mech stands; its fill and label are children and go
    /// with it.
    /// </summary>
    static (UiNode frame, UiPicture fill) HealthBar()
    {
        var frame = Ui.Picture("HealthBarFrame", MenuStyle.Panel.WithAlpha(0.8f)).Anchor(0.5f, 0f).Size(320, 22).At(0, 36);
        var fill = Ui.Picture("HealthBar", ArtPalette.Good).Stretch(3f).With<UiPicture>(p => { p.FillMethod = UiFillMethod.Horizontal; p.FillAmount = 1f; });
        var label = MenuStyle.Label("Label", "ARMOR", 13f, MenuStyle.TextSecondary).Anchor(0.5f, 1f).Size(320, 18).At(0, 16);
        frame.Add(fill, label);
        return (frame, fill.Get<UiPicture>());
    }

    // ---- clock, pools, beacons and the end ----

    public void SetRoomTime(string text)
    {
        if (labelRoomTime != null) labelRoomTime.Text = text;
    }

    /// <summary>
    /// Build leaves the clock hidden, so SetRoomTime alone shows nothing until this is called with
    /// true.
    /// </summary>
    public void ShowRoomTime(bool visible) => labelRoomTime?.GameObject.SetActive(visible);

    /// <summary>
    /// The pools and beacons belong to Domination alone; in another mode their panels are switched
    /// off, and the icon rows are told which case holds.
    /// </summary>
    public void ShowModePanels(GameModeManager.GameMode mode)
    {
        bool domination = mode == GameModeManager.GameMode.Domination;
        panelHealthPointsRed?.SetActive(domination);
        panelHealthPointsBlue?.SetActive(domination);
        panelBeacons?.SetActive(domination);
        ShowIconRows(domination);
    }

    /// <summary>
    /// An index outside the array gives null instead of throwing. With the five gauges from Build,
    /// 0 to 4 return a gauge and 5 returns null.
    /// </summary>
    public BeaconHUD? BeaconGauge(int index) => index >= 0 && index < beaconsHUD.Length ? beaconsHUD[index] : null;

    /// <summary>
    /// Red picks the red bar and any other side the blue one. The fill is a fraction, 1 for a full
    /// bar, and is passed on without clamping.
    /// </summary>
    public void SetHealthBar(TeamManager.Team side, float fill)
    {
        var bar = side == TeamManager.Team.Red ? imageHealthPointsRed : imageHealthPointsBlue;
        if (bar != null) bar.FillAmount = fill;
    }

    /// <summary>Cross-fades a pool's bar from its colour now to the one given over the seconds.</summary>
    public void FadeHealthBar(TeamManager.Team side, Color color, float seconds)
    {
        // The fade starts from the colour the bar has at this moment, so one that replaces a fade
        // still running goes on without a jump. Negative seconds count as 0.
        var bar = side == TeamManager.Team.Red ? imageHealthPointsRed : imageHealthPointsBlue;
        if (bar == null) return;
        var fade = new ColorFade(bar, bar.Color, color, Math.Max(0f, seconds));
        if (side == TeamManager.Team.Red) fadeRed = fade;
        else fadeBlue = fade;
        // A step of zero time makes a fade of 0 seconds take effect at once instead of in the next
        // update; a longer one merely writes its starting colour. The field goes by reference
        // because StepFade clears it when the fade is done.
        StepFade(ref side == TeamManager.Team.Red ? ref fadeRed : ref fadeBlue, 0f);
    }

    /// <summary>
    /// One running fade. Its ends and length are fixed at creation, and only elapsed moves.
    /// </summary>
    sealed class ColorFade(UiPicture bar, Color from, Color to, float seconds)
    {
        public readonly UiPicture bar = bar;
        public readonly Color from = from, to = to;
        public readonly float seconds = seconds;
        public float elapsed;
    }

    /// <summary>
    /// One slot for each pool, null while nothing fades. Both can run together, and a new fade for
    /// a side simply replaces the one in its slot.
    /// </summary>
    ColorFade? fadeRed, fadeBlue;

    static void StepFade(ref ColorFade? fade, float delta)
    {
        if (fade == null) return;
        fade.elapsed += delta;
        // A length of 0 goes straight to the end, which avoids dividing by zero. Otherwise t is
        // the share of time gone: 0.5 s into a 2 s fade gives 0.25.
        float t = fade.seconds <= 0f ? 1f : Math.Clamp(fade.elapsed / fade.seconds, 0f, 1f);
        // The bar may be destroyed while its fade runs; the time still counts on, so the slot
        // empties as usual.
        if (fade.bar.IsAlive()) fade.bar.Color = Color.Lerp(fade.from, fade.to, t);
        if (t >= 1f) fade = null;
    }

    public void ShowEndGame(GameManager match)
    {
        // Set before anything else so that a later ShowControls, for instance after a respawn,
        // cannot bring the controls back over the result.
        isEndGameOpen = true;
        HideControls();
        respawnManager?.GameObject.SetActive(false);
        labelRespawn?.GameObject.SetActive(false);
        // When this returns true the end is already being shown, so neither the banner nor the
        // timed return to the menus is started.
        if (PushEndGame()) return;
        if (labelEnd != null) labelEnd.Text = EndTitle(match);
        // A result not listed here leaves the subtitle empty.
        if (labelEndSub != null) labelEndSub.Text = match.gameResult switch
        {
            GameManager.GameResult.BeaconZero => "A TEAM'S BEACON HEALTH RAN OUT",
            GameManager.GameResult.MechsDestroyed => "NO MECHS LEFT",
            GameManager.GameResult.TimeOver => "TIME OVER",
            _ => "",
        };
        panelEnd?.SetActive(true);
        // Leave is called by name after the delay, so it must stay a method without parameters.
        Invoke(nameof(Leave), endBannerSeconds);
    }

    /// <summary>
    /// In LastMechStanding the winner is a player: the local one reads YOU WIN, a pilot called Rook
    /// gives ROOK WINS, and no winner gives NOBODY WINS. Otherwise teams are compared, and a
    /// missing local player reads as DEFEAT.
    /// </summary>
    static string EndTitle(GameManager match)
    {
        var local = match.localPlayerInstance;
        if (match.gameModeManager?.gameMode == GameModeManager.GameMode.LastMechStanding)
            return match.gameResultPlayerInstance is { } winner ? (winner == local ? "YOU WIN" : winner.pilotName.ToUpperInvariant() + " WINS") : "NOBODY WINS";
        return local != null && local.team == match.gameResultTeam ? "VICTORY" : "DEFEAT";
    }

    void Leave() => gameManager?.BackToMenu();

    public void OnDisconnected() => panelDisconnected?.SetActive(true);

    // ---- messages ----

    /// <summary>A new toast on top of the others; its text is set before it starts.</summary>
    public PanelMessage ShowMessage(string text, Color? color = null)
    {
        // Without a message panel the toast hangs directly under the HUD.
        var toast = PanelMessage.Create(panelMessages?.Transform ?? GameObject.Transform);
        // The newest toast goes first among the children, and MessageTexts relies on that for its
        // order.
        toast.GameObject.Transform.SetAsFirstSibling();
        toast.text = text;
        // With no colour given, the toast keeps the one it was created with.
        if (color is { } c) toast.color = c;
        return toast;
    }

    /// <summary>
    /// The interface wants no return value, so the toast is dropped. The call inside resolves to
    /// the public method, not back to this one.
    /// </summary>
    void IBattleHud.ShowMessage(string text) => ShowMessage(text);

    void IBattleHud.ShowMessageKill(Mech? killer, Mech killed) => ShowMessageKill(killer, killed);

    /// <summary>The kill-feed line, in the colour of the killer's team (the killed mech's, with no killer).</summary>
    public PanelMessage ShowMessageKill(Mech? killer, Mech killed)
    {
        var (text, team) = KillText(killer, killed);
        var modes = gameManager?.gameModeManager;
        // White stands in when there is no mode manager to ask for the team's colour.
        return ShowMessage(text, modes?.GetVisualColorForTeam(team) ?? Color.White);
    }

    public static (string text, TeamManager.Team team) KillText(Mech? killer, Mech killed)
    {
        // A mech that destroyed itself is tested first. With pilots Ann, in a Fox, and Bob, the
        // three cases read "Ann [Fox] himself", "Bob died" and "Ann [Fox] Bob".
        if (killer == killed) return (killer.pilotNameShort + " [" + killer.mechName + "] himself", killer.team);
        if (killer == null) return (killed.pilotNameShort + " died", killed.team);
        return (killer.pilotNameShort + " [" + killer.mechName + "] " + killed.pilotNameShort, killer.team);
    }

    /// <summary>The toasts' texts, newest first.</summary>
    public IReadOnlyList<string> MessageTexts() =>
        panelMessages == null ? Array.Empty<string>()
            : panelMessages.Transform.Children.Select(c => c.GameObject.GetComponent<PanelMessage>()).Where(m => m.IsAlive()).Select(m => m!.text).ToList();

    // ---- the local mech: controls, health, respawn ----

    /// <summary>The touch controls, while the local mech fights and the match has not ended.</summary>
    public void ShowControls()
    {
        // The pattern also fails on a missing manager, player or mech. In those cases the panel is
        // left as it is, since this method only ever shows it.
        if (!isEndGameOpen && gameManager?.localPlayerInstance?.mech is { isDamaged: false }) panelTouchControls?.SetActive(true);
    }

    public void HideControls()
    {
        panelTouchControls?.SetActive(false);
        // Ends the rosette's touch and lets go of the jump button, so input held while the panel
        // vanishes does not stay on.
        panelControl?.OnTouchEnded();
        jumpButton?.Press(false);
    }

    public void ShowRespawn()
    {
        respawnManager?.Respawn();
        // Brings the bar in line with the mech's state, which hides it while the mech is down.
        UpdateLocalPlayerHealthBar();
    }

    public void UpdateLocalPlayerHealthBar()
    {
        var mech = gameManager?.localPlayerInstance?.mech;
        // The test on healthMax also protects the division below from zero.
        if (mech == null || mech.isDamaged || mech.healthCurrent <= 0f || mech.healthMax <= 0f)
        {
            healthBarFrame?.GameObject.SetActive(false);
            return;
        }
        healthBarFrame?.GameObject.SetActive(true);
        // With 50 of 200 health f is 0.25: a quarter of the bar, coloured a quarter of the way
        // from empty to full. Health above the maximum is held at 1.
        float f = Math.Clamp(MathF.Max(0f, mech.healthCurrent) / mech.healthMax, 0f, 1f);
        if (healthBar == null) return;
        healthBar.FillAmount = f;
        healthBar.Color = Color.Lerp(healthColorEmpty, healthColorFull, f);
    }

    public void DisableAllFireButtons() => panelControl?.DisableAllFireButtons();

    /// <summary>
    /// The two arguments change places here: PanelControl takes the weapon first.
    /// </summary>
    public void EnableFireButtonForWeapon(MountPoint.MountPointPosition position, Weapon weapon) => panelControl?.EnableFireButtonForWeapon(weapon, position);

    public void SetSpecialAbilityButton(bool visible, Sprite? sprite)
    {
        if (jumpButton == null) return;
        if (visible) jumpButton.EnableButton();
        else jumpButton.DisableButton();
        // A null sprite keeps the picture the button already has.
        if (sprite != null && jumpButton.image != null) jumpButton.image.Sprite = sprite;
    }

    public void UpdateSpecialAbilityAvailability(int full, int value) => jumpButton?.UpdateAvailability(full, value);

    // ---- name tags ----

    public IMechNameTag? CreateIndicator(Mech mech) => indicators?.CreateIndicator(mech);

    /// <summary>
    /// A mech with no tag, or a tag of another type, turns into null here, which
    /// Indicators.RemoveIndicator ignores.
    /// </summary>
    public void RemoveIndicator(Mech mech) => indicators?.RemoveIndicator(mech.playerIndicator as PlayerIndicator);

    /// <summary>The participants that can still fight, per team; those of no team count nowhere.</summary>
    public void GetAliveMechsCount(out int blue, out int red)
    {
        // Counts participants, not mechs: a connected player with three mechs left adds one.
        // Without a manager both counts stay 0.
        blue = red = 0;
        foreach (var p in gameManager?.allPlayerInstances.Values ?? Enumerable.Empty<PlayerInstance>())
        {
            if (!p.IsPlayerConnected() || p.stats.mechsLeft <= 0) continue;
            if (p.team == TeamManager.Team.Red) red++;
            else if (p.team == TeamManager.Team.Blue) blue++;
        }
    }

    /// <summary>
    /// The countdown text is rewritten each frame while the respawn manager counts. Only a definite
    /// false from the mech menu gives NO MECHS LEFT; with no menu the seconds are shown.
    /// </summary>
    protected override void OnUpdate()
    {
        // A countdown to a mech that will not come would promise what the choice cannot keep.
        if (respawnManager is { isCounting: true } r && labelRespawn != null)
            labelRespawn.Text = gameManager?.menuSelectMech?.IsMechSlotLeft() == false ? "NO MECHS LEFT" : "NEXT MECH IN " + r.secondsLeft;
        float delta = GameObject.Runtime.Clock.Delta;
        StepFade(ref fadeRed, delta);
        StepFade(ref fadeBlue, delta);
    }
}
