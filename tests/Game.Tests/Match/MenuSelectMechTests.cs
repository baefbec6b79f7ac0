/*
 * Tests the screen on which a pilot picks a mech, first alone on a small fixture and then inside a
 * networked battle. The screen moves from a welcome to a choice list, and to watching others when
 * no slot is left; picks and give-ups are recorded in the slots' used flags, which outlive a
 * single opening. The fixture drives time frame by frame, so its tests can pin countdowns to
 * within a few frames. The battle tests pump several game members until a condition holds, and
 * check the effect on spawning, statistics, the camera and leaving.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

/// <summary>The mech choice alone: its own canvas and menu manager, a hangar of slots, 1/60 s a frame.</summary>
sealed class SelectionFixture : IDisposable
{
    public readonly TestGame Game = new();
    public readonly MenuSelectMech Menu;
    public readonly List<Slot> Slots;

    /// <summary>
    /// Hands out the fixture's own list, so a flag the menu sets on a slot can be read straight
    /// from Slots.
    /// </summary>
    sealed class Hangar(List<Slot> list) : IMatchHangar
    {
        public IReadOnlyList<Slot> slots => list;
        public void PrepareForBattle() => list.ForEach(s => s.used = false);
    }

    public SelectionFixture(params Slot[] slots)
    {
        Slots = slots.ToList();
        // The index follows the position in the argument list; the rows show it plus one, as SLOT
        // 1 for index 0.
        for (int i = 0; i < Slots.Count; i++) Slots[i].slotIndex = i;
        var manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<GameEngineMenuManager>();
        // The manager object must exist first, because the layout is built with it, and the hangar
        // must be set before a test opens the menu.
        Menu = MenuSelectMechLayout.Build(Ui.Canvas("Battle"), null, manager);
        Menu.hangar = new Hangar(Slots);
    }

    /// <summary>
    /// Builds a slot with a mech and one weapon. The defaults make it pickable; purchased or used
    /// alone is enough to make it unavailable.
    /// </summary>
    public static Slot Mech(string name = "Sprinter", bool purchased = true, bool used = false, int level = 0) => new()
    {
        slotPurchased = purchased, used = used,
        mechConfiguration = new MechConfiguration
        {
            mechDefinition = new MechDefinition { itemName = name }, purchasedUpgrade = new PurchasedUpgrade { Level = level },
            weapons = { new WeaponConfiguration { weaponDefinition = new WeaponDefinition { itemName = "Rattler Autocannon" } } },
        },
    };

    /// <summary>
    /// A slot without a mech configuration: bought or not, it cannot be picked.
    /// </summary>
    public static Slot Empty(bool purchased = true) => new() { slotPurchased = purchased };

    /// <summary>
    /// Reads the rows afresh on each access, so use it after a frame has run since opening.
    /// </summary>
    public NodeSelectMech[] Entries => Menu.panelMenuSelectMech!.Entries().ToArray();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Game.Runtime.RunFrame();
    }

    /// <summary>
    /// Turns seconds into whole frames by rounding: 1.78 s is 106.8, so 107 frames run, and 0.1 s
    /// is 6.
    /// </summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds * 60));

    public void Dispose() => Game.Dispose();
}

public class MenuSelectMechTests
{
    [Fact]
    public void The_list_follows_the_welcome_no_sooner_than_3_s_and_picks_the_first_usable_slot_after_10_9_s()
    {
        // Slots 0 and 1 are unusable for different reasons, so the automatic pick has to land on
        // index 2, not on index 3, which would do as well.
        using var f = new SelectionFixture(SelectionFixture.Mech(purchased: false), SelectionFixture.Mech(used: true), SelectionFixture.Mech("Titan"), SelectionFixture.Mech());
        var menu = f.Menu;
        menu.Open();
        f.Frames(1);
        Assert.Equal(MenuSelectMech.Phase.Welcome, menu.phase);
        Assert.False(menu.IsReadyToStart());
        Assert.False(menu.WaitTimeOver());

        // The controller starts the game at 1.2 s: the list comes up 1.8 s later.
        f.Seconds(1.2 - 1 / 60.0);
        menu.SelectMech();
        // 72 + 107 = 179 frames, or 2.98 s, is just short of the three-second minimum; the two
        // frames further down make 181, or 3.02 s, and the list appears.
        f.Seconds(1.78);
        Assert.Equal(MenuSelectMech.Phase.Welcome, menu.phase);
        Assert.True(menu.labelWaitingTime!.GameObject.ActiveSelf);
        f.Frames(2);
        Assert.Equal(MenuSelectMech.Phase.Choice, menu.phase);
        Assert.True(menu.IsReadyToStart());
        Assert.True(menu.WaitTimeOver());

        f.Frames(1);
        Assert.Equal("Auto select in 10", menu.labelAutoSelect!.Text);
        // With the frame before it this is 649 frames, or 10.82 s of choice, still without a pick;
        // six more make 655, or 10.92 s, past the limit.
        f.Seconds(10.8);
        Assert.True(menu.isOpen);
        // The first two slots are skipped in the check because the second was used from the start.
        Assert.DoesNotContain(f.Slots.Skip(2), s => s.used);
        f.Seconds(0.1);
        // The unbought slot and the used one are passed over.
        Assert.False(menu.isOpen);
        Assert.Equal([false, true, true, false], f.Slots.Select(s => s.used));
    }

    [Fact]
    public void The_welcome_counts_its_seconds_down_from_10_and_hides_them_under_one_without_picking()
    {
        using var f = new SelectionFixture(SelectionFixture.Mech());
        f.Menu.Open();
        f.Frames(1);
        Assert.Equal("10", f.Menu.labelWaitingTime!.Text);
        // 1 + 591 = 592 frames, or 9.87 s, keeps the number visible; six more make 598, or 9.97 s,
        // and it is gone.
        f.Seconds(9.85);
        Assert.True(f.Menu.labelWaitingTime.GameObject.ActiveSelf);
        f.Seconds(0.1);
        Assert.False(f.Menu.labelWaitingTime.GameObject.ActiveSelf);
        f.Seconds(2);
        // Without the game's start the welcome stays, and nothing is picked.
        Assert.True(f.Menu.WaitTimeOver());
        Assert.Equal(MenuSelectMech.Phase.Welcome, f.Menu.phase);
        Assert.False(f.Slots[0].used);
        // A pick during the welcome is ignored even for a usable slot, so the phase guards the
        // call and not just the buttons.
        f.Menu.OnMechSelected(f.Slots[0]);
        Assert.False(f.Slots[0].used);
    }

    [Fact]
    public void Each_slot_shows_its_number_and_mech_and_only_a_bought_unused_mech_can_be_picked()
    {
        // One slot for each reason to be refused: no mech, not bought, already used, and neither
        // bought nor filled. The used one keeps its mech's name, while the unbought one hides it.
        using var f = new SelectionFixture(SelectionFixture.Mech("Titan", level: 2), SelectionFixture.Empty(), SelectionFixture.Mech(purchased: false), SelectionFixture.Mech("Warden", used: true), SelectionFixture.Empty(purchased: false));
        f.Menu.Open();
        f.Frames(1);
        var rows = f.Entries.Select(e => (e.labelSlotIndex!.Text, e.labelMechName!.Text, e.isAvailable, e.button!.Interactable, e.imageNotAvailable!.ActiveSelf)).ToArray();
        Assert.Equal(
        [
            ("SLOT 1", "TITAN", true, true, false),
            ("SLOT 2", "NOT AVAILABLE", false, false, true),
            ("SLOT 3", "NOT AVAILABLE", false, false, true),
            ("SLOT 4", "WARDEN", false, false, true),
            ("SLOT 5", "NOT AVAILABLE", false, false, true),
        ], rows);
        var titan = f.Entries[0];
        // Upgrade levels count from zero and are shown from one, so level 2 reads as 3.
        Assert.Equal("3", titan.panelUpgradeLevel!.labelLevelValue!.Text);
        Assert.Equal("RATTLER AUTOCANNON", titan.labelWeapons!.Text);
        Assert.Equal(titan.colorBackgroundNormal, titan.imageBackground!.Color);
        Assert.Equal(f.Entries[3].colorBackgroundUsed, f.Entries[3].imageBackground!.Color);
        Assert.False(f.Entries[1].panelUpgradeLevel!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first row is the case that shows the highlight; each of the others takes away one
    /// condition: a free first slot, the right step, or the tutorial itself.
    /// </summary>
    [Theory]
    [InlineData(true, TeachManager.Step.FirstBattle, false, true)]
    [InlineData(true, TeachManager.Step.FirstBattle, true, false)]
    [InlineData(true, TeachManager.Step.GoToProgress, false, false)]
    [InlineData(false, TeachManager.Step.FirstBattle, false, false)]
    public void The_tutorial_highlight_shows_only_on_a_pickable_first_slot_during_the_first_battle(bool tutorial, TeachManager.Step step, bool firstUsed, bool shown)
    {
        using var f = new SelectionFixture(SelectionFixture.Mech(used: firstUsed), SelectionFixture.Mech());
        // The manager goes into the scene before the menu opens; in the last case there is none,
        // and the menu must cope with that.
        if (tutorial) new GameObject(TeachManager.SceneObjectName).AddComponent<TeachManager>().currentStep = step;
        f.Menu.Open();
        f.Frames(1);
        // The second slot can be picked in all four cases and still gets no highlight, not even
        // when the first is used up.
        Assert.Equal([shown, false], f.Entries.Select(e => e.teachNode!.show));
    }

    [Fact]
    public void Giving_slots_up_greys_them_once_keeps_the_screen_open_and_the_last_one_leaves_watching()
    {
        using var f = new SelectionFixture(SelectionFixture.Mech(), SelectionFixture.Mech());
        var menu = f.Menu;
        menu.Open();
        f.Frames(1);
        // Goes to the list at once, without the three-second minimum that SelectMech waits for.
        menu.ShowSelectMech();
        f.Frames(1);
        var first = f.Entries[0];
        // Giving up sets the same used flag as picking, but leaves the screen open and greys the
        // row.
        first.buttonRemoveMech!.RaiseClicked();
        Assert.True(f.Slots[0].used);
        Assert.False(first.isAvailable);
        Assert.True(first.imageNotAvailable!.ActiveSelf);
        Assert.True(menu.isOpen);
        Assert.Equal(MenuSelectMech.Phase.Choice, menu.phase);
        // A given-up slot is neither picked nor given up again.
        menu.OnMechSelected(f.Slots[0]);
        menu.OnMechRemove(f.Slots[0], first);
        Assert.True(menu.isOpen);

        // With both slots used nothing is left to choose, so the phase changes within this call,
        // without a frame in between.
        menu.OnMechRemove(f.Slots[1], f.Entries[1]);
        Assert.Equal(MenuSelectMech.Phase.Watch, menu.phase);
        Assert.True(menu.buttonWatchMech!.GameObject.ActiveSelf);
        Assert.True(menu.buttonLeaveBattle!.GameObject.ActiveSelf);
        // The countdown runs out on nothing.
        f.Seconds(11);
        Assert.True(menu.isOpen);
    }

    [Fact]
    public void The_used_flags_last_across_openings_and_a_second_pick_before_the_screen_has_gone_is_ignored()
    {
        using var f = new SelectionFixture(SelectionFixture.Mech(), SelectionFixture.Mech(), SelectionFixture.Mech());
        var menu = f.Menu;
        menu.Open();
        f.Frames(1);
        menu.ShowSelectMech();
        f.Frames(1);
        f.Entries[0].button!.RaiseClicked();
        // The screen is already closing from the click, so this second pick must leave slot 1
        // untouched; otherwise one opening would cost two mechs.
        menu.OnMechSelected(f.Slots[1]);
        Assert.Equal([true, false, false], f.Slots.Select(s => s.used));
        // Gives the closing screen time to go, after which its object is inactive and it can be
        // opened again.
        f.Seconds(1);
        Assert.False(menu.GameObject.ActiveSelf);

        // A later opening goes straight to the list, without the welcome's backdrop.
        menu.Open();
        f.Frames(1);
        Assert.Equal(MenuSelectMech.Phase.Choice, menu.phase);
        Assert.False(menu.imageFadeableBackground!.ActiveSelf);
        Assert.Equal([false, true, true], f.Entries.Select(e => e.isAvailable));
        // Takes the first usable slot, as the countdown would: slot 1 now, and slot 2 on the next
        // opening.
        menu.AutoplaySelectMech();
        Assert.Equal([true, true, false], f.Slots.Select(s => s.used));
        f.Seconds(1);

        menu.Open();
        f.Frames(1);
        menu.AutoplaySelectMech();
        f.Seconds(1);
        menu.Open();
        f.Frames(1);
        Assert.Equal(MenuSelectMech.Phase.Watch, menu.phase);
        Assert.False(menu.panelSelectMech!.ActiveSelf);
        // With all three slots used there is nothing to take, so the call must neither close the
        // screen nor fail.
        menu.AutoplaySelectMech();
        Assert.True(menu.isOpen);
    }
}

public class MenuSelectMechBattleTests
{
    /// <summary>
    /// Health is zeroed before the check runs, so the mech falls at this call without a shot being
    /// fired.
    /// </summary>
    static void Destroy(Mech mech)
    {
        mech.healthCurrent = 0f;
        mech.CheckHealthZero(0f, mech.Transform.Position, 0f, null);
    }

    [Fact]
    public void The_welcome_counts_bots_as_connected_and_ready_and_the_choice_spawns_the_picked_slot()
    {
        // With pickAtOnce off the selection stays open, so the test can look at the welcome and
        // click for itself.
        using var f = new BattleFixture { pickAtOnce = false };
        f.Room("Domination", 2, ["a", "b"], "ANVIL");
        var a = f[0];
        f.Pump(() => a.Selection.isOpen);
        double opened = f.Runtime.Clock.UnscaledTime;
        Assert.Equal(MenuSelectMech.Phase.Welcome, a.Selection.phase);
        Assert.Equal("TESTARENA - DOMINATION", a.Selection.labelWelcomeHeader!.Text);
        Assert.Equal(GameModeManager.WelcomeDomination, a.Selection.labelWelcomeSubHeader!.Text);

        f.Pump(() => a.Selection.phase == MenuSelectMech.Phase.Choice);
        // Two members and one bot make three, so bots count on both sides of the figure.
        Assert.Equal("Waiting for players (3/3)...", a.Selection.labelWaiting!.Text);
        // The opening is timed after Pump has noticed it, so the measured wait can come out
        // slightly short; 0.02 s allows for that.
        Assert.True(f.Runtime.Clock.UnscaledTime - opened >= MenuSelectMech.WelcomeMinimumTime - 0.02);

        // Clicks the second row, so the result differs from the automatic pick, which would take
        // the first.
        a.Selection.panelMenuSelectMech!.Entries().ElementAt(1).button!.RaiseClicked();
        f.Pump(() => a.Local?.mech != null);
        Assert.Equal([false, true], a.Hangar.slots.Select(s => s.used));
        Assert.Equal(1, a.Local!.stats.mechsUsed);
        // The other pilot's list picks by itself when its countdown ends.
        f.Pump(() => f[1].Local?.mech != null, 20);
        Assert.Equal([true, false], f[1].Hangar.slots.Select(s => s.used));
    }

    [Fact]
    public void Without_a_slot_the_screen_watches_the_fighting_mechs_in_turn_and_leaves_the_battle()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 2, ["a"], "ANVIL", "BRISTLE");
        var a = f[0];
        var camera = new GameObject("Camera").AddComponent<CameraManager>();
        a.Match.cameraManager = camera;
        // The hangar is reached through a static field, so it has to point at this member's hangar
        // before the battle goes on.
        MatchNeighbours.hangar = a.Hangar;
        f.Pump(() => a.Match.IsGameInProgress() && a.Match.allMechs.Count == 3, 20);
        // The bots' participant numbers start at 20000 and follow the order of the names given to
        // Room.
        var (anvil, bristle) = (a.Participant(20000), a.Participant(20001));

        // The second slot given up on the next opening: one mech fewer, and nothing left to choose.
        f.pickAtOnce = false;
        Destroy(a.Local!.mech!);
        f.Pump(() => a.Selection.isOpen);
        f.Run(0.1);
        a.Selection.OnMechRemove(a.Hangar.slots[1], a.Selection.panelMenuSelectMech!.Entries().ElementAt(1));
        Assert.Equal(0, a.Local.stats.mechsLeft);
        Assert.Equal(MenuSelectMech.Phase.Watch, a.Selection.phase);

        // Watching goes round the mechs still fighting: ANVIL, BRISTLE, then ANVIL again. The
        // pilot's own lost mech is not among the stops.
        a.Selection.OnWatchMechClicked();
        Assert.Same(anvil, a.Selection.playerInstanceWatching);
        Assert.Same(anvil.mech, camera.currentTarget);
        a.Selection.OnWatchMechClicked();
        Assert.Same(bristle.mech, camera.currentTarget);
        a.Selection.OnWatchMechClicked();
        Assert.Same(anvil.mech, camera.currentTarget);

        // The watched mech's object goes: the camera moves on to the other one.
        EngineObject.Destroy(anvil.mech!.GameObject);
        f.Run(0.1);
        Assert.Same(bristle, a.Selection.playerInstanceWatching);
        Assert.Same(bristle.mech, camera.currentTarget);
        // With only the watched one left, the camera goes back to its default view.
        a.Selection.OnWatchMechClicked();
        Assert.Null(camera.currentTarget);
        Assert.Same(bristle, a.Selection.playerInstanceWatching);

        bool menu = false;
        // Reaching the menu scene is the sign that leaving is complete; the final result is read
        // after that.
        f.Runtime.Scenes.Register(GameManager.MenuScene, _ => menu = true);
        a.Selection.buttonLeaveBattle!.RaiseClicked();
        f.Pump(() => menu);
        // Left with no mech to take in: the battle counts as finished.
        Assert.True(GameProfile.Instance!.finalGameResult!.finishedGame);
        // Its length for the result screen, measured before the connection went.
        Assert.True(GameProfile.Instance.finalGameResult.seconds > 0);
    }
}
