/*
 * Runs the battle HUD against a simulated Domination battle of two members, and checks what it
 * shows and what its controls do to the local mech. Most tests call Battle, which returns once the
 * mechs are fighting, then push a touch, a mouse button or a health value in by hand and run some
 * frames before they read the outcome. Those frames matter because input travels from the touch
 * control through the input mapping to the mech only while the game runs. Where a HUD method is
 * called directly and takes effect at once, no frame is run. The angle table and the colour fade
 * need no battle, so they use the static functions or a bare HUD on a small TestGame.
 */
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class HudTests
{
    /// <summary>
    /// The position in this array is the button index the rosette reports: 0 for the centre, 1 to 5
    /// for the sectors. Reordering it would break the expected arrays below.
    /// </summary>
    static readonly string[] fireElements = { "Fire", "Fire1", "Fire2", "Fire3", "Fire4", "Fire5" };

    /// <summary>
    /// Returns only after the fight has begun, so callers may use the local mech without a null
    /// check. The caller owns the fixture and must dispose it.
    /// </summary>
    static BattleFixture Battle()
    {
        var f = new BattleFixture();
        f.Runtime.Screen.SetSize(1136, 640);
        f.Room("Domination", 2, ["a", "b"]);
        f.UntilEveryoneFights();
        return f;
    }

    /// <summary>
    /// Reads the on-screen pad alone, not the merged mapping, so a mouse or key binding can't make
    /// an element look pressed.
    /// </summary>
    static bool[] FireElements(Runtime runtime)
    {
        var pad = TouchControls.FindController(runtime.Input.Mapping)!;
        return fireElements.Select(pad.GetButton).ToArray();
    }

    /// <summary>
    /// The health must be zero before the check is called. Writing the field by itself destroys
    /// nothing, which the health bar test relies on when it sets zero and then restores the health.
    /// </summary>
    static void Destroy(Mech mech)
    {
        mech.healthCurrent = 0f;
        mech.CheckHealthZero(0f, mech.Transform.Position, 0f, null);
    }

    /// <summary>
    /// The sectors are 72 degrees wide and begin at -164, -92, -20, 52 and 124, the lower edge
    /// belonging to the sector. So 123.9 is still button 5 while 124 is already 3. Button 3 spans
    /// the wrap, from 124 through 180 and -180 up to -164, hence the two rows for the same
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(-164f, 1)]
    [InlineData(-180f, 3)]
    [InlineData(180f, 3)]
    [InlineData(-92f, 2)]
    [InlineData(-20f, 4)]
    [InlineData(52f, 5)]
    [InlineData(123.9f, 5)]
    [InlineData(124f, 3)]
    [InlineData(0f, 4)]
    [InlineData(-120f, 1)]
    public void Each_sector_of_the_rosette_presses_its_mount_button(float degrees, int button) =>
        Assert.Equal(button, PanelControl.ButtonForAngle(degrees));

    [Fact]
    public void The_centre_ends_just_inside_its_size_and_the_rosette_at_its_half_width()
    {
        // The limit itself is outside the centre: a distance of 0.299 gives button 0, while 0.3 at
        // angle 0 falls in the sector from -20 to 52, button 4.
        Assert.Equal(0, PanelControl.ButtonAt(new Vector2(0.299f, 0f), 0.3f));
        Assert.Equal(4, PanelControl.ButtonAt(new Vector2(0.3f, 0f), 0.3f));

        using var f = Battle();
        var rosette = f[0].Hud.panelControl!;
        var b = rosette.rectTransform!.CanvasBounds;
        // Half the width from the centre normalises to exactly 1 and still counts as inside; one
        // unit further is refused.
        Assert.True(rosette.GetNormalizedPoint(b.Center + new Vector2(b.Width / 2f, 0f), out var edge));
        Assert.Equal(new Vector2(1f, 0f), edge);
        Assert.False(rosette.GetNormalizedPoint(b.Center + new Vector2(b.Width / 2f + 1f, 0f), out _));
        // A press outside the circle is no press at all.
        rosette.OnTouchStarted(b.Min);
        Assert.False(rosette.buttonDown);
    }

    [Fact]
    public void While_the_touch_controls_are_up_a_mouse_click_is_a_touch_and_fires_nothing_by_itself()
    {
        using var f = Battle();
        var hud = f[0].Hud;
        var mech = f[0].Local!.mech!;
        hud.ShowControls();
        Assert.True(hud.panelTouchControls!.ActiveInHierarchy);
        var mouse = f.Runtime.Input.Mouse;
        mouse.Present = true;
        mouse.SetButton(MouseButton.Left, true);
        // The frames give a click the chance to reach the mech, so the false below means it was
        // held back and not merely late.
        f.Run(0.1);
        Assert.False(mech.inputFireButtonState[0]);
        mouse.SetButton(MouseButton.Left, false);

        // Without the controls (a menu, the end) the mouse's own bindings are back.
        hud.HideControls();
        mouse.SetButton(MouseButton.Left, true);
        f.Run(0.1);
        // Asks the mapping and not the mech, since it is the mouse binding that has to be back.
        Assert.True(f.Runtime.Input.Mapping.GetButton("Fire", 0));
        mouse.SetButton(MouseButton.Left, false);
    }

    [Fact]
    public void A_press_on_the_rosette_fires_the_local_mech_through_exactly_one_action_until_it_ends()
    {
        using var f = Battle();
        var hud = f[0].Hud;
        var mech = f[0].Local!.mech!;
        var rosette = hud.panelControl!;
        var centre = rosette.rectTransform!.CanvasBounds.Center;

        // A touch stays down until OnTouchEnded, so the frames that follow see it as held.
        rosette.OnTouchStarted(centre);
        f.Run(0.1);
        Assert.Equal(new[] { true, false, false, false, false, false }, FireElements(f.Runtime));
        Assert.True(mech.inputFireButtonState[0]);
        rosette.OnTouchEnded();
        f.Run(0.1);
        Assert.All(FireElements(f.Runtime), Assert.False);
        Assert.False(mech.inputFireButtonState[0]);

        // The top sector sets its own action, though no weapon sits on that mount.
        var b = rosette.rectTransform.CanvasBounds;
        // 0.4 of the height is 0.8 of the half height, outside the centre but within the circle.
        // Straight up is 90 degrees, which lies between 52 and 124 and so gives button 5.
        rosette.OnTouchStarted(centre + new Vector2(0f, b.Height * 0.4f));
        f.Run(0.1);
        Assert.Equal(5, rosette.buttonDownIndex);
        Assert.Equal(new[] { false, false, false, false, false, true }, FireElements(f.Runtime));
        Assert.True(mech.inputFireButtonState[5]);
        rosette.OnTouchEnded();
        f.Run(0.1);
        Assert.False(mech.inputFireButtonState[5]);
    }

    [Fact]
    public void A_pools_flash_cross_fades_from_the_colour_it_shows_to_the_one_asked_for()
    {
        using var game = new TestGame(frameStep: 0.025);
        var hud = HUD.Build(Ui.Canvas("Canvas"));
        var bar = hud.imageHealthPointsRed!;
        var from = bar.Color;
        hud.FadeHealthBar(TeamManager.Team.Red, Color.White, BeaconManager.FlashFade);
        // The call only begins the fade; the colour doesn't move before a frame has run.
        Assert.Equal(from, bar.Color);
        game.Host.RunFrame();
        game.Host.RunFrame();
        // Two frames of 0.025 s make 0.05 s, the halfway point of the fade. The three frames
        // further down bring it to 0.125 s, past the end, where the colour must rest on the target
        // and not overshoot.
        Assert.Equal(Color.Lerp(from, Color.White, 0.5f), bar.Color);
        Assert.Equal(ArtPalette.TeamBlue, hud.imageHealthPointsBlue!.Color);
        game.Host.RunFrame();
        game.Host.RunFrame();
        game.Host.RunFrame();
        Assert.Equal(Color.White, bar.Color);
    }

    [Fact]
    public void Over_a_battle_the_controls_and_health_bar_follow_the_local_mech()
    {
        // Battle isn't used here because the HUD has to be seen before the mechs stand.
        using var f = new BattleFixture();
        f.Runtime.Screen.SetSize(1136, 640);
        f.Room("Domination", 2, ["a", "b"]);
        var hud = f[0].Hud;
        // Before the mech stands: no controls, no bar.
        Assert.False(hud.panelTouchControls!.ActiveSelf);
        Assert.False(hud.healthBarFrame!.GameObject.ActiveSelf);

        f.UntilEveryoneFights();
        var mech = f[0].Local!.mech!;
        Assert.True(hud.panelTouchControls.ActiveSelf);
        Assert.True(hud.healthBarFrame.GameObject.ActiveSelf);
        Assert.Equal(1f, hud.healthBar!.FillAmount);

        // A quarter of the health must give a fill of 0.25 and a colour a quarter of the way from
        // empty to full.
        mech.healthCurrent = mech.healthMax / 4f;
        hud.UpdateLocalPlayerHealthBar();
        Assert.Equal(0.25f, hud.healthBar.FillAmount, 3);
        Assert.Equal(Color.Lerp(hud.healthColorEmpty, hud.healthColorFull, 0.25f), hud.healthBar.Color);
        mech.healthCurrent = 0f;
        hud.UpdateLocalPlayerHealthBar();
        Assert.False(hud.healthBarFrame.GameObject.ActiveSelf);

        // Destroyed: the countdown hides the controls; the next mech brings them back.
        mech.healthCurrent = mech.healthMax;
        hud.UpdateLocalPlayerHealthBar();
        // The touch is left down on purpose: hiding the controls has to release it, or the next
        // mech would start with its fire button held.
        hud.panelControl!.OnTouchStarted(hud.panelControl.rectTransform!.CanvasBounds.Center);
        Destroy(mech);
        f.Pump(() => hud.respawnManager!.isCounting);
        f.Run(0.1);
        Assert.Equal("NEXT MECH IN 5", hud.labelRespawn!.Text);
        Assert.False(hud.panelTouchControls.ActiveSelf);
        Assert.False(hud.panelControl.buttonDown);
        Assert.False(hud.healthBarFrame.GameObject.ActiveSelf);
        // Compares with the old mech because the reference may pass through null before the new
        // one is set.
        f.Pump(() => f[0].Local!.mech != null && f[0].Local!.mech != mech);
        Assert.True(hud.panelTouchControls.ActiveSelf);
        Assert.True(hud.healthBarFrame.GameObject.ActiveSelf);

        hud.GetAliveMechsCount(out int blue, out int red);
        Assert.Equal((1, 1), (blue, red));

        // The last mech gone: no countdown to a mech that will not come.
        var last = f[0].Local!.mech!;
        Destroy(last);
        f.Pump(() => hud.respawnManager!.isCounting);
        f.Run(0.1);
        Assert.Equal("NO MECHS LEFT", hud.labelRespawn.Text);
    }

    [Fact]
    public void The_kill_feed_names_killer_and_killed_in_the_killers_colour_newest_first()
    {
        using var f = Battle();
        var (a, b) = (f[0], f[1]);
        var hud = a.Hud;
        var own = a.Local!.mech!;
        var other = a.Match.allMechs.Single(m => m != own);
        own.pilotNameShort = "Pilot a";
        own.mechName = "Sprinter";
        other.pilotNameShort = "Pilot b";
        var modes = a.Match.gameModeManager!;

        // A kill of oneself reads "himself", and a death without a killer reads "died" and takes
        // the colour of the killed mech's team, as there is no killer to take it from.
        var cases = new (Mech? killer, Mech killed, string text, TeamManager.Team team)[]
        {
            (own, own, "Pilot a [Sprinter] himself", own.team),
            (null, other, "Pilot b died", other.team),
            (own, other, "Pilot a [Sprinter] Pilot b", own.team),
        };
        foreach (var c in cases)
        {
            var toast = hud.ShowMessageKill(c.killer, c.killed);
            Assert.Equal(c.text, toast.text);
            Assert.Equal(modes.GetVisualColorForTeam(c.team), toast.targetColor);
        }
        f.Run(0.1);
        // Only the top three are compared, so older messages below them don't matter.
        Assert.Equal(cases.Reverse().Select(c => c.text), hud.MessageTexts().Take(3));
        // Toasts live seven seconds, then go by themselves.
        f.Run(7.2);
        Assert.DoesNotContain("Pilot b died", hud.MessageTexts());
        _ = b;
    }

    [Fact]
    public void Peer_names_in_toasts_are_drawn_as_they_stand()
    {
        using var f = Battle();
        var toast = f[0].Hud.ShowMessage("<color=#ff0000>Mallory</color>");
        f.Run(0.1);
        Assert.False(toast.labelText!.Trusted);
        // The tags come out as plain characters because the label isn't trusted. The space at the
        // end belongs to the displayed text.
        Assert.Equal("<color=#ff0000>Mallory</color> ", toast.labelText.DisplayedText);
    }

    [Fact]
    public void A_slow_drag_turns_nothing_until_it_passes_the_threshold_then_all_at_once()
    {
        using var f = Battle();
        var drag = f[0].Hud.touchJoystickMech!;
        var knob = drag.imageStick!;
        drag.OnButtonDown();
        knob.AnchoredPosition = new Vector2(-1.5f, 0f);
        f.Run(1.0 / 60);
        Assert.Equal(0f, drag.aimHorizontal);
        knob.AnchoredPosition = new Vector2(-3f, 0f);
        f.Run(1.0 / 60);
        // Small moves add up until they pass the threshold: 1.5 turned nothing, and at 3 the full
        // -3 is given, not just the part beyond it. The next frame has no new movement, so the aim
        // returns to 0.
        Assert.Equal(-3f, drag.aimHorizontal, 3);
        f.Run(1.0 / 60);
        Assert.Equal(0f, drag.aimHorizontal);
        drag.OnButtonUp();
    }

    [Fact]
    public void A_fire_button_shows_rounds_and_reload_and_ignores_rounds_while_reloading()
    {
        using var f = Battle();
        var button = f[0].Hud.panelControl!.fireButtons[1]!;
        button.UpdateAvailability(10f, 4f);
        Assert.Equal((0.4f, button.colorNormal), (button.slider.Fraction, button.image!.Color));
        button.pressed = true;
        // With no rounds left the reloading colour wins, even over the pressed state set just
        // before.
        button.UpdateAvailability(10f, 0f);
        Assert.Equal(button.colorReloading, button.image.Color);
        button.UpdateReload(2f, 2f, true);
        Assert.Equal((true, button.colorSliderReloading), (button.isReloading, button.sliderFill!.Color));
        button.UpdateAvailability(10f, 10f);
        // Ten rounds of ten would fill the slider to 1, so 0 shows that the call was ignored
        // during the reload.
        Assert.Equal(0f, button.slider.Fraction);
        button.UpdateReload(2f, 0f, false);
        // The button is still pressed, so ending the reload brings back the pressed colour and not
        // the normal one.
        Assert.Equal((false, button.colorPressed, button.colorSliderNormal), (button.isReloading, button.image.Color, button.sliderFill.Color));
        // A shield's button stays grey whatever it is sent.
        button.SetInteractable(false);
        button.UpdateAvailability(10f, 5f);
        button.pressed = false;
        Assert.Equal(button.colorNonInteractable, button.image.Color);
    }
}
