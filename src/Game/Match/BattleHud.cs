/*
 * Builds the battle's heads-up display as a node tree in code, then changes it as the match calls
 * in. Build makes the widgets once, keeps references to them in the component's fields and hides
 * what only an event should show; the later calls write through those fields and skip a missing
 * one. Messages pass through a bounded queue, and the respawn text is refreshed each frame while
 * the countdown runs. ShowEndGame hides the respawn parts, shows the banner and schedules Leave,
 * which needs gameManager, a field Build does not set.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The battle's heads-up display as the match needs it: the clock and the two team pools with the
/// beacon gauges between them at the top centre, the message lines at the right under them, the respawn
/// countdown and the end banner in the middle. With no end screen in the scene, the banner leads
/// back to the menus after a few seconds.
/// </summary>
public sealed class BattleHud : Component, IBattleHud
{
    /// <summary>
    /// Gauges is tied to the row width of 5 * 40 written out in Build, so the two have to change
    /// together.
    /// </summary>
    public const int MessageLines = 4, Gauges = 5;
    public const float EndBannerSeconds = 6f;

    /// <summary>Seconds the end banner shows before the way back to the menus.</summary>
    public float endBannerSeconds = EndBannerSeconds;
    public GameManager? gameManager;
    public RespawnManager? respawnManager;
    public UiText? labelRoomTime, labelMessages, labelRespawn, labelEnd, labelEndSub;
    public GameObject? panelTop, panelHealthPointsRed, panelHealthPointsBlue, panelBeacons, panelEnd, panelDisconnected;
    public UiPicture? imageHealthPointsRed, imageHealthPointsBlue;
    public BeaconHUD[] beaconsHUD = Array.Empty<BeaconHUD>();
    /// <summary>
    /// Set only by ShowEndGame and never cleared, so it stays true for the rest of this HUD's life.
    /// </summary>
    public bool isEndGameOpen { get; private set; }
    readonly Queue<string> messages = new();

    public static BattleHud Build(UiNode canvas)
    {
        var root = Ui.Panel("BattleHud").Stretch();
        canvas.Add(root);
        var top = Ui.Panel("Top").Anchor(0.5f, 1f).Size(620, 96).At(0, -12);
        var (redBar, redFill) = Bar("HealthPointsRed", ArtPalette.TeamRed, 190);
        var (blueBar, blueFill) = Bar("HealthPointsBlue", ArtPalette.TeamBlue, -190);
        var time = MenuStyle.Label("RoomTime", "", 30f, MenuStyle.Text).Anchor(0.5f, 1f).Size(160, 40).At(0, 0);
        var gaugeRow = Ui.Panel("Beacons").Anchor(0.5f, 1f).Size(5 * 40, 40).At(0, -48);
        var gauges = new BeaconHUD[Gauges];
        for (int i = 0; i < Gauges; i++)
        {
            // The x offsets come out as 3, 43, 83, 123 and 163: cells 40 wide with rings of 34,
            // which leaves 6 between neighbours.
            var back = Ui.Picture("Beacon" + i, MenuStyle.Edge).Anchor(0f, 0.5f).Size(34, 34).At(20 + i * 40 - 17, 0)
                .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.22f; });
            var fill = Ui.Picture("Fill", ArtPalette.Neutral).Stretch()
                .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.22f; p.FillMethod = UiFillMethod.Radial; p.FillAmount = 0f; });
            // Counts up from 'A', so the five gauges read A to E in index order, the same index
            // BeaconGauge takes.
            var letter = MenuStyle.Label("Letter", ((char)('A' + i)).ToString(), 16f, MenuStyle.Text).Stretch();
            back.Add(fill, letter);
            gaugeRow.Add(back);
            var gauge = back.GameObject.AddComponent<BeaconHUD>();
            gauge.imageFill = fill.Get<UiPicture>();
            gauges[i] = gauge;
            // Shown once a beacon of the level takes it.
            back.GameObject.SetActive(false);
        }
        top.Add(blueBar, redBar, time, gaugeRow);

        // Under the top band, so a long pilot name never runs into the red pool's bar.
        var feed = MenuStyle.Label("Messages", "", MenuStyle.BodySize, MenuStyle.Text, UiAlign.UpperRight).Anchor(1f, 1f).Size(420, 120).At(-24, -120);
        var respawn = MenuStyle.Label("Respawn", "", MenuStyle.ButtonSize, MenuStyle.Amber).Anchor(0.5f, 0.5f).Size(600, 40).At(0, 60);
        var end = Ui.Picture("End", MenuStyle.Panel.WithAlpha(0.85f)).Anchor(0.5f, 0.5f).Size(720, 150).At(0, 40);
        var endTitle = MenuStyle.Label("Title", "", MenuStyle.TitleSize, MenuStyle.Amber).Anchor(0.5f, 1f).Size(700, 64).At(0, -20);
        var endSub = MenuStyle.Label("Sub", "", MenuStyle.BodySize, MenuStyle.TextSecondary).Anchor(0.5f, 0f).Size(700, 40).At(0, 24);
        end.Add(endTitle, endSub);
        var lost = MenuStyle.Label("Disconnected", "CONNECTION LOST", MenuStyle.ButtonSize, MenuStyle.Bad).Anchor(0.5f, 0.5f).Size(600, 40).At(0, -40);
        root.Add(top, feed, respawn, end, lost);

        var hud = root.GameObject.AddComponent<BattleHud>();
        hud.panelTop = top.GameObject;
        hud.labelRoomTime = time.Get<UiText>();
        hud.panelHealthPointsRed = redBar.GameObject;
        hud.panelHealthPointsBlue = blueBar.GameObject;
        hud.imageHealthPointsRed = redFill;
        hud.imageHealthPointsBlue = blueFill;
        hud.panelBeacons = gaugeRow.GameObject;
        hud.beaconsHUD = gauges;
        hud.labelMessages = feed.Get<UiText>();
        hud.labelRespawn = respawn.Get<UiText>();
        hud.panelEnd = end.GameObject;
        hud.labelEnd = endTitle.Get<UiText>();
        hud.labelEndSub = endSub.Get<UiText>();
        hud.panelDisconnected = lost.GameObject;
        // The countdown sits on an object of its own, not on the label it has as its panel, so
        // hiding the label does not deactivate the component.
        var countdown = new GameObject("RespawnManager", root.GameObject.Transform).AddComponent<RespawnManager>();
        countdown.panel = respawn.GameObject;
        hud.respawnManager = countdown;
        // These four start hidden; ShowRoomTime, ShowEndGame and OnDisconnected bring back the
        // clock, the banner and the connection line.
        time.GameObject.SetActive(false);
        respawn.GameObject.SetActive(false);
        end.GameObject.SetActive(false);
        lost.GameObject.SetActive(false);
        return hud;
    }

    /// <summary>
    /// Returns the frame for placing and hiding, and the inner picture whose FillAmount is the
    /// pool's level; it starts full at 1.
    /// </summary>
    static (UiNode bar, UiPicture fill) Bar(string name, Color color, float x)
    {
        var bar = Ui.Picture(name, MenuStyle.Edge).Anchor(0.5f, 1f).Size(200, 14).At(x, -14);
        var fill = Ui.Picture("Fill", color).Stretch().With<UiPicture>(p => { p.FillMethod = UiFillMethod.Horizontal; p.FillAmount = 1f; });
        bar.Add(fill);
        return (bar, fill.Get<UiPicture>());
    }

    public void SetRoomTime(string text)
    {
        if (labelRoomTime != null) labelRoomTime.Text = text;
    }

    public void ShowRoomTime(bool visible) => labelRoomTime?.GameObject.SetActive(visible);

    public void ShowMessage(string text) => AddLine(text);

    /// <summary>
    /// A missing killer, or one that is also the victim, gives "ANN DESTROYED"; otherwise the line
    /// reads "BOB &gt; ANN", killer first.
    /// </summary>
    public void ShowMessageKill(Mech? killer, Mech killed) =>
        AddLine(killer == null || killer == killed ? killed.pilotNameShort + " DESTROYED" : killer.pilotNameShort + " > " + killed.pilotNameShort);

    void AddLine(string line)
    {
        // Adding a fifth line drops the oldest. Lines leave only this way, not with time, so the
        // last four stay until newer ones push them out.
        messages.Enqueue(line);
        while (messages.Count > MessageLines) messages.Dequeue();
        if (labelMessages != null) labelMessages.Text = string.Join("\n", messages);
    }

    public void OnDisconnected() => panelDisconnected?.SetActive(true);

    public void ShowRespawn() => respawnManager?.Respawn();

    /// <summary>
    /// The pools and the beacon row belong to Domination alone; any other mode hides all three.
    /// </summary>
    public void ShowModePanels(GameModeManager.GameMode mode)
    {
        bool domination = mode == GameModeManager.GameMode.Domination;
        panelHealthPointsRed?.SetActive(domination);
        panelHealthPointsBlue?.SetActive(domination);
        panelBeacons?.SetActive(domination);
    }

    /// <summary>
    /// Null outside 0 to 4 once Build has run, and for every index while the array is still empty,
    /// so callers must check the result.
    /// </summary>
    public BeaconHUD? BeaconGauge(int index) => index >= 0 && index < beaconsHUD.Length ? beaconsHUD[index] : null;

    public void SetHealthBar(TeamManager.Team side, float fill)
    {
        // Any side other than Red lands on the blue bar.
        var bar = side == TeamManager.Team.Red ? imageHealthPointsRed : imageHealthPointsBlue;
        if (bar != null) bar.FillAmount = fill;
    }

    public void FadeHealthBar(TeamManager.Team side, Color color, float seconds)
    {
        var bar = side == TeamManager.Team.Red ? imageHealthPointsRed : imageHealthPointsBlue;
        if (bar != null) bar.Color = color;
    }

    public void ShowEndGame(GameManager match)
    {
        isEndGameOpen = true;
        // The respawn label lies within the banner's area in the middle of the screen, so it goes
        // off together with its countdown before the banner appears.
        respawnManager?.GameObject.SetActive(false);
        labelRespawn?.GameObject.SetActive(false);
        if (labelEnd != null) labelEnd.Text = EndTitle(match);
        if (labelEndSub != null) labelEndSub.Text = match.gameResult switch
        {
            GameManager.GameResult.BeaconZero => "A TEAM'S BEACON HEALTH RAN OUT",
            GameManager.GameResult.MechsDestroyed => "NO MECHS LEFT",
            GameManager.GameResult.TimeOver => "TIME OVER",
            _ => "",
        };
        panelEnd?.SetActive(true);
        // The delay is read at this moment, so a different endBannerSeconds has to be set before
        // the match ends.
        Invoke(nameof(Leave), endBannerSeconds);
    }

    static string EndTitle(GameManager match)
    {
        var local = match.localPlayerInstance;
        // Last Mech Standing is decided by participant, and no winner gives "NOBODY WINS". Other
        // modes, and a missing mode manager, fall through to comparing teams, where having no
        // local player reads as "DEFEAT".
        if (match.gameModeManager?.gameMode == GameModeManager.GameMode.LastMechStanding)
            return match.gameResultPlayerInstance is { } winner ? (winner == local ? "YOU WIN" : winner.pilotName.ToUpperInvariant() + " WINS") : "NOBODY WINS";
        return local != null && local.team == match.gameResultTeam ? "VICTORY" : "DEFEAT";
    }

    void Leave() => gameManager?.BackToMenu();

    protected override void OnUpdate()
    {
        // Only the text is written here. When counting stops, the last number stays in the label
        // until it is hidden or counting resumes.
        if (respawnManager is { isCounting: true } r && labelRespawn != null) labelRespawn.Text = "NEXT MECH IN " + r.secondsLeft;
    }
}
