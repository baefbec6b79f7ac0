using Steelbay.Engine.Audio;
using Steelbay.Engine.Quality;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.Core;

// What a runtime draws and sounds with: made on first use, so a server that never draws pays nothing.
public sealed partial class Runtime
{
    Graphics? graphics;
    AudioMixer? audio;
    QualitySettings? quality;

    /// <summary>Cameras, lights, fog, render textures and the draw backend (none on a headless host).</summary>
    public Graphics Graphics => graphics ??= new Graphics(this);

    /// <summary>Playing voices, the listener volume and the audio device (silent when there is none).</summary>
    public AudioMixer Audio => audio ??= new AudioMixer(this);

    /// <summary>Quality levels and the rendering knobs they switch.</summary>
    public QualitySettings Quality => quality ??= new QualitySettings(this);

    internal bool HasAudio => audio != null;
}
