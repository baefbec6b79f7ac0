using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;

namespace Steelbay.Game.Tests;

/// <summary>Every sound a runtime starts, with the volume it started at and the object that played it.</summary>
sealed class SoundRecorder : IDisposable
{
    readonly AudioMixer mixer;
    public readonly List<(string clip, float volume, string source)> Played = new();

    public SoundRecorder(Runtime runtime)
    {
        mixer = runtime.Audio;
        mixer.VoiceStarted += Record;
    }

    void Record(Voice v) => Played.Add((v.Clip.Name, v.Volume, v.Source?.GameObject.Name ?? ""));

    public bool Heard(AudioClip? clip) => clip != null && Played.Any(p => p.clip == clip.Name);

    public IEnumerable<string> Names => Played.Select(p => p.clip).Distinct().Order(StringComparer.Ordinal);

    public void Dispose() => mixer.VoiceStarted -= Record;
}
