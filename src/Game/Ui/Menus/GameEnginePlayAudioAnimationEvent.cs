using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>A sound an animation plays at a moment of its own: its clip names <see cref="PlayAudioAnimationEvent"/> as an event.</summary>
public sealed class GameEnginePlayAudioAnimationEvent : Component
{
    public AudioClip? audioClip;

    /// <summary>Plays the clip once on the interface source at full volume; nothing without a clip.</summary>
    public void PlayAudioAnimationEvent()
    {
        if (audioClip == null) return;
        GameEngineAudio.Instance?.PlayOneShot(audioClip, true, 1f);
    }
}
