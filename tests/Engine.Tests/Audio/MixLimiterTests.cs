using Steelbay.Engine.Audio;

namespace Steelbay.Engine.Tests.Audio;

public class MixLimiterTests
{
    [Fact]
    public void A_quiet_mix_passes_untouched_and_a_loud_one_is_held_at_the_ceiling_then_let_go()
    {
        var limiter = new MixLimiter(1000);
        var quiet = Enumerable.Range(0, 200).Select(i => 0.5f * MathF.Sin(i * 0.3f)).ToArray();
        var copy = quiet.ToArray();
        limiter.Process(quiet, 1);
        Assert.Equal(copy, quiet);

        // Stereo: a burst far over full scale in one channel, then quiet again.
        var loud = new float[2 * 1000];
        for (int f = 0; f < 1000; f++) loud[2 * f] = f < 100 ? 3f * (f % 2 == 0 ? 1 : -1) : 0.5f;
        limiter.Process(loud, 2);
        Assert.All(loud, v => Assert.True(MathF.Abs(v) <= MixLimiter.Ceiling + 1e-6f));
        Assert.Equal(MixLimiter.Ceiling, MathF.Abs(loud[0]), 5);
        // A quarter second later the gain has come most of the way back.
        Assert.InRange(limiter.Gain, 0.9f, 1f);
        Assert.True(loud[2 * 120] < loud[2 * 999]);
    }
}
