using System.Numerics;
using Raylib_cs;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.Audio;

/// <summary>One sound playing: a source's clip or one of its one-shots.</summary>
public sealed class Voice
{
    internal Voice(AudioSource? source, AudioClip clip, float volumeScale, bool main, Vector3? point)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsMain = main;
        Point = point;
    }

    public AudioSource? Source { get; }
    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    /// <summary>The source's own clip (false for a one-shot).</summary>
    public bool IsMain { get; }
    internal Vector3? Point;
    internal long Order;
    internal Sound? Alias;
    internal bool Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    /// <summary>What the listener hears: volumes, distance and the listener volume together.</summary>
    public float Volume { get; internal set; }
    /// <summary>Within the voice limit by priority; quieter voices past it are followed but not played.</summary>
    public bool IsAudible { get; internal set; }
    internal bool Ended;
}

/// <summary>
/// The voices of one runtime. Play positions advance on unscaled time at the end of every frame,
/// device or not, so playing, looping and stopping behave the same when there is no sound card (as
/// on servers and under CI), where the mixer simply stays silent.
/// </summary>
public sealed class AudioMixer
{
    readonly Runtime runtime;
    readonly List<Voice> voices = new();
    readonly List<Voice> ranked = new();
    long nextOrder;
    bool deviceTried, warned;
    float listenerVolume = 1f;
    internal readonly List<AudioListener> listeners = new();

    internal AudioMixer(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.FrameEnded += Advance;
    }

    public bool DeviceReady { get; private set; }

    /// <summary>The global volume at the listener, 0 to 1 (0 mutes everything).</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every voice where it is.</summary>
    public bool Paused { get; set; }

    /// <summary>At most this many voices sound at once; the rest, lowest priority first, are silent.</summary>
    public int VoiceLimit { get; set; } = 32;

    public IReadOnlyList<Voice> Voices => voices;

    /// <summary>Every sound as it starts, device or not: what a test or a tool records of the mix.</summary>
    public event Action<Voice>? VoiceStarted;

    /// <summary>The enabled listener added last, else the main camera, else the world origin.</summary>
    public Vector3 ListenerPosition
    {
        get
        {
            if (listeners.Count > 0) return listeners[^1].Transform.Position;
            return runtime.Graphics.MainCamera?.Transform.Position ?? Vector3.Zero;
        }
    }

    /// <summary>Opens the sound card (the window host does); without one it logs one warning and stays silent.</summary>
    public void OpenDevice()
    {
        if (deviceTried) return;
        deviceTried = true;
        try
        {
            DeviceReady = NativeAudioErrors.Quietly(() =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            DeviceReady = false;
        }
        if (!DeviceReady) WarnSilent();
        else AttachLimiter();
    }

    // One device per process, so one limiter on its mix; the device calls it on its own thread.
    static MixLimiter? limiter;

    static unsafe void AttachLimiter()
    {
        limiter = new MixLimiter(DeviceRate);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
    }

    // raylib's device mixes stereo floats, at the card's own rate: near enough this for the limiter's recovery.
    const int DeviceRate = 44100, DeviceChannels = 2;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static unsafe void LimitMix(void* buffer, uint frames) =>
        limiter?.Process(new Span<float>(buffer, (int)frames * DeviceChannels), DeviceChannels);

    void WarnSilent()
    {
        if (warned) return;
        warned = true;
        Log.Warning("AudioMixer: no audio device; sound stays silent");
    }

    public void CloseDevice()
    {
        foreach (var v in voices) ReleaseAlias(v);
        if (DeviceReady)
        {
            unsafe { Raylib.DetachAudioMixedProcessor(&LimitMix); }
            // Clips outlive the device (the game shares them per process): each forgets its unloaded copy.
            foreach (var clip in loadedClips)
            {
                if (clip.DeviceHandle is Sound s) Raylib.UnloadSound(s);
                clip.DeviceHandle = null;
            }
            loadedClips.Clear();
            Raylib.CloseAudioDevice();
        }
        DeviceReady = false;
    }

    readonly List<AudioClip> loadedClips = new();

    internal Voice Start(AudioSource? source, AudioClip clip, float volumeScale, bool main, Vector3? point = null)
    {
        var v = new Voice(source, clip, volumeScale, main, point) { Order = nextOrder++ };
        voices.Add(v);
        Refresh(v);
        Rank();
        VoiceStarted?.Invoke(v);
        return v;
    }

    internal void Stop(Voice v)
    {
        v.Ended = true;
        ReleaseAlias(v);
        voices.Remove(v);
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Source == source) Stop(voices[i]);
    }

