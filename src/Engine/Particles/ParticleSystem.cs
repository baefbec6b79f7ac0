using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.Particles;

/// <summary>
/// An emitter of particles: a cycle of <see cref="Duration"/> seconds (looping or once) with an
/// emission rate and bursts, start values drawn per particle, gravity, a maximum count, colour
/// and size over life, and a texture sheet. It simulates in the per-frame update on its own
/// clock; <see cref="Simulate"/> drives it by hand instead. Drawn by the
/// <see cref="ParticleSystemRenderer"/> on the same object, which it adds when there is none.
/// </summary>
public sealed class ParticleSystem : Component
{
    Particle[] particles = new Particle[64];
    int count;
    Random rng = new();
    // Doubles: sixty float steps of 1/60 s fall short of one second by enough to lose a particle.
    double time, simulateCarry, emitCarry;
    bool playing, emitting, paused, finished;
    int burstCycleIndex;
    readonly List<int> burstsDone = new();
    int maxParticles = 1000;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMax AngularVelocity { get; set; } = 0f;
    public MinMaxColor StartColor { get; set; } = Color.White;
    /// <summary>Times the world's gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public ScalingMode ScalingMode { get; set; } = ScalingMode.Local;
    public bool UseUnscaledTime { get; set; }
    public StopAction StopAction { get; set; } = StopAction.None;

    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<Burst> Bursts { get; } = new();

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees; particles leave along the object's +z.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBox { get; set; } = Vector3.One;

    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Factor on the start size over the particle's age (0..1).</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    public TextureSheet TextureSheet { get; } = new();

    /// <summary>Seeds the system's random draws, so a run repeats exactly.</summary>
    public int RandomSeed { set => rng = new Random(value); }

    public int ParticleCount => count;
    public float Time => (float)time;
    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => playing && emitting && !paused;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && count == 0;

    /// <summary>Still emitting or still has particles.</summary>
    public bool IsAlive() => (playing && emitting) || count > 0;

    /// <summary>The renderer on its object, added when missing (also while a scene is still being built).</summary>
    public ParticleSystemRenderer Renderer => GetComponent<ParticleSystemRenderer>() ?? GameObject.AddComponent<ParticleSystemRenderer>();

