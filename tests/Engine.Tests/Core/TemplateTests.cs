/*
 * Checks the template library, which turns a registered builder into objects in two ways.
 * Instantiate runs the builder for a new live object with its hooks, while Load answers one shared
 * copy that stays outside every scene and gets no hooks. The constructor registers Drone, which
 * most of the tests build, and the World's log shows which hooks ran.
 */
using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Core;

public sealed class TemplateTests : IDisposable
{
    readonly World w = new();
    TemplateLibrary Templates => w.Runtime.Templates;

    public TemplateTests()
    {
        Templates.Register("Drone", root =>
        {
            root.AddComponent<Plating>();
            new GameObject("Rotor", root.Transform).AddComponent<Recorder>();
            // Built the way scenes often are: components first, parent after.
            var light = new GameObject("Light");
            // Light has no parent yet when it gets its Recorder. Even so, its hooks must not run
            // at all under Load, and under Instantiate they must come after those of the root and
            // Rotor.
            light.AddComponent<Recorder>();
            light.Transform.SetParent(root.Transform, false);
        });
    }

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instantiate_builds_a_named_copy_at_the_pose_with_its_creation_hooks_run(bool underParent)
    {
        Transform? parent = null;
        if (underParent)
        {
            parent = new GameObject("Carrier").Transform;
            // Moved and turned so that world and local values differ. Taken as local, (1, 2, 3)
            // would end up at (8, 2, -1) in the world, so the position check below fails unless
            // the pose is applied in world space.
            parent.Position = new Vector3(5, 0, 0);
            parent.Rotation = Rotation.FromEuler(0, 90, 0);
        }
        var position = new Vector3(1, 2, 3);
        var rotation = Rotation.FromEuler(0, 45, 0);

        var drone = Templates.Instantiate("Drone", position, rotation, parent);

        Assert.NotNull(drone);
        Assert.Equal("Drone(Clone)", drone.Name);
        Assert.Same(parent, drone.Transform.Parent);
        Approx.Equal(position, drone.Transform.Position);
        Approx.SameRotation(rotation, drone.Transform.Rotation);
        Assert.Equal(new[] { "Rotor", "Light" }, drone.Transform.Children.Select(c => c.GameObject.Name));
        // Hooks run from the root down in child order, each OnCreate followed by its OnEnabled.
        // The name already ends in "(Clone)" when the first one runs. Carrier has no component, so
        // both cases log the same list.
        Assert.Equal(new[] { "Drone(Clone).OnCreate", "Drone(Clone).OnEnabled", "Rotor.OnCreate", "Rotor.OnEnabled", "Light.OnCreate", "Light.OnEnabled" }, w.Take());
        Assert.Same(drone, GameObject.Find("Drone(Clone)"));

        var second = Templates.Instantiate("Drone", Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(drone, second);
        Assert.Equal(2, w.Runtime.FindComponents<Plating>().Count);
    }

    [Fact]
    public void A_missing_template_answers_null_without_throwing()
    {
        Assert.False(Templates.Contains("Ghost"));
        Assert.Null(Templates.Instantiate("Ghost", Vector3.One, Quaternion.Identity));
        Assert.Null(Templates.Instantiate("Ghost"));
        Assert.Null(Templates.Load("Ghost"));
        Assert.Null(Templates.Load<Plating>("Ghost"));
        Assert.Empty(w.Runtime.AllObjects());
    }

    [Fact]
    public void A_template_whose_builder_throws_is_logged_and_leaves_nothing_behind()
    {
        Templates.Register("Broken", root =>
        {
            // Added before the throw, so there is a half-built object to clear away.
            root.AddComponent<Recorder>();
            throw new InvalidOperationException("missing part");
        });

        Assert.Null(Templates.Instantiate("Broken"));
        Assert.Null(Templates.Load("Broken"));
        // Instantiate and Load each run the builder and log its failure once, which makes two.
        Assert.Equal(2, w.Errors.Count(e => e.StartsWith("TemplateLibrary: building template 'Broken' failed", StringComparison.Ordinal)));
        Assert.Empty(w.Runtime.AllObjects());
    }

    [Fact]
    public void Load_answers_one_shared_copy_that_no_lookup_finds_and_no_hook_reaches()
    {
        var copy = Templates.Load("Drone");
        // Frames and a pause would reach the hooks of any live object, so the empty log below
        // shows the copy is outside the runtime's rounds.
        w.Frames(3);
        w.Runtime.NotifyPause(true);

        Assert.NotNull(copy);
        Assert.Empty(w.Calls);
        Assert.Same(copy, Templates.Load("Drone"));
        Assert.Same(copy.GetComponent<Plating>(), Templates.Load<Plating>("Drone"));
        Assert.Equal(10, Templates.Load<IDamageable>("Drone")!.Armor);
        Assert.Equal(new[] { "Rotor", "Light" }, copy.Transform.Children.Select(c => c.GameObject.Name));

        Assert.Null(copy.Scene);
        Assert.Null(GameObject.Find("Drone"));
        Assert.Null(GameObject.Find("Light"));
        Assert.Null(w.Runtime.FindComponent<Recorder>());
        Assert.Empty(w.Runtime.AllObjects());

        // An instance is a separate object with hooks of its own; the copy still gets none.
        var drone = Templates.Instantiate("Drone")!;
        Assert.NotSame(copy, drone);
        // The drone's root, Rotor and Light make three. The shared copy has the same components,
        // but they are not counted.
        Assert.Equal(3, w.Runtime.CountComponents<Recorder>());
        w.Host.Dispose();
        // Two objects named Light exist by now, one in the copy and one in the drone. A single
        // entry for each hook means only the drone's Light was created, told to quit and
        // destroyed.
        Assert.Single(w.Calls, "Light.OnCreate");
        Assert.Single(w.Calls, "Light.OnAppQuit");
        Assert.Single(w.Calls, "Light.OnDestroyed");
    }
}
