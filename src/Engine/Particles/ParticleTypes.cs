using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Particles;

public enum SimulationSpace { Local, World }
public enum ScalingMode { Hierarchy, Local, Shape }
public enum StopBehavior { StopEmitting, StopEmittingAndClear }
/// <summary>What a system that has finished (stopped and empty) does to its object.</summary>
public enum StopAction { None, Disable, Destroy }
public enum EmitterShape { Point, Sphere, Cone, Box }
public enum SheetMode { WholeSheet, SingleRow }

/// <summary>A value drawn evenly between two bounds (equal bounds: a constant).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float constant) : this(constant, constant) { }
    public static implicit operator MinMax(float constant) => new(constant);
    public float Pick(Random rng) => Min == Max ? Min : Min + (Max - Min) * (float)rng.NextDouble();
}

/// <summary>A colour drawn between two colours (channel by channel on one random share).</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }
    public static implicit operator MinMaxColor(Color constant) => new(constant);
    public Color Pick(Random rng) => Min == Max ? Min : Color.Lerp(Min, Max, (float)rng.NextDouble());
}

/// <summary>A number of particles emitted at once at a time of the system's cycle, once or repeatedly.</summary>
public readonly record struct Burst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space; rotation in
/// degrees about the view axis; colour and size as emitted (see <see cref="ParticleSystem.CurrentColor"/>).
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    public float AngularVelocity;
    public uint RandomSeed;

    /// <summary>0 when emitted, 1 at the end of its life.</summary>
    public readonly float Age => StartLifetime > 0 ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}

/// <summary>What to override in one emission; unset values come from the system's settings.</summary>
public struct EmitParams
{
    /// <summary>Where, in the simulation space (local: relative to the system's object).</summary>
    public Vector3? Position;
    public Vector3? Velocity;
    public Color? StartColor;
    public float? StartSize;
    public float? StartLifetime;
    public float? Rotation;
}

/// <summary>A texture split into tiles, shown one after another over each particle's life.</summary>
public sealed class TextureSheet
{
    public bool Enabled { get; set; }
    public int TilesX { get; set; } = 1;
    public int TilesY { get; set; } = 1;
    public SheetMode Mode { get; set; } = SheetMode.WholeSheet;
    public int RowIndex { get; set; }
    public float Cycles { get; set; } = 1f;
    /// <summary>Share of the frames over the particle's age (0..1 to 0..1).</summary>
    public AnimationCurve FrameOverTime { get; set; } = AnimationCurve.Linear(0, 0, 1, 1);

    public int FrameCount => Math.Max(1, TilesX) * Math.Max(1, TilesY);

    public int FrameOf(in Particle p)
    {
        int frames = FrameCount, across = Math.Max(1, TilesX);
        float f = FrameOverTime.Evaluate(p.Age) * Cycles;
        f -= MathF.Floor(f); // into [0, 1)
        int frame = Mode switch
        {
            SheetMode.WholeSheet => (int)MathF.Floor(f * frames),
            SheetMode.SingleRow => (int)MathF.Floor(f * across) + RowIndex * across,
            _ => 0,
        };
        return ((frame % frames) + frames) % frames;
    }

    /// <summary>The frame's rectangle (u min, v min, u max, v max); row 0 is at v = 0, the texture's bottom.</summary>
    public Vector4 FrameUV(int frame)
    {
        int across = Math.Max(1, TilesX), down = Math.Max(1, TilesY);
        float w = 1f / across, h = 1f / down;
        int column = frame % across, row = frame / across;
        return new Vector4(column * w, row * h, column * w + w, row * h + h);
    }
}