    protected internal override void OnCreate()
    {
        _ = Renderer;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake && !playing) Play();
    }

    protected internal override void OnUpdate()
    {
        if (!playing || paused) return;
        var clock = GameObject.Runtime.Clock;
        Step(UseUnscaledTime ? clock.UnscaledDelta : clock.Delta);
    }

    public void Play()
    {
        if (paused) { paused = false; return; }
        if (!playing || !emitting)
        {
            time = 0;
            emitCarry = 0;
            burstsDone.Clear();
            burstCycleIndex = 0;
        }
        playing = true;
        emitting = true;
        finished = false;
    }

    public void Pause() => paused = true;

    /// <summary>Stops emitting; the particles alive live on (or go at once with <see cref="StopBehavior.StopEmittingAndClear"/>).</summary>
    public void Stop(StopBehavior behavior = StopBehavior.StopEmitting)
    {
        emitting = false;
        paused = false;
        if (behavior == StopBehavior.StopEmittingAndClear) Clear();
        if (count == 0) Finish();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now with the system's settings, playing or not.</summary>
    public void Emit(int number)
    {
        for (int i = 0; i < number && count < maxParticles; i++) Spawn(default);
    }

    /// <summary>Emits particles now with some values given (a colour, a place).</summary>
    public void Emit(EmitParams p, int number = 1)
    {
        for (int i = 0; i < number && count < maxParticles; i++) Spawn(p);
    }

    /// <summary>
    /// Runs the system by hand for the given seconds (in steps of the fixed delta when asked), from
    /// the start when restart is set. It stays paused afterwards, so only its caller moves it on.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (restart)
        {
            Clear();
            playing = false;
            paused = false;
            Play();
            simulateCarry = 0;
        }
        else if (!playing && count == 0) Play();
        if (fixedTimeStep)
        {
            double stepLength = GameObject.Runtime.Clock.FixedDelta;
            simulateCarry += Math.Max(0, seconds);
            while (simulateCarry >= stepLength * (1 - 1e-4))
            {
                Step((float)stepLength);
                simulateCarry -= stepLength;
            }
        }
        else Step(MathF.Max(0, seconds));
        paused = true;
        if (withChildren)
            foreach (var child in GameObject.GetComponentsInChildren<ParticleSystem>())
                if (child != this) child.Simulate(seconds, false, restart, fixedTimeStep);
    }

    /// <summary>Copies the live particles into the buffer (as many as fit) and answers how many it copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first n of the buffer.</summary>
    public void SetParticles(Particle[] buffer, int n)
    {
        n = Math.Clamp(n, 0, Math.Min(buffer.Length, maxParticles));
        EnsureCapacity(n);
        Array.Copy(buffer, particles, n);
        count = n;
    }

    internal ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    public Color CurrentColor(in Particle p) =>
        ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.Age);

    public float CurrentSize(in Particle p) => SizeOverLifetime == null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(p.Age);

    void Step(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (playing && emitting) EmitOver(dt);
        if (playing && !emitting && count == 0) Finish();
    }

    void Age(float dt)
    {
        float g = -9.81f * GravityModifier * dt;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity.Y += g;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (w != i) particles[w] = p;
            w++;
        }
        count = w;
    }

    void EmitOver(float dt)
    {
        double duration = Math.Max(1e-3f, Duration);
        double start = time;
        double end = time + dt;
        if (!Looping && end >= duration) end = duration;
        emitCarry += RateOverTime * (end - start);
        // A hair of slack, so ten a second over sixty frames of 1/60 s make ten, not nine.
        int n = (int)(emitCarry + 1e-4);
        emitCarry -= n;
        Emit(n);
        EmitBursts(start, end);
        time = end;
        if (time >= duration)
        {
            if (Looping)
            {
                time -= duration;
                burstsDone.Clear();
                burstCycleIndex++;
                if (time > 0) EmitBursts(0, time);
            }
            else emitting = false;
        }
    }

    void EmitBursts(double from, double to)
    {
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            for (int c = 0; c < cycles; c++)
            {
                double at = burst.Time + c * Math.Max(1e-3f, burst.Interval);
                int key = b * 1000 + c;
                bool due = at >= from && at < to || (at == 0 && from == 0);
                if (!due || burstsDone.Contains(key)) continue;
                burstsDone.Add(key);
                Emit(burst.Count);
            }
        }
    }

    void Spawn(in EmitParams e)
    {
        EnsureCapacity(count + 1);
        var (offset, dir) = ShapePoint();
        var speed = StartSpeed.Pick(rng);
        var p = new Particle
        {
            StartLifetime = e.StartLifetime ?? MathF.Max(1e-3f, StartLifetime.Pick(rng)),
            StartSize = e.StartSize ?? StartSize.Pick(rng),
            StartColor = e.StartColor ?? StartColor.Pick(rng),
            Rotation = e.Rotation ?? StartRotation.Pick(rng),
            AngularVelocity = AngularVelocity.Pick(rng),
            RandomSeed = (uint)rng.Next(),
        };
        p.RemainingLifetime = p.StartLifetime;
        var localVelocity = dir * speed;
        if (SimulationSpace == SimulationSpace.World)
        {
            var tr = Transform;
            p.Position = e.Position ?? tr.TransformPoint(offset);
            p.Velocity = e.Velocity ?? tr.TransformDirection(localVelocity);
        }
        else
        {
            p.Position = e.Position ?? offset;
            p.Velocity = e.Velocity ?? localVelocity;
        }
        particles[count++] = p;
    }

    (Vector3 offset, Vector3 dir) ShapePoint()
    {
        switch (Shape)
        {
            case EmitterShape.Sphere:
            {
                var d = RandomDirection();
                return (d * ShapeRadius * MathF.Cbrt((float)rng.NextDouble()), d);
            }
            case EmitterShape.Box:
            {
                var b = ShapeBox;
                var o = new Vector3(((float)rng.NextDouble() - 0.5f) * b.X, ((float)rng.NextDouble() - 0.5f) * b.Y, ((float)rng.NextDouble() - 0.5f) * b.Z);
                return (o, Vector3.UnitZ);
            }
            case EmitterShape.Cone:
            {
                float a = (float)rng.NextDouble() * 2 * MathF.PI;
                float r = MathF.Sqrt((float)rng.NextDouble());
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0, 89.9f) * MathF.PI / 180f);
                var radial = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                var dir = Vector3.Normalize(Vector3.UnitZ + radial * spread);
                return (radial * ShapeRadius, dir);
            }
            default:
                return (Vector3.Zero, RandomDirection());
        }
    }

    Vector3 RandomDirection()
    {
        float z = (float)rng.NextDouble() * 2 - 1;
        float a = (float)rng.NextDouble() * 2 * MathF.PI;
        float s = MathF.Sqrt(1 - z * z);
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    void EnsureCapacity(int n)
    {
        if (n <= particles.Length) return;
        Array.Resize(ref particles, Math.Max(n, particles.Length * 2));
    }

    void Finish()
    {
        bool wasPlaying = playing;
        playing = false;
        emitting = false;
        if (finished || !wasPlaying) return;
        finished = true;
        switch (StopAction)
        {
            case StopAction.Destroy: EngineObject.Destroy(GameObject); break;
            case StopAction.Disable: GameObject.SetActive(false); break;
        }
    }
}

