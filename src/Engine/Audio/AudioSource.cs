using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Audio;

/// <summary>Where the listener hears from; the enabled one added last counts.</summary>
public sealed class AudioListener : Component
{
    /// <summary>The global volume at the listener (the mixer's <see cref="AudioMixer.ListenerVolume"/>).</summary>
    public static float Volume
    {
        get => Runtime.Current.Audio.ListenerVolume;
        set => Runtime.Current.Audio.ListenerVolume = value;
    }

    protected internal override void OnEnabled()
    {
        var list = GameObject.Runtime.Audio.listeners;
        list.Remove(this);
        list.Add(this);
    }

    protected internal override void OnDisabled() => GameObject.Runtime.Audio.listeners.Remove(this);
}

/// <summary>
/// Plays a clip from its object: play, stop, loop, volume, priority (0 most important to 255),
/// and a spatial blend from plain (0) to fading with the listener's distance (1).
/// </summary>
public sealed class AudioSource : Component
{
    Voice? main;
    float volume = 1f, spatialBlend, pitch = 1f;
    int priority = 128;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Plays its clip when it becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, -3f, 3f); }
    public int Priority { get => priority; set => priority = Math.Clamp(value, 0, 255); }
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(value, 0f, 1f); }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    AudioMixer Mixer => GameObject.Runtime.Audio;

    /// <summary>Its own clip is playing (one-shots do not count).</summary>
    public bool IsPlaying => main is { Ended: false, Paused: false };

    /// <summary>Seconds into its clip.</summary>
    public float Time
    {
        get => main is { Ended: false } ? main.Position : 0f;
        set { if (main is { Ended: false }) main.Position = Math.Clamp(value, 0f, main.Clip.Length); }
    }

    /// <summary>Starts its clip from the beginning; nothing without a clip or while disabled.</summary>
    public void Play()
    {
        Stop();
        if (Clip == null || !IsActiveAndEnabled) return;
        main = Mixer.Start(this, Clip, 1f, main: true);
    }

    public void Stop()
    {
        if (main != null) Mixer.Stop(main);
        main = null;
    }

    public void Pause()
    {
        if (main != null) main.Paused = true;
    }

    public void UnPause()
    {
        if (main != null) main.Paused = false;
    }

    /// <summary>Plays the clip once over whatever else plays, at a share of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Mixer.Start(this, clip, Math.Max(0f, volumeScale), main: false);
    }

    /// <summary>Plays the clip once at a world point from a temporary object, removed when the clip ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.SpatialBlend = 1f;
        s.Volume = volume;
        s.Play();
        EngineObject.Destroy(go, clip.Length + 0.05f);
        return s;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Mixer.StopAll(this);
    }
}
