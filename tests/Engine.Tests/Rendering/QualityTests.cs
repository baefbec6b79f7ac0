/*
 * Checks that quality levels set their knobs as a group, that single knobs can be changed in
 * between, and that values out of range are brought to supported ones. The tests work on the
 * quality object of a world's runtime. The test framework creates a new instance of the class for
 * each case, so each starts with a fresh world at its starting level.
 */
using Steelbay.Engine.Quality;
using Steelbay.Engine.Tests.Core;

namespace Steelbay.Engine.Tests.Rendering;

public sealed class QualityTests : IDisposable
{
    readonly World w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_level_applies_its_knobs_and_a_knob_set_alone_lasts_until_the_next_level()
    {
        var q = w.Runtime.Quality;
        Assert.Equal(new[] { "Low", "Medium", "High" }, q.Names);
        Assert.Equal(1, q.Level);
        q.SetLevel(2);
        Assert.Equal(("High", 4, ShadowQuality.All, 2), (q.LevelName, q.AntiAliasing, q.ShadowMode, q.ShadowCascades));
        q.ShadowMode = ShadowQuality.Disable;
        // Low also disables shadows, so the resolution is the knob that shows a hand-set value
        // being replaced by the next level.
        q.ShadowResolution = ShadowResolution.VeryHigh;
        Assert.Equal(ShadowQuality.Disable, q.ShadowMode);
        q.SetLevel(0);
        Assert.Equal((0, ShadowQuality.Disable, ShadowResolution.Low), (q.AntiAliasing, q.ShadowMode, q.ShadowResolution));
        Assert.False(q.PixelLighting); // Low lights per corner; the others per pixel
        q.SetLevel(1);
        Assert.True(q.PixelLighting);
        q.SetLevel(0);
        // An index past the end is held to the last level, 2. Going to 0 first makes sure the 2 is
        // not left over from before.
        q.SetLevel(9);
        Assert.Equal(2, q.Level);

        // Subscribed only now, so the count covers the single call below, made while High's 4
        // samples are in force.
        int changes = 0;
        q.Changed += () => changes++;
        q.SetLevel(1, applyExpensiveChanges: false);
        Assert.Equal(4, q.AntiAliasing); // multisampling waits for an expensive change
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(16, 8)]
    public void Multisample_counts_round_down_to_off_2_4_or_8(int asked, int kept)
    {
        // The setter accepts any of these counts and stores the nearest supported one below: 3
        // becomes 2, 16 becomes 8, and 1 turns multisampling off.
        w.Runtime.Quality.AntiAliasing = asked;
        Assert.Equal(kept, w.Runtime.Quality.AntiAliasing);
    }

    [Fact]
    public void Vertical_sync_is_the_clock_s_and_the_shader_limit_starts_unlimited()
    {
        var q = w.Runtime.Quality;
        // Written through the quality object and read from the clock, which shows that both share
        // one value.
        q.VSyncCount = 2;
        Assert.Equal(2, w.Runtime.Clock.VSyncCount);
        Assert.Equal(int.MaxValue, q.MaximumShaderLod);
        q.MaximumShaderLod = 300;
        Assert.Equal(300, q.MaximumShaderLod);
    }
}
