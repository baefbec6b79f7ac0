/*
 * Computes sound effects and a short tune as mono float clips, sample by sample. Tone makes one
 * sliding, enveloped waveform; the named effects call it with fixed settings, and the layered ones
 * pass two tones to Mix, which sums them. Music writes its samples directly. No state is kept
 * between calls, so each call builds a new clip.
 */
namespace Steelbay.Engine.Audio;

/// <summary>
/// Placeholder sounds made from tones and noise, so the game has something to play without
/// carrying recordings. Every clip is the same on every run (the noise is seeded).
/// </summary>
public static class AudioSynth
{
    public const int Rate = 22050;

    public enum Wave { Sine, Square, Saw, Triangle, Noise }

    /// <summary>A tone sliding from one frequency to another, with a short attack and a decay.</summary>
    public static AudioClip Tone(string name, Wave wave, float startHz, float endHz, float seconds, float volume = 0.5f, float attack = 0.005f, int seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        var rng = new Random(seed);
        double phase = 0;
        float held = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float hz = startHz + (endHz - startHz) * t;
            // Phase is summed sample by sample because the pitch moves; multiplying the current
            // frequency by elapsed time would distort the slide. Only the fraction is kept, as the
            // position within the cycle.
            phase += hz / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(p * 2 * MathF.PI),
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * p - 1f,
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => NextNoise(rng, ref held, p, hz),
            };
            float time = i / (float)Rate;
            // The attack rises linearly from silence, and the squared fade leaves a quarter of the
            // level halfway through. The floor under attack keeps a zero attack from dividing by
            // zero.
            float env = Math.Min(1f, time / MathF.Max(attack, 1e-4f)) * (1f - t) * (1f - t);
            s[i] = v * env * volume;
        }
        return new AudioClip(name, s, 1, Rate);
    }

    // Noise held for a part of a cycle: a lower frequency gives a darker rumble.
    static float NextNoise(Random rng, ref float held, float phase, float hz)
    {
        // A phase smaller than one sample's advance means the cycle has just wrapped, so a new
        // value is drawn: at 400 Hz, about every 55 samples. From half the sample rate up, every
        // sample draws.
        if (hz >= Rate / 2f || phase < hz / Rate) held = (float)(rng.NextDouble() * 2 - 1);
        return held;
    }

    public static AudioClip Click() => Tone("Click", Wave.Square, 1800, 900, 0.03f, 0.35f);
    public static AudioClip Beep() => Tone("Beep", Wave.Sine, 880, 880, 0.15f, 0.4f);
    public static AudioClip Shot() => Mix("Shot", Tone("", Wave.Noise, 6000, 800, 0.18f, 0.6f), Tone("", Wave.Square, 220, 90, 0.12f, 0.3f));
    public static AudioClip Laser() => Tone("Laser", Wave.Saw, 1400, 300, 0.25f, 0.35f);
    public static AudioClip Explosion() => Mix("Explosion", Tone("", Wave.Noise, 900, 60, 1.2f, 0.8f, 0.01f, 7), Tone("", Wave.Sine, 70, 35, 0.9f, 0.6f));
    public static AudioClip Footstep() => Mix("MechStep", Tone("", Wave.Noise, 400, 120, 0.22f, 0.5f, 0.002f, 3), Tone("", Wave.Sine, 90, 50, 0.2f, 0.6f));
    public static AudioClip Impact() => Tone("Impact", Wave.Noise, 3000, 500, 0.12f, 0.5f, 0.001f, 5);
    public static AudioClip ShieldUp() => Tone("ShieldUp", Wave.Triangle, 300, 900, 0.35f, 0.4f, 0.05f);
    public static AudioClip ShieldDown() => Tone("ShieldDown", Wave.Triangle, 900, 200, 0.4f, 0.4f, 0.01f);

    /// <summary>A short looping tune (an arpeggio over a bass note), the menu's placeholder music.</summary>
    public static AudioClip Music(float seconds = 8f, float bpm = 110f)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float[] notes = { 220f, 261.63f, 329.63f, 392f, 329.63f, 261.63f };
        float step = 60f / bpm / 2f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            int k = (int)(t / step);
            // Seconds since this note began. At 110 bpm a step lasts about 0.27 seconds, and the
            // envelope falls from 1 to about 0.19 before the next note restarts it.
            float local = t - k * step;
            float hz = notes[k % notes.Length];
            float env = MathF.Exp(-local * 6f);
            float bass = MathF.Sin(2 * MathF.PI * 55f * t) * 0.15f;
            // Note and bass peak at 0.25 and 0.15, so the sum stays within 0.4 and needs no clamp.
            s[i] = MathF.Sin(2 * MathF.PI * hz * t) * env * 0.25f + bass;
        }
        return new AudioClip("Music", s, 1, Rate);
    }

    static AudioClip Mix(string name, AudioClip a, AudioClip b)
    {
        var s = new float[Math.Max(a.Samples.Length, b.Samples.Length)];
        for (int i = 0; i < s.Length; i++)
        {
            float v = (i < a.Samples.Length ? a.Samples[i] : 0) + (i < b.Samples.Length ? b.Samples[i] : 0);
            // Layers can add up past full scale: the explosion's volumes of 0.8 and 0.6 allow 1.4.
            s[i] = Math.Clamp(v, -1f, 1f);
        }
        return new AudioClip(name, s, 1, Rate);
    }
}
