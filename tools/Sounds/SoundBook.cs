using static Steelbay.Sounds.Dsp;

namespace Steelbay.Sounds;

/// <summary>One clip: its file name (without ".wav") and the recipe that makes its samples.</summary>
public sealed record SoundRecipe(string Name, Func<double[]> Make)
{
    public byte[] Render() => Wav(Name, Make());
}

/// <summary>
/// Every sound of the game as a short recipe. Levels are set by each clip's peak: weapons and
/// explosions near full scale, footsteps and hits below them, interface sounds quiet, music quietest.
/// </summary>
public static class SoundBook
{
    const double Firm = 0.7, Medium = 0.55, Soft = 0.42, Quiet = 0.3;
    // A battle sums a dozen mechs' shots, steps and blasts: each stays low enough that the pile
    // seldom reaches the device's limiter, and the player's own shot still tops the interface.
    const double Shot = 0.4, Blast = 0.48, Step = 0.22, Hit = 0.3;
    // The main menu plays the music at full volume, so its level is set here, well under the interface.
    const double MusicPeak = 0.28;

    public static IReadOnlyList<SoundRecipe> All { get; } =
    [
        // ---- interface ----
        new("Click", () => Mix(
            Tone(Wave.Square, 0.03, 2200, 900).Filter(Pass.Low, 4000).Pluck(0.001, 160),
            Noise(0.012, 1).Filter(Pass.High, 3000).Pluck(0, 400).Gain(0.4)).Finish(Quiet)),
        new("MenuOpen", () => Noise(0.28, 2).Filter(Pass.Band, 500, 3200, 1.6).Envelope((0, 0), (0.12, 1), (0.28, 0)).Finish(0.22)),
        new("CountTick", () => Tone(Wave.Sine, 0.025, 2400).Pluck(0.001, 220).Finish(0.2)),
        new("RewardReveal", () => Mix(Bell(1318.5, 0.9, 4), Bell(1975.5, 0.8, 5).After(0.07).Gain(0.7),
            Noise(0.5, 3).Filter(Pass.High, 6000).Pluck(0.005, 9).Gain(0.15)).Finish(Soft)),
        new("RewardNodeReveal", () => Mix(Tone(Wave.Sine, 0.3, 900, 1800).Pluck(0.003, 14), Bell(2349, 0.35, 10).After(0.03).Gain(0.5),
            Noise(0.25, 5).Filter(Pass.High, 5000).Pluck(0.002, 16).Gain(0.2)).Finish(Soft)),
        new("AccountingDone", () => Mix(Bell(784, 0.7, 5), Bell(1046.5, 0.7, 5).After(0.09), Bell(1568, 0.9, 4).After(0.18)).Finish(Soft)),
        new("TradeGot", () => Mix(Bell(1568, 0.5, 7), Bell(2093, 0.5, 7).After(0.06), Bell(2637, 0.7, 6).After(0.12),
            Noise(0.4, 4).Filter(Pass.Band, 7000, 9000, 2).Pluck(0.01, 8).Gain(0.2)).Finish(Soft)),
        new("BuyMech", () => Mix(Clank(0.25, 5, 420), Bell(1046.5, 0.5, 6).After(0.08), Bell(1568, 0.8, 4).After(0.2)).Finish(Medium)),
        new("UseMech", () => Mix(Thud(0.35, 110, 45), Clank(0.2, 6, 260).After(0.05),
            Tone(Wave.Saw, 0.35, 180, 420).Filter(Pass.Low, 900).Envelope((0, 0), (0.05, 0.35), (0.3, 0.3), (0.35, 0)).After(0.1)).Finish(Medium)),
        new("PaintApplied", () => Mix(Noise(0.5, 7).Filter(Pass.Band, 4500, 3000, 0.9).Envelope((0, 0), (0.05, 1), (0.35, 0.8), (0.5, 0)).Gain(0.6),
            Bell(1318.5, 0.6, 6).After(0.35)).Finish(Soft)),
        new("TeachStep", () => Mix(Bell(880, 0.4, 8), Bell(1318.5, 0.6, 6).After(0.12)).Finish(Soft)),
        new("SelectMechShow", () => Mix(Tone(Wave.Saw, 0.4, 140, 520).Filter(Pass.Low, 1200).Envelope((0, 0), (0.05, 0.6), (0.3, 0.5), (0.4, 0)),
            Noise(0.4, 8).Filter(Pass.Band, 800, 2500, 1.2).Envelope((0, 0), (0.2, 0.4), (0.4, 0))).Finish(Soft)),
        new("CameraSwitch", () => Tone(Wave.Triangle, 0.08, 700, 1100).Pluck(0.004, 30).Finish(Quiet)),
        new("Win", () => Fanfare([0, 4, 7, 12], 523.25, major: true)),
        new("Loose", () => Fanfare([7, 3, 0, -5], 392, major: false)),
        // The announcer's stingers, one for each kill count: more notes and higher as the count grows.
        new("KillMessage1", () => Stinger(1)),
        new("KillMessage2", () => Stinger(2)),
        new("KillMessage3", () => Stinger(3)),
        new("KillMessage4", () => Stinger(4)),
        new("KillMessage5", () => Stinger(5)),

        // ---- mechs ----
        new("MechStep", () => Mix(Thud(0.26, 95, 42), Noise(0.12, 11).Filter(Pass.Low, 700, 200).Pluck(0.002, 30).Gain(0.5),
            Clank(0.08, 12, 900).Gain(0.15)).Finish(Step)),
        new("MechLand", () => Mix(Thud(0.45, 80, 32), Noise(0.3, 12).Filter(Pass.Low, 900, 150).Pluck(0.003, 12).Gain(0.7), Clank(0.2, 13, 500).Gain(0.3)).Finish(Firm)),
        new("MechExplosion", () => Explosion(1.8, 14, 1.0).Finish(Blast)),
        new("PropExplosion", () => Explosion(1.1, 15, 0.7).Finish(Blast)),
        new("BulletImpact1", () => Clank(0.22, 16, 640).Finish(Hit)),
        new("BulletImpact2", () => Clank(0.25, 17, 820).Finish(Hit)),
        new("BulletImpact3", () => Mix(Clank(0.2, 18, 520), Noise(0.08, 19).Filter(Pass.High, 2500).Pluck(0, 60).Gain(0.5)).Finish(Hit)),
        new("JumpThrust", () => Noise(0.6, 20).Filter(Pass.Band, 400, 1500, 0.8).Envelope((0, 0), (0.05, 1), (0.4, 0.7), (0.6, 0)).Drive(2).Finish(Firm)),
        new("SpeedBoost", () => Mix(Tone(Wave.Saw, 0.55, 110, 440).Filter(Pass.Low, 600, 2400, 2).Envelope((0, 0), (0.05, 0.8), (0.4, 0.6), (0.55, 0)),
            Noise(0.55, 21).Filter(Pass.Band, 1200, 3000).Envelope((0, 0), (0.1, 0.5), (0.55, 0))).Finish(Firm)),
        new("SpeedBoostEnd", () => Tone(Wave.Saw, 0.4, 420, 110).Filter(Pass.Low, 2000, 400, 1.5).Envelope((0, 0), (0.02, 0.8), (0.4, 0)).Finish(Medium)),
        new("EnergyCellCollect", () => Mix(Tone(Wave.Sine, 0.35, 600, 1400).Pluck(0.005, 6), Tone(Wave.Sine, 0.35, 1200, 2800).Pluck(0.005, 9).Gain(0.4),
            Noise(0.35, 22).Filter(Pass.High, 6000).Pluck(0.01, 10).Gain(0.2)).Finish(Medium)),

        // ---- weapons: each kind its own voice ----
        new("FireAutocannon", () => Mix(Noise(0.12, 23).Filter(Pass.Band, 2500, 900, 0.8).Pluck(0.001, 38),
            Tone(Wave.Square, 0.08, 240, 90).Filter(Pass.Low, 800).Pluck(0.001, 45).Gain(0.6)).Drive(1.5).Finish(Shot)),
        new("FireRailgun", () => Mix(Tone(Wave.Saw, 0.35, 3200, 240).Filter(Pass.Band, 3000, 600, 3).Pluck(0.001, 10),
            Noise(0.18, 24).Filter(Pass.High, 1800).Pluck(0.001, 30).Gain(0.7), Thud(0.3, 120, 50).Gain(0.6)).Finish(Shot)),
        new("FireCannon", () => Mix(Noise(0.6, 25).Filter(Pass.Low, 3000, 180, 0.9).Pluck(0.001, 7), Thud(0.55, 90, 38),
            Noise(0.05, 26).Filter(Pass.High, 2000).Pluck(0, 80).Gain(0.6)).Drive(1.8).Finish(Shot)),
        new("FireRocket", () => Mix(Noise(0.7, 27).Filter(Pass.Band, 700, 2600, 1.1).Envelope((0, 0), (0.03, 1), (0.25, 0.6), (0.7, 0)),
            Thud(0.2, 140, 60).Gain(0.5)).Finish(Shot)),
        new("FireHomingMissile", () => Mix(Tone(Wave.Square, 0.05, 1760).Filter(Pass.Low, 3000).Gain(0.25), Tone(Wave.Square, 0.05, 1760).Filter(Pass.Low, 3000).After(0.08).Gain(0.25),
            Noise(0.8, 28).Filter(Pass.Band, 2200, 500, 1.4).Envelope((0, 0), (0.05, 1), (0.35, 0.5), (0.8, 0)).After(0.12)).Finish(Shot)),
        new("BeamBegin", () => Mix(Tone(Wave.Saw, 0.25, 80, 440).Filter(Pass.Low, 400, 3000, 3).Envelope((0, 0), (0.2, 0.8), (0.25, 0.5)),
            Noise(0.25, 29).Filter(Pass.High, 4000).Envelope((0, 0), (0.25, 0.3))).Finish(Firm)),
        new("BeamLoop", BeamLoop),
        new("BeamEnd", () => Tone(Wave.Saw, 0.3, 440, 70).Filter(Pass.Low, 2500, 300, 2).Envelope((0, 0.8), (0.3, 0)).Finish(Medium)),
        new("OutOfRounds", () => Mix(Clank(0.05, 30, 1400).Gain(0.6), Tone(Wave.Square, 0.04, 1200).Filter(Pass.Low, 2500).Pluck(0.001, 90)).Finish(Soft)),
        new("ShieldUp", () => Mix(Tone(Wave.Triangle, 0.4, 300, 900).Envelope((0, 0), (0.08, 0.9), (0.4, 0)),
            Tone(Wave.Sine, 0.4, 600, 1800).Tremolo(18, 0.5).Envelope((0, 0), (0.1, 0.4), (0.4, 0))).Finish(Medium)),
        new("ShieldDown", () => Mix(Tone(Wave.Triangle, 0.45, 900, 180).Envelope((0, 0.9), (0.45, 0)),
            Noise(0.45, 31).Filter(Pass.Band, 3000, 400, 2).Envelope((0, 0.5), (0.45, 0))).Finish(Medium)),
        new("ShellImpact", () => Mix(Noise(0.15, 32).Filter(Pass.Band, 3500, 1200, 1).Pluck(0.001, 30), Clank(0.12, 33, 1100).Gain(0.4)).Finish(Hit)),
        new("ShellBlast", () => Explosion(0.7, 34, 0.45).Finish(Hit)),

        // ---- arenas ----
        new("BeaconCapture", () => Mix(Tone(Wave.Saw, 0.9, 220, 440).Filter(Pass.Low, 500, 3000, 2).Envelope((0, 0), (0.5, 0.6), (0.9, 0)),
            Bell(880, 0.8, 4).After(0.45), Bell(1318.5, 0.8, 4).After(0.55)).Finish(Medium)),
        new("GuardWarn", () => Mix(Tone(Wave.Square, 0.2, 660).Filter(Pass.Low, 2000).Envelope((0, 0), (0.01, 1), (0.18, 1), (0.2, 0)),
            Tone(Wave.Square, 0.2, 880).Filter(Pass.Low, 2000).Envelope((0, 0), (0.01, 1), (0.18, 1), (0.2, 0)).After(0.25))
            .Finish(Soft)),
        new("GuardKill", GuardKill),
        new("DoorSlide", () => Mix(Noise(0.6, 35).Filter(Pass.Low, 500, 250).Envelope((0, 0), (0.08, 1), (0.5, 0.8), (0.6, 0)),
            Tone(Wave.Saw, 0.6, 90, 70).Filter(Pass.Low, 400).Envelope((0, 0), (0.1, 0.4), (0.5, 0.3), (0.6, 0)), Thud(0.2, 90, 50).After(0.45)).Finish(Medium)),

        // ---- music: calm loops for the menus ----
        new("MusicHangarDrift", () => Music(bpm: 92, root: 45, minor: true, bars: 8, seed: 11)),
        new("MusicSteelParade", () => Music(bpm: 98, root: 40, minor: false, bars: 8, seed: 23)),
        new("MusicNightShift", () => Music(bpm: 84, root: 43, minor: true, bars: 6, seed: 37)),
    ];

