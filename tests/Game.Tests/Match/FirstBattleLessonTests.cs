/*
 * Walks the first-battle lesson inside a running BotBattle and checks when it shows, what it locks
 * and how long it holds the bots. The battle is pumped until a state is reached, then input is fed
 * by keyboard or touch pad and the panels, controls and bot roles are read. One test plays the
 * lesson by hand, one leaves the playing to the self-play pilot, and one starts at a later
 * tutorial step, where the lesson must stay away.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using Steelbay.Tests.Support;

namespace Steelbay.Game.Tests;

public class FirstBattleLessonTests
{
    /// <summary>
    /// Taken afresh at each call, so bots fielded or destroyed since the last look are counted
    /// rightly.
    /// </summary>
    static List<Mech> Bots(BotBattle battle) => battle.Match.allMechs.Where(m => m.IsAlive() && m.isBot).ToList();

    /// <summary>
    /// Null until a slot node with index 0 exists, so callers use a null-safe test while the battle
    /// is still loading.
    /// </summary>
    static NodeSelectMech? FirstSlot(BotBattle battle) =>
        battle.Runtime.FindComponents<NodeSelectMech>().FirstOrDefault(n => n.slot?.slotIndex == 0);

    [Fact]
    public void A_new_accounts_first_battle_walks_the_lesson_with_the_bots_held_back_until_it_is_done()
    {
        // The long room time keeps the clock from ending the battle during the lesson, and without
        // self-play only the test's own input can answer a panel.
        using var battle = new BotBattle(GameModeManager.GameMode.Domination, roomTime: 600, tutorial: TeachManager.Step.FirstBattle, selfPlay: false);
        var lesson = battle.Match.teachManagerGame!;
        var hud = (HUD)battle.Match.hud!;
        var keys = battle.Runtime.Input.Keyboard;

        bool firstSlotMarked = false;
        battle.Pump(() =>
        {
            // Gathered with |= on each pass, because the mark need not still show once the walk
            // panel is up.
            firstSlotMarked |= FirstSlot(battle)?.teachNode is { show: true };
            return lesson.panelTeachWalk!.ActiveSelf;
        }, "start the lesson", 60);
        Assert.True(firstSlotMarked);
        GameObject camera = hud.buttonCamera!, aimRegion = hud.touchRegionAim!, right = hud.panelRightControls!;
        // Controls come back in steps: the aim region with the look panel, the camera button and
        // the right controls with the fire panel. The right controls are checked for interaction,
        // not for being hidden.
        Assert.False(camera.ActiveSelf || aimRegion.ActiveSelf);
        Assert.False(UiGroup.IsInteractable(right));

        // Bots stand and wait while the lesson asks, however long the player takes.
        battle.Pump(() => Bots(battle).Count >= 2 * BotBattle.PerTeam - 1, "field the bots", 30, waitForService: false);
        battle.Run(10);
        Assert.All(Bots(battle), b => Assert.Equal(Mech.Role.Waiting, b.roleCurrent));
        Assert.True(lesson.panelTeachWalk!.ActiveSelf);

        // An input held a moment, then the lesson's two seconds before the next panel.
        void Answer(Action down, Action up)
        {
            // The input is held across 0.1 s of battle so that frames see it down; 2.1 s then just
            // passes the lesson's two seconds.
            down();
            battle.Run(0.1);
            up();
            battle.Run(2.1);
        }
        Answer(() => keys.Press(Key.W), () => keys.Release(Key.W));
        Assert.True(lesson.panelTeachLook!.ActiveSelf);
        Assert.True(aimRegion.ActiveSelf);

        // A drag on the turn pad is the look the lesson waits for.
        var pad = hud.touchJoystickMech!;
        // The stick is moved after the press and before the release, so the held time carries an
        // offset of 40 to the right.
        Answer(() => { pad.OnButtonDown(); pad.imageStick!.AnchoredPosition = new Vector2(40, 0); }, pad.OnButtonUp);
        Assert.True(lesson.panelTeachFire!.ActiveSelf);
        Assert.True(camera.ActiveSelf && UiGroup.IsInteractable(right));
        Assert.All(Bots(battle), b => Assert.Equal(Mech.Role.Waiting, b.roleCurrent));

        Answer(() => keys.Press(Key.D1), () => keys.Release(Key.D1));
        Assert.True(lesson.panelTeachDone!.ActiveSelf);
        // The bots are released as soon as the done panel shows, before it closes.
        Assert.False(lesson.pauseBots);
        battle.Run(3.1);
        Assert.False(lesson.GameObject.ActiveSelf);
        battle.Run(6);
        // One bot with another role is enough; the others may still be waiting.
        Assert.Contains(Bots(battle), b => b.roleCurrent != Mech.Role.Waiting);
        Assert.Empty(battle.Errors);
    }

    [Fact]
    public void Under_the_self_play_pilot_the_lesson_shows_but_holds_no_bot()
    {
        using var battle = new BotBattle(GameModeManager.GameMode.Domination, roomTime: 600, tutorial: TeachManager.Step.FirstBattle);
        battle.Pump(() => battle.Match.teachManagerGame!.panelTeachWalk!.ActiveSelf, "start the lesson", 60);
        battle.Run(8);
        // The lesson panel has shown by now, so a bot that has left Waiting proves the hold does
        // not apply under self-play.
        Assert.Contains(Bots(battle), b => b.roleCurrent != Mech.Role.Waiting);
    }

    [Fact]
    public void A_later_battle_of_the_same_account_shows_no_lesson_marks_no_slot_and_holds_no_bot()
    {
        using var battle = new BotBattle(GameModeManager.GameMode.Domination, roomTime: 600, tutorial: TeachManager.Step.SecondBattle);
        var lesson = battle.Match.teachManagerGame!;
        bool firstSlotMarked = false, lessonShown = false;
        battle.Pump(() =>
        {
            firstSlotMarked |= FirstSlot(battle)?.teachNode is { show: true };
            lessonShown |= lesson.GameObject.ActiveSelf && lesson.panelTeachWalk!.ActiveSelf;
            // Waiting for the player's mech and the full set of bots gives the lesson and the slot
            // mark their whole chance to appear before both are denied.
            return battle.Match.localPlayerInstance?.mech != null && Bots(battle).Count >= 2 * BotBattle.PerTeam - 1;
        }, "field every mech", 60);
        battle.Run(8);
        Assert.False(firstSlotMarked || lessonShown);
        Assert.False(lesson.GameObject.ActiveSelf);
        Assert.Contains(Bots(battle), b => b.roleCurrent != Mech.Role.Waiting);
        Assert.True(((HUD)battle.Match.hud!).buttonCamera!.ActiveSelf);
        // The player's slot in the room names the mech it flies.
        Assert.Same(battle.Match.localPlayerInstance!.mech, battle.Client.LocalPlayer!.Tag);
    }
}
