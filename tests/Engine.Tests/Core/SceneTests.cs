/*
 * Checks how the runtime's scene manager swaps, adds and background-loads scenes, and in what
 * order object hooks run around a load. The constructor registers three small scenes and a
 * listener that writes one line to loadedEvents for each load. Recorder components log their hook
 * calls in the shared World, and the tests compare that log. Take hands out the calls logged since
 * the last Take, so a bare Take ends the set-up, while w.Calls still holds the calls already
 * taken.
 */
using System.Collections;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so registered scenes, listeners and
    /// logged calls don't carry over from one test to the next.
    /// </summary>
    readonly World w = new();
    readonly List<string> loadedEvents = new();
    SceneManager Scenes => w.Runtime.Scenes;

    public SceneTests()
    {
        Scenes.Register("Hangar", _ =>
        {
            var bay = w.Make<Recorder>("Bay");
            // Lift is a child, so Bay is Hangar's one root object and Lift doesn't show up in the
            // loadedEvents line.
            w.Make<Recorder>("Lift", bay.Transform);
        });
        Scenes.Register("Dock", _ => w.Make<Recorder>("Crane"));
        Scenes.Register("Annex", _ => w.Make<Recorder>("Radar"));
        // A line reads "Hangar Single Bay created True". The last word tells whether the first
        // root's OnCreate was already logged when the event came. The listener indexes
        // RootObjects[0], so each scene registered here needs at least one root object.
        Scenes.SceneLoaded += (scene, mode) =>
            loadedEvents.Add(scene.Name + " " + mode + " " + string.Join(",", scene.RootObjects.Select(o => o.Name)) + " created " + w.Calls.Contains(scene.RootObjects[0].Name + ".OnCreate"));
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Leaves out the persistent scene, which holds the objects kept across loads, so that tests
    /// compare only scenes they loaded, in load order.
    /// </summary>
    IEnumerable<string> LoadedNames => Scenes.LoadedScenes.Where(s => s != Scenes.PersistentScene).Select(s => s.Name);

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_but_keeps_objects_marked_to_survive()
    {
        var pilot = w.Make<Recorder>("Pilot");
        var helmet = w.Make<Recorder>("Helmet", pilot.Transform);
        EngineObject.KeepAcrossSceneLoads(helmet); // marks its root
        Scenes.Load("Hangar");
        Scenes.Load("Annex", SceneLoadMode.Additive);
        w.Frames(1);
        // Drops the calls logged so far, so the order asserted below belongs to the Dock load
        // alone.
        w.Take();

        Scenes.Load("Dock");

        Assert.Equal(new[] { "Dock" }, LoadedNames);
        Assert.Equal("Dock", Scenes.ActiveSceneName);
        // The old scenes go first, in the order they were loaded, with a child torn down before
        // its parent and OnDisabled before OnDestroyed. Only then do the new scene's hooks run. No
        // OnStart is listed, since no frame has run since the load.
        Assert.Equal(new[] { "Lift.OnDisabled", "Lift.OnDestroyed", "Bay.OnDisabled", "Bay.OnDestroyed", "Radar.OnDisabled", "Radar.OnDestroyed", "Crane.OnCreate", "Crane.OnEnabled" }, w.Take());
        Assert.True(pilot.IsAlive() && helmet.IsAlive());
        // Only Helmet was marked, yet Pilot has moved too: the whole tree under the marked
        // object's root is kept.
        Assert.Same(Scenes.PersistentScene, pilot.GameObject.Scene);
        Assert.Same(Scenes.PersistentScene, helmet.GameObject.Scene);
        Assert.NotNull(GameObject.Find("Helmet"));
        Assert.Null(GameObject.Find("Bay"));
        Assert.Equal("Dock Single Crane created True", loadedEvents[^1]);

        // The kept scene is not one a load replaces or one that becomes active.
        Assert.False(Scenes.SetActiveScene(Scenes.PersistentScene!));
        Scenes.Load("Hangar");
        Assert.True(pilot.IsAlive());
        Assert.Equal("Hangar", Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Each old scene makes a new object while it is being torn down. Both must be destroyed within
    /// the same load and not leak into Dock.
    /// </summary>
    [Fact]
    public void Objects_that_destroy_hooks_create_during_a_single_load_go_with_the_old_scenes()
    {
        Scenes.Load("Hangar");
        Scenes.Load("Annex", SceneLoadMode.Additive);
        int wrecks = 0;
        w.When("Bay.OnDestroyed", _ => w.Make<Recorder>("Wreck" + wrecks++));
        w.When("Radar.OnDestroyed", _ => w.Make<Recorder>("Wreck" + wrecks++));
        w.Frames(1);

        Scenes.Load("Dock");
        // Moves past the calls of the load itself, so the last assert sees only the two frames
        // after it. A wreck that had survived would log its frame hooks there.
        w.Take();
        w.Frames(2);

        Assert.Equal(2, wrecks);
        Assert.Equal(new[] { "Crane" }, w.Runtime.AllObjects().Select(o => o.Name));
        Assert.Single(w.Calls, "Wreck0.OnDestroyed");
        Assert.Single(w.Calls, "Wreck1.OnDestroyed");
        Assert.DoesNotContain(w.Take(perFrame: true), c => c.StartsWith("Wreck", StringComparison.Ordinal));
    }

    [Fact]
    public void An_additive_load_adds_a_scene_beside_the_active_one()
    {
        Scenes.Load("Hangar");
        Scenes.Load("Annex", SceneLoadMode.Additive);

        Assert.Equal(new[] { "Hangar", "Annex" }, LoadedNames);
        Assert.Equal("Hangar", Scenes.ActiveSceneName);
        Assert.Equal(new[] { "Hangar Single Bay created True", "Annex Additive Radar created True" }, loadedEvents);
        Assert.NotNull(GameObject.Find("Lift"));
        Assert.NotNull(GameObject.Find("Radar"));

        // New objects go to the active scene.
        var crate = new GameObject("Crate");
        Assert.Equal("Hangar", crate.Scene!.Name);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_the_end_of_that_frame()
    {
        Scenes.Load("Hangar");
        w.Frames(1);
        w.When("Bay.OnUpdate", _ =>
        {
            w.Forget("Bay.OnUpdate");
            Scenes.Load("Dock");
            // Logged after Load has returned. Hangar is still active at that point, which shows
            // the call only queued the load.
            w.Note("asked, active " + Scenes.ActiveSceneName);
        });
        w.Take();

        w.Frames(1);

        // Fixed steps are filtered out so the expected list doesn't depend on how many of them
        // fall into this frame.
        var calls = w.Take(perFrame: true).Where(c => !c.EndsWith(".OnFixedStep", StringComparison.Ordinal)).ToList();
        // Lift's update and both late updates still run after the request. The teardown of Hangar
        // and the creation of Crane come after them.
        Assert.Equal(new[]
        {
            "Bay.OnUpdate", "asked, active Hangar", "Lift.OnUpdate", "Bay.OnLateUpdate", "Lift.OnLateUpdate",
            "Lift.OnDisabled", "Lift.OnDestroyed", "Bay.OnDisabled", "Bay.OnDestroyed", "Crane.OnCreate", "Crane.OnEnabled",
        }, calls);
        Assert.Equal("Dock", Scenes.ActiveSceneName);
        w.Frames(1);
        // OnCreate and OnEnabled ran during the load at the end of the last frame, while OnStart
        // waits for the first frame Crane takes part in, just before its first update.
        Assert.Equal(new[] { "Crane.OnStart", "Crane.OnUpdate", "Crane.OnLateUpdate" }, w.Take(perFrame: true).Where(c => !c.EndsWith(".OnFixedStep", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_background_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        Scenes.Load("Hangar");
        var op = Scenes.LoadAsync("Dock")!;
        int completed = 0;
        op.Completed += o => { Assert.Same(op, o); completed++; };
        // Set before a frame runs, so the load can't activate ahead of the samples below.
        op.AllowActivation = false;
        var progress = new List<float>();

        for (int i = 0; i < 8; i++)
        {
            w.Frames(1);
            progress.Add(op.Progress);
        }

        // Order sorts a copy, so equality means progress never went down from one frame to the
        // next.
        Assert.Equal(progress.Order(), progress);
        Assert.True(progress[0] > 0f && progress[0] < 0.9f);
        // The first three samples may still be climbing. The fourth to the eighth must sit at 0.9.
        Assert.All(progress.Skip(3), p => Assert.Equal(0.9f, p, 1e-6f));
        Assert.False(op.IsDone);
        Assert.Equal("Hangar", Scenes.ActiveSceneName);
        Assert.Null(GameObject.Find("Crane"));
        Assert.Equal(0, completed);

        // A routine can wait on the load.
        var waiter = w.Make<Recorder>("Waiter");
        IEnumerator AwaitLoad()
        {
            yield return op;
            w.Note("load awaited, active " + Scenes.ActiveSceneName);
        }
        // The load replaces Hangar, where the waiter was made. Without this mark the waiter would
        // be destroyed with it and its routine would not live to log the note.
        EngineObject.KeepAcrossSceneLoads(waiter);
        waiter.StartRoutine(AwaitLoad());

        op.AllowActivation = true;
        w.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Dock", Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("Crane"));
        Assert.Null(GameObject.Find("Bay"));

        // Further frames must not raise Completed again, and they leave the routine time to
        // resume.
        w.Frames(3);
        Assert.Equal(1, completed);
        Assert.Single(w.Calls, "load awaited, active Dock");
    }

    [Fact]
    public void A_background_load_completes_by_itself_when_activation_is_allowed()
    {
        var op = Scenes.LoadAsync("Annex", SceneLoadMode.Additive)!;
        Assert.True(w.Host.RunUntil(() => op.IsDone, 20));
        Assert.Equal(new[] { "Annex" }, LoadedNames.Where(n => n == "Annex"));
        Assert.Equal("Annex Additive Radar created True", loadedEvents.Single());
    }

    [Fact]
    public void A_throwing_completion_listener_is_logged_and_the_frame_goes_on()
    {
        var op = Scenes.LoadAsync("Dock")!;
        op.Completed += _ => throw new InvalidOperationException("listener broke");
        bool frameEnded = false;
        // Set again at the end of each frame, so it turns true only if FrameEnded is still raised
        // once the load is done, after the listener has thrown.
        w.Runtime.FrameEnded += () => frameEnded = op.IsDone;

        w.Host.RunUntil(() => op.IsDone, 20);

        Assert.True(op.IsDone);
        Assert.True(frameEnded);
        Assert.Contains(w.Errors, e => e.StartsWith("SceneManager:", StringComparison.Ordinal) && e.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_changes_nothing()
    {
        Scenes.Load("Hangar");
        Scenes.Load("Nowhere");
        Scenes.Load("Nowhere", SceneLoadMode.Additive);
        Assert.Null(Scenes.LoadAsync("Nowhere"));
        // Gives a load queued by mistake the frames to take effect before the state is checked.
        w.Frames(5);

        // One error for each of the three calls, with the same text for single, additive and
        // background loads.
        Assert.Equal(3, w.Errors.Count(e => e == "SceneManager: no scene named 'Nowhere'"));
        Assert.Equal(new[] { "Hangar" }, LoadedNames);
        Assert.Equal("Hangar", Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("Bay"));
        Assert.Single(loadedEvents);
    }
}
