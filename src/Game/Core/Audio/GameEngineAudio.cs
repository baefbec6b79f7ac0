using System.Collections;
using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// Every screen and battle object plays sound through here: two stored mute switches, a music
/// playlist on one source with linear fades, one-shots on the interface source or at the listener,
/// and the buttons' click. Playback itself is the engine's mixer, silent when there is no device.
/// </summary>
[Template]
public sealed class GameEngineAudio : GameEngineSingleton<GameEngineAudio>
{
    public const string MuteAllAudioKey = "MuteAllAudio";
    public const string MuteMusicKey = "MuteMusic";

    bool _muteAllAudio;
    bool _muteMusic;

    public AudioClip? clickSound;
    public AudioSource? audioSourceBackground;
    public GameEngineAudioPoolEntry[] audioSourceBackgrounds = Array.Empty<GameEngineAudioPoolEntry>();
    public int audioSourceBackgroundsIndex = -1;
    /// <summary>The interface sounds' source; the battle sets it, the menus have none.</summary>
    public AudioSource? audioSourceUI;
    public AudioListener? audioListener;
    public bool audioFade;
    public float audioFadeTarget;
    /// <summary>A rate: the fade covers its whole difference in 1 / audioFadeTime seconds.</summary>
    public float audioFadeTime;
    public bool audioFadeUp;
    public float audioFadeDiff;
    public bool isPlaying;

    /// <summary>Picks the next track; a seeded one makes the order repeatable.</summary>
    public Random random = new();

    public bool muteAllAudio
    {
        get => _muteAllAudio;
        set
        {
            _muteAllAudio = value;
            GameObject.Runtime.Audio.ListenerVolume = value ? 0f : 1f;
            GameEngineStorage.Instance?.plist.setBool(MuteAllAudioKey, value);
        }
    }

    /// <summary>Stored only; the options screen stops and restarts the music itself.</summary>
    public bool muteMusic
    {
        get => _muteMusic;
        set
        {
            _muteMusic = value;
            GameEngineStorage.Instance?.plist.setBool(MuteMusicKey, value);
        }
    }

    public bool canPlayBackgroundMusic => !muteMusic && !muteAllAudio;

    protected override void OnCreate()
    {
        var plist = GameEngineStorage.Instance?.plist;
        muteAllAudio = ReadFlag(plist, MuteAllAudioKey);
        muteMusic = ReadFlag(plist, MuteMusicKey);
        audioSourceBackgroundsIndex = -1;
        isPlaying = false;
    }

    // A flag of another kind in a damaged or foreign file reads as not set.
    static bool ReadFlag(GameEnginePropertyList? plist, string key)
    {
        if (plist == null) return false;
        try { return plist.getBool(key, false); }
        catch (Exception e) when (e is InvalidCastException or FormatException) { return false; }
    }

    public void PlayBackgroundMusic(bool restartIfAlreadyPlaying)
    {
        if (!canPlayBackgroundMusic) return;
        if (IsBackgroundMusicPlaying() && !restartIfAlreadyPlaying) return;
        PlayNextTrack();
    }

    void PlayNextTrack()
    {
        var source = audioSourceBackground;
        if (audioSourceBackgrounds.Length == 0)
        {
            source?.Play();
        }
        else
        {
            int index = random.Next(audioSourceBackgrounds.Length);
            audioSourceBackgroundsIndex = index;
            var entry = audioSourceBackgrounds[index];
            if (source.IsAlive())
            {
                source!.Clip = entry.audioClip;
                source.Loop = false;
                source.Play();
            }
            SetBackGroundMusicVolume(entry.volume, 1f);
        }
        isPlaying = true;
    }

    public void StopBackgroundMusic()
    {
        isPlaying = false;
        if (audioSourceBackground.IsAlive()) audioSourceBackground!.Stop();
    }

    public void RestartAudio()
    {
        if (!IsBackgroundMusicPlaying()) return;
        StopBackgroundMusic();
        PlayBackgroundMusic(true);
    }

    public bool IsBackgroundMusicPlaying() => audioSourceBackground.IsAlive() && audioSourceBackground!.IsPlaying;

