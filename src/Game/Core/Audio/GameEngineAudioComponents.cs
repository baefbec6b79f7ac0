using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>One track of the playlist and the volume it fades to when it starts.</summary>
[Serializable]
public sealed class GameEngineAudioPoolEntry
{
    public AudioClip? audioClip;
    public float volume = 1f;
}

/// <summary>Registers the listener on its own object as the one the audio service plays at.</summary>
public sealed class GameEngineAudioSetAudioListener : Component
{
    protected override void OnCreate()
    {
        var audio = GameEngineAudio.Instance;
        if (audio != null) audio.audioListener = GetComponent<AudioListener>();
    }
}

/// <summary>
/// Drives its source's volume from the distance to the main camera or to a target: full at the
/// minimum distance, silent at the maximum, linear between. The source itself plays flat (2D).
/// </summary>
public sealed class GameEngineAudioSourceDistance : Component
{
    public float volume = 1f;
    public bool useMainCameraAsTarget;
    public Transform? target;
    public float minDistance;
    public float maxDistance;
    AudioSource? source;
    Camera? mainCamera;

    protected override void OnStart()
    {
        source = GetComponent<AudioSource>();
        if (source != null) source.SpatialBlend = 0f;
        mainCamera = Camera.Main;
    }

    protected override void OnUpdate()
    {
        if (!source.IsAlive()) return;
        System.Numerics.Vector3 to;
        if (useMainCameraAsTarget)
        {
            if (!mainCamera.IsAlive()) mainCamera = Camera.Main;
            if (mainCamera == null) return;
            to = mainCamera.Transform.Position;
        }
        else
        {
            to = target != null && target.GameObject.IsAlive() ? target.Position : System.Numerics.Vector3.Zero;
        }
        float d = System.Numerics.Vector3.Distance(Transform.Position, to);
        // Equal distances would divide by zero: then the sound is either in reach or not.
        float factor = maxDistance > minDistance
            ? GameEngineMath.ScaleValueInvertedWithSourceClamped(d, minDistance, maxDistance, 1f, 0f)
            : d <= minDistance ? 1f : 0f;
        source!.Volume = Math.Clamp(factor * volume, 0f, 1f);
    }
}
