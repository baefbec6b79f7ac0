/*
 * Tests the order and timing of component hooks, from creation and enabling through starts and
 * updates to disabling, destruction and application quit. A test builds objects in the World w,
 * where Recorder components log entries such as "A.OnCreate". w.Frames advances the engine, w.When
 * runs an action right after a given entry is logged, and w.Take returns the entries so far and
 * clears them, so an assertion covers what happened since the previous Take. Without perFrame:
 * true, Take leaves fixed step, update and late update entries out of its result but still clears
 * them. Objects made with new GameObject land in the same runtime without being handed to it.
 */
using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// World and disposes it at the end.
    /// </summary>
    readonly World w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Hooks_run_in_order_from_AddComponent_through_the_first_frames()
    {
        w.Make<Recorder>("A");
        // Both hooks have run before Make returns; no frame has passed yet.
        Assert.Equal(new[] { "A.OnCreate", "A.OnEnabled" }, w.Take(perFrame: true));
        w.Make<Recorder>("B");
        w.Take();

        w.Frames(1);
        // Hooks go phase by phase, not object by object: both starts come before the first update,
        // and both updates before the first late update. There is no fixed step yet, because 1/60
        // s is less than 0.02 s.
        Assert.Equal(new[] { "A.OnStart", "B.OnStart", "A.OnUpdate", "B.OnUpdate", "A.OnLateUpdate", "B.OnLateUpdate" }, w.Take(perFrame: true));

        // Two 1/60 s frames add up to the first 0.02 s fixed step.
        w.Frames(1);
        Assert.Equal(new[] { "A.OnFixedStep", "B.OnFixedStep", "A.OnUpdate", "B.OnUpdate", "A.OnLateUpdate", "B.OnLateUpdate" }, w.Take(perFrame: true));
    }

    [Fact]
    public void A_component_added_during_an_update_starts_the_next_frame_before_its_first_update()
    {
        w.Make<Recorder>("Spawner");
        w.Frames(1);
        w.When("Spawner.OnUpdate", _ =>
        {
            // Removes the action on its first run; otherwise the next frame's update would make a
            // second Shell and spoil the exact list below.
            w.Forget("Spawner.OnUpdate");
            w.Make<Recorder>("Shell");
        });
        w.Take();

        w.Frames(1);
        // Creation is immediate even in the middle of an update pass, but start, update and late
        // update must all wait for the next frame.
        Assert.DoesNotContain("Shell.OnStart", w.Calls);
        Assert.DoesNotContain("Shell.OnUpdate", w.Calls);
        Assert.DoesNotContain("Shell.OnLateUpdate", w.Calls);
        Assert.Contains("Shell.OnCreate", w.Calls);

        w.Take();
        w.Frames(1);
        var frame = w.Take(perFrame: true).Where(c => c.StartsWith("Shell.", StringComparison.Ordinal)).ToList();
        // The third frame also holds one fixed step: 0.0133 s left over plus 0.0167 s makes 0.03
        // s. The start has to precede that step too, not just the update.
        Assert.Equal(new[] { "Shell.OnStart", "Shell.OnFixedStep", "Shell.OnUpdate", "Shell.OnLateUpdate" }, frame);
    }

    /// <summary>
    /// The three ways to build the same hierarchy: directly in a scene, as a template on its own,
    /// and as a template instantiated while a scene is still being built.
    /// </summary>
    public static IEnumerable<object[]> Builds() => new[] { new object[] { "scene" }, new object[] { "template" }, new object[] { "template in scene" } };

    [Theory]
    [MemberData(nameof(Builds))]
    public void Every_object_of_a_scene_or_template_exists_before_the_first_creation_hook(string build)
    {
        // Instantiate adds "(Clone)" to the root's name but leaves the children's names alone.
        // Radar belongs to the scene, so it is missing when the template is instantiated alone.
        string rootName = build == "scene" ? "Base" : "Base(Clone)";
        var names = build == "template" ? new[] { rootName, "Turret", "Gun" } : new[] { rootName, "Turret", "Gun", "Radar" };
        foreach (var name in names)
            w.When(name + ".OnCreate", r =>
            {
                // Runs inside each creation hook and records what can be found at that moment.
                // Filtering names keeps their order, so the joined text equals the full list only
                // if every object already exists.
                var found = names.Where(n => GameObject.Find(n) != null);
                int recorders = GameObject.Find(rootName)?.GetComponentsInChildren<Recorder>().Count ?? 0;
                w.Note(r.Name + " sees " + string.Join(",", found) + " and " + recorders + " recorders under " + rootName);
            });

        w.Runtime.Templates.Register("Base", root =>
        {
            root.AddComponent<Recorder>();
            new GameObject("Turret", root.Transform).AddComponent<Plating>();
            new GameObject("Gun", root.Transform.Find("Turret")).AddComponent<Recorder>();
            w.Note("template built");
        });
        w.Runtime.Scenes.Register("Outpost", _ =>
        {
            if (build == "scene")
            {
                var root = new GameObject("Base");
                root.AddComponent<Recorder>();
                var turret = new GameObject("Turret", root.Transform);
                turret.AddComponent<Plating>();
                new GameObject("Gun", turret.Transform).AddComponent<Recorder>();
            }
            else
            {
                w.Runtime.Templates.Instantiate("Base", Vector3.Zero, Quaternion.Identity);
            }
            new GameObject("Radar").AddComponent<Recorder>();
            w.Note("scene built");
        });

        if (build == "template") Assert.NotNull(w.Runtime.Templates.Instantiate("Base", Vector3.Zero, Quaternion.Identity));
        else w.Runtime.Scenes.Load("Outpost");

        var calls = w.Take();
        // With a template inside a scene both "built" notes are logged, and the last one is the
        // scene's. The nested template's hooks must therefore wait for the outer scene to finish,
        // not just for their own template. If no hook ran, firstHook is -1 and the assertion
        // fails.
        int firstHook = calls.FindIndex(c => c.EndsWith(".OnCreate", StringComparison.Ordinal));
        int built = calls.FindLastIndex(c => c.EndsWith(" built", StringComparison.Ordinal));
        Assert.True(firstHook > built, string.Join(" | ", calls));

        // One line per name proves that each object's hook ran. The 3 recorders are those on the
        // root, Turret and Gun, so Turret's Plating counts as a Recorder; Radar is a separate root
        // and does not.
        var seen = calls.Where(c => c.Contains(" sees ", StringComparison.Ordinal)).ToList();
        Assert.Equal(names.Length, seen.Count);
        foreach (var line in seen)
            Assert.EndsWith(" sees " + string.Join(",", names) + " and 3 recorders under " + rootName, line);
    }

    [Fact]
    public void An_object_that_deactivates_itself_while_created_wakes_later_without_a_second_creation()
    {
        w.Runtime.Templates.Register("Drone", root =>
        {
            root.AddComponent<Recorder>();
            new GameObject("Rotor", root.Transform).AddComponent<Recorder>();
        });
        // The root turns itself off in its very first hook, before its own OnEnabled and before
        // Rotor's creation.
        w.When("Drone(Clone).OnCreate", r => r.GameObject.SetActive(false));

        var drone = w.Runtime.Templates.Instantiate("Drone", new Vector3(1, 2, 3), Quaternion.Identity);

        Assert.NotNull(drone);
        Assert.True(drone.IsAlive());
        Assert.False(drone.ActiveSelf);
        // No OnEnabled follows, and no OnDisabled either, since the component was never enabled.
        // Rotor sits under an inactive parent, so its creation is put off.
        Assert.Equal(new[] { "Drone(Clone).OnCreate" }, w.Take());
        w.Frames(2);
        Assert.Empty(w.Take(perFrame: true));

        drone.SetActive(true);
        // The root was already created and only gets enabled, while Rotor is created now for the
        // first time. The parent's hooks come before the child's.
        Assert.Equal(new[] { "Drone(Clone).OnEnabled", "Rotor.OnCreate", "Rotor.OnEnabled" }, w.Take());
        w.Frames(1);
        // Updates ran in this frame as well; Take without perFrame leaves them out.
        Assert.Equal(new[] { "Drone(Clone).OnStart", "Rotor.OnStart" }, w.Take());
    }

    // Steps: "hull"/"arm" set the object active ("on") or not ("off"); "armc" sets the arm's component Enabled.
    [Theory]
    [InlineData("hull off", "Hull.OnDisabled Arm.OnDisabled")]
    [InlineData("hull off, hull on", "Hull.OnDisabled Arm.OnDisabled Hull.OnEnabled Arm.OnEnabled")]
    [InlineData("hull off, hull off, hull on, hull on", "Hull.OnDisabled Arm.OnDisabled Hull.OnEnabled Arm.OnEnabled")]
    [InlineData("arm off, arm on", "Arm.OnDisabled Arm.OnEnabled")]
    [InlineData("arm off, hull off, hull on", "Arm.OnDisabled Hull.OnDisabled Hull.OnEnabled")]
    [InlineData("hull off, arm off, arm on", "Hull.OnDisabled Arm.OnDisabled")]
    [InlineData("hull off, arm off, hull on, arm on", "Hull.OnDisabled Arm.OnDisabled Hull.OnEnabled Arm.OnEnabled")]
    [InlineData("armc off, armc on", "Arm.OnDisabled Arm.OnEnabled")]
    [InlineData("armc off, hull off, hull on", "Arm.OnDisabled Hull.OnDisabled Hull.OnEnabled")]
    [InlineData("hull off, armc off, hull on, armc on", "Hull.OnDisabled Arm.OnDisabled Hull.OnEnabled Arm.OnEnabled")]
    public void Enable_and_disable_hooks_follow_active_flags_and_enabled_components(string steps, string expected)
    {
        var hull = w.Make<Recorder>("Hull");
        var arm = w.Make<Recorder>("Arm", hull.Transform);
        w.Take();

        // Hooks fire when a component's effective state changes, not when a flag is set. In "hull
        // off, arm off, arm on" the arm is disabled along with the hull, and its own two steps log
        // nothing because the hull is still off. In "arm off, hull off, hull on" the arm stays off
        // by its own flag, so the hull's steps log hull hooks alone.
        foreach (var step in steps.Split(", "))
        {
            var (what, on) = (step.Split(' ')[0], step.EndsWith(" on", StringComparison.Ordinal));
            switch (what)
            {
                case "hull": hull.GameObject.SetActive(on); break;
                case "arm": arm.GameObject.SetActive(on); break;
                case "armc": arm.Enabled = on; break;
            }
        }

        Assert.Equal(expected.Split(' '), w.Take());
        // The arm is effective only if the hull is active, the arm's own object is active and its
        // component is enabled. This also checks the final state of the cases that end with
        // something off.
        Assert.Equal(hull.GameObject.ActiveInHierarchy && arm.GameObject.ActiveSelf && arm.Enabled, arm.IsActiveAndEnabled);
    }

    [Fact]
    public void Start_runs_once_and_waits_for_disabled_components_and_inactive_objects()
    {
        w.Make<Recorder>("A");
        var b = w.Make<Recorder>("B");
        b.Enabled = false;
        var c = new GameObject("C");
        // C must be inactive before the component is added; otherwise OnCreate would run inside
        // AddComponent and not at the later SetActive(true).
        c.SetActive(false);
        c.AddComponent<Recorder>();
        w.Take();

        w.Frames(2);
        Assert.Equal(new[] { "A.OnStart" }, w.Take());
        Assert.DoesNotContain("B.OnUpdate", w.Calls);

        b.Enabled = true;
        c.SetActive(true);
        // B was created while active and only needs enabling. C goes through creation first. Both
        // happen inside the assignments, and their starts wait for the next frame.
        Assert.Equal(new[] { "B.OnEnabled", "C.OnCreate", "C.OnEnabled" }, w.Take());
        w.Frames(1);
        Assert.Equal(new[] { "B.OnStart", "C.OnStart" }, w.Take());

        // Toggling a component or its object after the start must not bring the start back.
        b.Enabled = false;
        b.Enabled = true;
        c.SetActive(false);
        c.SetActive(true);
        w.Frames(2);
        Assert.DoesNotContain(w.Take(), call => call.EndsWith(".OnStart", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_disabled_during_an_update_pass_that_grew_the_update_list_gets_no_further_update()
    {
        w.Make<Recorder>("Spawner");
        // Updates follow creation order, so Spawner runs first and Victim's turn is still ahead
        // when Spawner's action disables it.
        var victim = w.Make<Recorder>("Victim");
        w.Frames(1);
        // Enough new updaters in one frame to make the engine grow its list mid-pass.
        w.When("Spawner.OnUpdate", _ =>
        {
            w.Forget("Spawner.OnUpdate");
            for (int i = 0; i < 200; i++) w.Make<Recorder>("Shell" + i);
            // Comes after the spawning on purpose: the list has grown by then, and a pass still
            // reading an old copy of it would go on to call Victim.
            victim.Enabled = false;
        });
        w.Take();

        w.Frames(1);
        var calls = w.Take(perFrame: true);
        Assert.Contains("Victim.OnDisabled", calls);
        Assert.DoesNotContain("Victim.OnUpdate", calls);
        Assert.DoesNotContain("Victim.OnLateUpdate", calls);
    }

    [Fact]
    public void A_destroyed_object_lives_to_the_end_of_the_frame_and_is_gone_after()
    {
        var target = w.Make<Recorder>("Target");
        w.Make<Recorder>("Watcher");
        w.Frames(1);
        w.When("Target.OnUpdate", r => EngineObject.Destroy(r.GameObject));
        // Looks at the target late in the frame in which its destruction was requested. It must
        // still be alive, be found by name and be counted: 2 recorders, Target and Watcher.
        w.When("Watcher.OnLateUpdate", _ =>
            w.Note("alive " + target.GameObject.IsAlive() + " " + target.IsAlive() + " found " + (GameObject.Find("Target") != null) + " " + w.Runtime.CountComponents<Recorder>()));
        w.Take();

        w.Frames(1);
        // Target still gets its late update, and its disable and destroy hooks come after the last
        // late update. Fixed steps are filtered out because this second frame contains one.
        Assert.Equal(new[]
        {
            "Target.OnUpdate", "Watcher.OnUpdate", "Target.OnLateUpdate", "Watcher.OnLateUpdate",
            "alive True True found True 2", "Target.OnDisabled", "Target.OnDestroyed",
        }, w.Take(perFrame: true).Where(c => !c.EndsWith(".OnFixedStep", StringComparison.Ordinal)));

        Assert.False(target.GameObject.IsAlive());
        Assert.False(target.IsAlive());
        Assert.Null(GameObject.Find("Target"));
        Assert.Equal(1, w.Runtime.CountComponents<Recorder>());
        Assert.DoesNotContain(target.GameObject, w.Runtime.AllObjects());
        w.Frames(2);
        Assert.DoesNotContain(w.Take(perFrame: true), c => c.StartsWith("Target.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f, 0.45, 0.55)]
    [InlineData(0.5f, 0.95, 1.05)]
    public void A_timed_destroy_waits_its_delay_in_game_time(float timeScale, double aliveAt, double goneAt)
    {
        // The delay counts game time. At a time scale of 0.5, 0.5 s of game time takes 1 s of
        // running, so the object is checked at 0.95 s and 1.05 s, just before and just after.
        var mine = w.Make<Recorder>("Mine");
        w.Time.TimeScale = timeScale;
        EngineObject.Destroy(mine.GameObject, 0.5f);

        w.Host.RunSeconds(aliveAt);
        Assert.True(mine.GameObject.IsAlive());
        Assert.DoesNotContain("Mine.OnDestroyed", w.Calls);
        w.Host.RunSeconds(goneAt - aliveAt);
        Assert.False(mine.GameObject.IsAlive());
        Assert.Single(w.Calls, "Mine.OnDestroyed");
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_first_and_every_destroy_hook_runs_once()
    {
        var hull = w.Make<Recorder>("Hull");
        var arm = w.Make<Recorder>("Arm", hull.Transform);
        var hand = w.Make<Recorder>("Hand", arm.Transform);
        w.Frames(1);
        w.Take();

        // Four overlapping requests for one hierarchy: the root twice, a component that goes with
        // it anyway, and a delayed one. The delayed one falls due after about 6 frames, when Hand
        // is long gone, and the 10 frames run past that point.
        EngineObject.Destroy(hull.GameObject);
        EngineObject.Destroy(hull.GameObject);
        EngineObject.Destroy(arm);
        EngineObject.Destroy(hand.GameObject, 0.1f);
        w.Frames(10);

        // Destruction goes from the deepest object up, the reverse of enabling, and each component
        // is disabled right before it is destroyed.
        Assert.Equal(new[] { "Hand.OnDisabled", "Hand.OnDestroyed", "Arm.OnDisabled", "Arm.OnDestroyed", "Hull.OnDisabled", "Hull.OnDestroyed" }, w.Take());
        Assert.All(new EngineObject[] { hull, arm, hand, hull.GameObject, arm.GameObject, hand.GameObject }, o => Assert.False(o.IsAlive()));
        Assert.Empty(w.Runtime.AllObjects());
    }

    [Fact]
    public void A_destroy_hook_that_destroys_its_own_object_again_runs_once()
    {
        var wreck = w.Make<Recorder>("Wreck");
        w.Make<Recorder>("Wreck2", wreck.Transform);
        // Asks for the same destruction again from inside the hook, in three ways. None may start
        // the hook a second time or recurse without end.
        w.When("Wreck.OnDestroyed", r =>
        {
            EngineObject.DestroyImmediate(r.GameObject);
            EngineObject.DestroyImmediate(r);
            EngineObject.Destroy(r.GameObject);
        });
        // Children are destroyed first, so this asks for the parent's destruction while the
        // parent's own is already under way. The child must still be able to reach its parent
        // here.
        w.When("Wreck2.OnDestroyed", r => EngineObject.DestroyImmediate(r.Transform.Parent!.GameObject));

        EngineObject.Destroy(wreck.GameObject);
        // The second frame gives the Destroy queued inside the hook a chance to be processed.
        w.Frames(2);

        Assert.Single(w.Calls, "Wreck.OnDestroyed");
        Assert.Single(w.Calls, "Wreck2.OnDestroyed");
        Assert.False(wreck.GameObject.IsAlive());
        Assert.Empty(w.Runtime.AllObjects());
    }

    [Fact]
    public void A_component_destroyed_alone_leaves_its_object_and_the_other_components()
    {
        // Both components log under the object's name "Mech", so the single disable and destroy
        // pair below shows that one of the two was destroyed.
        var mech = new GameObject("Mech");
        var plating = mech.AddComponent<Plating>();
        var core = mech.AddComponent<Recorder>();
        w.Frames(1);
        w.Take();

        EngineObject.Destroy(plating);
        // The request waits for the end of the frame, so the component can still be looked up
        // until then.
        Assert.Same(plating, mech.GetComponent<Plating>());
        w.Frames(1);

        Assert.False(plating.IsAlive());
        Assert.True(mech.IsAlive());
        Assert.True(core.IsAlive());
        Assert.Null(mech.GetComponent<Plating>());
        Assert.Same(core, mech.GetComponent<Recorder>());
        Assert.Single(mech.Components);
        Assert.Equal(new[] { "Mech.OnDisabled", "Mech.OnDestroyed" }, w.Take());

        w.Frames(1);
        // One update entry for the frame, where two live components would log two: only core is
        // left.
        Assert.Single(w.Take(perFrame: true), "Mech.OnUpdate");
    }

    [Fact]
    public void DestroyImmediate_runs_the_hooks_inside_the_call()
    {
        var crate = w.Make<Recorder>("Crate");
        w.Take();
        EngineObject.DestroyImmediate(crate.GameObject);
        Assert.Equal(new[] { "Crate.OnDisabled", "Crate.OnDestroyed" }, w.Take());
        Assert.False(crate.GameObject.IsAlive());
        Assert.Null(GameObject.Find("Crate"));
    }

    [Fact]
    public void Application_pause_focus_and_quit_reach_every_created_component_active_or_not()
    {
        w.Make<Recorder>("Active");
        var sleeping = w.Make<Recorder>("Sleeping");
        w.Make<Recorder>("Child", sleeping.Transform);
        // The position matters: Child already exists and keeps receiving application calls while
        // inactive, whereas Unborn is added after this and never gets created.
        sleeping.GameObject.SetActive(false);
        w.Make<Recorder>("Unborn", sleeping.Transform); // never active, so never created
        w.Make<Recorder>("Disabled").Enabled = false;
        var kept = w.Make<Recorder>("Kept");
        EngineObject.KeepAcrossSceneLoads(kept);
        w.Take();
        // Must be kept in sorted order, because just the received calls are sorted before
        // comparing. The order in which components are told is left open.
        var created = new[] { "Active", "Child", "Disabled", "Kept", "Sleeping" };

        w.Runtime.NotifyPause(true);
        Assert.Equal(created.Select(n => n + ".OnAppPause(true)"), w.Take().Order());
        w.Runtime.NotifyPause(false);
        Assert.Equal(created.Select(n => n + ".OnAppPause(false)"), w.Take().Order());
        w.Runtime.NotifyFocus(false);
        Assert.Equal(created.Select(n => n + ".OnAppFocus(false)"), w.Take().Order());
        Assert.True(w.Runtime.IsPaused is false && w.Runtime.HasFocus is false);

        // Disposing the host ends the application, which brings the quit hooks and then the
        // destruction of everything, the kept object included.
        w.Host.Dispose();
        var end = w.Take();
        var quits = end.Where(c => c.EndsWith(".OnAppQuit", StringComparison.Ordinal)).ToList();
        Assert.Equal(created.Select(n => n + ".OnAppQuit"), quits.Order());
        // The last quit comes before the first destroy, so in its quit hook a component can count
        // on the others not having been destroyed yet.
        Assert.True(end.FindLastIndex(c => c.EndsWith(".OnAppQuit", StringComparison.Ordinal)) < end.FindIndex(c => c.EndsWith(".OnDestroyed", StringComparison.Ordinal)));
        Assert.Equal(created.Select(n => n + ".OnDestroyed"), end.Where(c => c.EndsWith(".OnDestroyed", StringComparison.Ordinal)).Order());
        // An object that never got OnCreate gets no OnDestroyed either.
        Assert.DoesNotContain(end, c => c.StartsWith("Unborn.", StringComparison.Ordinal));
    }
}