    // ---- voices the recipes share ----

    /// <summary>A struck bell: a few inharmonic partials dying at their own rates.</summary>
    static double[] Bell(double hz, double seconds, double decay) => Mix(
        Tone(Wave.Sine, seconds, hz).Pluck(0.002, decay),
        Tone(Wave.Sine, seconds, hz * 2.76).Pluck(0.002, decay * 1.8).Gain(0.35),
        Tone(Wave.Sine, seconds, hz * 5.4).Pluck(0.002, decay * 3).Gain(0.15));

    /// <summary>Metal struck: a burst of noise rung through a few resonances.</summary>
    static double[] Clank(double seconds, uint seed, double hz) => Mix(
        Noise(seconds, seed).Filter(Pass.Band, hz, hz, 12).Pluck(0.001, 18),
        Noise(seconds, seed + 100).Filter(Pass.Band, hz * 2.3, hz * 2.3, 14).Pluck(0.001, 24).Gain(0.7),
        Noise(seconds, seed + 200).Filter(Pass.Band, hz * 3.9, hz * 3.9, 10).Pluck(0.001, 30).Gain(0.4));

    /// <summary>A low thump that falls in pitch.</summary>
    static double[] Thud(double seconds, double fromHz, double toHz) => Tone(Wave.Sine, seconds, fromHz, toHz).Pluck(0.002, 9);

