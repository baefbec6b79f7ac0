using Steelbay.Engine.Audio;

namespace Steelbay.Game;

/// <summary>
/// The game's own sounds, synthesised once per process: the interface click and a playlist of
/// short tunes (bass, chords, an arpeggio and a beat). Every run makes the same samples.
/// </summary>
public static class GameSounds
{
    const int Rate = AudioSynth.Rate;

    static readonly Lazy<AudioClip> click = new(() => AudioSynth.Tone("Click", AudioSynth.Wave.Square, 1800, 900, 0.03f, 0.35f));
    static readonly Lazy<(AudioClip clip, float volume)[]> playlist = new(() => new[]
    {
        (Compose("Hangar Drift", bpm: 96, root: 45, minor: true, bars: 8, seed: 11), 0.8f),
        (Compose("Steel Parade", bpm: 118, root: 40, minor: false, bars: 10, seed: 23), 0.7f),
        (Compose("Night Shift", bpm: 84, root: 43, minor: true, bars: 6, seed: 37), 0.85f),
    });

    public static AudioClip Click => click.Value;

    /// <summary>The playlist: each tune and the volume it fades to.</summary>
    public static IReadOnlyList<(AudioClip clip, float volume)> Playlist => playlist.Value;

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// A tune of four-beat bars over a chord cycle (i - VI - III - VII in minor, I - V - vi - IV in
    /// major): a plucked bass on each beat, a soft pad, an eighth-note arpeggio and a kick and hat.
    /// </summary>
    public static AudioClip Compose(string name, float bpm, int root, bool minor, int bars, int seed)
    {
        int[][] chords = minor
            ? new[] { new[] { 0, 3, 7 }, new[] { -4, 0, 3 }, new[] { 3, 7, 10 }, new[] { -2, 2, 5 } }
            : new[] { new[] { 0, 4, 7 }, new[] { 7, 11, 14 }, new[] { 9, 12, 16 }, new[] { 5, 9, 12 } };
        float beat = 60f / bpm;
        float bar = beat * 4;
        int n = (int)(bars * bar * Rate);
        var s = new float[n];
        var rng = new Random(seed);
        // The arpeggio's order within each chord, drawn once so a tune keeps its own figure.
        var figure = Enumerable.Range(0, 8).Select(_ => rng.Next(3)).ToArray();
        uint noise = (uint)seed * 2654435761u | 1u;

        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            int barIndex = (int)(t / bar);
            var chord = chords[barIndex % chords.Length];
            float inBar = t - barIndex * bar;
            float inBeat = inBar % beat;
            float inEighth = inBar % (beat / 2);
            int eighth = (int)(inBar / (beat / 2));

            float bassHz = Hz(root + chord[0] - 12);
            float bass = Pluck(bassHz, t, inBeat, 5f) * 0.28f;

            float pad = 0f;
            foreach (int k in chord) pad += MathF.Sin(2 * MathF.PI * Hz(root + 12 + k) * t);
            pad *= 0.045f * (0.8f + 0.2f * MathF.Sin(2 * MathF.PI * t / bar));

            int note = chord[figure[eighth % figure.Length]] + (eighth % 4 == 3 ? 12 : 0);
            float arp = Triangle(Hz(root + 24 + note) * t) * MathF.Exp(-inEighth * 9f) * 0.11f;

            float kick = MathF.Sin(2 * MathF.PI * (55f * inBeat + 40f * (1 - MathF.Exp(-inBeat * 30f)) / 30f)) * MathF.Exp(-inBeat * 14f) * 0.32f;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float white = (noise / (float)uint.MaxValue) * 2f - 1f;
            float hat = white * MathF.Exp(-inEighth * 60f) * (eighth % 2 == 1 ? 0.05f : 0.02f);

            // Fade the ends so the playlist's track change does not click.
            float edge = MathF.Min(1f, MathF.Min(t, n / (float)Rate - t) / 0.25f);
            s[i] = Math.Clamp((bass + pad + arp + kick + hat) * edge, -1f, 1f);
        }
        return new AudioClip(name, s, 1, Rate);
    }

    static float Pluck(float hz, float t, float since, float decay)
    {
        float v = MathF.Sin(2 * MathF.PI * hz * t) + 0.35f * MathF.Sin(4 * MathF.PI * hz * t);
        return v * MathF.Exp(-since * decay);
    }

    static float Triangle(float cycles)
    {
        float p = cycles - MathF.Floor(cycles);
        return 1f - 4f * MathF.Abs(p - 0.5f);
    }
}
