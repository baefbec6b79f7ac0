/*
 * Checks how a particle system emits, ages, stops, is stepped by hand and looks over a particle's
 * life. Emitter builds a system with a fixed seed; a test then lets time pass either through the
 * world's frames or through Simulate, which leaves the system paused. Results are read as a count
 * or by copying live particles into a buffer with GetParticles. The last two tests work on a
 * TextureSheet alone and need no time to pass.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Tests.Core;

namespace Steelbay.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so no two
    /// tests share a world.
    /// </summary>
    readonly World w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The default lifetime of 100 s outlasts the tests, so ParticleCount equals the number emitted
    /// unless a test passes a shorter one.
    /// </summary>
    ParticleSystem Emitter(float rate = 10, float lifetime = 100, bool loop = true, float duration = 5)
    {
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.RandomSeed = 1;
        ps.RateOverTime = rate;
        ps.StartLifetime = lifetime;
        ps.Looping = loop;
        ps.Duration = duration;
        return ps;
    }

    [Fact]
    public void The_rate_emits_that_many_a_second_and_lifetime_caps_how_many_live()
    {
        var ps = Emitter(rate: 10);
        Assert.NotNull(ps.Renderer);
        w.Host.RunSeconds(1);
        Assert.Equal(10, ps.ParticleCount);
        w.Host.RunSeconds(2);
        Assert.Equal(30, ps.ParticleCount);

        var shortLived = Emitter(rate: 60, lifetime: 0.5f);
        w.Host.RunSeconds(2);
        // 60 a second living half a second makes 30 alive. One more or less is allowed for a birth
        // and a death falling on either side of a frame.
        Assert.InRange(shortLived.ParticleCount, 29, 31);

        var capped = Emitter(rate: 1000);
        // The rate alone would give 1000 in this second.
        capped.MaxParticles = 25;
        w.Host.RunSeconds(1);
        Assert.Equal(25, capped.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_every_cycle()
    {
        var ps = Emitter(rate: 0, duration: 1);
        ps.Bursts.Add(new Burst(0, 30));
        ps.Bursts.Add(new Burst(0.5f, 20));
        w.Frames(1);
        Assert.Equal(30, ps.ParticleCount);
        // The clock stands at one frame plus 0.45 s, just short of the burst at 0.5. The next
        // waits end shortly after 0.5, 1 and 1.5 s, so each one takes in exactly one burst: 20, 30
        // and 20.
        w.Host.RunSeconds(0.45);
        Assert.Equal(30, ps.ParticleCount);
        w.Host.RunSeconds(0.1);
        Assert.Equal(50, ps.ParticleCount);
        w.Host.RunSeconds(0.5);
        Assert.Equal(80, ps.ParticleCount); // the next cycle's burst at 0
        w.Host.RunSeconds(0.5);
        Assert.Equal(100, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_effect_stops_emitting_after_its_duration_and_removes_itself_when_empty()
    {
        var ps = Emitter(rate: 0, lifetime: 0.5f, loop: false, duration: 0.2f);
        ps.Bursts.Add(new Burst(0, 40));
        ps.StopAction = StopAction.Destroy;
        w.Frames(1);
        Assert.Equal(40, ps.ParticleCount);
        // At 0.3 s the 0.2 s duration is over but the particles, which live 0.5 s, are not, so the
        // system is still alive without emitting. At 0.7 s all are gone and StopAction.Destroy
        // removes the object.
        w.Host.RunSeconds(0.3);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        w.Host.RunSeconds(0.4);
        Assert.False(ps.IsAlive());
        Assert.False(ps.GameObject.IsAlive());
    }

    [Fact]
    public void Stop_keeps_the_live_particles_unless_told_to_clear_them()
    {
        var ps = Emitter(rate: 60, lifetime: 1);
        w.Host.RunSeconds(0.5);
        // Half a second into a lifetime of 1 s nothing has died, so one frame after Stop the count
        // must be unchanged.
        int n = ps.ParticleCount;
        ps.Stop();
        w.Frames(1);
        Assert.Equal(n, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        w.Host.RunSeconds(1.1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);

        ps.Play();
        w.Host.RunSeconds(0.5);
        // This clears at the call itself: the count is 0 before another frame runs.
        ps.Stop(StopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emit_with_parameters_places_and_colours_one_particle_that_gravity_then_pulls_down()
    {
        var ps = Emitter(rate: 0);
        ps.GravityModifier = 1;
        ps.Stop();
        // Emit works on a stopped system too. The explicit zero velocity leaves gravity as the
        // only thing that moves the particle.
        ps.Emit(new EmitParams { Position = new Vector3(0, 0, -6), StartColor = Color.Red, Velocity = Vector3.Zero });
        var buffer = new Particle[4];
        // The return value is the number of entries filled; the rest of the larger buffer is not
        // part of the result.
        Assert.Equal(1, ps.GetParticles(buffer));
        Assert.Equal(new Vector3(0, 0, -6), buffer[0].Position);
        Assert.Equal(Color.Red, ps.CurrentColor(buffer[0]));

        // A restart would drop the particle just emitted. Half a second of gravity from rest gives
        // -9.81 * 0.5 = -4.905.
        ps.Simulate(0.5f, restart: false);
        ps.GetParticles(buffer);
        Assert.Equal(-9.81f * 0.5f, buffer[0].Velocity.Y, 3);
        Assert.True(buffer[0].Position.Y < 0);
        // After a hand-driven step the system waits for its driver: frames do not move it.
        var before = buffer[0].Position;
        w.Frames(5);
        ps.GetParticles(buffer);
        Assert.Equal(before, buffer[0].Position);
    }

    [Fact]
    public void Simulate_from_the_start_runs_fixed_steps()
    {
        var ps = Emitter(rate: 50);
        ps.Simulate(1f);
        Assert.Equal(50, ps.ParticleCount);
        Assert.True(ps.IsPaused);
        // With a restart 0.5 s at 50 a second gives 25. Carrying on from the first call would give
        // 75.
        ps.Simulate(0.5f, restart: true);
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_where_they_were_born_when_the_emitter_moves()
    {
        var world = Emitter(rate: 0);
        world.SimulationSpace = SimulationSpace.World;
        // Zero speed and a point shape leave no offset, so the birth position is exactly the
        // emitter's.
        world.StartSpeed = 0;
        world.Shape = EmitterShape.Point;
        world.Transform.Position = new Vector3(5, 0, 0);
        world.Emit(1);
        // No frame runs between the move and the read, so the particle must already be held in
        // world space when it is emitted.
        world.Transform.Position = new Vector3(50, 0, 0);
        var buffer = new Particle[1];
        world.GetParticles(buffer);
        Assert.Equal(new Vector3(5, 0, 0), buffer[0].Position);
    }

    [Fact]
    public void Colour_and_size_over_life_follow_the_particle_s_age()
    {
        var ps = Emitter(rate: 0, lifetime: 1);
        ps.ColorOverLifetime = new Gradient(Color.White, new Color(1, 1, 1, 0));
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        ps.StartSize = 2;
        ps.Emit(1);
        // Half of a 1 s life: the alpha going from 1 to 0 reads 0.5, and the start size 2 times
        // the curve's 0.5 gives 1.
        ps.Simulate(0.5f, restart: false, fixedTimeStep: false);
        var p = new Particle[1];
        ps.GetParticles(p);
        Assert.Equal(0.5f, p[0].Age, 3);
        Assert.Equal(0.5f, ps.CurrentColor(p[0]).A, 3);
        Assert.Equal(1f, ps.CurrentSize(p[0]), 3);
    }

    /// <summary>
    /// The frame is the age times the number of frames, rounded down. On the whole sheet 0.6 * 8 =
    /// 4.8 gives 4. Row 1 alone starts at frame 4, and 0.99 * 4 = 3.96 adds 3, which gives 7.
    /// </summary>
    [Theory]
    [InlineData(SheetMode.WholeSheet, 0, 0.6f, 4)]
    [InlineData(SheetMode.WholeSheet, 0, 0f, 0)]
    [InlineData(SheetMode.WholeSheet, 0, 0.99f, 7)]
    [InlineData(SheetMode.SingleRow, 1, 0f, 4)]
    [InlineData(SheetMode.SingleRow, 1, 0.99f, 7)]
    public void Texture_sheet_frames_follow_age_across_a_sheet_of_four_by_two(SheetMode mode, int row, float age, int frame)
    {
        var sheet = new TextureSheet { Enabled = true, TilesX = 4, TilesY = 2, Mode = mode, RowIndex = row };
        var p = new Particle { StartLifetime = 1, RemainingLifetime = 1 - age };
        Assert.Equal(frame, sheet.FrameOf(p));
    }

    [Fact]
    public void Frame_four_of_a_four_by_two_sheet_is_the_first_tile_of_the_upper_row()
    {
        var sheet = new TextureSheet { TilesX = 4, TilesY = 2 };
        // The vector holds the lower u and v, then the upper ones. Frame 4 is column 0 of the
        // second row, and v grows upwards, so it covers v from 0.5 to 1.
        Assert.Equal(new Vector4(0, 0.5f, 0.25f, 1f), sheet.FrameUV(4));
    }
}
