/*
 * Drives single bots through role decisions, walking, firing, hits and respawn in a MechWorld
 * whose match is scripted. A test queues the mode's answers in roleAnswers and calls DecideForRole
 * or lets time pass; the match hands out the answers in turn and notes each question in decisions.
 * Bot builds the armed mech under test, Enemy the others around it. Behaviour that rests on chance
 * is repeated hundreds or thousands of times with a seeded random source and checked against a
 * range. Only the lesson test uses a real GameManager instead.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

public class BotPilotTests
{
    const string Cannon = "wpn_autocannon_l";

    /// <summary>A world whose navigation is baked coarsely, so a bake over the wide test ground stays quick.</summary>
    static MechWorld World()
    {
        var w = new MechWorld();
        w.Runtime.Navigation.Settings.CellSize = 1f;
        w.Runtime.Navigation.Settings.AgentRadius = 1f;
        return w;
    }

    /// <summary>
    /// The pilot is named after the place, (5, 0, 20) giving "Bot520", so two bots on one spot
    /// would share a name. The factors travel in the payload and therefore already hold when the
    /// mech spawns.
    /// </summary>
    static Mech Bot(MechWorld w, Vector3 at, TeamManager.Team team = TeamManager.Team.Blue, float attackFactor = 0.5f, int seed = 1)
    {
        var pilot = w.Pilot("Bot" + at.X + at.Z, team, bot: true);
        var payload = w.Payload("mech_sprinter", pilot, (MountPointPosition.ShoulderLeft, Cannon));
        (payload.attackFactor, payload.healthFactor) = (attackFactor, 1f);
        // The mode keeps every role until a test scripts one.
        var mech = w.Spawn("mech_sprinter", pilot, at, payload);
        // Replaced after the spawn, so the seed makes the draws from here on repeatable.
        mech.aiRandom = new Random(seed);
        return mech;
    }

    /// <summary>
    /// Spawned without a payload and without the bot flag. The default team opposes that of Bot;
    /// pass Blue to get a team mate.
    /// </summary>
    static Mech Enemy(MechWorld w, string name, Vector3 at, TeamManager.Team team = TeamManager.Team.Red) =>
        w.Spawn("mech_sprinter", w.Pilot(name, team), at);

    /// <summary>
    /// OnlyTeamMates, NoCell, NoSpawnPoint and ModeKeeps add nothing to the world; they differ only
    /// in the answers queued with them.
    /// </summary>
    public enum Setup { EnemyNear, OnlyTeamMates, BeaconFree, BeaconOwned, CellNear, NoCell, NoSpawnPoint, ModeKeeps }

    [Theory]
    // what the world holds, the mode's answers in turn; the role the bot ends in and the decisions asked (forced, energy allowed)
    [InlineData(Setup.EnemyNear, new[] { Mech.Role.Engaging }, Mech.Role.Engaging, "ft")]
    [InlineData(Setup.OnlyTeamMates, new[] { Mech.Role.Engaging, Mech.Role.Walking }, Mech.Role.Walking, "ft tt")]
    [InlineData(Setup.BeaconFree, new[] { Mech.Role.HeadingBeacon }, Mech.Role.HeadingBeacon, "ft")]
    [InlineData(Setup.BeaconOwned, new[] { Mech.Role.HeadingBeacon, Mech.Role.Waiting }, Mech.Role.Waiting, "ft tt")]
    [InlineData(Setup.CellNear, new[] { Mech.Role.CollecingEnergyCell }, Mech.Role.CollecingEnergyCell, "ft")]
    [InlineData(Setup.NoCell, new[] { Mech.Role.CollecingEnergyCell, Mech.Role.Walking }, Mech.Role.Walking, "ft tf")]
    [InlineData(Setup.NoSpawnPoint, new[] { Mech.Role.HeadingSpawnPoint, Mech.Role.Walking }, Mech.Role.Walking, "ft tf")]
    [InlineData(Setup.ModeKeeps, new Mech.Role[0], Mech.Role.Waiting, "ft")]
    public void A_role_the_world_cannot_serve_is_decided_again_at_once(Setup setup, Mech.Role[] answers, Mech.Role ends, string asked)
    {
        using var w = World();
        var bot = Bot(w, Vector3.Zero);
        // Present in every setup, so that an Engaging answer also proves that a team mate is not
        // taken for an enemy.
        Enemy(w, "Mate", new Vector3(0, 0, 10), TeamManager.Team.Blue);
        if (setup == Setup.EnemyNear) Enemy(w, "Red", new Vector3(5, 0, 20));
        if (setup is Setup.BeaconFree or Setup.BeaconOwned)
        {
            w.Match.beacon = new GameObject("Beacon").AddComponent<Beacon>();
            w.Match.beacon.Transform.Position = new Vector3(0, 0, 30);
            // A beacon that the bot's own team holds gives it nothing to head for, so only the Red
            // one can serve the role.
            w.Match.beacon.teamOwning = setup == Setup.BeaconOwned ? TeamManager.Team.Blue : TeamManager.Team.Red;
        }
        if (setup == Setup.CellNear) Cell(w, new Vector3(8, 0.5f, 0));
        foreach (var a in answers) w.Match.roleAnswers.Enqueue(a);
        // Cleared so that only the questions of the next call are compared.
        w.Match.decisions.Clear();
        bot.DecideForRole(false, true);
        Assert.Equal(ends, bot.roleCurrent);
        // Each question becomes two letters, forced and then energy allowed. With OnlyTeamMates
        // the first question is "ft"; Engaging finds no enemy, so the bot asks again with force,
        // "tt", and Walking is served. After a missing cell or spawn point the second question is
        // "tf", as energy is then no longer allowed.
        Assert.Equal(asked, string.Join(" ", w.Match.decisions.Select(d => (d.force ? "t" : "f") + (d.allowEnergy ? "t" : "f"))));
        bool targeted = setup is Setup.EnemyNear or Setup.BeaconFree or Setup.CellNear;
        // The other setups must end without a target, so a role that could not be served may not
        // leave one behind.
        Assert.Equal(targeted, bot.roleTarget != null);
    }

    [Fact]
    public void A_mode_that_offers_only_roles_nobody_can_serve_leaves_the_bot_waiting()
    {
        using var w = World();
        var bot = Bot(w, Vector3.Zero);
        // Plenty of answers, so that MaxForcedDecisions and not an empty queue ends the asking.
        // Without that limit a mode that insists would keep the bot deciding within one call.
        for (int i = 0; i < 100; i++) w.Match.roleAnswers.Enqueue(Mech.Role.Engaging);
        w.Match.decisions.Clear();
        bot.DecideForRole(false, true);
        Assert.Equal(Mech.Role.Waiting, bot.roleCurrent);
        Assert.Equal(Mech.MaxForcedDecisions, w.Match.decisions.Count);
    }

    static EnergyCell Cell(MechWorld w, Vector3 at)
    {
        var go = new GameObject("Cell") { Layer = CombatLayers.EnergyCell };
        go.Transform.Position = at;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        // As a trigger the cell stands in nobody's way, so it can lie close to the bot.
        c.IsTrigger = true;
        return go.AddComponent<EnergyCell>();
    }

    [Fact]
    public void A_bot_walks_around_a_wall_to_the_beacon()
    {
        using var w = World();
        // A wall across the straight way, open at both ends.
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        // Centred on x = 0, the wall reaches from x = -15 to 15 and from z = 14.5 to 15.5, right
        // across the line from the bot to the beacon at z = 30.
        wall.Size = new Vector3(30, 4, 1);
        wall.Transform.Position = new Vector3(0, 2, 15);
        var beacon = new GameObject("Beacon").AddComponent<Beacon>();
        beacon.Transform.Position = new Vector3(0, 0, 30);
        w.Match.beacon = beacon;
        var bot = Bot(w, Vector3.Zero);
        w.Match.roleAnswers.Enqueue(Mech.Role.HeadingBeacon);
        bot.DecideForRole(false, true);
        Assert.Equal(Mech.Role.HeadingBeacon, bot.roleCurrent);
        // A straight path has just two corners, its start and its end.
        Assert.True(bot.agent!.Corners.Count > 2, "the path bends around the wall");
        float widest = 0f;
        // Ends within 4 units of the beacon or after 1000 frames, so a stuck bot fails the range
        // check instead of hanging the test.
        for (int i = 0; i < 1000 && Flat(bot.Transform.Position - beacon.Transform.Position) > 4f; i++)
        {
            w.Frame();
            widest = MathF.Max(widest, MathF.Abs(bot.Transform.Position.X));
        }
        Assert.InRange(Flat(bot.Transform.Position - beacon.Transform.Position), 0f, 4f);
        Assert.True(widest > 15f, "walked past the wall's end, not through it");
    }

    /// <summary>
    /// Length over the ground; the height is left out so that a difference in Y does not count as
    /// distance.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void An_engaging_bot_takes_the_nearest_enemy_and_fires_while_it_is_the_lock()
    {
        using var w = World();
        // Comes before the bot is spawned, so that its cannon is already the recording kind that
        // the cast below relies on.
        w.RecordWeapons(Cannon);
        var bot = Bot(w, Vector3.Zero);
        Enemy(w, "Mate", new Vector3(0, 0, 8), TeamManager.Team.Blue);
        // The team mate at 8 is closer than this enemy at 30, so choosing by distance alone would
        // pick the wrong mech.
        var near = Enemy(w, "Near", new Vector3(0, 0, 30));
        Enemy(w, "Far", new Vector3(0, 0, 60));
        w.Match.roleAnswers.Enqueue(Mech.Role.Engaging);
        bot.DecideForRole(false, true);
        w.Frame(10);
        Assert.Same(near, bot.roleMech);
        Assert.Same(near, bot.mechAimingTarget);
        var calls = ((RecordingWeapon)bot.equippedWeapons[(int)MountPointPosition.ShoulderLeft]!).calls;
        // Other calls are filtered out; what matters is that the trigger is first pulled with
        // Start and only then held with Repeat.
        Assert.Equal("Shoot Start", calls.First(c => c.StartsWith("Shoot", StringComparison.Ordinal)));
        Assert.Contains("Shoot Repeat", calls);
        Assert.True(bot.isShooting);

        // The chase is planned again only once the enemy has moved on from the path's end.
        var planned = bot.agent!.Destination;
        // A shift of 0.5 must leave the path alone and one of 3 must renew it, so the limit for
        // planning again lies between the two.
        near.Transform.Position = planned + new Vector3(0.5f, 0, 0);
        w.Frame(2);
        Assert.Equal(planned, bot.agent.Destination);
        near.Transform.Position = planned + new Vector3(3f, 0, 0);
        w.Frame(2);
        Assert.InRange(Vector3.Distance(near.Transform.Position, bot.agent.Destination), 0f, 0.1f);
    }

    [Fact]
    public void A_bot_engaging_a_mech_behind_another_holds_fire()
    {
        using var w = World();
        w.RecordWeapons(Cannon);
        var bot = Bot(w, Vector3.Zero);
        Enemy(w, "Front", new Vector3(0, 0, 20));
        var back = Enemy(w, "Back", new Vector3(0, 0, 40));
        // The role is given directly, because a decision would choose the nearest enemy, which is
        // Front.
        bot.NewRole(Mech.Role.Engaging, back);
        w.Frame(10);
        // Front stands in the line of sight, so the lock cannot be the role's mech, and shooting
        // would hit the wrong one.
        Assert.NotSame(back, bot.mechAimingTarget);
        var calls = ((RecordingWeapon)bot.equippedWeapons[(int)MountPointPosition.ShoulderLeft]!).calls;
        Assert.DoesNotContain(calls, c => c.StartsWith("Shoot", StringComparison.Ordinal));
    }

    [Fact]
    public void Paused_bots_never_decide_and_stand_waiting()
    {
        using var w = World();
        // Set before the bot exists, so that not even its first decision gets through.
        w.Match.paused = true;
        var bot = Bot(w, Vector3.Zero);
        Enemy(w, "Red", new Vector3(0, 0, 20));
        w.Match.roleAnswers.Enqueue(Mech.Role.Engaging);
        w.Seconds(10f);
        Assert.Empty(w.Match.decisions);
        Assert.Equal(Mech.Role.Waiting, bot.roleCurrent);
        // The countdown stays within one second even after ten seconds of pause, which is why 1.1
        // seconds suffice below for the bot to take the answer still queued.
        Assert.InRange(bot.roleDecideNext, 0f, 1f);
        w.Match.paused = false;
        w.Seconds(1.1f);
        Assert.Equal(Mech.Role.Engaging, bot.roleCurrent);
    }

    [Theory]
    // tutorial step, the lesson's hold; whether the battle holds its bots
    [InlineData(TeachManager.Step.FirstBattle, true, true)]
    [InlineData(TeachManager.Step.FirstBattle, false, false)]
    [InlineData(TeachManager.Step.Done, true, false)]
    public void The_lesson_holds_the_bots_only_in_the_first_battle(TeachManager.Step step, bool pauseBots, bool held)
    {
        using var game = new TestGame();
        var match = new GameObject(GameManager.ObjectName).AddComponent<GameManager>();
        new GameObject(TeachManager.SceneObjectName).AddComponent<TeachManager>().currentStep = step;
        var lesson = new GameObject("TeachManagerGame").AddComponent<TeachManagerGame>();
        lesson.pauseBots = pauseBots;
        // Both conditions are needed: the second row lacks the lesson's hold, the third is past
        // the first battle.
        Assert.Equal(held, ((IMechMatch)match).botsPaused);
    }

    [Theory]
    // attack factor; how often a new walking role keeps its course on hits, and for how long at most
    [InlineData(0f, 0.5f, 1.6f, 8f)]
    [InlineData(1f, 0f, 0f, 0f)]
    public void A_timid_bot_often_keeps_its_role_on_hits(float attackFactor, float share, float shortest, float longest)
    {
        using var w = World();
        var bot = Bot(w, Vector3.Zero, attackFactor: attackFactor, seed: 7);
        bot.attackFactor = attackFactor;
        var timers = new List<float>();
        // Each new role draws afresh; a timer that is not above zero means that this role is given
        // up on a hit.
        for (int i = 0; i < 2000; i++)
        {
            bot.NewRole(Mech.Role.Walking, null);
            if (bot.keepRoleOnHitTimer > 0f) timers.Add(bot.keepRoleOnHitTimer);
        }
        // With 2000 draws at one half the standard deviation is about 0.011, so a margin of 0.05
        // is more than four of them.
        Assert.InRange(timers.Count / 2000f, share - 0.05f, share + 0.05f);
        // The row with attack factor 1 yields no timers, and Min throws on an empty list.
        if (timers.Count == 0) return;
        // About a thousand timers spread over 6.4 seconds should come close to both ends, which
        // makes a margin of 0.2 enough.
        Assert.InRange(timers.Min(), shortest, shortest + 0.2f);
        Assert.InRange(timers.Max(), longest - 0.2f, longest);
    }

    [Fact]
    public void Hits_turn_a_bot_on_its_attacker_only_by_chance_and_not_an_engaged_bot_that_just_fired()
    {
        using var w = World();
        var bot = Bot(w, Vector3.Zero, attackFactor: 0f, seed: 3);
        var engaged = Enemy(w, "Engaged", new Vector3(0, 0, 30));
        var third = Enemy(w, "Third", new Vector3(20, 0, 0));
        // No damage, so the bot survives thousands of hits and only its reaction is measured.
        var hit = new HitData { mechFired = third, damage = 0f };

        // A timid bot collecting a cell at arm's length turns on one hit in a hundred.
        var cell = Cell(w, new Vector3(2, 0.5f, 0));
        int turned = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Resets the role before the fields are set by hand. The timer must be zero, or a hold
            // on the role would swallow the hit before chance has its say.
            bot.NewRole(Mech.Role.Waiting, null);
            (bot.roleCurrent, bot.roleEnergyCell, bot.keepRoleOnHitTimer) = (Mech.Role.CollecingEnergyCell, cell, 0f);
            bot.Hit(hit);
            if (i == 0) Assert.Equal((Mech.Role.CollecingEnergyCell, false), (bot.roleCurrent, bot.isDamaged));
            if (bot.roleCurrent == Mech.Role.Engaging) turned++;
        }
        // One in a hundred of 4000 hits makes 40 expected turns, with a standard deviation of
        // about 6.
        Assert.InRange(turned, 20, 65);

        // Engaged and firing a second ago: the third mech is ignored, every time.
        bot.attackFactor = 1f;
        for (int i = 0; i < 500; i++)
        {
            // At attack factor 1 a new role draws no hold, so only the recent shot can be why the
            // hit is ignored.
            bot.NewRole(Mech.Role.Engaging, engaged);
            bot.lastFireTime = 1f;
            bot.Hit(hit);
            Assert.Same(engaged, bot.roleMech);
        }
    }

    [Fact]
    public void Once_only_bots_live_every_bot_goes_all_out_within_a_second_and_a_half()
    {
        using var w = World();
        var bot = Bot(w, Vector3.Zero, attackFactor: 0.3f);
        var human = Enemy(w, "Human", new Vector3(0, 0, 40));
        // Longer than the second and a half in the test's name, so the bot has had time to change
        // and must not while the human lives.
        w.Seconds(2f);
        Assert.Equal(0.3f, bot.attackFactor);
        // Marking the mech as damaged is enough to take its pilot out of the living.
        human.isDamaged = true;
        w.Seconds(1.6f);
        Assert.Equal(1f, bot.attackFactor);
    }

    [Fact]
    public void A_destroyed_bot_comes_back_after_the_respawn_time_with_one_mech_fewer()
    {
        using var w = World();
        var bot = Bot(w, Vector3.Zero);
        var pilot = (TestPilot)bot.playerInstance!;
        pilot.stats.mechsLeft = 2;
        bot.healthCurrent = 1f;
        // Five damage against one point of health destroys the bot with a single hit.
        bot.Hit(new HitData { damage = 5f });
        w.Frame();
        Assert.True(bot.isDamaged);
        Assert.Equal(5f, bot.respawnBotTime, 0.1f);
        // Half a second short of the five-second wait nothing may have happened; the next second
        // passes it.
        w.Seconds(4.5f);
        Assert.Empty(w.Match.respawned);
        w.Seconds(1f);
        Assert.Equal([pilot], w.Match.respawned);
        Assert.Equal(1, pilot.stats.mechsLeft);
    }
}