    static double[] Explosion(double seconds, uint seed, double size) => Mix(
        Noise(seconds, seed).Filter(Pass.Low, 2500 * size + 800, 90, 0.8).Pluck(0.004, 3.2 / size),
        Tone(Wave.Sine, seconds, 70, 28).Pluck(0.01, 3.5 / size).Gain(0.9),
        Noise(seconds * 0.3, seed + 1).Filter(Pass.High, 1500).Pluck(0.001, 20).Gain(0.5))
        .Drive(2.2);

    /// <summary>The beam's hum: whole cycles in exactly one second, so the loop meets itself without a seam.</summary>
    static double[] BeamLoop() => Loop(1, seconds => Mix(
            Tone(Wave.Saw, seconds, 110).Gain(0.5), Tone(Wave.Saw, seconds, 111).Gain(0.5), Tone(Wave.Sine, seconds, 220).Tremolo(8, 0.4).Gain(0.4))
        .Filter(Pass.Low, 1400, 1400, 1.2), Hit);

    /// <summary>The guard's zapping buzz while it burns a mech: whole cycles in half a second, like the beam's.</summary>
    static double[] GuardKill() => Loop(0.5, seconds => Mix(Tone(Wave.Square, seconds, 180).Gain(0.4), Tone(Wave.Saw, seconds, 182).Gain(0.4))
        .Tremolo(24, 0.7).Filter(Pass.Low, 2200), Soft);

