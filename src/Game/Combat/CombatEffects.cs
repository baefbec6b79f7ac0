using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>The pooled effects and one-shot sounds combat code shares.</summary>
public static class CombatEffects
{
    /// <summary>A copy from the named pool of the scene's pool manager, made on first use where a scene has none.</summary>
    public static GameObject? Spawn(string poolName, string? templateName, Vector3 position, Quaternion rotation)
    {
        if (string.IsNullOrEmpty(templateName) || !Runtime.HasCurrent) return null;
        var manager = GameEnginePoolManager.Instance
            ?? new GameObject(GameEnginePoolManager.ObjectName).AddComponent<GameEnginePoolManager>();
        return manager.Pool(poolName).Spawn(templateName, position, rotation);
    }

    /// <summary>One of the clips at random, once on the source (through the audio service when it runs).</summary>
    public static void PlayRandom(AudioClip[]? clips, AudioSource? source)
    {
        if (clips == null || clips.Length == 0 || !source.IsAlive()) return;
        if (GameEngineAudio.Instantiated() && GameEngineAudio.Instance is { } audio) audio.PlayRandomClip(clips, source);
        else source!.PlayOneShot(clips[Random.Shared.Next(clips.Length)]);
    }

    public static void PlayOnce(AudioClip? clip, AudioSource? source)
    {
        if (clip != null && source.IsAlive()) source!.PlayOneShot(clip);
    }

    /// <summary>Shakes the main camera for a blast: full strength at the camera, nothing from <see cref="ShakeReach"/> metres on.</summary>
    public static void ShakeNear(Vector3 at, float strength)
    {
        if (!Runtime.HasCurrent || Runtime.Current.Graphics.MainCamera is not { } camera) return;
        var shake = camera.GetComponent<CameraShake>();
        if (shake == null) return;
        float falloff = 1f - Vector3.Distance(camera.Transform.Position, at) / ShakeReach;
        if (falloff > 0f) shake.ShakeCamera(strength * falloff * falloff, 0.4f);
    }

    public const float ShakeReach = 70f;

    public static float Range(float a, float b) => a + (b - a) * (float)Random.Shared.NextDouble();
}
