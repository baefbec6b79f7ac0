/*
 * Checks the Animator from its state machine down to the poses it writes: parameters and
 * transitions, normalised time, timed events, state behaviours, and clips bound to transforms and
 * component fields. A test builds an AnimatorController, gives it to an Animator on a new
 * GameObject, then moves time on and reads the state back. Time moves in two ways: through the
 * World's frames, which update the whole scene, or through Advance, which steps one animator by an
 * exact amount. Warnings are read from the World.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.Tests.Core;

namespace Steelbay.Engine.Tests.Animation;

/// <summary>
/// xUnit creates a new instance for each test and disposes it afterwards, so no test sees another's
/// World or warnings.
/// </summary>
public sealed class AnimatorTests : IDisposable
{
    readonly World w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A clip with a length but no curves: enough for normalised time and exit times, while no pose
    /// is written.
    /// </summary>
    static AnimationClip Clip(string name, float length, bool loop = false) =>
        new AnimationClip(name, loop) { Length = length };

    (Animator animator, AnimatorController controller) Walker()
    {
        // Idle and Walk swap on Moving, Jump can be entered from any state, and Run needs both of
        // its conditions. Idle is added first and is the state the animator starts in, as no
        // DefaultState is set.
        var c = new AnimatorController("Walker").AddBool("Moving").AddTrigger("Jump").AddFloat("Speed").AddInt("Gear");
        var idle = c.AddState("Idle", Clip("Idle", 1, loop: true));
        var walk = c.AddState("Walk", Clip("Walk", 1, loop: true));
        var jump = c.AddState("Jump", Clip("Jump", 0.5f));
        idle.AddTransition(walk).WhenTrue("Moving");
        walk.AddTransition(idle).WhenFalse("Moving");
        c.AddAnyStateTransition(jump).WhenTrue("Jump");
        // Exit time is counted in passes of the clip, not in seconds, so 1 means the whole 0.5 s
        // jump.
        jump.AddTransition(idle, hasExitTime: true, exitTime: 1f);
        idle.AddTransition(c.AddState("Run", Clip("Run", 1, loop: true))).When(ConditionMode.Greater, "Speed", 5).When(ConditionMode.Equals, "Gear", 2);
        var a = new GameObject("Mech").AddComponent<Animator>();
        a.Controller = c;
        return (a, c);
    }

    [Fact]
    public void Parameters_drive_transitions_and_a_trigger_is_used_up_by_the_one_it_fires()
    {
        var (a, _) = Walker();
        // No frame has run yet: assigning the controller is enough to enter the starting state.
        Assert.True(a.IsInitialized);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);

        a.SetBool("Moving", true);
        w.Frames(1);
        Assert.Equal("Walk", a.GetCurrentStateInfo().Name);
        a.SetBool("Moving", false);
        w.Frames(1);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);

        a.SetTrigger("Jump");
        w.Frames(1);
        Assert.Equal("Jump", a.GetCurrentStateInfo().Name);
        // GetBool also reads a trigger. It must be down again, or the any-state transition could
        // fire anew.
        Assert.False(a.GetBool("Jump"));
        // Exit time 1 of a 0.5 s clip: back to idle after half a second, not before.
        w.Host.RunSeconds(0.45);
        Assert.Equal("Jump", a.GetCurrentStateInfo().Name);
        w.Host.RunSeconds(0.1);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);

        // Speed 6 passes the test for more than 5, but Gear is not yet 2, so the animator stays in
        // Idle until both conditions hold.
        a.SetFloat("Speed", 6);
        w.Frames(1);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
        a.SetInteger("Gear", 2);
        w.Frames(1);
        Assert.Equal("Run", a.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Normalised_time_grows_with_speed_and_Play_jumps_to_a_state_from_its_start()
    {
        var (a, _) = Walker();
        w.Host.RunSeconds(0.5);
        // Half a second of a 1 s clip is 0.5. At speed 2 the next half second adds 1, giving 1.5:
        // normalised time of a looping clip keeps counting passes and does not wrap at 1.
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime, 2);
        a.Speed = 2;
        w.Host.RunSeconds(0.5);
        Assert.Equal(1.5f, a.GetCurrentStateInfo().NormalizedTime, 2);

        a.Play("Walk");
        // Play takes effect at once, without a frame in between.
        Assert.Equal(("Walk", 0f), (a.GetCurrentStateInfo().Name, a.GetCurrentStateInfo().NormalizedTime));
        a.Play("Walk", 0.25f);
        Assert.Equal(0.25f, a.GetCurrentStateInfo().NormalizedTime, 4);

        // Unknown names are reported as warnings and do not throw; the current state stays as it
        // was.
        a.Play("Nowhere");
        Assert.Equal("Walk", a.GetCurrentStateInfo().Name);
        Assert.Contains(w.Warnings, m => m.StartsWith("Animator: Mech has no state \"Nowhere\""));
        a.SetBool("Unknown", true);
        Assert.Contains(w.Warnings, m => m.Contains("no bool parameter \"Unknown\""));
    }

    [Fact]
    public void Switching_off_keeps_parameters_and_state_and_Rebind_starts_over()
    {
        var (a, _) = Walker();
        a.SetBool("Moving", true);
        w.Frames(1);
        a.Enabled = false;
        w.Host.RunSeconds(1);
        Assert.True(a.GetBool("Moving"));
        Assert.Equal("Walk", a.GetCurrentStateInfo().Name);
        // The limit leaves room for the frame that ran before switching off; a counted second
        // would have brought the time to about 1.
        Assert.True(a.GetCurrentStateInfo().NormalizedTime < 0.05f, "no time passes while off");

        a.Enabled = true;
        // Rebind puts Moving back to false as well as the state; with Moving still true the next
        // frame would lead to Walk again.
        a.Rebind();
        Assert.False(a.GetBool("Moving"));
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
    }

    sealed class StepCounter : Component
    {
        public int Steps;
        /// <summary>
        /// Called by the animator through its name, so it must stay spelled like the string given
        /// to AddEvent.
        /// </summary>
        void MechFootDown() => Steps++;
    }

    [Fact]
    public void Timed_events_call_the_named_method_once_per_pass_even_across_a_long_frame()
    {
        var c = new AnimatorController();
        c.AddState("Walk", Clip("Walk", 1, loop: true).AddEvent(0, "MechFootDown").AddEvent(0.5f, "MechFootDown"));
        var go = new GameObject("Mech");
        var steps = go.AddComponent<StepCounter>();
        var a = go.AddComponent<Animator>();
        a.Controller = c;

        w.Frames(1);
        Assert.Equal(1, steps.Steps); // the event at 0 on the first update
        // The clock goes from the first frame to a little over 0.5 and passes the second event.
        w.Host.RunSeconds(0.5);
        Assert.Equal(2, steps.Steps);
        w.Host.RunSeconds(0.5);
        Assert.Equal(3, steps.Steps); // the loop's start again

        // One long frame (2 s, counted as the 1/3 s maximum) still passes each event once.
        a.Advance(2f);
        // From about 1 to about 3 the clip passes 1.5, 2, 2.5 and 3: four events on top of the
        // three before make 7.
        Assert.Equal(7, steps.Steps);

        // The event is added to a clip already playing. Going on from about 3, the animator passes
        // 3.5, which makes the eighth step, and then 3.75, where no component has the method and a
        // warning is logged.
        c.States[0].Clip!.AddEvent(0.75f, "NobodyListens");
        a.Advance(0.75f);
        Assert.Equal(8, steps.Steps);
        Assert.Contains(w.Warnings, m => m.Contains("NobodyListens") && m.Contains("has no receiver"));
    }

    // The menus' contract: a bool opens and closes; the opening state's behaviour reports the end
    // of its clip once through "DidOpen"; the closing state's behaviour reports entry and exit.
    sealed class Opener : StateBehaviour
    {
        public bool didOpen;
        /// <summary>
        /// Static because the animator makes the behaviour instances itself; Closer writes here
        /// too, so one list shows the order of both. It outlives a test and has to be cleared
        /// before use.
        /// </summary>
        public static readonly List<string> Log = new();
        public override void OnStateEnter(Animator a, AnimatorStateInfo s)
        {
            Log.Add("open");
            // Reset on entry, so that a menu opened again reports its end again.
            didOpen = false;
            a.SetBool("DidOpen", false);
        }

        public override void OnStateUpdate(Animator a, AnimatorStateInfo s)
        {
            // The state stays active after its clip has ended and keeps being updated with a time
            // of 1 or more; didOpen lets only the first such update through.
            if (s.NormalizedTime < 1 || didOpen) return;
            didOpen = true;
            a.SetBool("DidOpen", true);
            Log.Add("opened");
        }
    }

    sealed class Closer : StateBehaviour
    {
        public override void OnStateEnter(Animator a, AnimatorStateInfo s) => Opener.Log.Add("close");
        public override void OnStateExit(Animator a, AnimatorStateInfo s) => Opener.Log.Add("closed");
    }

    [Fact]
    public void State_behaviours_report_a_menu_opening_once_and_its_closing_on_entry_and_exit()
    {
        Opener.Log.Clear();
        var c = new AnimatorController("Menu").AddBool("IsOpen").AddBool("DidOpen");
        var closed = c.AddState("Closed");
        var opening = c.AddState("Opening", Clip("Open", 0.25f)).AddBehaviour<Opener>();
        var closing = c.AddState("Closing", Clip("Close", 0.25f)).AddBehaviour<Closer>();
        c.DefaultState = closed;
        closed.AddTransition(opening).WhenTrue("IsOpen");
        opening.AddTransition(closing).WhenFalse("IsOpen");
        closing.AddTransition(closed, hasExitTime: true);
        // A menu told to open while it is still closing turns back without passing through Closed.
        closing.AddTransition(opening).WhenTrue("IsOpen");
        var a = new GameObject("Menu").AddComponent<Animator>();
        a.Controller = c;

        a.SetBool("IsOpen", true);
        // One second is four times the clip's length, so a repeated report would show up in the
        // log.
        w.Host.RunSeconds(1);
        Assert.Equal(new[] { "open", "opened" }, Opener.Log);
        Assert.True(a.GetBool("DidOpen"));

        a.SetBool("IsOpen", false);
        w.Host.RunSeconds(0.1);
        // 0.1 s is 0.4 of the closing clip, short of its exit time; the 0.3 s that follow carry it
        // past the end.
        Assert.Equal("Closing", a.GetCurrentStateInfo().Name);
        w.Host.RunSeconds(0.3);
        Assert.Equal("Closed", a.GetCurrentStateInfo().Name);
        Assert.Equal(new[] { "open", "opened", "close", "closed" }, Opener.Log);

        // Each animator gets its own behaviours.
        var b = new GameObject("Other").AddComponent<Animator>();
        b.Controller = c;
        // didOpen is kept in the behaviour, so a shared instance would let one menu's opening
        // overwrite another's.
        Assert.NotSame(a.GetBehaviour<Opener>(), b.GetBehaviour<Opener>());
    }

    /// <summary>
    /// A target for the three ways a clip reaches a component: Alpha through the interface, heat as
    /// a field and Lit as a property, both by name.
    /// </summary>
    sealed class Fader : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
        public float heat = 0f; // written by the clip, through its name
        public bool Lit { get; set; }
    }

    [Fact]
    public void Clips_drive_position_rotation_scale_alpha_and_component_fields_of_children()
    {
        var root = new GameObject("Rig");
        var arm = new GameObject("Arm", root.Transform);
        var fader = arm.AddComponent<Fader>();
        arm.Transform.LocalPosition = new Vector3(0, 5, 0);
        // Paths start at the animator's own object: "Arm" is its child and the empty path is the
        // object itself.
        var clip = new AnimationClip("Swing")
            .Bind("Arm", ClipProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 2))
            .Bind("Arm", ClipProperty.RotationY, AnimationCurve.Linear(0, 0, 1, 90))
            .Bind("", ClipProperty.ScaleY, AnimationCurve.Linear(0, 1, 1, 3))
            .Bind("Arm", ClipProperty.Alpha, AnimationCurve.Linear(0, 1, 1, 0))
            .BindField<Fader>("Arm", "heat", AnimationCurve.Linear(0, 0, 1, 10))
            .BindField<Fader>("Arm", "Lit", AnimationCurve.Linear(0, 0, 1, 1));
        var c = new AnimatorController();
        c.AddState("Swing", clip);
        var a = root.AddComponent<Animator>();
        a.Controller = c;

        // Halfway along the straight curves: x is 1 of 2, the turn 45 of 90 degrees, the scale 2
        // between 1 and 3, alpha 0.5 and heat 5.
        a.Advance(0.5f);
        Approx.Equal(new Vector3(1, 5, 0), arm.Transform.LocalPosition); // y is not animated and keeps its value
        Approx.SameRotation(Rotation.FromEuler(0, 45, 0), arm.Transform.LocalRotation, 1e-5f);
        Assert.Equal(2f, root.Transform.LocalScale.Y, 4);
        Assert.Equal(0.5f, fader.Alpha, 4);
        Assert.Equal(5f, fader.heat, 4);
        // A bool is driven by a number too: 0.5 still reads as false, and the 1 at the end as
        // true.
        Assert.False(fader.Lit);
        a.Advance(5f);
        Assert.Equal(2f, arm.Transform.LocalPosition.X, 4); // a clip that does not loop holds its last pose
        Assert.True(fader.Lit);
    }

    [Fact]
    public void Without_always_animate_poses_wait_until_a_camera_sees_a_renderer()
    {
        var root = new GameObject("Rig");
        // The box gives the renderer something a camera can see; visibility decides whether the
        // pose is written.
        root.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(1);
        root.AddComponent<MeshRenderer>();
        var c = new AnimatorController();
        c.AddState("Rise", new AnimationClip("Rise").Bind("", ClipProperty.PositionY, AnimationCurve.Linear(0, 0, 1, 1)));
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        a.AlwaysAnimate = false;

        a.Advance(0.5f);
        Assert.Equal(0f, root.Transform.Position.Y); // nothing looks at it

        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        a.Advance(0.25f);
        // 0.5 s unseen and 0.25 s seen give 0.75: the clip's time ran on while the pose waited, so
        // the object appears where it would have been anyway.
        Assert.Equal(0.75f, root.Transform.Position.Y, 4);
    }
}
