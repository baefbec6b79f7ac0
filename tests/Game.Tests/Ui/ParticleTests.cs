/*
 * Checks two kinds of interface particles: a particle system drawn as a UI mesh, and simple
 * effects made of separate interface objects. For the first, Renderer builds a system that emits
 * nothing by itself; tests either place particles by hand or let it emit, then mark the vertices
 * dirty and read the mesh. For the second, Effect registers a template and returns the effect with
 * a parent object, and frames then move, end and remove the particles. Both use the one world held
 * by the test class.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.UI;

namespace Steelbay.Game.Tests.UI;

public sealed class ParticleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this world is fresh every
    /// time and Dispose ends it.
    /// </summary>
    readonly GameUiWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>A still particle system (no speed, no emission) under a UI particle graphic.</summary>
    GameEngineUIParticleRenderer Renderer(Action<ParticleSystem>? setup = null)
    {
        var node = Ui.Panel("Particles").Anchor(0.5f, 0.5f).Size(100, 100);
        UiWorld.PixelCanvas().Add(node);
        // The system is added before the graphic because the graphic binds to it and switches
        // itself off when there is none. The setup callback runs after the defaults, so it can
        // override them.
        node.With<ParticleSystem>(s =>
        {
            s.StartSpeed = 0;
            s.RateOverTime = 0;
            s.StartLifetime = 10;
            setup?.Invoke(s);
        });
        node.With<GameEngineUIParticleRenderer>();
        return node.Get<GameEngineUIParticleRenderer>();
    }

    /// <summary>
    /// Age is the used share of the lifetime, so the defaults of 1 and 1 describe a newborn
    /// particle. A start of 1 with 0.4 remaining has an age of 0.6.
    /// </summary>
    static Particle At(Vector2 position, float size, float rotation = 0, float start = 1, float remaining = 1) => new()
    {
        Position = new Vector3(position, 0),
        StartSize = size,
        Rotation = rotation,
        StartLifetime = start,
        RemainingLifetime = remaining,
        StartColor = Color.White,
    };

    [Theory]
    [InlineData(20000, 14000)]
    [InlineData(14000, 14000)]
    [InlineData(500, 500)]
    public void Binding_caps_the_particle_count(int max, int expected)
    {
        // The limit is lowered to 14000 on the system itself. Smaller values are left alone.
        var r = Renderer(s => s.MaxParticles = max);
        Assert.Equal(expected, r.particleSystem!.MaxParticles);
        Assert.False(r.particleSystem.Renderer.Enabled); // the system's own drawing is off
    }

    [Fact]
    public void Without_a_particle_system_the_graphic_switches_itself_off()
    {
        var node = Ui.Panel("Empty");
        UiWorld.PixelCanvas().Add(node);
        node.With<GameEngineUIParticleRenderer>();
        Assert.False(node.Get<GameEngineUIParticleRenderer>().Enabled);
    }

    [Fact]
    public void Quads_are_squares_of_the_particle_size_turned_clockwise_by_rotation()
    {
        var r = Renderer();
        r.particleSystem!.SetParticles(new[] { At(new Vector2(10, 20), 8), At(new Vector2(0, 0), 8, rotation: 90) }, 2);
        // SetParticles changes only the system, so the graphic has to be told that its vertices
        // are out of date before the mesh is read.
        r.SetVerticesDirty();
        var v = r.Mesh.Vertices.Select(x => x.Position).ToArray();
        // Two particles give four vertices and six indices each.
        Assert.Equal(8, v.Length);
        Assert.Equal(12, r.Mesh.Indices.Count);
        // Size 8 around (10, 20) reaches 4 each way, so x runs from 6 to 14 and y from 16 to 24.
        // The corners go from lower left to upper left, upper right and lower right.
        Assert.Equal(new[] { new Vector2(6, 16), new Vector2(6, 24), new Vector2(14, 24), new Vector2(14, 16) }, v[..4]);
        // A quarter turn clockwise: the lower-left corner goes to the upper left.
        var turned = new[] { new Vector2(-4, 4), new Vector2(4, 4), new Vector2(4, -4), new Vector2(-4, -4) };
        // The second quad starts at vertex 4. It is compared with a tolerance because rotation
        // brings rounding.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(turned[i].X, v[4 + i].X, 3);
            Assert.Equal(turned[i].Y, v[4 + i].Y, 3);
        }
    }

    [Theory]
    [InlineData(SheetMode.WholeSheet, 0, 0.6f, 0f, 0.5f)]  // frame 4: column 0, row 1
    [InlineData(SheetMode.WholeSheet, 0, 0.1f, 0f, 0f)]    // frame 0
    [InlineData(SheetMode.SingleRow, 1, 0.0f, 0f, 0.5f)]   // frames 4..7 along row 1
    [InlineData(SheetMode.SingleRow, 1, 0.3f, 0.25f, 0.5f)]
    [InlineData(SheetMode.SingleRow, 1, 0.9f, 0.75f, 0.5f)]
    public void Texture_sheet_frames_follow_the_particle_age(SheetMode mode, int row, float age, float uMin, float vMin)
    {
        var r = Renderer(s =>
        {
            s.TextureSheet.Enabled = true;
            s.TextureSheet.TilesX = 4;
            s.TextureSheet.TilesY = 2;
            s.TextureSheet.Mode = mode;
            s.TextureSheet.RowIndex = row;
        });
        // The sheet has 4 x 2 = 8 frames, and the count stays 8 in single-row mode, where only
        // four are used.
        Assert.Equal(8, r.textureSheetFrames);
        r.particleSystem!.SetParticles(new[] { At(Vector2.Zero, 4, start: 1, remaining: 1 - age) }, 1);
        r.SetVerticesDirty();
        var uv = r.Mesh.Vertices.Select(x => x.Uv0).ToArray();
        // A tile is 0.25 wide and 0.5 high. Over the whole sheet, age 0.6 x 8 = 4.8 gives frame 4,
        // the start of row 1. Along a single row, age 0.3 x 4 = 1.2 gives column 1, so u is 0.25.
        Assert.Equal(uMin, uv[0].X, 4);
        Assert.Equal(vMin, uv[0].Y, 4);
        // Vertex 2 is the corner opposite vertex 0, one full tile further in both directions.
        Assert.Equal(uMin + 0.25f, uv[2].X, 4);
        Assert.Equal(vMin + 0.5f, uv[2].Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_system_advances_once_a_frame_on_unscaled_time(bool fixedTime)
    {
        var r = Renderer(s => { s.RateOverTime = 30; s.StartLifetime = 5; });
        r.fixedTime = fixedTime;
        w.Runtime.Clock.TimeScale = 0.25f;
        w.Frames(60);
        var system = r.particleSystem!;
        // About one second must pass in 60 frames despite the time scale of 0.25. Scaled time
        // would give about 0.25 s, and advancing twice a frame about 2 s.
        Assert.InRange(system.Time, 0.96f, 1.02f);
        // Thirty a second for one second gives about 30 particles, and a lifetime of 5 s means
        // none has died yet.
        Assert.InRange(system.ParticleCount, 28, 31);
        r.SetVerticesDirty();
        Assert.Equal(4 * system.ParticleCount, r.Mesh.VertexCount);
    }

    [Fact]
    public void A_finished_burst_stays_finished()
    {
        var r = Renderer(s => { s.Looping = false; s.Duration = 0.2f; s.StartLifetime = 0.3f; s.Bursts.Add(new Burst(0, 5)); });
        w.Frames(10);
        Assert.Equal(5, r.particleSystem!.ParticleCount);
        w.Frames(60);
        Assert.Equal(0, r.particleSystem.ParticleCount);
        // The extra frames would reveal a system that restarts after its last particle has died.
        w.Frames(30);
        Assert.Equal(0, r.particleSystem.ParticleCount);
        r.SetVerticesDirty();
        Assert.Equal(0, r.Mesh.VertexCount);
    }

    [Fact]
    public void A_new_material_from_outside_rebinds_in_the_next_late_update()
    {
        var r = Renderer();
        var texture = new Steelbay.Engine.Rendering.Texture2D(4, 4);
        // The material is assigned after binding, so the graphic still has its earlier texture
        // until a frame has run.
        r.material = new Steelbay.Engine.Rendering.Material(Steelbay.Engine.Rendering.Shader.UIParticlesAdditive) { MainTexture = texture };
        w.Frames();
        Assert.Same(texture, r.texture);
    }

    // ---- the simple particles made of interface objects ----

    (GameEngineUIParticleEffect effect, UiNode parent) Effect(Vector2 parentAt)
    {
        // The effect looks its particles up by this template name, so the name must match
        // templateParticle below.
        w.Runtime.Templates.Register("Spark", go =>
        {
            go.AddComponent<UiRect>().SizeDelta = new Vector2(10, 10);
            go.AddComponent<UiPicture>();
        });
        var parent = Ui.Panel("Burst").Anchor(0, 0).At(parentAt.X, parentAt.Y).Size(10, 10);
        var host = Ui.Panel("Effects").With<GameEngineUIParticleEffect>(e => e.templateParticle = "Spark");
        UiWorld.PixelCanvas().Add(parent, host);
        w.Frames();
        return (host.Get<GameEngineUIParticleEffect>(), parent);
    }

    [Fact]
    public void Particles_that_finish_together_leave_one_a_frame_last_ticked_first()
    {
        var (effect, parent) = Effect(new Vector2(50, -40)); // below the screen: the first tick ends them
        effect.createCustomEffect(3, parent.GameObject, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // Copied because activeParticles shrinks as particles leave, while the assertions still
        // need the original three.
        var records = effect.activeParticles.ToList();
        Assert.Equal(3, records.Count);
        Assert.All(records, p => Assert.Same(parent.GameObject.Transform, p.gameObject!.Transform.Parent));
        w.Frames();
        Assert.All(records, p => Assert.True(p.NeedsDestruction()));
        // All three are finished after one frame, but only the last in the list is removed. The
        // list goes from three to two, one and none over three frames.
        Assert.Equal(new[] { records[0], records[1] }, effect.activeParticles);
        w.Frames();
        Assert.Equal(new[] { records[0] }, effect.activeParticles);
        w.Frames();
        Assert.Empty(effect.activeParticles);
        Assert.Equal(0, parent.GameObject.Transform.ChildCount);
    }

    [Fact]
    public void Preset_particles_gain_their_gravity_each_frame_and_spin_and_stretch()
    {
        // The parent sits very high so that falling particles do not reach the bottom and end
        // during the test.
        var (effect, parent) = Effect(new Vector2(500, 100000));
        effect.createExplodeAndFallDownEffect(4, parent.GameObject);
        var p = effect.activeParticles[0];
        Assert.InRange(p.gravity, -120f, -80f);
        Assert.InRange(p.speed.X, -1.5f, 1.5f);
        Assert.InRange(p.rotation.Z, -10f, 10f);
        Assert.Equal(0, p.rotation.X);
        float before = p.speed.Y;
        var start = p.gameObject!.GetComponent<UiRect>()!.AnchoredPosition;
        w.Frames();
        // Gravity is added to the speed first, and the new speed then moves the particle. Both are
        // amounts per frame.
        Assert.Equal(before + p.gravity, p.speed.Y, 0.01f);
        Assert.Equal(start.Y + p.speed.Y, p.gameObject.GetComponent<UiRect>()!.AnchoredPosition.Y, 0.01f);
        var scale = p.gameObject.Transform.LocalScale;
        // From a scale of 1, one frame takes 2 off the width and adds 1 to the height, so the
        // width turns negative.
        Assert.Equal(1 - 2, scale.X, 3);
        Assert.Equal(1 + 1, scale.Y, 3);
        Assert.Equal(p.rotation.Z, NormalisedZ(p.gameObject), 0.01f);
    }

    static float NormalisedZ(GameObject go)
    {
        // Euler angles are read as 0 to 360, while the spin may be negative: -10 reads as 350, and
        // 350 - 360 gives -10 again.
        float z = go.Transform.LocalEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void Without_a_template_nothing_is_spawned()
    {
        var (effect, parent) = Effect(Vector2.Zero);
        // An unknown template name and a null one must both be tolerated without an exception or a
        // half-made particle in the list.
        effect.templateParticle = "NoSuchTemplate";
        effect.createExplodeAndFallDownEffect(5, parent.GameObject);
        effect.templateParticle = null;
        effect.createExplodeAndFallDownEffect(5, parent.GameObject);
        Assert.Empty(effect.activeParticles);
    }
}
