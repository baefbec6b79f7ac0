/*
 * Checks the easing curves and the life of a tween: delay, start, replacement, stopping,
 * completion and the death of its object. Tweens are started through static calls and advance only
 * when the world runs frames, so each test starts them, runs a stretch of simulated time and then
 * reads the object. Final values are mostly compared exactly, since a tween must land on its end
 * and not merely near it.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.Tests.Core;
using Steelbay.Engine.Tweens;


namespace Steelbay.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    readonly World w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Input outside 0 to 1 is clamped: -0.5 gives the start value and 1.5 the end value.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // Close to the ends the curve is close to the ends too (no jump at either end).
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        // The range reaches below zero because some curves first pull back a little.
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.1f, 0.1f);
    }

    [Fact]
    public void A_move_waits_its_delay_reads_its_start_then_and_lands_exactly_on_the_end()
    {
        var go = new GameObject("Drone");
        int completed = 0;
        var t = Tweening.MoveTo(go, new Vector3(10, 0, 0), 1f, delay: 0.5f);
        // Set after the tween is created, which is early enough because no frame has run yet.
        t.OnComplete = () => completed++;

        w.Host.RunSeconds(0.25);
        go.Transform.Position = new Vector3(2, 0, 0); // moved during the delay: the tween starts from here
        w.Host.RunSeconds(0.25);
        Assert.Equal(2f, go.Transform.Position.X, 3);
        w.Host.RunSeconds(0.5);
        // The start was read as 2 when the delay ended, so half-way the value is 2 + (10 - 2) ×
        // 0.5 = 6. A start read at creation would give 5. One decimal leaves room for the frame
        // step.
        Assert.Equal(6f, go.Transform.Position.X, 1);
        // Brings the total to 1.6 s, past the 1.5 s of delay and duration, so the overshoot in
        // time must not carry the position beyond its end.
        w.Host.RunSeconds(0.6);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.True(t.IsDone);
        Assert.Equal(1, completed);
        Assert.False(Tweening.IsTweening(go));
    }

    [Fact]
    public void One_tween_per_property_the_newer_replaces_the_older_and_others_run_beside_it()
    {
        var go = new GameObject("Drone");
        var first = Tweening.MoveTo(go, new Vector3(10, 0, 0), 1f);
        var second = Tweening.MoveTo(go, new Vector3(0, 10, 0), 1f);
        var grow = Tweening.ScaleTo(go, new Vector3(3), 1f, ease: Ease.OutBack);
        // The replaced tween is done as soon as the second one starts, before any frame has run.
        // Position and scale are different properties, so the scale tween is left alone.
        Assert.True(first.IsDone);
        w.Host.RunSeconds(1.05);
        Assert.Equal(new Vector3(0, 10, 0), go.Transform.Position);
        // OutBack passes its target before settling, so this also shows that the last step writes
        // the end value itself.
        Assert.Equal(new Vector3(3), go.Transform.LocalScale);
        Assert.True(second.IsDone && grow.IsDone);
    }

    [Fact]
    public void Stop_leaves_the_value_where_it_is_or_jumps_to_the_end_when_asked()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        Tweening.MoveTo(a, new Vector3(10, 0, 0), 1f);
        var tb = Tweening.RotateTo(b, Rotation.FromEuler(0, 90, 0), 1f);
        w.Host.RunSeconds(0.5);
        Tweening.Stop(a, TweenProperty.Position);
        tb.Stop(jumpToEnd: true);
        // Taken after the stop and compared after another half second, so a tween still running
        // would be noticed. The range check below shows that it had moved about half-way and had
        // not jumped to either end.
        float x = a.Transform.Position.X;
        w.Host.RunSeconds(0.5);
        Assert.Equal(x, a.Transform.Position.X);
        Assert.InRange(x, 4f, 6f);
        Approx.SameRotation(Rotation.FromEuler(0, 90, 0), b.Transform.Rotation, 1e-5f);
    }

    /// <summary>
    /// A minimal target for alpha tweens, which write to whatever implements the interface. It
    /// starts fully opaque.
    /// </summary>
    sealed class Group : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void A_fade_with_children_fades_every_group_below_and_skips_objects_without_one()
    {
        var panel = new GameObject("Panel");
        var own = panel.AddComponent<Group>();
        // Has no group of its own but lies between the two that do, so the search must pass
        // through it to reach the deeper one.
        var bare = new GameObject("Bare", panel.Transform);
        var deep = new GameObject("Deep", bare.Transform).AddComponent<Group>();
        deep.Alpha = 0.5f;
        Tweening.AlphaTo(panel, 0f, 0.5f, ease: Ease.InOutQuad, includeChildren: true);
        w.Host.RunSeconds(0.25);
        Assert.Equal(0.5f, own.Alpha, 2);
        // Each group fades from its own starting value. Half-way, InOutQuad gives 0.5, so 1
        // becomes 0.5 and 0.5 becomes 0.25.
        Assert.Equal(0.25f, deep.Alpha, 2);
        w.Host.RunSeconds(0.3);
        Assert.Equal((0f, 0f), (own.Alpha, deep.Alpha));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Colour_tweens_change_the_renderer_s_own_material_and_unscaled_ones_run_while_paused()
    {
        var shared = new Material(Shader.Lit) { Color = Color.White };
        var go = new GameObject("Hull");
        go.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(1);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        var t = Tweening.ColorTo(go, Color.Red, 0.5f);
        t.UnscaledTime = true;
        // Stops scaled time altogether, so only a tween on unscaled time can advance in the frames
        // below.
        w.Time.TimeScale = 0;
        w.Host.RunSeconds(0.6);
        Assert.Equal(Color.Red, r.Material.Color);
        // The tween wrote to the renderer's own copy. Changing the shared material would recolour
        // each object that uses it.
        Assert.Equal(Color.White, shared.Color);

        var frozen = Tweening.MoveTo(go, Vector3.One, 0.5f);
        w.Host.RunSeconds(1);
        Assert.Equal(Vector3.Zero, go.Transform.Position); // scaled time stands still
        Assert.False(frozen.IsDone);
    }

    [Fact]
    public void A_tween_dies_with_its_object_and_a_zero_duration_lands_at_once()
    {
        var go = new GameObject("Shell");
        // Lies outside the tween's range, so a 1 afterwards can come only from the callback. Even
        // with no duration, the test runs one frame before it looks.
        float seen = -1;
        var v = Tweening.ValueTo(go, 0, 1, 0f, x => seen = x);
        w.Frames(1);
        Assert.Equal(1f, seen);
        Assert.True(v.IsDone);

        var move = Tweening.MoveTo(go, Vector3.One, 1f);
        // Destroyed in the middle of the move. The frames that follow must end the tween without
        // an error from writing to the dead object.
        EngineObject.Destroy(go);
        w.Frames(3);
        Assert.True(move.IsDone);
        Assert.Empty(w.Errors);
    }
}
