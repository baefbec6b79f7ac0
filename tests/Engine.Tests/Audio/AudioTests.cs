/*
 * Tests sound sources, the mixer's voices and the clip encoder and decoder on a headless runtime.
 * The world field starts that runtime before a test body runs, and new game objects join it, so
 * sources reach the mixer without being handed one. Tests start sounds, advance the manual clock
 * and then read the state of the source or of the mixer's voices. The decoding and synthesis tests
 * compare sample data directly, and the decoding failures are also counted in the world's log.
 */
using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Tests.Core;

namespace Steelbay.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    readonly World w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A silent clip at 1000 sample frames a second, so one frame is one millisecond. The array
    /// holds every channel, so a stereo clip needs twice as many samples for the same length.
    /// </summary>
    static AudioClip Clip(float seconds, int channels = 1) => new("Test", new float[(int)(seconds * 1000) * channels], channels, 1000);

    AudioSource Source(AudioClip? clip = null, string name = "Speaker")
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void A_source_plays_its_clip_to_the_end_or_loops_and_stops_when_told()
    {
        var once = Source(Clip(0.5f));
        once.Play();
        Assert.True(once.IsPlaying);
        w.Host.RunSeconds(0.4);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.4f, once.Time, 2);
        w.Host.RunSeconds(0.2);
        Assert.False(once.IsPlaying);

        var loop = Source(Clip(0.5f), "Hum");
        loop.Loop = true;
        loop.Play();
        // 1.2 s is two full passes of the 0.5 s clip plus 0.2 s, which is where the play position
        // should be.
        w.Host.RunSeconds(1.2);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0.15f, 0.25f);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Empty(w.Runtime.Audio.Voices);

        // With no clip, Play must leave the source stopped and not throw.
        var empty = Source();
        empty.Play();
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void Sound_keeps_playing_in_real_time_while_the_game_is_paused()
    {
        var s = Source(Clip(1f));
        s.Play();
        // A time scale of zero stops game time, but the host's clock still advances by 0.5 s and
        // the voice follows that clock.
        w.Time.TimeScale = 0;
        w.Host.RunSeconds(0.5);
        Assert.Equal(0.5f, s.Time, 2);
    }

    [Fact]
    public void One_shots_play_beside_the_clip_and_a_clip_at_a_point_cleans_up_after_itself()
    {
        var s = Source(Clip(2f));
        s.PlayOneShot(Clip(0.2f), 0.5f);
        // A one-shot gets its own voice and does not count as the source playing, so IsPlaying
        // stays false while the mixer holds one voice.
        Assert.False(s.IsPlaying);
        var voice = Assert.Single(w.Runtime.Audio.Voices);
        Assert.Equal(0.5f, voice.Volume, 4);
        w.Host.RunSeconds(0.3);
        Assert.Empty(w.Runtime.Audio.Voices);
        s.PlayOneShot(null);

        // The call makes its own game object to carry the sound. Once the 0.25 s clip has ended
        // that object must be destroyed, or each call would leave one behind.
        var at = AudioSource.PlayClipAtPoint(Clip(0.25f), new Vector3(3, 0, 0), 0.8f)!;
        Assert.True(at.IsPlaying);
        w.Host.RunSeconds(0.5);
        Assert.False(at.GameObject.IsAlive());
    }

    /// <summary>
    /// Attenuation is 1 up to the minimum distance of 5 and falls in a straight line to 0 at 25, so
    /// at 15 it is 0.5. The blend mixes it with full volume: blend 0.5 at distance 30 gives 0.5 * 1
    /// + 0.5 * 0 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 1f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(1f, 15f, 0.5f)]
    [InlineData(1f, 30f, 0f)]
    [InlineData(0.5f, 30f, 0.5f)]
    public void Spatial_blend_fades_with_the_listener_s_distance(float blend, float distance, float expected)
    {
        new GameObject("Ears").AddComponent<AudioListener>();
        var s = Source(Clip(5f));
        s.SpatialBlend = blend;
        s.MinDistance = 5;
        s.MaxDistance = 25;
        s.Transform.Position = new Vector3(distance, 0, 0);
        s.Play();
        w.Frames(1);
        Assert.Equal(expected, w.Runtime.Audio.Voices[0].Volume, 3);
    }

    [Fact]
    public void The_listener_volume_and_priorities_decide_what_is_heard()
    {
        var mixer = w.Runtime.Audio;
        // The static setter writes to the current runtime's mixer and limits the value to 1.
        AudioListener.Volume = 2f;
        Assert.Equal(1f, mixer.ListenerVolume);
        AudioListener.Volume = 0f;
        var s = Source(Clip(1f));
        s.Volume = 0.7f;
        s.Play();
        w.Frames(1);
        // A voice at zero volume stays in the list, so it can be heard again when the listener
        // volume returns.
        Assert.Equal(0f, mixer.Voices[0].Volume);
        AudioListener.Volume = 1f;
        w.Frames(1);
        Assert.Equal(0.7f, mixer.Voices[0].Volume, 4);

        // With room for one voice, the lower priority number wins. Priorities are held to 0..255,
        // so -5 becomes 0 and 300 becomes 255. The losing voice stays in the list and is only
        // marked inaudible.
        mixer.VoiceLimit = 1;
        var loud = Source(Clip(1f), "Important");
        loud.Priority = -5;
        Assert.Equal(0, loud.Priority);
        loud.Play();
        s.Priority = 300;
        Assert.Equal(255, s.Priority);
        w.Frames(1);
        Assert.True(mixer.Voices.Single(v => v.Source == loud).IsAudible);
        Assert.False(mixer.Voices.Single(v => v.Source == s).IsAudible);
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_enabling_plays_it_again_when_it_plays_on_awake()
    {
        var s = Source(Clip(1f));
        s.Play();
        // The test never sets play-on-awake, so it relies on that being on by default for the clip
        // to start again.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void WAV_round_trips_and_bad_files_decode_to_nothing_with_a_warning()
    {
        var clip = AudioSynth.Beep();
        var back = AudioClip.Decode(clip.EncodeWav())!;
        Assert.Equal((clip.Channels, clip.Frequency, clip.SampleFrames), (back.Channels, back.Frequency, back.SampleFrames));
        // Checks every 97th sample, to three decimals so that rounding in the stored format
        // passes.
        for (int i = 0; i < clip.Samples.Length; i += 97) Assert.Equal(clip.Samples[i], back.Samples[i], 3);

        Assert.Null(AudioClip.Decode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }));
        // 30 bytes is less than the 44 of a plain WAV header, so the decoder must stop at the end
        // of the input and not read beyond it.
        var truncated = clip.EncodeWav()[..30];
        Assert.Null(AudioClip.Decode(truncated));
        Assert.Null(AudioClip.Decode("OggS and then nothing much"u8.ToArray()));
        Assert.True(w.Warnings.Count >= 3);
    }

    [Fact]
    public void Eight_bit_stereo_WAV_decodes_to_centred_samples()
    {
        // Eight-bit WAV samples are unsigned with silence at 128. Each decodes as (b - 128) / 128:
        // 255 gives 127/128, 0 gives -1 and 128 gives 0.
        byte[] pcm = { 128, 255, 0, 128 };
        var wav = new List<byte>();
        // The header is built by hand: PCM, 2 channels, 8000 Hz, 16000 bytes a second, 2 bytes a
        // frame, 8 bits a sample. The RIFF size of 36 plus the data counts everything after its
        // own field. Four data bytes make two stereo frames.
        wav.AddRange("RIFF"u8.ToArray()); wav.AddRange(BitConverter.GetBytes(36 + pcm.Length)); wav.AddRange("WAVEfmt "u8.ToArray());
        wav.AddRange(BitConverter.GetBytes(16)); wav.AddRange(BitConverter.GetBytes((short)1)); wav.AddRange(BitConverter.GetBytes((short)2));
        wav.AddRange(BitConverter.GetBytes(8000)); wav.AddRange(BitConverter.GetBytes(16000)); wav.AddRange(BitConverter.GetBytes((short)2)); wav.AddRange(BitConverter.GetBytes((short)8));
        wav.AddRange("data"u8.ToArray()); wav.AddRange(BitConverter.GetBytes(pcm.Length)); wav.AddRange(pcm);
        var clip = AudioClip.Decode(wav.ToArray())!;
        Assert.Equal((2, 8000, 2), (clip.Channels, clip.Frequency, clip.SampleFrames));
        Assert.Equal(new[] { 0f, 127 / 128f, -1f, 0f }, clip.Samples);
    }

    [Fact]
    public void Placeholder_sounds_are_made_the_same_every_time_within_full_scale()
    {
        foreach (var make in new Func<AudioClip>[] { AudioSynth.Click, AudioSynth.Shot, AudioSynth.Explosion, AudioSynth.Footstep, () => AudioSynth.Music(1f) })
        {
            var a = make();
            Assert.True(a.Length > 0.01f, a.Name);
            Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
            // Guards against a silent result, which would pass the range check above.
            Assert.Contains(a.Samples, s => MathF.Abs(s) > 0.05f);
            Assert.Equal(a.Samples, make().Samples);
        }
    }

    [Fact]
    public void Without_a_sound_card_opening_the_device_warns_once_and_play_goes_on_silently()
    {
        var mixer = w.Runtime.Audio;
        mixer.OpenDevice();
        // The second call must not repeat the warning; Assert.Single below would fail on two.
        mixer.OpenDevice();
        if (mixer.DeviceReady) { mixer.CloseDevice(); return; } // a machine with sound: nothing to check
        Assert.Single(w.Warnings, m => m.StartsWith("AudioMixer: no audio device"));
        var s = Source(Clip(0.2f));
        s.Play();
        w.Frames(3);
        Assert.True(s.IsPlaying);
        Assert.Empty(w.Errors);
    }
}
