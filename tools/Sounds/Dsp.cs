using Steelbay.Engine.Audio;

namespace Steelbay.Sounds;

/// <summary>
/// The few building blocks the recipes need: oscillators with pitch sweeps, seeded noise,
/// envelopes, a resonant filter, layering and the 16-bit WAV the game loads. Everything is
/// double precision on a fixed rate with our own noise, so a recipe gives the same bytes on every run.
/// </summary>
public static class Dsp
{
    public const int Rate = 22050;

    public enum Wave { Sine, Square, Saw, Triangle }
    public enum Pass { Low, Band, High }

    public static int Frames(double seconds) => Math.Max(1, (int)Math.Round(seconds * Rate));

    /// <summary>A tone gliding exponentially from one pitch to another over its length.</summary>
    public static double[] Tone(Wave wave, double seconds, double fromHz, double toHz = 0)
    {
        if (toHz <= 0) toHz = fromHz;
        var s = new double[Frames(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = Shape(wave, phase);
            phase += Glide(fromHz, toHz, i, s.Length) / Rate;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    static double Shape(Wave wave, double p) => wave switch
    {
        Wave.Sine => Math.Sin(2 * Math.PI * p),
        Wave.Square => p < 0.5 ? 1 : -1,
        Wave.Saw => 2 * p - 1,
        _ => 1 - 4 * Math.Abs(p - 0.5),
    };

    static double Glide(double from, double to, int i, int n) => from * Math.Pow(to / from, n > 1 ? i / (double)(n - 1) : 0);

    /// <summary>White noise from a seeded xorshift.</summary>
    public static double[] Noise(double seconds, uint seed)
    {
        var s = new double[Frames(seconds)];
        uint x = seed * 2654435761u | 1u;
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            s[i] = x / (double)uint.MaxValue * 2 - 1;
        }
        return s;
    }

    /// <summary>A linear attack, then an exponential decay at the given rate (per second).</summary>
    public static double[] Pluck(this double[] s, double attack, double decay)
    {
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            s[i] *= (attack > 0 ? Math.Min(1, t / attack) : 1) * Math.Exp(-Math.Max(0, t - attack) * decay);
        }
        return s;
    }

    /// <summary>A piecewise linear envelope through (seconds, level) points; past the last point its level holds.</summary>
    public static double[] Envelope(this double[] s, params (double t, double v)[] points)
    {
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate, v = points[^1].v;
            for (int k = 1; k < points.Length; k++)
            {
                if (t > points[k].t) continue;
                var (t0, v0) = points[k - 1];
                var (t1, v1) = points[k];
                v = t1 > t0 ? v0 + (v1 - v0) * Math.Clamp((t - t0) / (t1 - t0), 0, 1) : v1;
                break;
            }
            s[i] *= v;
        }
        return s;
    }

    /// <summary>A state-variable filter whose cutoff glides exponentially over the sound; stable at any cutoff.</summary>
    public static double[] Filter(this double[] s, Pass pass, double fromHz, double toHz = 0, double q = 0.707)
    {
        if (toHz <= 0) toHz = fromHz;
        double k = 1 / q, ic1 = 0, ic2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double fc = Math.Min(Glide(fromHz, toHz, i, s.Length), Rate * 0.45);
            double g = Math.Tan(Math.PI * fc / Rate);
            double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
            double v0 = s[i], v3 = v0 - ic2;
            double v1 = a1 * ic1 + a2 * v3, v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            s[i] = pass switch { Pass.Low => v2, Pass.Band => v1, _ => v0 - k * v1 - v2 };
        }
        return s;
    }

    /// <summary>Amplitude modulation: a sine wobble of the given depth (0..1).</summary>
    public static double[] Tremolo(this double[] s, double hz, double depth)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= 1 - depth * 0.5 * (1 - Math.Cos(2 * Math.PI * hz * i / Rate));
        return s;
    }

    /// <summary>Soft saturation: more drive, more grit.</summary>
    public static double[] Drive(this double[] s, double drive)
    {
        double norm = Math.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = Math.Tanh(s[i] * drive) / norm;
        return s;
    }

    public static double[] Gain(this double[] s, double gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Silence before the sound.</summary>
    public static double[] After(this double[] s, double seconds)
    {
        int lead = (int)Math.Round(seconds * Rate);
        var r = new double[lead + s.Length];
        Array.Copy(s, 0, r, lead, s.Length);
        return r;
    }

    /// <summary>Layers summed; as long as the longest. Each layer fades over its last few milliseconds, so one that stops while the others sound does not click.</summary>
    public static double[] Mix(params double[][] layers)
    {
        var r = new double[layers.Max(l => l.Length)];
        foreach (var l in layers)
        {
            int fade = Math.Min(l.Length / 4, Frames(0.005));
            for (int i = 0; i < l.Length; i++) r[i] += l[i] * Math.Min(1, (l.Length - i) / (double)fade);
        }
        return r;
    }

    /// <summary>
    /// Ready for the game: short fades at both ends (no click where it starts or stops) and the
    /// peak set to the given level below full scale. A loop keeps its ends, which its recipe makes meet.
    /// </summary>
    public static double[] Finish(this double[] s, double peak, bool loop = false)
    {
        if (!loop)
        {
            int fadeIn = Math.Min(s.Length / 4, Frames(0.002)), fadeOut = Math.Min(s.Length / 4, Frames(0.012));
            for (int i = 0; i < fadeIn; i++) s[i] *= i / (double)fadeIn;
            for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (double)fadeOut;
        }
        double max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max > 0) s.Gain(peak / max);
        return s;
    }

    /// <summary>16-bit PCM mono WAV, written as the engine writes its clips.</summary>
    public static byte[] Wav(string name, double[] s) => new AudioClip(name, s.Select(v => (float)v).ToArray(), 1, Rate).EncodeWav();
}