/// <summary>Draws its object's particle system as camera-facing quads, textured and tinted per particle.</summary>
public sealed class ParticleSystemRenderer : Rendering.Renderer
{
    ParticleSystem? system;

    ParticleSystem? Source => system != null && system.IsAlive() ? system : system = GetComponent<ParticleSystem>();

    public Texture2D? Texture { get; set; }

    protected override Material DefaultMaterial => Defaults.Additive;
    public override bool IsTransparent => true;

    public override Bounds Bounds
    {
        get
        {
            var s = Source;
            var b = new Bounds(Transform.Position, Vector3.One);
            if (s == null) return b;
            foreach (ref readonly var p in s.Live)
            {
                var at = s.SimulationSpace == SimulationSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;
                b.Encapsulate(at);
            }
            return b;
        }
    }

    protected internal override void Draw(IDrawContext context)
    {
        var s = Source;
        if (s == null || s.ParticleCount == 0) return;
        var cam = context.Camera.Transform;
        Vector3 right = cam.Right, up = cam.Up;
        var m = DrawMaterial;
        var texture = Texture ?? m.MainTexture ?? Texture2D.SoftDot;
        bool local = s.SimulationSpace == SimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        float scale = s.ScalingMode == ScalingMode.Hierarchy ? Transform.LossyScale.X : 1f;
        var sheet = s.TextureSheet;
        var tint = m.Color;
        foreach (ref readonly var p in s.Live)
        {
            var at = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = s.CurrentSize(p) * scale / 2;
            Vector3 r = right * half, u = up * half;
            if (p.Rotation != 0)
            {
                float a = -p.Rotation * MathF.PI / 180f;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                (r, u) = (r * c + u * sn, u * c - r * sn);
            }
            var uv = sheet.Enabled ? sheet.FrameUV(sheet.FrameOf(p)) : new Vector4(0, 0, 1, 1);
            context.DrawQuad(texture, at, r, u, uv, s.CurrentColor(p) * tint, m.Shader.Blend);
        }
    }
}
