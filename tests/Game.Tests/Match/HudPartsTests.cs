/*
 * Checks the HUD and some smaller scene parts by the values they show or build. The tests of
 * counts, icon rows, lock marker and team queries run on a two-player BattleFixture room, where
 * side 0 is the client looked at. The debug line is a plain function of its arguments, while the
 * door and terrain border need only a MechWorld. Several tests change match state directly and
 * then run a short time, so that the HUD can pick it up.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class HudPartsTests
{
    static readonly TeamManager.Team None = TeamManager.Team.None, Blue = TeamManager.Team.Blue, Red = TeamManager.Team.Red;

    /// <summary>
    /// The screen gets its size before the room starts, and the battle is returned only once
    /// everyone fights. The caller disposes the fixture.
    /// </summary>
    static BattleFixture Battle(params string[] bots)
    {
        var f = new BattleFixture();
        f.Runtime.Screen.SetSize(1136, 640);
        f.Room("Domination", 2, ["a", "b"], bots);
        f.UntilEveryoneFights();
        return f;
    }

    [Fact]
    public void Only_connected_participants_with_mechs_left_count_as_alive_and_no_team_counts_nowhere()
    {
        // a and Anvil are Red, b and Bristle Blue, Cobalt Red.
        using var f = Battle("Anvil", "Bristle", "Cobalt");
        var side = f[0];
        // Looks the name up anew on client a's side and throws unless exactly one matches, so a
        // disconnected participant must still be listed there.
        PlayerInstance P(string name) => side.Match.allPlayerInstances.Values.Single(p => p.pilotName == name);
        side.Hud.GetAliveMechsCount(out int blue, out int red);
        // Blue has b and Bristle; Red has a, Anvil and Cobalt.
        Assert.Equal((2, 3), (blue, red));

        f.Net[1].Client.Disconnect();
        // The disconnect has to reach client a before its count can change.
        f.Pump(() => !P("Pilot b").IsPlayerConnected());
        P("Anvil").team = None;
        P("Cobalt").stats.mechsLeft = 0;
        // A bot counts like a player: Bristle stays.
        side.Hud.GetAliveMechsCount(out blue, out red);
        // Three participants drop out, each for its own reason: b is disconnected, Anvil has no
        // team, Cobalt has no mechs left. Bristle and a remain.
        Assert.Equal((1, 1), (blue, red));
    }

    [Fact]
    public void The_icon_rows_light_one_pip_per_participant_that_can_fight_on_its_visual_side()
    {
        using var f = Battle();
        var side = f[0];
        var hud = side.Hud;
        var match = side.Match;
        var grey = ArtPalette.Neutral.WithAlpha(0.35f);
        f.Run(0.4);
        // This client is Red: its own team shows on the blue row, in the blue row's colour.
        Assert.True(hud.panelMechsBlue!.ActiveSelf);
        Assert.False(hud.panelMechsLastMechStanding!.ActiveSelf);
        // Each row has four pips. With one participant per team the first is lit and the other
        // three are grey.
        Assert.Equal(new[] { match.colorTeamBlue, grey, grey, grey }, hud.imagePlayersLeftBlue.Select(i => i!.Color).ToArray());
        Assert.Equal(new[] { match.colorTeamRed, grey, grey, grey }, hud.imagePlayersLeftRed.Select(i => i!.Color).ToArray());

        // The participant is found on client a's side by b's view id, because a's HUD reads a's
        // own match.
        side.Participant(f[1].Local!.networkView!.ViewId).stats.mechsLeft = 0;
        f.Run(0.4);
        Assert.All(hud.imagePlayersLeftRed, i => Assert.Equal(grey, i!.Color));
    }

    [Fact]
    public void A_new_lock_plays_the_marker_pulse_once()
    {
        using var f = Battle();
        var side = f[0];
        var own = side.Local!.mech!;
        var other = side.Match.allMechs.Single(m => m != own);
        var tags = side.Hud.indicators!;
        // The mech's own aim would drop the lock at once: the lock is held here instead.
        own.Enabled = false;
        // Set after the aiming is switched off, or the next frame could clear it again.
        own.mechAimingTarget = other;
        var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The camera stands 5 above the target and 20 back along Z, facing along it, so the target
        // is in view for the marker.
        eye.Transform.Position = other.Transform.Position + new Vector3(0, 5, -20);
        eye.AddComponent<Camera>();
        // Short enough to catch the pulse still playing. The lock is then held for a further 0.6
        // s, so a pulse that started again would be seen.
        f.Run(0.05);
        Assert.Equal(Indicators.NewLockState, tags.animatorIndicatorTargetLock!.CurrentState?.Name);
        f.Run(0.6);
        Assert.NotEqual(Indicators.NewLockState, tags.animatorIndicatorTargetLock.CurrentState?.Name);
        Assert.Equal(0f, tags.animatorIndicatorTargetLock.GetComponent<UiGroup>()!.Alpha, 2);
    }

    [Fact]
    public void The_team_queries_count_the_mechs_and_alternate_the_preferred_team()
    {
        using var f = Battle();
        var teams = new GameObject("TeamManager").AddComponent<TeamManager>();
        teams.gameManager = f[0].Match;
        teams.GetTeamDistribution(out int blue, out int red, out int none);
        // One mech flies for each team and none is without a team.
        Assert.Equal((1, 1, 0), (blue, red, none));

        // Array elements are evaluated in order, so these are three successive calls, each
        // flipping the preference for the next.
        Assert.Equal(new[] { Blue, Red, Blue }, new[] { teams.GetNextPreferredTeamToBalance(), teams.GetNextPreferredTeamToBalance(), teams.GetNextPreferredTeamToBalance() });
        teams.nextPreferredTeam = None;
        // With no preference stored the answer is Red, and Blue is stored for the next call.
        Assert.Equal(Red, teams.GetNextPreferredTeamToBalance());
        Assert.Equal(Blue, teams.nextPreferredTeam);
    }

    /// <summary>
    /// Columns are frame time, in a room, is master, master's id and expected text. A frame of
    /// 1/240 s would be 240 FPS but shows as 99; 0.02 s gives 50. Outside a room only the frame
    /// rate is shown.
    /// </summary>
    public static TheoryData<float, bool, bool, int?, string> DebugLines => new()
    {
        { 1f / 240f, false, false, null, "99 FPS" },
        { 0.02f, true, true, 7, "50 FPS, Kestrel (7), MASTER (THIS), 42ms" },
        { 0.02f, true, false, 3, "50 FPS, Kestrel (7), MASTER (3), 42ms" },
        { 0.02f, true, false, null, "50 FPS, Kestrel (7), MASTER (NONE, DISCONNECTED), 42ms" },
    };

    [Theory]
    [MemberData(nameof(DebugLines))]
    public void The_debug_line_names_the_player_the_master_and_the_ping(float delta, bool inRoom, bool isMaster, int? master, string text)
    {
        var local = inRoom ? new NetworkPlayer { id = 7, name = "Kestrel" } : null;
        Assert.Equal(text, PanelDebug.Text(delta, local, isMaster, master, 42));
    }

    [Fact]
    public void A_doors_trigger_on_another_object_relays_to_the_door()
    {
        using var w = new MechWorld();
        var go = new GameObject("Door");
        var door = go.AddComponent<Door>();
        var sensor = new GameObject("Sensor", go.Transform);
        sensor.AddComponent<BoxCollider>().IsTrigger = true;
        // The body carries the HitArea layer, the kind of object the door is to count.
        var body = new GameObject("HitArea") { Layer = CombatLayers.HitArea }.AddComponent<SphereCollider>();
        // The frame lets the door set up its relay on the child sensor; the lookup below depends
        // on it.
        w.Frame();
        var relay = sensor.GetComponent<TriggerPropagate>();
        Assert.Same(door, relay!.target);
        // The trigger calls are made by hand, so the relay is tested without moving a body through
        // the physics.
        relay.OnTriggerEnter(body);
        Assert.Equal(1, door.inside);
        relay.OnTriggerExit(body);
        Assert.Equal(0, door.inside);
    }

    [Fact]
    public void The_terrain_border_samples_the_edge_from_below_by_the_height_and_builds_its_skirt()
    {
        using var w = new MechWorld();
        var border = new GameObject("Border").AddComponent<TerrainBorder>();
        // The ground rises with X from height 0 at the corner, x 10, to 8 at x 18. Five samples
        // along 8 units put an edge line every 2 units.
        border.terrain = new TerrainShape(new Vector3(10, 0, 0), new Vector3(8, 30, 4), 5, p => p.X - 10);
        var lines = border.EdgeLines();
        Assert.Equal(5, lines.Count);
        // A line runs from y -5.5 up to the ground height less 5: 0 - 5 = -5 here, and 8 - 5 = 3
        // at the far end.
        Assert.Equal((new Vector3(10, -5.5f, 0), new Vector3(10, -5f, 0)), lines[0]);
        Assert.Equal((new Vector3(18, -5.5f, 0), new Vector3(18, 3f, 0)), lines[4]);
        // EdgeLines also places the border, so the position is read after the call.
        Assert.Equal(new Vector3(0, -0.5f, 0), border.Transform.LocalPosition);

        border.resolution = 2;
        border.startCorner = new Vector3(0, 0, 1);
        // Resolution 2 halves the step: 4 spans become 8, which need 9 lines.
        Assert.Equal(9, border.EdgeLines().Count);
        // The start corner is a fraction of the terrain's size: 1 along Z becomes 4 units.
        Assert.Equal(new Vector3(0, -0.5f, 4), border.Transform.LocalPosition);
        var skirt = border.BuildSkirt();
        // Two vertices for each of 9 lines make 18; two triangles for each of 8 spans make 16.
        Assert.Equal((18, 16), (skirt.VertexCount, skirt.TriangleCount));
        border.inverseFace = true;
        // Swapping the last two indices turns the face round. The skirt built earlier must keep
        // its own order, as the next check shows.
        Assert.Equal(new[] { 0, 2, 1 }, border.BuildSkirt().Triangles.Take(3));
        Assert.Equal(new[] { 0, 1, 2 }, skirt.Triangles.Take(3));
    }
}
