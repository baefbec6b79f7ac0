/*
 * Checks the tutorial's saved progress and the hints that teach a player: the step kept for an
 * account, the marker, the swipe hint and the lesson of the first battle. Progress is held by a
 * TeachManager component on an object of a fixed name; it reads its step from the settings under a
 * key that ends in the account id and writes it back as steps finish. The hint and lesson tests
 * build small scenes by hand and then run frames, so most of their checks depend on how many
 * frames have passed at 60 a second. The swipe hint keeps its own shown flag in the game storage,
 * under the hint's name.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.Platform;
using Steelbay.Engine.UI;
using static Steelbay.Game.TeachManager;

namespace Steelbay.Game.Tests.Menus;

public class TeachManagerTests
{
    /// <summary>
    /// The object must carry this name, because TeachManager.Instance is expected to find a manager
    /// made here and to be null when none exists.
    /// </summary>
    static TeachManager NewTeachManager() => new GameObject(SceneObjectName).AddComponent<TeachManager>();

    [Fact]
    public void Each_account_keeps_its_own_step_and_an_account_never_seen_starts_with_the_first_battle()
    {
        // The account is logged in before the manager is made, so its step is read and written
        // under that account's key and not under the one for an unknown account.
        using var g = AccountGame.LoggedIn();
        var teach = NewTeachManager();
        string first = g.Account.userProfile.userPlayerAccountID;
        Assert.Equal(KeyPrefix + first, GetKey());
        Assert.Equal(Step.FirstBattle, teach.currentStep);
        Assert.True(teach.FinishStep(Step.FirstBattle));
        Assert.True(teach.FinishStep(Step.GoToProgress));

        bool added = false, loggedOut = false;
        // The first account gets a name and password before the logout, because the test has to
        // log in to this same account again further down.
        g.Account.AddBrightloomID("pilot_one", "secret-pass", "pilot@example.com", _ => added = true, e => Assert.Fail(e.errorMessage));
        g.RunUntil(() => added);
        g.Account.LogOut(_ => loggedOut = true, e => Assert.Fail(e.errorMessage));
        g.RunUntil(() => loggedOut);
        // The manager outlives the change of account, so the test asks it to load again. Only then
        // is its current step checked against the account that is now in use.
        teach.LoadTeachProgress();
        Assert.NotEqual(first, g.Account.userProfile.userPlayerAccountID);
        Assert.Equal(Step.FirstBattle, teach.currentStep);
        // The second account moves on by one step only. The first one stands two steps in, so the
        // check after the login back can't pass on a value the two accounts share.
        Assert.True(teach.FinishStep(Step.FirstBattle));

        GameEnginePlayerAccountLoginResult? back = null;
        g.Account.LoginWithBrightloomID("pilot_one", "secret-pass", r => back = r, e => Assert.Fail(e.errorMessage));
        g.RunUntil(() => back != null);
        teach.LoadTeachProgress();
        Assert.Equal(Step.CollectFirstProgress, teach.currentStep);

        // Written through at once: the settings file on disk already holds both accounts' steps.
        var onDisk = new SettingsStore(g.Game.Runtime.Platform.Settings.FilePath);
        Assert.Equal((int)Step.CollectFirstProgress, onDisk.GetInt(KeyPrefix + first));
        // An account was in use whenever a step was finished, so nothing may have been written
        // under the key for an unknown account.
        Assert.False(onDisk.HasKey(KeyPrefix + UnknownAccount));
    }

    [Fact]
    public void Steps_move_one_at_a_time_only_from_the_current_one()
    {
        // No login takes place in this test, so the steps are kept under the key for an unknown
        // account.
        using var game = new TestGame();
        var teach = NewTeachManager();
        // Nobody has logged in on a fresh install.
        Assert.Equal(KeyPrefix + UnknownAccount, GetKey());
        Assert.Equal(Step.FirstBattle, teach.currentStep);

        // Finishing a step that is not the current one is refused: the call returns false and the
        // step stays where it was.
        Assert.False(teach.FinishStep(Step.GoToProgress));
        Assert.Equal(Step.FirstBattle, teach.currentStep);
        teach.SelectStep(Step.GoToProgress);
        // A screen that finishes two steps in one refresh moves one step per matching call.
        Assert.True(teach.FinishStep(Step.GoToProgress));
        // The call before this one moved the step to CollectFirstProgress, so the same argument no
        // longer matches and nothing is skipped.
        Assert.False(teach.FinishStep(Step.GoToProgress));
        Assert.True(teach.FinishStep(Step.CollectFirstProgress));
        Assert.Equal(Step.PurchaseSecondHanger, teach.currentStep);

        teach.SelectStep(Step.Done);
        // Done is the end of the line. Finishing it returns false even though it is the current
        // step, so there is no move past the last value.
        Assert.False(teach.FinishStep(Step.Done));
        Assert.Equal(Step.Done, teach.currentStep);
        // Done was reached through SelectStep and not through FinishStep, so this shows that
        // selecting a step writes it to the settings too.
        Assert.Equal((int)Step.Done, game.Runtime.Platform.Settings.GetInt(GetKey()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(-3)]
    public void A_stored_value_that_is_no_step_starts_the_line_again(int stored)
    {
        using var game = new TestGame();
        // The bad value has to be stored before the manager is made, because the step is checked
        // straight after its creation with no further load.
        game.Runtime.Platform.Settings.SetInt(KeyPrefix + UnknownAccount, stored);
        Assert.Equal(Step.FirstBattle, NewTeachManager().currentStep);
    }

    [Fact]
    public void The_instance_is_none_without_the_scene_object_and_follows_it_across_scenes()
    {
        using var game = new TestGame();
        Assert.Null(TeachManager.Instance);
        var teach = NewTeachManager();
        Assert.Same(teach, TeachManager.Instance);
        EngineObject.Destroy(teach.GameObject);
        // Destroy is followed by one frame before the lookup, so the test relies on the instance
        // being gone after that frame and not at the moment of the call.
        game.Host.RunFrame();
        Assert.Null(TeachManager.Instance);
        var next = NewTeachManager();
        Assert.Same(next, TeachManager.Instance);
    }

    [Fact]
    public void A_marker_shows_once_and_hides_every_time()
    {
        using var world = new MenuWorld();
        var control = Ui.Picture("Control", Color.White).Size(100, 40);
        world.Canvas.Add(control);
        var marker = TeachNode.Create(control.GameObject.Transform);
        var animator = marker.GetComponent<Steelbay.Engine.Animation.Animator>()!;
        // A new marker starts hidden with its animator off, so a control can own one without
        // showing it or spending animation time on it.
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.False(animator.Enabled);

        marker.Show();
        world.Frames(20);
        float played = animator.GetCurrentStateInfo().NormalizedTime;
        Assert.True(played > 0f);
        // A second Show on a visible marker must not restart its animation. No frame runs between
        // the two readings, so the normalized time has to be exactly equal.
        marker.Show();
        Assert.Equal(played, animator.GetCurrentStateInfo().NormalizedTime);
        Assert.All(marker.images, i => Assert.True(i!.ActiveSelf));

        marker.Hide();
        // One image is switched on behind the marker's back while it is already hidden. The second
        // Hide must still switch it off, so Hide can't return early just because show is false.
        marker.images[0]!.SetActive(true);
        marker.Hide();
        Assert.False(marker.show);
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.All(marker.images, i => Assert.False(i!.ActiveSelf));
        Assert.False(animator.Enabled);
    }

    /// <summary>A hint made as a scene makes it: from a template, so its creation hook sees its fields.</summary>
    static PanelTeachSwipe Swipe(Runtime runtime, UiNode canvas, string name, float delay)
    {
        // The set-up runs as the template's build step, and Instantiate then makes the hint from
        // it. Adding the component straight to a live object would run its creation hook before
        // the finger, delay and direction were set.
        runtime.Templates.Register(name, go =>
        {
            go.AddComponent<UiRect>().SizeDelta = new System.Numerics.Vector2(400, 200);
            var finger = Ui.Picture("Finger", Color.White).Size(40, 40);
            finger.GameObject.Transform.SetParent(go.Transform, false);
            go.AddComponent<Steelbay.Engine.Animation.Animator>().Controller = PanelTeachSwipe.FingerController();
            var swipe = go.AddComponent<PanelTeachSwipe>();
            swipe.imageFinger = finger.Get<UiPicture>();
            swipe.delay = delay;
            swipe.direction = PanelTeachSwipe.Direction.RightToLeft;
        });
        var made = runtime.Templates.Instantiate(name)!;
        // The object's name matters: the flag that the hint has been shown is stored under
        // StorageKeyPrefix plus this name.
        made.Name = name;
        made.Transform.SetParent(canvas.GameObject.Transform, false);
        return made.GetComponent<PanelTeachSwipe>()!;
    }

    [Fact]
    public void The_swipe_hint_shows_once_per_object_name_and_never_with_a_negative_delay()
    {
        using var world = new MenuWorld();
        var first = Swipe(world.Runtime, world.Canvas, "PanelSupply", 0.5f);
        var never = Swipe(world.Runtime, world.Canvas, "PanelTrade", -1f);
        // Twenty frames are a third of a second, short of the delay of 0.5. The next twenty bring
        // the total to two thirds, so the finger must be visible by then.
        world.Frames(20);
        Assert.False(first.imageFinger!.GameObject.ActiveSelf);
        world.Frames(20);
        Assert.True(first.imageFinger.GameObject.ActiveSelf);
        world.Frames(30);
        // Right to left: the finger's anchor runs from the right edge as the animation advances.
        Assert.Equal(1f - first.animatedPosition, first.imageFinger.GetComponent<UiRect>()!.AnchorMin.X, 3);
        // Guards the anchor check above, which would also hold for a finger that had not moved
        // from its start.
        Assert.True(first.animatedPosition > 0.15f);
        Assert.False(never.imageFinger!.GameObject.ActiveSelf);
        Assert.True(GameEngineStorage.Instance!.plist.getBool(PanelTeachSwipe.StorageKeyPrefix + "PanelSupply", false));
        // A hint turned off by its negative delay is not marked as shown, so its stored flag stays
        // false.
        Assert.False(GameEngineStorage.Instance.plist.getBool(PanelTeachSwipe.StorageKeyPrefix + "PanelTrade", false));

        // Thirty frames are half a second, well past this delay of 0.1. The finger stays hidden
        // because of the flag stored under the same name, not because the wait is still running.
        var again = Swipe(world.Runtime, world.Canvas, "PanelSupply", 0.1f);
        world.Frames(30);
        Assert.False(again.imageFinger!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_built_hint_sweeps_three_times_then_fades_and_a_later_screen_of_that_name_shows_none()
    {
        using var world = new MenuWorld();
        var panel = Ui.Panel("Bays").Stretch();
        world.Canvas.Add(panel);
        // The hint gets its name from the caller. The panel it sits in is called Bays, and the
        // second hint below is refused for sharing the hint's name.
        var hint = PanelTeachSwipe.Create(panel.GameObject.Transform, "PanelTeachSwipeHangar", PanelTeachSwipe.Direction.RightToLeft, 0.5f);
        world.Frames(20);
        Assert.False(hint.imageFinger!.GameObject.ActiveSelf);
        world.Frames(40);
        Assert.True(hint.imageFinger.GameObject.ActiveSelf);
        // Sixty frames have passed, about thirty of them after the delay, so the finger is in its
        // sweeps and not yet fading.
        Assert.Equal(1f, UiGroup.EffectiveAlpha(hint.imageFinger.GameObject));
        // The sweeps began before this call, so its frames cover what is left of them, and the
        // time over is for the fade. Changing SweepSeconds or Sweeps moves this wait along with
        // them.
        world.Frames((int)(PanelTeachSwipe.SweepSeconds * PanelTeachSwipe.Sweeps * 60) + 10);
        // The end is checked by the effective alpha, which takes the groups above the finger into
        // account, and not by whether the object is active.
        Assert.Equal(0f, UiGroup.EffectiveAlpha(hint.imageFinger.GameObject), 2);

        var later = PanelTeachSwipe.Create(panel.GameObject.Transform, "PanelTeachSwipeHangar", PanelTeachSwipe.Direction.RightToLeft, 0.1f);
        world.Frames(30);
        Assert.False(later.imageFinger!.GameObject.ActiveSelf);
    }

    [Fact]
    public void On_a_television_the_swipe_hint_is_marked_shown_without_appearing()
    {
        using var game = new TestGame(device: FakeDevice.Television());
        // With a delay of zero the hint would be due at once, so ten frames are enough to show
        // that the device is what holds it back.
        var swipe = Swipe(game.Runtime, Ui.Canvas("Canvas"), "PanelOffers", 0f);
        for (int i = 0; i < 10; i++) game.Host.RunFrame();
        Assert.False(swipe.imageFinger!.GameObject.ActiveSelf);
        Assert.True(GameEngineStorage.Instance!.plist.getBool(PanelTeachSwipe.StorageKeyPrefix + "PanelOffers", false));
    }

    /// <summary>
    /// Lets the test set the sideways aim directly, without simulating a finger on the touch
    /// region.
    /// </summary>
    sealed class AimStick : IAimStick
    {
        public float aimHorizontal { get; set; }
    }

    [Fact]
    public void The_first_battle_lesson_waits_after_each_accepted_input_and_holds_the_bots_until_done()
    {
        using var game = new TestGame();
        void Frames(int n) { for (int i = 0; i < n; i++) game.Host.RunFrame(); }
        var keys = game.Runtime.Input.Keyboard;
        // The lesson needs this object in the scene. Without it Teach ends the lesson at once, as
        // the last test shows.
        NewTeachManager();
        var hud = Ui.Canvas("Hud");
        var right = Ui.Panel("RightControls");
        var camera = Ui.Panel("ButtonCamera");
        var aimRegion = Ui.Panel("TouchRegionAim");
        hud.Add(right, camera, aimRegion);
        var stick = new AimStick();
        var lesson = TeachManagerGame.Create(hud.GameObject.Transform);
        lesson.panelRightControls = right.GameObject;
        lesson.buttonCamera = camera.GameObject;
        lesson.touchRegionAim = aimRegion.GameObject;
        lesson.touchButtonAim = stick;
        Frames(1);
        // The bots are held from the first frame, before Teach is called, so they can't act while
        // the lesson has yet to begin.
        Assert.True(lesson.pauseBots);
        Assert.False(lesson.panelTeachWalk!.ActiveSelf);

        lesson.Teach();
        Assert.True(lesson.panelTeachWalk.ActiveSelf);
        // The right-hand controls stay active but are made transparent and not interactable
        // through their group, while the camera button and aim region are switched off as objects.
        Assert.False(UiGroup.IsInteractable(right.GameObject));
        Assert.Equal(0f, UiGroup.EffectiveAlpha(right.GameObject));
        Assert.False(camera.GameObject.ActiveSelf || aimRegion.GameObject.ActiveSelf);

        // Half a second without input must not start the timer; nextStep stays zero until the
        // step's own input has been seen.
        Frames(30);
        Assert.Equal(0f, lesson.nextStep);   // nothing pressed: still waiting
        keys.Press(Key.W);
        Frames(2);
        keys.Release(Key.W);
        // Together with the two frames of the key press this makes 102 frames, less than the 120
        // of the two-second wait. The 25 that follow bring it to 127, just past it.
        Frames(100);
        Assert.True(lesson.panelTeachWalk.ActiveSelf);   // two seconds have not passed yet
        Frames(25);
        Assert.True(lesson.panelTeachLook!.ActiveSelf);
        Assert.True(aimRegion.GameObject.ActiveSelf);
        // The controls come back in stages: the look step returns the aim region only, and the
        // fire step returns the camera button and the right-hand controls.
        Assert.False(camera.GameObject.ActiveSelf);

        // A negative value counts as looking around, so either direction has to be accepted. The
        // 125 frames again cover the two-second wait.
        stick.aimHorizontal = -0.3f;
        Frames(125);
        Assert.True(lesson.panelTeachFire!.ActiveSelf);
        Assert.True(UiGroup.IsInteractable(right.GameObject));
        Assert.Equal(1f, UiGroup.EffectiveAlpha(right.GameObject));
        Assert.True(camera.GameObject.ActiveSelf);
        Assert.True(lesson.pauseBots);

        keys.Press(Key.D3);   // "Fire3"
        Frames(2);
        keys.Release(Key.D3);
        Frames(125);
        Assert.True(lesson.panelTeachDone!.ActiveSelf);
        // The bots are released as soon as the closing panel appears, not when it goes away.
        Assert.False(lesson.pauseBots);
        // The closing panel is still up after two and a half seconds and gone 40 frames later. The
        // whole lesson object is then inactive, not just the panel.
        Frames(150);
        Assert.True(lesson.panelTeachDone.ActiveSelf);
        Frames(40);
        Assert.False(lesson.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_battle_without_the_tutorial_object_ends_the_lesson_at_once()
    {
        // No manager is made here on purpose. Teach must then leave no panel waiting for input, so
        // the lesson's object is inactive after one frame.
        using var game = new TestGame();
        var lesson = TeachManagerGame.Create(Ui.Canvas("Hud").GameObject.Transform);
        lesson.Teach();
        game.Host.RunFrame();
        Assert.False(lesson.GameObject.ActiveSelf);
    }
}
