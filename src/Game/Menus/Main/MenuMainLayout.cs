/*
 * Builds the title screen's node tree in code and returns the MenuMain that drives it. Build
 * creates the nodes first, adds them to the root in drawing order, then attaches the components,
 * hands the menu its references and finally connects the buttons and the cancel key to its
 * handlers. RevealController supplies the play button's entrance, which MenuMain starts by state
 * name. HiddenWhileShown runs on its own each frame, hiding the mech whenever the fail or version
 * panel is active, so MenuMain only has to switch the panels.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The title screen, laid out on the 1136 x 640 reference: the wordmark and the buttons down the left
/// (PLAY the one amber action), a mech standing on the floor to the right, where the failure and
/// version panels take its place when they show; version, message of the day and privacy hint at
/// the edges.
/// </summary>
public static class MenuMainLayout
{
    const float Left = 72, ColumnWidth = 340;
    /// <summary>
    /// On the 1136 wide reference the panel centre lies at about 841, so a card spans roughly 601
    /// to 1081 and stays clear of the button column, which ends at 72 + 340 = 412.
    /// </summary>
    const float PanelWidth = 480, PanelHeight = 300, PanelAnchorX = 0.74f;
    const float Floor = 110;

    public static MenuMain Build(UiNode canvas, string supportContact, string privacyPolicyURL)
    {
        var root = Ui.Panel("MenuMain").Stretch();
        canvas.Add(root);

        // The anchors span the full width, so a width of 0 means no extra beyond the canvas,
        // whatever its size.
        var floor = Ui.Picture("Floor", Color.FromHex("#14171E")!.Value).Anchors(Vector2.Zero, new Vector2(1, 0)).Pivot(0.5f, 0f).Size(0, Floor);
        var horizon = Ui.Picture("Horizon", MenuStyle.Edge).Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Size(0, 1).At(0, Floor);
        // The 18 units below the floor line make the feet meet it: the artwork's centre is at 92 +
        // 210 = 302, a foot's centre at 302 - 182 = 120, and with a height of 22 its sole is at
        // 109, against a floor line of 110.
        var artwork = Mech().Anchor(PanelAnchorX, 0f, new Vector2(0.5f, 0f)).At(0, Floor - 18);

        // The same text in a darker amber, 3 to the right and 4 lower. It is added to the root
        // before the wordmark and so lies beneath it.
        var wordmarkShadow = TopLeft(Ui.Text("WordmarkShadow", "STEELBAY", 88f, MenuStyle.AmberPressed, UiAlign.UpperLeft), -84, 620, 110, 3);
        var wordmark = TopLeft(Ui.Text("Wordmark", "STEELBAY", 88f, MenuStyle.Amber, UiAlign.UpperLeft), -80, 620, 110);
        var rule = TopLeft(Ui.Picture("Rule", MenuStyle.Amber), -186, 96, 4, 4);
        var subtitle = TopLeft(MenuStyle.Label("Subtitle", "MECH TEAM BATTLES", MenuStyle.BodySize, MenuStyle.TextSecondary, UiAlign.UpperLeft), -200, 560, 28);

        // The play button sits in a reveal that its animator slides and fades in once the player is ready.
        var playSlot = TopLeft(Ui.Panel("PlaySlot"), -262, ColumnWidth, 68);
        var reveal = Ui.Panel("PlayReveal").Stretch();
        var play = MenuStyle.PrimaryButton("ButtonPlay", "PLAY", 28f).Stretch();
        reveal.Add(play);
        playSlot.Add(reveal);
        var settings = TopLeft(MenuStyle.SecondaryButton("ButtonSettings", "SETTINGS"), -350, ColumnWidth, 46);
        var moreGames = TopLeft(MenuStyle.SecondaryButton("ButtonMoreGames", "MORE GAMES"), -408, ColumnWidth, 46);
        var quit = TopLeft(MenuStyle.SecondaryButton("ButtonQuit", "QUIT"), -466, ColumnWidth, 46);

        var version = MenuStyle.Label("LabelVersion", "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.LowerLeft)
            .Anchor(0f, 0f).Size(300, 20).At(Left, 28);
        var hint = MenuStyle.Label("LabelHint", "", MenuStyle.BodySize, MenuStyle.Text, UiAlign.UpperRight)
            .Anchor(1f, 1f).Size(520, 56).At(-40, -36);

        var privacy = Ui.Panel("PanelPrivacyPolicyHint").Anchor(1f, 0f).Size(460, 34).At(-40, 24);
        var privacyButton = MenuStyle.SecondaryButton("ButtonPrivacyPolicy", "PRIVACY POLICY", MenuStyle.SmallSize)
            .Anchor(1f, 0.5f).Size(170, 34);
        // The text gets what the button and one gutter leave of the 460 wide strip, so the two
        // cannot overlap.
        privacy.Add(MenuStyle.Label("Text", "WE RESPECT YOUR PRIVACY", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleRight)
                .Anchor(0f, 0.5f, new Vector2(0f, 0.5f)).Size(460 - 170 - MenuStyle.Gutter, 34),
            privacyButton);

        var fail = PanelCard("PanelFail");
        var failHeader = MenuStyle.Label("Header", "", 28f, MenuStyle.Amber).Anchor(0.5f, 1f).Size(PanelWidth - 40, 36).At(0, -24)
            .With<UiText>(MenuStyle.OneLine);
        // Height is fixed but the message is not: a backend error may be appended to it. Auto
        // sizing shrinks the text down to 12 before it would run into the button.
        var failText = MenuStyle.Label("Text", "", MenuStyle.BodySize, MenuStyle.Text, UiAlign.UpperCenter)
            .Anchor(0.5f, 1f).Size(PanelWidth - 48, 144).At(0, -72)
            .With<UiText>(t => { t.AutoSize = true; t.MinFontSize = 12; t.MaxFontSize = MenuStyle.BodySize; });
        var tryAgain = MenuStyle.PrimaryButton("ButtonFailTryAgain", "TRY AGAIN").Anchor(0.5f, 0f).Size(240, 52).At(0, 24);
        fail.Add(failHeader, failText, tryAgain);

        var versionPanel = PanelCard("PanelVersion");
        var versionText = MenuStyle.Label("Text", "", 20f, MenuStyle.Text)
            .Anchor(0.5f, 1f).Size(PanelWidth - 48, 170).At(0, -28)
            .With<UiText>(t => { t.AutoSize = true; t.MinFontSize = 12; t.MaxFontSize = 20; });
        var download = MenuStyle.PrimaryButton("ButtonVersionDownload", "DOWNLOAD").Layout(180, 52);
        var skip = MenuStyle.SecondaryButton("ButtonVersionSkip", "SKIP").Layout(140, 52);
        var retry = MenuStyle.PrimaryButton("ButtonMaintenanceRetry", "RETRY").Layout(180, 52);
        var versionButtons = Ui.Row("Buttons", spacing: MenuStyle.Gutter, align: UiAlign.MiddleCenter)
            .Anchor(0.5f, 0f).Size(PanelWidth - 32, 52).At(0, 24);
        // MenuMain shows different sets of these buttons, so each keeps its own width and the row
        // centres whatever is visible, instead of stretching a lone button across the card.
        versionButtons.Get<UiRowLayout>().ChildForceExpandWidth = false;
        versionButtons.Add(download, skip, retry);
        versionPanel.Add(versionText, versionButtons);

        // Later nodes are drawn over earlier ones: the floor lies behind the mech, and the panels
        // come last, above everything else on the screen.
        root.Add(floor, horizon, artwork, wordmarkShadow, wordmark, rule, subtitle, playSlot, settings, moreGames, quit,
            version, hint, privacy, fail, versionPanel);

        // The mech steps aside for whichever panel shows.
        root.With<HiddenWhileShown>(h =>
        {
            h.target = artwork.GameObject;
            h.watched.AddRange(new[] { fail.GameObject, versionPanel.GameObject });
        });

        var revealAnimator = reveal.GameObject.AddComponent<Animator>();
        // The clip binds to these two components on the animator's own object, so they must sit on
        // the reveal. The slot around it keeps the layout position while the reveal slides.
        reveal.With<UiGroup>().With<MenuAnimationOffset>();
        // The entrance keeps its pace even if game time is slowed or stopped.
        revealAnimator.UnscaledTime = true;
        revealAnimator.Controller = RevealController();

        var keys = root.GameObject.AddComponent<GameEngineKeyHandler>();
        keys.keys.Add(GameEngineKeyHandler.CancelAction);
        // The cancel key should ask to quit wherever the focus is, not only while this object is
        // selected.
        keys.onlyIfSelected = false;

        MenuAnimations.Attach(root.GameObject, MenuAnimation.Fade, 0.3f);
        var menu = root.GameObject.AddComponent<MenuMain>();
        menu.initialCanvasAlpha = 0f;
        menu.supportContact = supportContact;
        menu.privacyPolicyURL = privacyPolicyURL;
        menu.buttonPlay = play.Get<UiButton>();
        menu.animator = revealAnimator;
        menu.labelVersion = version.Get<UiText>();
        menu.labelHint = hint.Get<UiText>();
        menu.panelPrivacyPolicyHint = privacy.GameObject;
        menu.panelFail = fail.GameObject;
        menu.labelFailHeader = failHeader.Get<UiText>();
        menu.labelFailText = failText.Get<UiText>();
        menu.buttonFailTryAgain = tryAgain.GameObject;
        menu.panelVersion = versionPanel.GameObject;
        menu.labelVersionText = versionText.Get<UiText>();
        menu.buttonVersionDownload = download.GameObject;
        menu.buttonVersionSkip = skip.GameObject;
        menu.buttonMaintenanceRetry = retry.GameObject;
        // The hub is not assigned here; until someone sets menuHanger, play opens this matchmaking
        // menu.
        menu.menuMatch = MenuMatchLayout.Build(canvas);
        menu.menuMoreGames = GameEngineMoreGamesMenuLayout.Build(canvas);
        // Play is listed first but starts hidden, so settings gives a controller somewhere to land
        // until OnPlayerReady places the focus again.
        menu.AddInitialSelectable(play.Get<UiButton>());
        menu.AddInitialSelectable(settings.Get<UiButton>());

        play.Get<UiButton>().Clicked += menu.OnPlayClicked;
        settings.Get<UiButton>().Clicked += menu.OnSettingsClicked;
        moreGames.Get<UiButton>().Clicked += menu.OnMoreGamesClicked;
        quit.Get<UiButton>().Clicked += menu.OnAskQuit;
        // The same handler as the quit button; its open-dialog check absorbs repeated presses.
        keys.onKeyDown += menu.OnAskQuit;
        tryAgain.Get<UiButton>().Clicked += menu.OnTryAgainClicked;
        download.Get<UiButton>().Clicked += menu.OnDownloadVersion;
        skip.Get<UiButton>().Clicked += menu.OnSkipVersion;
        retry.Get<UiButton>().Clicked += menu.OnRetryMaintenance;
        privacyButton.Get<UiButton>().Clicked += menu.OnPrivacyPolicyClicked;
        return menu;
    }

    /// <summary>
    /// Places a node in the left column: y is measured from the top edge and therefore negative,
    /// and x is an extra indent on top of the 72 margin.
    /// </summary>
    static UiNode TopLeft(UiNode node, float y, float width, float height, float x = 0) =>
        node.Anchor(0f, 1f).Size(width, height).At(Left + x, y);

    /// <summary>
    /// The fail and version panels share this place and size, the spot where the mech otherwise
    /// stands.
    /// </summary>
    static UiNode PanelCard(string name) => MenuStyle.Card(name).Anchor(PanelAnchorX, 0.5f, new Vector2(0.5f, 0.5f)).Size(PanelWidth, PanelHeight).At(0, 10);

    /// <summary>"ShowButtons": the play button fades in while sliding in from the left.</summary>
    static AnimatorController RevealController()
    {
        const float seconds = 0.3f;
        var controller = new AnimatorController("MenuMainButtons");
        // Has no clip, so the reveal stays untouched until ShowButtons is played.
        controller.AddState("Idle");
        // Over 0.3 seconds alpha goes from 0 to 1 while the offset goes from -48 to 0, ending
        // exactly at the slot. The empty path addresses the object that carries the animator.
        var clip = new AnimationClip(MenuMain.ShowButtonsState)
            .BindField<UiGroup>("", nameof(UiGroup.Alpha), AnimationCurve.EaseInOut(0, 0, seconds, 1))
            .BindField<MenuAnimationOffset>("", nameof(MenuAnimationOffset.offsetX), AnimationCurve.EaseInOut(0, -48, seconds, 0));
        controller.AddState(MenuMain.ShowButtonsState, clip);
        return controller;
    }

    /// <summary>A heavy mech seen from the front, in the panel colours with a blue shoulder band.</summary>
    static UiNode Mech()
    {
        var mech = Ui.Panel("Artwork").Size(420, 420);
        // Adds one piece, positioned from the centre of the artwork: a flat picture if a colour is
        // given, otherwise a card in the panel style.
        void Part(string name, float w, float h, float x, float y, Color? colour = null) =>
            mech.Add((colour is { } c ? Ui.Picture(name, c) : MenuStyle.Card(name)).Anchor(0.5f, 0.5f).Size(w, h).At(x, y));

        Part("Shadow", 320, 14, 0, -200, Color.FromHex("#0B0D12")!.Value);
        // Each limb is written once and mirrored by multiplying only x by the side, so an arm sits
        // at -152 and 152 at the same height.
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            Part("Foot" + s, 96, 22, 78 * side, -182, MenuStyle.Edge);
            Part("Shin" + s, 52, 110, 74 * side, -116);
            Part("Knee" + s, 42, 26, 70 * side, -56, MenuStyle.Edge);
            Part("Thigh" + s, 44, 84, 62 * side, -8);
            Part("Arm" + s, 32, 92, 152 * side, 52);
            Part("Barrel" + s, 12, 44, 152 * side, -14, MenuStyle.Edge);
            Part("Pod" + s, 84, 72, 160 * side, 132);
            Part("Band" + s, 84, 8, 160 * side, 104, MenuStyle.TeamBlue);
            // Three tubes at 136, 160 and 184 on the right side: 16 wide and 24 apart, which
            // leaves gaps of 8 within the 84 wide pod.
            for (int i = -1; i <= 1; i++) Part("Tube" + s + i, 16, 16, 160 * side + 24 * i, 144, MenuStyle.Edge);
        }
        Part("Hips", 170, 40, 0, 34);
        Part("Torso", 232, 120, 0, 110);
        Part("Cockpit", 110, 50, 0, 184);
        Part("Visor", 72, 10, 0, 186, MenuStyle.TeamBlue);
        return mech;
    }
}

/// <summary>Keeps a target hidden while any of the watched objects shows; it sits beside the target, not on it.</summary>
public sealed class HiddenWhileShown : Component
{
    public GameObject? target;
    public List<GameObject> watched = new();

    protected override void OnLateUpdate()
    {
        if (!target.IsAlive()) return;
        // Looks at each object's own active flag; destroyed ones count as not showing, and an
        // empty list leaves the target visible.
        bool covered = watched.Any(w => w.IsAlive() && w.ActiveSelf);
        // Equal values mean the target is in the wrong state: active while covered, or inactive
        // while uncovered. SetActive is therefore called only on a change, not every frame.
        if (target!.ActiveSelf == covered) target.SetActive(!covered);
    }
}
