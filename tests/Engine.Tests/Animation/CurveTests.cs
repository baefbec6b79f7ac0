/*
 * Checks how animation curves and gradients turn a time into a value. Each test builds its own
 * object, evaluates it at chosen times and compares the result with numbers worked out by hand.
 * The curve tests cover interpolation, wrapping past the last key and the rules for adding keys;
 * the gradient test covers blending and fixed steps. No engine runtime is started.
 */
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Animation;

public sealed class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(5f, 10f)]
    public void A_linear_curve_is_a_straight_line_held_at_its_ends(float t, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(t), 4);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out_and_tangents_shape_the_middle()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f, "flat start is slower than a line");
        Assert.True(ease.Evaluate(0.9f) > 0.9f, "flat end is slower than a line");

        // Hermite: value 0 to 0 with slopes +4 out and +4 in gives h10*4 + h11*4 = 0 at the middle, 0.375 at a quarter.
        var bump = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 0, 4, 0));
        Assert.Equal(0.375f, bump.Evaluate(0.25f), 4);
        Assert.Equal(0f, bump.Evaluate(0.5f), 4);
    }

    /// <summary>
    /// Times past the last key are folded back into 0..1. Loop takes 2.5 to 0.5, giving 5; PingPong
    /// runs every second pass backwards, so 1.25 becomes 0.75 and 2.25 becomes 0.25.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Clamp, 2.5f, 10f)]
    [InlineData(CurveWrap.Loop, 2.5f, 5f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 7.5f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 2.5f)]
    public void Wrap_modes_repeat_the_curve_after_its_last_key(CurveWrap wrap, float t, float expected)
    {
        var c = AnimationCurve.Linear(0, 0, 1, 10);
        c.PostWrap = wrap;
        Assert.Equal(expected, c.Evaluate(t), 3);
    }

    [Fact]
    public void Keys_stay_sorted_a_repeated_time_is_refused_and_empty_or_single_curves_are_constant()
    {
        var c = new AnimationCurve();
        Assert.Equal(0f, c.Evaluate(3));
        // AddKey returns the index where the key landed, or -1 when it is refused. The key at time
        // 1 therefore also gets index 0, ahead of the one at 2.
        Assert.Equal(0, c.AddKey(2, 7));
        Assert.Equal(7f, c.Evaluate(-10));
        Assert.Equal(0, c.AddKey(1, 3));
        Assert.Equal(-1, c.AddKey(1, 99));
        Assert.Equal(new[] { 1f, 2f }, c.Keys.Select(k => k.Time));
        Assert.Equal(-1, c.AddKey(float.NaN, 1));

        // An infinite outgoing tangent holds the key's value until the next key is reached, so
        // there is no slope between 1 and 5.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void A_gradient_blends_colour_and_alpha_keys_separately()
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 0.5f), new GradientAlphaKey(0, 1) });
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.R, 4);
        Assert.Equal(0.5f, mid.B, 4);
        Assert.Equal(1f, mid.A, 4);
        // Alpha falls from 1 to 0 between its keys at 0.5 and 1, so 0.75 is halfway, although the
        // colour has only two keys at 0 and 1.
        Assert.Equal(0.5f, g.Evaluate(0.75f).A, 4);
        Assert.Equal(Color.Blue.WithAlpha(0), g.Evaluate(3f));

        g.Mode = GradientMode.Fixed;
        // Fixed mode takes the colour of the next key, here blue at 1, not the red key already
        // passed.
        Assert.Equal(Color.Blue, g.Evaluate(0.3f).WithAlpha(1));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.4f));
    }
}
