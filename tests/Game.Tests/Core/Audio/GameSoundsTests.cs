/*
 * Checks the committed sound files against the recipes that make them, and the levels of the
 * resulting clips. SoundBook.All supplies each recipe's name and rendered bytes, while GameSounds
 * loads the clips by the same names. One test compares files on disk; the others measure samples
 * or look up a name that does not exist.
 */
using Steelbay.Engine.Audio;
using Steelbay.Sounds;

namespace Steelbay.Game.Tests;

public class GameSoundsTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the first one that holds the solution file,
    /// so the sources' own sounds are read. Outside the repository it throws.
    /// </summary>
    static string ContentSounds()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Steelbay.slnx"))) return Path.Combine(dir.FullName, "src", "Content", GameSounds.Folder);
        throw new DirectoryNotFoundException("the repository is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_committed_clip_is_what_its_recipe_makes_and_every_file_has_a_recipe()
    {
        string folder = ContentSounds();
        // A missing file counts as different, and the comparison is byte for byte, so Render must
        // give the same bytes on each run.
        var differ = SoundBook.All
            .Where(r => !File.Exists(Path.Combine(folder, r.Name + ".wav")) || !File.ReadAllBytes(Path.Combine(folder, r.Name + ".wav")).AsSpan().SequenceEqual(r.Render()))
            .Select(r => r.Name).ToList();
        Assert.True(differ.Count == 0, "regenerate with dotnet run --project tools/Sounds: " + string.Join(", ", differ));
        var names = SoundBook.All.Select(r => r.Name + ".wav").ToHashSet();
        Assert.All(Directory.GetFiles(folder, "*.wav"), f => Assert.Contains(Path.GetFileName(f), names));
        // A few MB in all.
        Assert.InRange(Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length), 1, 6L << 20);
    }

    /// <summary>
    /// Clips held to the loop rule. A new looping recipe belongs here, or its ends must stay below
    /// 0.01 like those of a one-shot.
    /// </summary>
    static readonly string[] Loops = ["BeamLoop", "GuardKill"];

    [Fact]
    public void Every_clip_peaks_below_full_scale_and_starts_and_ends_without_a_click()
    {
        foreach (var recipe in SoundBook.All)
        {
            var clip = GameSounds.Get(recipe.Name);
            Assert.NotNull(clip);
            var s = clip!.Samples;
            Assert.True(s.Max(MathF.Abs) < 0.9f, recipe.Name + " peaks at full scale");
            if (Loops.Contains(recipe.Name))
            {
                // A loop starts quietly and its end runs on into its start.
                Assert.True(MathF.Abs(s[0]) < 0.05f, recipe.Name + " starts loud");
                Assert.True(MathF.Abs(s[^1] - s[0]) < 0.05f, recipe.Name + " jumps where it loops");
            }
            else
            {
                Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, recipe.Name + " clicks at an edge");
            }
        }
    }

    /// <summary>
    /// Squaring keeps opposite samples from cancelling: 0.5 and -0.5 average to 0 but give an RMS
    /// of 0.5.
    /// </summary>
    static float Rms(AudioClip clip) => MathF.Sqrt(clip.Samples.Average(v => v * v));

    [Fact]
    public void The_music_plays_under_the_interface_and_a_shot_is_louder_than_a_footstep()
    {
        var click = GameSounds.Click!;
        Assert.True(GameSounds.Playlist.Count >= 2);
        // Music is measured at its playlist volume. With a click at an RMS of 0.2, each track must
        // stay below 0.15.
        foreach (var (clip, volume) in GameSounds.Playlist)
            Assert.True(Rms(clip) * volume < Rms(click) * 0.75f, clip.Name + " is not under the click");
        foreach (var kind in new[] { ("Kinetic", "Light"), ("Kinetic", "Medium"), ("Kinetic", "Heavy"), ("Rocket", "Light"), ("HomingMissile", "Medium") })
        {
            var fire = GameSounds.Fire(kind.Item1, kind.Item2)!;
            Assert.True(fire.Samples.Max(MathF.Abs) > GameSounds.MechStep!.Samples.Max(MathF.Abs), fire.Name);
        }
    }

    [Fact]
    public void A_missing_clip_is_silence_logged_once()
    {
        using var game = new TestGame();
        // Asked for twice, so the single warning below shows that the second miss is not logged
        // again.
        Assert.Null(GameSounds.Get("NoSuchSound"));
        Assert.Null(GameSounds.Get("NoSuchSound"));
        Assert.Single(game.Lines(Steelbay.Common.LogLevel.Warning), l => l.Contains("NoSuchSound"));
    }
}
