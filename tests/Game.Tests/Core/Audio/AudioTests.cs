/*
 * Checks the audio service and its helper components: saved mute flags, the music playlist, fades,
 * one-shots, clicks and volume by distance. A TestGame has to exist first, because the tests take
 * the service from GameEngineAudio.Instance. Most then swap in short generated tones, step the
 * game through its Host, and read the result from the service, its music source or the mixer's
 * list of voices. Frame counts are worked out at 60 frames a second.
 */
using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the new Guid gives each one its
    /// own folder and saved settings cannot pass from one to another.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "steelbay-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never use the folder leave nothing to delete. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    static AudioClip Tone(string name, float seconds) => AudioSynth.Tone(name, AudioSynth.Wave.Sine, 440, 440, seconds);

    /// <summary>A service on its own object with a short two-track playlist, so track ends come quickly.</summary>
    static GameEngineAudio ShortPlaylist(params float[] volumes)
    {
        var audio = GameEngineAudio.Instance!;
        // The playlist gets one half-second track for each volume passed, so a single argument
        // makes a list of one.
        audio.audioSourceBackgrounds = volumes
            .Select((v, i) => new GameEngineAudioPoolEntry { audioClip = Tone("Track" + i, 0.5f), volume = v })
            .ToArray();
        // A fixed seed makes the random choices the same on each run.
        audio.random = new Random(3);
        return audio;
    }

    [Fact]
    public void MuteFlagsSurviveARestartAndMutingAllSilencesTheListenerFromCreation()
    {
        // The first game is disposed before the second opens the same data directory, which is
        // what stands in for a restart.
        using (var game = new TestGame(dataDirectory: data))
        {
            var audio = GameEngineAudio.Instance!;
            Assert.False(audio.muteAllAudio);
            Assert.Equal(1f, game.Runtime.Audio.ListenerVolume);
            audio.muteAllAudio = true;
            audio.muteMusic = true;
            Assert.Equal(0f, game.Runtime.Audio.ListenerVolume);
        }
        using (var game = new TestGame(dataDirectory: data))
        {
            var audio = GameEngineAudio.Instance!;
            Assert.True(audio.muteAllAudio);
            Assert.True(audio.muteMusic);
            // Nothing has been set in this second game yet, so the silence must come from the
            // saved flag as the service is created.
            Assert.Equal(0f, game.Runtime.Audio.ListenerVolume);
            Assert.False(audio.canPlayBackgroundMusic);

            // Even a forced restart is refused while music is muted.
            audio.PlayBackgroundMusic(true);
            Assert.False(audio.isPlaying);
            Assert.False(audio.IsBackgroundMusicPlaying());

            // Unmuting all still leaves the music switch off.
            audio.muteAllAudio = false;
            Assert.Equal(1f, game.Runtime.Audio.ListenerVolume);
            audio.PlayBackgroundMusic(false);
            Assert.False(audio.IsBackgroundMusicPlaying());
        }
    }

    [Fact]
    public void TheShippedTemplateCarriesTheProceduralClickAndPlaylist()
    {
        using var game = new TestGame();
        var audio = GameEngineAudio.Instance!;
        Assert.NotNull(audio.clickSound);
        Assert.True(audio.audioSourceBackgrounds.Length >= 2);
        // A track must be long enough to be music and hold at least one sample above 0.1, so a
        // silent clip would fail.
        Assert.All(audio.audioSourceBackgrounds, e =>
        {
            Assert.True(e.audioClip!.Length > 10f);
            Assert.InRange(e.volume, 0.1f, 1f);
            Assert.Contains(e.audioClip.Samples, s => MathF.Abs(s) > 0.1f);
        });
        // An index of -1 means that no track has been chosen yet.
        Assert.Equal(-1, audio.audioSourceBackgroundsIndex);
        Assert.False(audio.IsBackgroundMusicPlaying());

        audio.PlayBackgroundMusic(false);
        Assert.True(audio.IsBackgroundMusicPlaying());
        Assert.InRange(audio.audioSourceBackgroundsIndex, 0, audio.audioSourceBackgrounds.Length - 1);
    }

    [Fact]
    public void PlayingAgainRestartsOnlyWhenAsked()
    {
        using var game = new TestGame();
        var audio = ShortPlaylist(1f, 1f);
        audio.PlayBackgroundMusic(false);
        var source = audio.audioSourceBackground!;
        // Moves the position off zero, so that carrying on and starting over can be told apart. No
        // frame runs between the later calls and their checks, which is why the times can be
        // compared exactly.
        game.Host.RunFrames(6);
        float position = source.Time;
        Assert.True(position > 0f);

        audio.PlayBackgroundMusic(false);
        Assert.Equal(position, source.Time);

        audio.PlayBackgroundMusic(true);
        Assert.Equal(0f, source.Time);
        Assert.True(audio.IsBackgroundMusicPlaying());
    }

    [Fact]
    public void AnEndedTrackIsFollowedInTheFrameItEndsUntilStopped()
    {
        using var game = new TestGame();
        var audio = ShortPlaylist(1f, 0.5f);
        audio.PlayBackgroundMusic(false);
        var source = audio.audioSourceBackground!;
        int ends = 0;
        // The mixer ends a voice at the end of a frame; the next frame's update starts the next track.
        for (int i = 0; i < 120; i++)
        {
            game.Host.RunFrame();
            // Frames in which the track still plays are skipped. A half-second track lasts about
            // 30 frames, so 120 passes leave room for the three ends required below.
            if (source.IsPlaying) continue;
            ends++;
            game.Host.RunFrame();
            Assert.True(source.IsPlaying);
            // One frame is about 0.017 s, so a time below 0.02 s shows that the track began from
            // its start.
            Assert.True(source.Time < 0.02f);
        }
        Assert.True(ends >= 3, "expected several track changes in two seconds of half-second tracks, saw " + ends);

        audio.StopBackgroundMusic();
        // Sixty frames are twice the length of a track, long enough for an unwanted follow-up to
        // show.
        game.Host.RunFrames(60);
        Assert.False(source.IsPlaying);
        Assert.False(audio.isPlaying);
    }

    [Fact]
    public void WithAnEmptyPlaylistTheSourcePlaysItsOwnClipOnce()
    {
        using var game = new TestGame();
        var audio = GameEngineAudio.Instance!;
        audio.audioSourceBackgrounds = Array.Empty<GameEngineAudioPoolEntry>();
        var source = audio.audioSourceBackground!;
        var own = Tone("Own", 0.2f);
        source.Clip = own;
        source.Volume = 0.4f;

        audio.PlayBackgroundMusic(false);
        Assert.True(source.IsPlaying);
        // With no entry to choose from, the index stays at -1, no fade starts, and the source
        // keeps the clip and volume it was given by hand.
        Assert.Equal(-1, audio.audioSourceBackgroundsIndex);
        Assert.False(audio.audioFade);
        // Half a second is well past the 0.2 s clip, so a loop or a restart would still be
        // playing.
        game.Host.RunFrames(30);
        Assert.False(source.IsPlaying);
        Assert.Same(own, source.Clip);
        Assert.Equal(0.4f, source.Volume);
    }

    /// <summary>
    /// The rate is whole fades per second, not volume per second, so a fade lasts 1 / rate whatever
    /// its span. From 0.2 to 0.8 at rate 4 takes 0.25 s; as volume per second it would take only
    /// 0.15 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 2f, 0.5)] // rate 2: the whole way in half a second
    [InlineData(0f, 1f, 1f, 1.0)]
    [InlineData(0.2f, 0.8f, 4f, 0.25)]
    public void AFadeIsARateAndStopsAtItsTarget(float from, float to, float rate, double seconds)
    {
        using var game = new TestGame();
        var audio = GameEngineAudio.Instance!;
        // A rate of 0 sets the volume at once, which gives the fade below a known start.
        audio.SetBackGroundMusicVolume(from, 0f);
        audio.SetBackGroundMusicVolume(to, rate);
        int frames = (int)Math.Round(seconds * 60);

        // Stops three frames short of the end, where the volume must lie strictly between both
        // ends. The four frames after that pass the end by one, and ten more show that the volume
        // stays on its target.
        game.Host.RunFrames(frames - 3);
        Assert.True(audio.audioFade);
        float between = audio.GetBackGroundMusicVolume();
        Assert.InRange(between, MathF.Min(from, to) + 0.01f, MathF.Max(from, to) - 0.01f);

        game.Host.RunFrames(4);
        Assert.False(audio.audioFade);
        Assert.Equal(to, audio.GetBackGroundMusicVolume(), 4);
        game.Host.RunFrames(10);
        Assert.Equal(to, audio.GetBackGroundMusicVolume(), 4);
    }

    [Fact]
    public void AFadeToTheCurrentVolumeChangesNothingAndAStartedTrackFadesIn()
    {
        using var game = new TestGame();
        var audio = ShortPlaylist(0.6f);
        audio.SetBackGroundMusicVolume(0.3f, 0f);
        audio.SetBackGroundMusicVolume(0.3f, 1f);
        game.Host.RunFrames(5);
        Assert.Equal(0.3f, audio.GetBackGroundMusicVolume(), 5);

        // The half-second track would end in the middle of the fade, so a longer one takes its
        // place before the music starts.
        audio.audioSourceBackgrounds[0].audioClip = Tone("Long", 5f);
        audio.PlayBackgroundMusic(false);
        Assert.True(audio.audioFade);
        // The fade heads for the volume of the playlist entry, not for the 0.3 set before.
        Assert.Equal(0.6f, audio.audioFadeTarget);
        // One second at 60 frames, plus one frame of margin.
        game.Host.RunFrames(61);
        Assert.Equal(0.6f, audio.GetBackGroundMusicVolume(), 4);
    }

    [Fact]
    public void AOneShotPlaysDuringAPauseAndLeavesTheTimeScaleAlone()
    {
        using var game = new TestGame();
        var audio = GameEngineAudio.Instance!;
        var listener = new GameObject("Listener");
        // Away from the origin, so a voice placed at the listener cannot be mistaken for one left
        // at the default position.
        listener.Transform.Position = new Vector3(3, 0, 0);
        listener.AddComponent<AudioListener>();
        listener.AddComponent<GameEngineAudioSetAudioListener>();
        // Adding the component is enough to make this listener known to the service; no frame has
        // to run first.
        Assert.Same(listener.GetComponent<AudioListener>(), audio.audioListener);

        game.Runtime.Clock.TimeScale = 0f;
        var clip = Tone("Blip", 0.1f);
        audio.PlayOneShot(clip, true, 0.7f);
        Assert.Equal(0f, game.Runtime.Clock.TimeScale);
        var voice = Assert.Single(game.Runtime.Audio.Voices, v => v.Clip == clip);
        // No interface source in the menus: it sounds where the listener is.
        Assert.Equal(new Vector3(3, 0, 0), voice.Source!.Transform.Position);

        audio.PlayOneShot(clip, new Vector3(0, 5, 0), 1f);
        Assert.Equal(0f, game.Runtime.Clock.TimeScale);
        Assert.Equal(2, game.Runtime.Audio.Voices.Count(v => v.Clip == clip));

        // A null clip is accepted by both overloads and adds no voice, so the count stays at two.
        audio.PlayOneShot(null, true, 1f);
        audio.PlayOneShot(null, Vector3.Zero, 1f);
        Assert.Equal(2, game.Runtime.Audio.Voices.Count);
    }

    [Fact]
    public void InterfaceOneShotsUseTheInterfaceSourceWhenThereIsOne()
    {
        using var game = new TestGame();
        var audio = GameEngineAudio.Instance!;
        var ui = new GameObject("UI").AddComponent<AudioSource>();
        audio.audioSourceUI = ui;
        var clip = Tone("Blip", 0.1f);

        audio.PlayOneShot(clip, true, 0.5f);
        Assert.Same(ui, Assert.Single(game.Runtime.Audio.Voices).Source);

        // Passing false avoids the interface source even though one is set.
        audio.PlayOneShot(clip, false, 0.5f);
        Assert.Equal(2, game.Runtime.Audio.Voices.Count);
        Assert.NotSame(ui, game.Runtime.Audio.Voices[1].Source);
    }

    [Fact]
    public void ClickSoundsOneFrameLaterUnlessForced()
    {
        using var game = new TestGame();
        var audio = GameEngineAudio.Instance!;
        var click = audio.clickSound!;
        int Clicks() => game.Runtime.Audio.Voices.Count(v => v.Clip == click);

        audio.Click(false);
        Assert.Equal(0, Clicks());
        game.Host.RunFrame();
        Assert.Equal(1, Clicks());

        // The forced click sounds within the call itself, without a frame. The count reaches two
        // because the first click is still playing.
        audio.Click(true);
        Assert.Equal(2, Clicks());
    }

    [Fact]
    public void RandomClipPlaysOneOfTheArrayOnTheSource()
    {
        using var game = new TestGame();
        var audio = GameEngineAudio.Instance!;
        var source = new GameObject("Gun").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        var clips = new[] { Tone("A", 0.2f), Tone("B", 0.2f) };

        // Null and empty arrays are tried while no voice exists, so anything they played would
        // show.
        audio.PlayRandomClip(null, source);
        audio.PlayRandomClip(Array.Empty<AudioClip>(), source);
        Assert.Empty(game.Runtime.Audio.Voices);

        // With even picks, the chance that one of the two clips is missing after 20 plays is 2 /
        // 2^20, about one in 500,000.
        for (int i = 0; i < 20; i++) audio.PlayRandomClip(clips, source);
        var played = game.Runtime.Audio.Voices.Select(v => v.Clip).ToList();
        Assert.Equal(20, played.Count);
        Assert.All(game.Runtime.Audio.Voices, v => Assert.Same(source, v.Source));
        Assert.Contains(clips[0], played);
        Assert.Contains(clips[1], played);
        game.Host.RunFrame();
        Assert.All(game.Runtime.Audio.Voices, v => Assert.Equal(0.5f, v.Volume, 4));
    }

    /// <summary>
    /// The volume falls in a straight line between the two distances: at 15 it is (25 - 15) / (25 -
    /// 5) = 0.5, which the component's own 0.8 turns into 0.4. Nearer than 5 it is full, and beyond
    /// 25 it is zero.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(15f, 0.5f)]
    [InlineData(30f, 0f)]
    public void VolumeFollowsTheDistanceToTheMainCamera(float distance, float expected)
    {
        using var game = new TestGame();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, distance);
        var go = new GameObject("Engine hum");
        var source = go.AddComponent<AudioSource>();
        // Set to fully spatial first, so the zero checked below shows that the component turned it
        // off and distance is not applied twice.
        source.SpatialBlend = 1f;
        var byDistance = go.AddComponent<GameEngineAudioSourceDistance>();
        byDistance.volume = 0.8f;
        byDistance.useMainCameraAsTarget = true;
        byDistance.minDistance = 5;
        byDistance.maxDistance = 25;

        game.Host.RunFrame();
        Assert.Equal(0f, source.SpatialBlend);
        Assert.Equal(expected * 0.8f, source.Volume, 4);
    }

    [Fact]
    public void DistanceVolumeFallsBackToTheOriginAndLeavesThingsAloneWithoutACamera()
    {
        using var game = new TestGame();
        var go = new GameObject("Hum");
        go.Transform.Position = new Vector3(0, 15, 0);
        var source = go.AddComponent<AudioSource>();
        source.Volume = 0.3f;
        var byDistance = go.AddComponent<GameEngineAudioSourceDistance>();
        byDistance.minDistance = 5;
        byDistance.maxDistance = 25;
        game.Host.RunFrame();
        Assert.Equal(0.5f, source.Volume, 4); // no target: measured to the origin

        // A camera is now asked for but none exists, so the volume set by hand must survive the
        // frame.
        byDistance.useMainCameraAsTarget = true;
        source.Volume = 0.3f;
        game.Host.RunFrame();
        Assert.Equal(0.3f, source.Volume);

        // Without a source it does nothing at all.
        var bare = new GameObject("Bare").AddComponent<GameEngineAudioSourceDistance>();
        game.Host.RunFrame();
        Assert.True(bare.IsAlive());
    }
}
