using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The battle's mech choice on the 1136 x 640 reference. The welcome: the level and mode in amber,
/// the mode's goal, the waiting line and its seconds, on a dark backdrop over the arena. The choice:
/// a dimmed arena under the title, the row of slot cards in the middle and the automatic pick's
/// countdown under it. Watch mode: the arena in full, a header at the top and the watch and leave
/// buttons at the bottom. The debug build's self-play button sits at the bottom right.
/// </summary>
public static class MenuSelectMechLayout
{
    const float FadeSeconds = 0.3f, WelcomeSeconds = 0.5f;

    /// <summary>
    /// The screen on the battle's canvas, shown through the menu manager given, else the scene's
    /// (made when the scene has none).
    /// </summary>
    public static MenuSelectMech Build(UiNode canvas, GameManager? gameManager, GameEngineMenuManager? manager = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        manager ??= MenuManager.OfScene();

        var root = Ui.Panel("MenuSelectMech").Stretch();
        canvas.Add(root);
        var background = Ui.Picture("FadeableBackground", MenuStyle.Background.WithAlpha(0.94f)).Stretch();
        // Dims the arena under the list and keeps presses off the HUD below.
        var scrim = Ui.Picture("Scrim", MenuStyle.Background.WithAlpha(0.55f)).Stretch();

        var content = Ui.Panel("Content").Stretch();
        var welcome = Welcome(out var header, out var subHeader, out var waiting, out var waitingTime);
        var list = Ui.Panel("PanelSelectMech").Stretch().Group();
        var title = MenuStyle.Label("Title", "CHOOSE YOUR MECH", MenuStyle.TitleSize, MenuStyle.Amber)
            .Anchor(0.5f, 1f).Size(800, 56).At(0, -40).With<UiText>(MenuStyle.OneLine);
        var rule = Ui.Picture("Rule", MenuStyle.Amber).Anchor(0.5f, 1f).Size(96, 4).At(0, -100);
        var nodes = Ui.Row("Nodes", MenuStyle.Gutter, 0f, UiAlign.MiddleCenter).Anchor(0.5f, 0.5f).Size(1080, NodeSelectMech.Height).At(0, -10);
        var autoSelect = MenuStyle.Label("AutoSelect", "", MenuStyle.BodySize, MenuStyle.TextSecondary).Anchor(0.5f, 0f).Size(500, 30).At(0, 56);
        list.Add(title, rule, nodes, autoSelect);

        // Under the HUD's clock and beacons, which keep showing the battle's course.
        // A plate keeps it readable over bright snow.
        var watchHeader = Ui.Picture("PanelWatch", MenuStyle.Panel.WithAlpha(0.82f)).Anchor(0.5f, 1f).Size(520, 92).At(0, -112);
        var watchTitle = MenuStyle.Label("Title", "NO MECHS LEFT", 36f, MenuStyle.Amber).Anchor(0.5f, 1f).Size(500, 46).At(0, -8);
        var watching = MenuStyle.Label("Watching", "", MenuStyle.BodySize, MenuStyle.Text).Anchor(0.5f, 1f).Size(500, 28).At(0, -56);
        watchHeader.Add(watchTitle, watching);
        var watch = MenuStyle.PrimaryButton("ButtonWatchMech", "WATCH NEXT").Anchor(0.5f, 0f).Size(240, 52).At(130, 40);
        var leave = MenuStyle.SecondaryButton("ButtonLeaveBattle", "LEAVE BATTLE").Anchor(0.5f, 0f).Size(240, 52).At(-130, 40);
        var autoplay = MenuStyle.SecondaryButton("ButtonAutoplay", "AUTOPLAY", MenuStyle.SmallSize).Anchor(1f, 0f).Size(120, 32).At(-80, 24);
        content.Add(welcome, list, watchHeader, watch, leave, autoplay);
        root.Add(background, scrim, content);

        var animator = content.GameObject.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.Controller = ContentAnimations();

        MenuAnimations.Attach(root.GameObject, MenuAnimation.Fade, MenuAnimations.DefaultSeconds);
        var panel = list.GameObject.AddComponent<PanelMenuSelectMech>();
        panel.nodes = nodes.GameObject.Transform;
        var menu = root.GameObject.AddComponent<MenuSelectMech>();
        ((GameEngineMenu)menu).menuManager = manager;
        menu.gameManager = gameManager;
        menu.audioClipShow = GameSounds.SelectMechShow;
        menu.dontShowNewsFeed = true;
        menu.initialCanvasAlpha = 0f;
        menu.panelMenuSelectMech = panel;
        menu.panelSelectMech = list.GameObject;
        menu.panelWelcome = welcome.GameObject;
        menu.imageFadeableBackground = background.GameObject;
        menu.imageScrim = scrim.GameObject;
        menu.panelWatch = watchHeader.GameObject;
        menu.labelWatching = watching.Get<UiText>();
        menu.labelWelcomeHeader = header;
        menu.labelWelcomeSubHeader = subHeader;
        menu.labelWaiting = waiting;
        menu.labelWaitingTime = waitingTime;
        menu.labelAutoSelect = autoSelect.Get<UiText>();
        menu.buttonWatchMech = watch.Get<UiButton>();
        menu.buttonLeaveBattle = leave.Get<UiButton>();
        menu.buttonAutoplay = autoplay.Get<UiButton>();
        menu.animatorContent = animator;
        animator.Enabled = false;
        menu.AddInitialSelectable(watch.Get<UiButton>());

        watch.Get<UiButton>().Clicked += menu.OnWatchMechClicked;
        leave.Get<UiButton>().Clicked += menu.OnLeaveBattleClicked;
        autoplay.Get<UiButton>().Clicked += menu.OnEnableAutoplay;
        return menu;
    }