    /// <summary>fadeTime 0 sets the volume at once; any other value is the fade's rate (2 fades in half a second).</summary>
    public void SetBackGroundMusicVolume(float volume, float fadeTime)
    {
        if (fadeTime == 0f)
        {
            audioFade = false;
            if (audioSourceBackground.IsAlive()) audioSourceBackground!.Volume = volume;
            return;
        }
        audioFade = true;
        audioFadeTarget = volume;
        audioFadeTime = fadeTime;
        audioFadeDiff = volume - GetBackGroundMusicVolume();
        audioFadeUp = audioFadeDiff > 0f;
    }

    public float GetBackGroundMusicVolume() => audioSourceBackground.IsAlive() ? audioSourceBackground!.Volume : 0f;

    protected override void OnUpdate()
    {
        var source = audioSourceBackground;
        if (!source.IsAlive()) return;
        if (isPlaying && audioSourceBackgrounds.Length > 0 && !source!.IsPlaying) PlayNextTrack();

        if (!audioFade) return;
        float volume = source!.Volume + audioFadeDiff * GameObject.Runtime.Clock.Delta * audioFadeTime;
        // Reaching the target exactly ends the fade too, so a fade to the current volume does not linger.
        if ((audioFadeUp && volume >= audioFadeTarget) || (!audioFadeUp && volume <= audioFadeTarget))
        {
            volume = audioFadeTarget;
            audioFade = false;
        }
        source.Volume = volume;
    }

    /// <summary>Plays a clip once on the interface source, or at the listener when there is none; it sounds while the game is paused.</summary>
    public void PlayOneShot(AudioClip? clip, bool useUIAudioSource, float volume)
    {
        if (clip == null) return;
        var clock = GameObject.Runtime.Clock;
        float timeScale = clock.TimeScale;
        clock.TimeScale = 1f;
        try
        {
            if (useUIAudioSource && audioSourceUI.IsAlive()) audioSourceUI!.PlayOneShot(clip, volume);
            else AudioSource.PlayClipAtPoint(clip, ListenerPosition(), volume);
        }
        finally
        {
            clock.TimeScale = timeScale;
        }
    }

    public void PlayOneShot(AudioClip? clip, Vector3 position, float volume)
    {
        if (clip == null) return;
        var clock = GameObject.Runtime.Clock;
        float timeScale = clock.TimeScale;
        clock.TimeScale = 1f;
        try { AudioSource.PlayClipAtPoint(clip, position, volume); }
        finally { clock.TimeScale = timeScale; }
    }

    Vector3 ListenerPosition() => audioListener.IsAlive() ? audioListener!.Transform.Position : Vector3.Zero;

    /// <summary>The button click: a frame later on the interface source, or at once at the listener.</summary>
    public void Click(bool forceImmediately)
    {
        if (forceImmediately) PlayOneShot(clickSound, false, 1f);
        else StartRoutine(ClickNextFrame());
    }

    IEnumerator ClickNextFrame()
    {
        yield return Wait.NextFrame;
        PlayOneShot(clickSound, true, 1f);
    }

    /// <summary>One clip of the array, chosen at random, once on the source at the source's own volume.</summary>
    public void PlayRandomClip(AudioClip[]? clips, AudioSource? source)
    {
        if (clips == null || clips.Length == 0 || !source.IsAlive()) return;
        source!.PlayOneShot(clips[random.Next(clips.Length)], 1f);
    }

    /// <summary>The service's template: the click and the menus' playlist on a background source.</summary>
    public const string TemplateName = nameof(GameEngineAudio);

    public static void BuildTemplate(GameObject go)
    {
        var background = go.AddComponent<AudioSource>();
        background.PlayOnAwake = false;
        background.Loop = false;
        background.Priority = 0;
        background.Volume = 0f;
        var audio = go.AddComponent<GameEngineAudio>();
        audio.audioSourceBackground = background;
        audio.clickSound = GameSounds.Click;
        audio.audioSourceBackgrounds = GameSounds.Playlist
            .Select(t => new GameEngineAudioPoolEntry { audioClip = t.clip, volume = t.volume })
            .ToArray();
    }
}