    void Advance()
    {
        if (voices.Count == 0) return;
        float dt = runtime.Clock.UnscaledDelta;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Source != null && !v.Source.IsAlive()) { Stop(v); continue; }
            if (!Paused && !v.Paused)
            {
                float pitch = v.Source?.Pitch ?? 1f;
                v.Position += dt * pitch;
                float length = v.Clip.Length;
                if (v.Position >= length)
                {
                    if (v.IsMain && v.Source is { Loop: true } && length > 0) v.Position %= length;
                    else { Stop(v); continue; }
                }
            }
            Refresh(v);
        }
        Rank();
    }

    void Refresh(Voice v)
    {
        var s = v.Source;
        float gain = v.VolumeScale * listenerVolume;
        if (s != null)
        {
            gain *= s.Mute ? 0f : s.Volume;
            var at = v.Point ?? s.Transform.Position;
            gain *= Attenuation(s, Vector3.Distance(at, ListenerPosition));
        }
        v.Volume = Math.Clamp(gain, 0f, 1f);
    }

    /// <summary>Linear fall-off from full at the minimum distance to silence at the maximum, mixed in by the spatial blend.</summary>
    internal static float Attenuation(AudioSource s, float distance)
    {
        if (s.SpatialBlend <= 0f) return 1f;
        float min = s.MinDistance, max = MathF.Max(s.MaxDistance, min + 1e-3f);
        float fall = distance <= min ? 1f : distance >= max ? 0f : 1f - (distance - min) / (max - min);
        return 1f + (fall - 1f) * s.SpatialBlend;
    }

    void Rank()
    {
        ranked.Clear();
        ranked.AddRange(voices);
        // Priority 0 is the most important; among equals the newer voice wins.
        ranked.Sort(static (a, b) =>
        {
            int pa = a.Source?.Priority ?? 128, pb = b.Source?.Priority ?? 128;
            return pa != pb ? pa.CompareTo(pb) : b.Order.CompareTo(a.Order);
        });
        for (int i = 0; i < ranked.Count; i++)
        {
            var v = ranked[i];
            bool audible = i < VoiceLimit;
            v.IsAudible = audible;
            if (DeviceReady) Drive(v, audible && !Paused && !v.Paused);
        }
    }

    void Drive(Voice v, bool play)
    {
        if (!play)
        {
            if (v.Alias is { } a && Raylib.IsSoundPlaying(a)) Raylib.PauseSound(a);
            return;
        }
        if (v.Alias == null)
        {
            var sound = DeviceSound(v.Clip);
            if (sound == null) return;
            var alias = Raylib.LoadSoundAlias(sound.Value);
            v.Alias = alias;
            Raylib.PlaySound(alias);
        }
        else if (!Raylib.IsSoundPlaying(v.Alias.Value)) Raylib.ResumeSound(v.Alias.Value);
        Raylib.SetSoundVolume(v.Alias.Value, v.Volume);
        Raylib.SetSoundPitch(v.Alias.Value, MathF.Max(0.01f, v.Source?.Pitch ?? 1f));
    }

    unsafe Sound? DeviceSound(AudioClip clip)
    {
        if (clip.DeviceHandle is Sound s) return s;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleFrames,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            if (sound.FrameCount == 0) return null;
            clip.DeviceHandle = sound;
            loadedClips.Add(clip);
            return sound;
        }
    }

    void ReleaseAlias(Voice v)
    {
        if (v.Alias is { } a && DeviceReady)
        {
            Raylib.StopSound(a);
            Raylib.UnloadSoundAlias(a);
        }
        v.Alias = null;
    }
}