    /// <summary>
    /// A seamless loop of one period: made three times as long and the middle period kept (away from
    /// a filter's start and a layer's end), turned to begin where the wave is quietest so starting it does not click.
    /// </summary>
    static double[] Loop(double period, Func<double, double[]> make, double peak)
    {
        int n = Frames(period);
        var settled = make(3 * period)[n..(2 * n)];
        int start = 0;
        for (int i = 1; i < n; i++)
            if (Math.Abs(settled[i]) + Math.Abs(settled[i] - settled[i - 1]) < Math.Abs(settled[start]) + Math.Abs(settled[start] - settled[(start + n - 1) % n])) start = i;
        return settled[start..].Concat(settled[..start]).ToArray().Finish(peak, loop: true);
    }

    /// <summary>Notes of a chord rising or falling, each a plucked brass-like voice, the last held.</summary>
    static double[] Fanfare(int[] steps, double rootHz, bool major)
    {
        var layers = new List<double[]>();
        for (int k = 0; k < steps.Length; k++)
        {
            double hz = rootHz * Math.Pow(2, steps[k] / 12.0);
            bool last = k == steps.Length - 1;
            double len = last ? 1.1 : 0.4;
            layers.Add(Brass(hz, len, last ? 2.2 : 7).After(k * 0.16));
        }
        // Major ends bright with a shimmer; minor ends on a low swell.
        layers.Add(major
            ? Noise(1.2, 40).Filter(Pass.High, 6000).Envelope((0, 0), (0.5, 0.12), (1.2, 0)).After(0.45)
            : Tone(Wave.Sine, 1.2, rootHz / 4).Envelope((0, 0), (0.4, 0.5), (1.2, 0)).After(0.45));
        return Mix([.. layers]).Finish(Medium);
    }

