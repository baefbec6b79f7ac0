namespace Steelbay.Engine.Audio;

/// <summary>
/// Keeps the device's mix under full scale: when the summed voices would pass the ceiling the gain
/// drops at once to hold them there, and comes back over a quarter second. A quiet mix passes
/// untouched; a battle's pile of shots and blasts is turned down instead of clipping.
/// </summary>
public sealed class MixLimiter(int sampleRate)
{
    public const float Ceiling = 0.9f;

    readonly float recovery = 1f - MathF.Exp(-1f / (0.25f * sampleRate));
    float gain = 1f;

    /// <summary>The gain applied to the last frame (1 when nothing was held back).</summary>
    public float Gain => gain;

    /// <summary>Limits interleaved samples in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        for (int f = 0; f + channels <= samples.Length; f += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[f + c]));
            float target = peak > Ceiling ? Ceiling / peak : 1f;
            gain = target < gain ? target : gain + (target - gain) * recovery;
            for (int c = 0; c < channels; c++) samples[f + c] *= gain;
        }
    }
}
