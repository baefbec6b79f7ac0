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

    /// <summary>What the listener hears, mixed by hand at the rate of the clips: each call adds one frame of every audible voice.</summary>
    public readonly List<float> Mix = new();

    public void MixFrame(float seconds)
    {
        const int rate = 22050;
        int start = Mix.Count, count = (int)MathF.Round(seconds * rate);
        Mix.AddRange(new float[count]);
        foreach (var v in mixer.Voices)
        {
            if (!v.IsAudible || v.Volume <= 0f) continue;
            var samples = v.Clip.Samples;
            int at = (int)(v.Position * v.Clip.Frequency);
            bool loop = v.IsMain && v.Source is { Loop: true };
            for (int i = 0; i < count; i++, at++)
            {
                if (at >= samples.Length)
                {
                    if (!loop) break;
                    at = 0;
                }
                Mix[start + i] += samples[at] * v.Volume;
            }
        }
    }

    public void Dispose() => mixer.VoiceStarted -= Record;
}