    static double[] Brass(double hz, double seconds, double decay) =>
        Mix(Tone(Wave.Saw, seconds, hz), Tone(Wave.Saw, seconds, hz * 1.004).Gain(0.6))
            .Filter(Pass.Low, hz * 6, hz * 2.5, 1.1).Pluck(0.02, decay);

    static double[] Stinger(int kills)
    {
        double root = 220 * Math.Pow(2, (kills - 1) * 2 / 12.0);
        int[] steps = [0, 7, 12, 16, 19, 24];
        var layers = new List<double[]> { Thud(0.4, 120, 45).Gain(0.8), Noise(0.3, 50u + (uint)kills).Filter(Pass.High, 3000).Pluck(0.001, 14).Gain(0.3) };
        for (int k = 0; k <= kills; k++)
        {
            bool last = k == kills;
            layers.Add(Brass(root * Math.Pow(2, steps[k] / 12.0), last ? 0.6 : 0.2, last ? 4 : 12).After(k * 0.09));
        }
        return Mix([.. layers]).Finish(Firm);
    }

    static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// A calm loop of four-beat bars over a chord cycle (i - VI - III - VII in minor, I - V - vi - IV
    /// in major): a soft plucked bass, a slow pad, a quiet arpeggio and a muted pulse on the beat.
    /// </summary>
    static double[] Music(double bpm, int root, bool minor, int bars, uint seed)
    {
        int[][] chords = minor
            ? [[0, 3, 7], [-4, 0, 3], [3, 7, 10], [-2, 2, 5]]
            : [[0, 4, 7], [7, 11, 14], [9, 12, 16], [5, 9, 12]];
        double beat = 60 / bpm, bar = beat * 4;
        var s = new double[Frames(bars * bar)];
        double length = s.Length / (double)Rate;
        uint x = seed * 2654435761u | 1u;
        // The arpeggio's order within each chord, drawn once so a tune keeps its own figure.
        var figure = new int[8];
        for (int i = 0; i < figure.Length; i++) { x ^= x << 13; x ^= x >> 17; x ^= x << 5; figure[i] = (int)(x % 3); }

        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            int barIndex = (int)(t / bar);
            var chord = chords[barIndex % chords.Length];
            double inBar = t - barIndex * bar, inBeat = inBar % beat, inEighth = inBar % (beat / 2);
            int eighth = (int)(inBar / (beat / 2));

            double bassHz = Hz(root + chord[0] - 12);
            double bass = (Math.Sin(2 * Math.PI * bassHz * t) + 0.3 * Math.Sin(4 * Math.PI * bassHz * t)) * Math.Exp(-inBeat * 4) * 0.26;

            // The pad swells in at each bar so chord changes glide rather than jump.
            double pad = 0;
            foreach (int k in chord) pad += Math.Sin(2 * Math.PI * Hz(root + 12 + k) * t) + 0.3 * Math.Sin(2 * Math.PI * Hz(root + 12 + k) * 1.003 * t);
            pad *= 0.05 * Math.Min(1, inBar / 0.6) * (0.85 + 0.15 * Math.Sin(2 * Math.PI * t / bar));

            int note = chord[figure[eighth % figure.Length]] + (eighth % 4 == 3 ? 12 : 0);
            double p = Hz(root + 24 + note) * t;
            double arp = (1 - 4 * Math.Abs(p - Math.Floor(p) - 0.5)) * Math.Exp(-inEighth * 7) * 0.08;

            double pulse = Math.Sin(2 * Math.PI * (50 * inBeat + 30 * (1 - Math.Exp(-inBeat * 30)) / 30)) * Math.Exp(-inBeat * 16) * 0.2;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            double hat = (x / (double)uint.MaxValue * 2 - 1) * Math.Exp(-inEighth * 70) * (eighth % 2 == 1 ? 0.03 : 0.012);

            // Fade the ends so the playlist's change of track does not click.
            double edge = Math.Min(1, Math.Min(t, length - t) / 0.3);
            s[i] = (bass + pad + arp + pulse + hat) * edge;
        }
        return s.Finish(MusicPeak);
    }
}