    static UiNode Welcome(out UiText header, out UiText subHeader, out UiText waiting, out UiText waitingTime)
    {
        var welcome = Ui.Panel("PanelWelcome").Stretch().Group(1f, false, false);
        var title = MenuStyle.Label("Header", "", MenuStyle.TitleSize, MenuStyle.Amber).Anchor(0.5f, 0.5f).Size(1000, 60).At(0, 110)
            .With<UiText>(MenuStyle.OneLine);
        var rule = Ui.Picture("Rule", MenuStyle.Amber).Anchor(0.5f, 0.5f).Size(96, 4).At(0, 68);
        var sub = MenuStyle.Label("SubHeader", "", 22f, MenuStyle.Text).Anchor(0.5f, 0.5f).Size(1000, 60).At(0, 26);
        var line = MenuStyle.Label("Waiting", "", MenuStyle.BodySize, MenuStyle.TextSecondary).Anchor(0.5f, 0.5f).Size(600, 30).At(0, -60);
        var seconds = MenuStyle.Label("WaitingTime", "", 56f, MenuStyle.Text).Anchor(0.5f, 0.5f).Size(200, 70).At(0, -120);
        welcome.Add(title, rule, sub, line, seconds);
        header = title.Get<UiText>();
        subHeader = sub.Get<UiText>();
        waiting = line.Get<UiText>();
        waitingTime = seconds.Get<UiText>();
        return welcome;
    }

    /// <summary>The content's three states: the welcome fades in; the list fades in over it; the list fades out on a pick.</summary>
    static AnimatorController ContentAnimations()
    {
        var c = new AnimatorController("MenuSelectMechContent");
        var showWelcome = new AnimationClip(MenuSelectMech.ShowWelcomeState)
            .BindField<UiGroup>("PanelWelcome", nameof(UiGroup.Alpha), AnimationCurve.EaseInOut(0, 0, WelcomeSeconds, 1))
            .BindField<UiGroup>("PanelSelectMech", nameof(UiGroup.Alpha), AnimationCurve.Constant(0, WelcomeSeconds, 0));
        var showList = new AnimationClip(MenuSelectMech.ShowSelectMechState)
            .BindField<UiGroup>("PanelWelcome", nameof(UiGroup.Alpha), AnimationCurve.EaseInOut(0, 1, FadeSeconds, 0))
            .BindField<UiGroup>("PanelSelectMech", nameof(UiGroup.Alpha), AnimationCurve.EaseInOut(0, 0, FadeSeconds, 1));
        var selected = new AnimationClip(MenuSelectMech.MechSelectedState)
            .BindField<UiGroup>("PanelSelectMech", nameof(UiGroup.Alpha), AnimationCurve.EaseInOut(0, 1, FadeSeconds, 0));
        c.AddState(MenuSelectMech.ShowSelectMechState, showList);
        c.AddState(MenuSelectMech.ShowWelcomeState, showWelcome);
        c.AddState(MenuSelectMech.MechSelectedState, selected);
        return c;
    }
}
