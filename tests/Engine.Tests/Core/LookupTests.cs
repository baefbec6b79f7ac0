/*
 * Tests how components and objects are found: across all loaded scenes, by object name, and within
 * a hierarchy. The constructor builds the same set of active and inactive objects for every case,
 * spread over a kept object, a main scene and an additive scene, and the tests compare the names
 * of the objects that own the results. Those results depend on the order in which the objects are
 * created and on which of them are inactive, so a change to the setup changes the expected lists
 * and counts too.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Core;

public sealed class LookupTests : IDisposable
{
    /// <summary>
    /// The one component here that implements IDamageable, so a search by the interface must give
    /// the same owners as a search by Plate. The value of Armor plays no part in the lookups.
    /// </summary>
    sealed class Plate : Component, IDamageable
    {
        public int Armor => 5;
    }

    sealed class Hardpoint : Component { }
    sealed class Radio : Component { }

    readonly World w = new();

    // Keeper (kept across loads): Plate
    // Arena:  Hull: Plate, Hardpoint
    //           Turret: Hardpoint
    //             Barrel: Plate
    //           Legs (inactive): Radio, Plate
    //         Depot (inactive): Radio
    //         Crate
    // Annex (additive): Annex: Plate
    public LookupTests()
    {
        // Made and kept before the first load, so that loading Arena does not remove it. Its scene
        // comes first in scene-wide results.
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<Plate>();
        EngineObject.KeepAcrossSceneLoads(keeper);

        w.Runtime.Scenes.Register("Arena", _ =>
        {
            var hull = new GameObject("Hull");
            hull.AddComponent<Plate>();
            hull.AddComponent<Hardpoint>();
            var turret = new GameObject("Turret", hull.Transform);
            turret.AddComponent<Hardpoint>();
            new GameObject("Barrel", turret.Transform).AddComponent<Plate>();
            var legs = new GameObject("Legs", hull.Transform);
            legs.AddComponent<Radio>();
            legs.AddComponent<Plate>();
            // Switched off after its components were added, so they exist but are inactive.
            legs.SetActive(false);
            var depot = new GameObject("Depot");
            depot.AddComponent<Radio>();
            depot.SetActive(false);
            new GameObject("Crate");
        });
        w.Runtime.Scenes.Register("Annex", _ => new GameObject("Annex").AddComponent<Plate>());
        w.Runtime.Scenes.Load("Arena");
        // Has to be additive: a plain Load would replace Arena and remove its objects.
        w.Runtime.Scenes.Load("Annex", SceneLoadMode.Additive);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Goes through AllObjects because GameObject.Find skips inactive objects such as Legs and
    /// Depot. Single throws if a name is missing or used twice.
    /// </summary>
    GameObject Named(string name) => w.Runtime.AllObjects().Single(o => o.Name == name);

    /// <summary>
    /// The cast goes through object because C# allows no direct cast from an open T to a class. It
    /// holds for IDamageable too, as long as the object found is a Component.
    /// </summary>
    static IEnumerable<string> Owners<T>(IEnumerable<T> found) where T : class => found.Select(c => ((Component)(object)c).GameObject.Name);

    [Fact]
    public void Scene_wide_lookups_see_active_objects_of_every_loaded_scene_including_the_kept_one()
    {
        // Scenes come in turn, the kept one first, and objects within a scene come parent before
        // child. Legs has a Plate as well but is inactive.
        Assert.Equal(new[] { "Keeper", "Hull", "Barrel", "Annex" }, Owners(w.Runtime.FindComponents<Plate>()));
        Assert.Equal(new[] { "Keeper", "Hull", "Barrel", "Annex" }, Owners(w.Runtime.FindComponents<IDamageable>()));
        Assert.Equal("Keeper", w.Runtime.FindComponent<Plate>()!.GameObject.Name);
        Assert.Equal("Hull", w.Runtime.FindComponent<Hardpoint>()!.GameObject.Name);
        Assert.Equal(2, w.Runtime.CountComponents<Hardpoint>());
        // Four Plates (Keeper, Hull, Barrel, Annex) and two Hardpoints (Hull, Turret). The three
        // components on Legs and Depot are not counted, and neither are transforms.
        Assert.Equal(6, w.Runtime.CountComponents<Component>());

        // Radios sit only on inactive objects.
        Assert.Null(w.Runtime.FindComponent<Radio>());
        Assert.Equal(0, w.Runtime.CountComponents<Radio>());
        Named("Depot").SetActive(true);
        // Legs is still inactive, so its Radio stays out.
        Assert.Equal(new[] { "Depot" }, Owners(w.Runtime.FindComponents<Radio>()));
    }

    [Theory]
    [InlineData("Turret", true)]
    [InlineData("Barrel", true)]
    [InlineData("Keeper", true)]
    [InlineData("Annex", true)]
    [InlineData("Crate", true)]
    [InlineData("Legs", false)]
    [InlineData("Depot", false)]
    [InlineData("Nowhere", false)]
    public void Find_by_name_answers_only_active_objects(string name, bool found)
    {
        var go = GameObject.Find(name);
        // Crate shows that an object without components is found. An inactive name and an unknown
        // one both give null, not an exception.
        Assert.Equal(found, go != null);
        if (go != null) Assert.Equal(name, go.Name);
    }

    [Theory]
    [InlineData("Hull", "self", "Plate", false, "Hull")]
    [InlineData("Hull", "self", "IDamageable", false, "Hull")]
    [InlineData("Hull", "self", "Radio", true, null)]
    [InlineData("Hull", "children", "Plate", false, "Hull")]
    [InlineData("Hull", "children", "Radio", false, null)]
    [InlineData("Hull", "children", "Radio", true, "Legs")]
    [InlineData("Legs", "children", "Radio", false, null)]
    [InlineData("Legs", "children", "Radio", true, "Legs")]
    [InlineData("Barrel", "parents", "Plate", false, "Barrel")]
    [InlineData("Barrel", "parents", "Hardpoint", false, "Turret")]
    [InlineData("Turret", "parents", "IDamageable", false, "Hull")]
    [InlineData("Barrel", "parents", "Radio", true, null)]
    [InlineData("Legs", "parents", "Plate", false, "Hull")]
    [InlineData("Legs", "parents", "Plate", true, "Legs")]
    [InlineData("Hull", "direct children", "Hardpoint", false, "Turret")]
    [InlineData("Hull", "direct children", "Plate", false, null)]
    [InlineData("Hull", "direct children", "Plate", true, "Legs")]
    [InlineData("Turret", "direct children", "IDamageable", false, "Barrel")]
    public void Hierarchy_lookups_search_where_they_say(string start, string where, string type, bool includeInactive, string? owner)
    {
        // "children" and "parents" begin with the start object itself; "direct children" leaves it
        // out and goes one level down. So Hull's direct children give no active Plate: Barrel is a
        // grandchild and Legs is inactive. From Legs, "parents" skips the inactive start and
        // answers Hull unless inactive objects are included.
        var go = Named(start);
        // Attributes cannot pass open generic calls, so the type travels as text. Text not listed
        // here searches for Radio.
        Component? found = type switch
        {
            "Plate" => Lookup<Plate>(go, where, includeInactive),
            "IDamageable" => (Component?)Lookup<IDamageable>(go, where, includeInactive),
            "Hardpoint" => Lookup<Hardpoint>(go, where, includeInactive),
            _ => Lookup<Radio>(go, where, includeInactive),
        };
        Assert.Equal(owner, found?.GameObject.Name);
    }

    /// <summary>
    /// "self" ignores includeInactive, and text not listed here means direct children.
    /// </summary>
    static T? Lookup<T>(GameObject go, string where, bool includeInactive) where T : class => where switch
    {
        "self" => go.GetComponent<T>(),
        "children" => go.GetComponentInChildren<T>(includeInactive),
        "parents" => go.GetComponentInParent<T>(includeInactive),
        _ => go.GetComponentInDirectChildren<T>(includeInactive),
    };

    [Fact]
    public void All_components_of_a_hierarchy_come_depth_first_in_sibling_order()
    {
        var hull = Named("Hull");
        Assert.Equal(new[] { "Hull", "Barrel" }, Owners(hull.GetComponentsInChildren<Plate>()));
        // Barrel before Legs proves depth first: Turret's whole branch is finished before Hull's
        // next child. Going level by level would put Legs ahead of Barrel.
        Assert.Equal(new[] { "Hull", "Barrel", "Legs" }, Owners(hull.GetComponentsInChildren<IDamageable>(includeInactive: true)));
        // Called on a component, the search starts from the object it sits on.
        Assert.Equal(new[] { "Hull", "Turret" }, Owners(hull.GetComponent<Plate>()!.GetComponentsInChildren<Hardpoint>()));
        Assert.Single(hull.GetComponents<IDamageable>());
        Assert.Equal(2, hull.GetComponents<Component>().Count);
        Assert.True(hull.TryGetComponent<Hardpoint>(out var hp) && hp.GameObject == hull);
        Assert.False(hull.TryGetComponent<Radio>(out _));
    }
}
