/*
 * Checks the templates for mechs, weapons, shells and pickups against the shipped backend catalog
 * and the physics layers. Catalog reads the item ids and custom data straight from the JSON file,
 * and the tests load templates by those ids from a TestGame's runtime and compare the parts they
 * find. Load gives the template to inspect, while Instantiate makes objects where a test changes
 * one or compares two. The tests of proportions, the damage curve and the layer pairs work on
 * plain values and start no game.
 */
using System.Text.Json;
using Steelbay.Engine.Navigation;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game.Tests;

/// <summary>
/// Several loops here would pass over an empty list, so they come with a count. Adding a mech or
/// weapon to the catalog means raising the matching number.
/// </summary>
public class CombatTemplateTests
{
    /// <summary>The backend catalog's items of a class, with their custom data.</summary>
    static List<(string id, JsonElement data)> Catalog(string itemClass)
    {
        // The document is disposed on return, so each CustomData is cloned and ToList runs the
        // query before that. An element left uncloned would throw when a test read it.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ShippedContent, "Backend", "Catalog.json")));
        return doc.RootElement.GetProperty("Items").EnumerateArray()
            .Where(i => i.GetProperty("ItemClass").GetString() == itemClass)
            .Select(i => (i.GetProperty("ItemId").GetString()!, i.GetProperty("CustomData").Clone()))
            .ToList();
    }

    [Fact]
    public void EveryCatalogMechHasABattleTemplateAndAHangarModelWithTheCatalogsMountPoints()
    {
        using var game = new TestGame();
        var mechs = Catalog("Mech");
        Assert.Equal(6, mechs.Count);
        foreach (var (id, data) in mechs)
        {
            var battle = game.Runtime.Templates.Load(id) ?? throw new Xunit.Sdk.XunitException("no battle template " + id);
            var hangar = game.Runtime.Templates.Load(MechTemplates.HangarName(id)) ?? throw new Xunit.Sdk.XunitException("no hangar model " + id);
            // Maps a position name to its mount type. A position the catalog leaves out gives
            // null, which has to match a rig with neither a type nor a socket there.
            var expected = data.GetProperty("MountPoints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
            foreach (var rig in new[] { battle.GetComponent<MechRig>()!, hangar.GetComponent<MechRig>()! })
                for (int m = 0; m < MechRig.MountPositions; m++)
                {
                    string position = MechRig.MountNames[m];
                    Assert.Equal(expected.GetValueOrDefault(position), rig.mountPointTypes[m]);
                    Assert.Equal(expected.ContainsKey(position), rig.mountPoints[m] != null);
                    // Sockets follow a naming rule, for example MountPointTop.
                    if (rig.mountPoints[m] is { } socket) Assert.Equal("MountPoint" + position, socket.GameObject.Name);
                }
            var (b, h) = (battle.GetComponent<MechRig>()!, hangar.GetComponent<MechRig>()!);
            // Sockets must sit at the same local place in battle and in the hangar, or a weapon
            // would shift between the two. Positions empty on both sides compare as null and pass.
            for (int m = 0; m < MechRig.MountPositions; m++)
                Assert.Equal(b.mountPoints[m]?.LocalPosition, h.mountPoints[m]?.LocalPosition);
        }
    }

    [Fact]
    public void ABattleMechCarriesItsPartsForTheCodeThatDrivesIt()
    {
        using var game = new TestGame();
        foreach (var (id, _) in Catalog("Mech"))
        {
            var go = game.Runtime.Templates.Load(id)!;
            var rig = go.GetComponent<MechRig>()!;
            Assert.Equal(CombatLayers.Mech, go.Layer);
            // Pickups look the mech up on the hit collider's parent: the hit box is a direct child.
            Assert.Same(go.Transform, rig.hitCollider!.Transform.Parent);
            Assert.Equal(CombatLayers.HitArea, rig.hitCollider.GameObject.Layer);
            Assert.NotNull(rig.hitCollider.GetComponent<HitArea>());
            // The tank collider sits on the root object itself, unlike the hit box, which needs a
            // child of its own because it is on another layer.
            Assert.Same(go, rig.tankCollider!.GameObject);
            // The view point and the aim target hang below the upper body, so they turn with it
            // and not with the legs.
            Assert.True(rig.transformUpper!.IsChildOf(go.Transform));
            Assert.True(rig.transformViewPoint!.IsChildOf(rig.transformUpper));
            // The first-person camera sits ahead of the visor, so it looks out of the window.
            var visor = rig.transformUpper.Find("Visor")!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
            Assert.True(rig.transformViewPoint.LocalPosition.Z > visor.Max.Z, id);
            Assert.True(rig.transformAimLockTarget!.IsChildOf(rig.transformUpper));
            Assert.NotNull(rig.explodeRoot);
            Assert.NotEmpty(rig.wreckParts);
            // Wreck parts are dormant while the mech is whole: no collisions, and kinematic so
            // that gravity does not pull them off. Whatever blows the mech up has to switch both.
            Assert.All(rig.wreckParts, p =>
            {
                Assert.False(p.GetComponent<Collider>()!.Enabled);
                Assert.True(p.GetComponent<RigidBody>()!.IsKinematic);
            });
            // The agent is there but disabled, so code that wants to steer the mech by navigation
            // has to enable it first.
            Assert.False(go.GetComponent<NavAgent>()!.Enabled);
            Assert.NotNull(go.GetComponent<NetworkView>());
            Assert.NotNull(go.GetComponent<NetworkTransformSync>());
            Assert.Equal(MechTemplates.ConstantForceMoving, go.GetComponent<ConstantForce>()!.Force);
            // The state and the parameter are found by their text, so renaming either in the
            // controller would break its users without a compile error.
            Assert.True(rig.animator!.Controller!.FindState("Walk") != null && rig.animator.HasParameter("speed"));

            // The template is the mech: its mount points are the sockets, and hits on its box reach it.
            var mech = go.GetComponent<Mech>()!;
            Assert.Same(mech, rig.hitCollider.GetComponent<HitArea>()!.hitableObject);
            for (int m = 0; m < MechRig.MountPositions; m++)
            {
                // Where a mech lacks a position both sides are null, which Assert.Same accepts. A
                // socket on only one side fails.
                Assert.Same(rig.mountPoints[m], mech.mountPoints[m]?.Transform);
                // The array index must equal the mount's position number, and the enum's name must
                // equal the text in the rig, since the same mount is described in both forms.
                if (mech.mountPoints[m] is { } mount) Assert.Equal((m, rig.mountPointTypes[m]), ((int)mount.mountPointPosition, mount.mountPointType.ToString()));
            }
        }
    }

    [Fact]
    public void TheThreeWeightClassesStandApartInHeightAndWidth()
    {
        // Told apart at 50 m: a light mech is the tallest and narrowest, a heavy one the lowest and widest.
        var light = MechProportions.For("Light");
        var medium = MechProportions.For("Medium");
        var heavy = MechProportions.For("Heavy");
        Assert.True(light.TopHeight > medium.TopHeight && medium.TopHeight > heavy.TopHeight);
        Assert.True(light.Width < medium.Width && medium.Width < heavy.Width);
        // Order alone could hold with nearly equal shapes, so the ratio is checked too: if a light
        // mech had 0.5 of width per unit of height, a heavy one would need more than 1.
        Assert.True(heavy.Width / heavy.TopHeight > 2f * (light.Width / light.TopHeight));
    }

    [Theory]
    [InlineData(0, "Factory")]
    [InlineData(2, "Arctic")]
    [InlineData(3, "Nightfall")]
    public void PaintSchemeKShowsUvSetKWithTheCatalogsPaintInThatPlace(int scheme, string paint)
    {
        using var game = new TestGame();
        var (id, data) = Catalog("Mech").First(m => m.id == "mech_warden");
        // The scheme is an index and the paint a name. This ties the two together, so reordering
        // the paints in the catalog fails here.
        Assert.Equal(paint, data.GetProperty("Paints")[scheme].GetProperty("Name").GetString());
        var mech = game.Runtime.Templates.Instantiate(MechTemplates.HangarName(id))!;
        var torso = mech.Transform.Find("Hips/Upper/Torso")!.GameObject;
        torso.GetComponent<SetUVSet>()!.SetUVMap(scheme);

        // The mesh is read after SetUVMap, since UV set 0 has to show the scheme just chosen.
        var mesh = torso.GetComponent<MeshFilter>()!.SharedMesh!;
        var palette = torso.GetComponent<MeshRenderer>()!.DrawMaterial.MainTexture!;
        // The torso's first part is its painted body, in the base colour of the scheme.
        var uv = mesh.GetUVs(0)![0];
        Assert.Equal(PartMesh.PaletteUv(PaintRole.Base, scheme), uv);
        // The expected colour is found by the paint's name and the shown one by the scheme's place
        // in the palette, so the two routes check each other. Comparing as Color32 leaves out
        // differences too small for 8 bits per channel.
        var frame = CombatTemplateData.Load(game.Runtime.Platform.Paths);
        var expected = CombatTemplateData.ColorOf(frame.PaintFor(frame.Mechs.First(m => m.ItemId == id), paint).Base);
        Assert.Equal((Color32)expected, (Color32)palette.GetPixelBilinear(uv.X, uv.Y));
    }

    [Fact]
    public void EveryCatalogWeaponHasATemplateWithMuzzlesAndTheEffectsItFires()
    {
        using var game = new TestGame();
        var weapons = Catalog("Weapon");
        Assert.Equal(12, weapons.Count);
        foreach (var (id, data) in weapons)
        {
            var go = game.Runtime.Templates.Load(id) ?? throw new Xunit.Sdk.XunitException("no weapon template " + id);
            var rig = go.GetComponent<WeaponRig>()!;
            Assert.Equal(data.GetProperty("WeaponType").GetString(), rig.model!.Type);
            Assert.Equal(data.GetProperty("MountType").GetString(), rig.model.MountType);
            Assert.NotEmpty(rig.firePoints);
            // A shield is tested for the body that takes hits and then skipped, as the checks on
            // muzzles, beam and effects below are for weapons that shoot.
            if (rig.model.Type == "Shield")
            {
                Assert.Equal(CombatLayers.HitArea, rig.shieldBody!.Layer);
                Assert.NotNull(rig.shieldBody.GetComponent<SphereCollider>());
                Assert.NotNull(rig.shieldBody.GetComponent<HitArea>());
                continue;
            }
            Assert.All(rig.muzzles, m => Assert.False(m!.ActiveSelf));
            // Holds both ways: an energy weapon must have a beam, and the others must not.
            Assert.Equal(rig.model.Type == "Energy", rig.beam != null);
            // The weapon fires into pools: each effect it names is a pooled template.
            foreach (var effect in new[] { rig.shellTemplate, rig.casingTemplate }.OfType<string>())
                Assert.NotNull(game.Runtime.Templates.Load(effect)?.GetComponent<GameEnginePoolable>());
            // With a casing template no port may be null. Without one the expected value is false,
            // so at least one port has to be null; an empty array would fail, because All is true
            // for it.
            Assert.Equal(rig.casingTemplate != null, rig.casingPorts.All(p => p != null));
        }
    }

    // Every shell of a kind draws one shared body mesh: one made per shot would be uploaded and given its
    // far detail levels again each time.
    [Fact]
    public void ShellsOfOneKindShareTheirBodyMesh()
    {
        using var game = new TestGame();
        int kinds = 0;
        foreach (var weapon in Catalog("Weapon"))
        {
            var shell = game.Runtime.Templates.Load(weapon.id)?.GetComponent<WeaponRig>()?.shellTemplate;
            if (shell == null) continue;
            // Makes a new shell at each call, so comparing two results shows whether separate
            // shots share a mesh. It gives null for a shell without a body part.
            Mesh? Body() => game.Runtime.Templates.Instantiate(shell)!.Transform.Find(EffectTemplates.Body)?.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
            var first = Body();
            if (first == null) continue;
            kinds++;
            Assert.Same(first, Body());
        }
        // Weapons without a shell or a body are skipped above, so this floor keeps the test from
        // passing with nothing compared.
        Assert.True(kinds >= 3, $"only {kinds} kinds of shell with a body");
    }

    [Fact]
    public void DamageFallsOffFromTheWeaponsFullRangeToItsLeast()
    {
        // Full damage up to 60, then a straight fall to half at 160. At 110, midway, the loss is
        // half of 0.5, which gives 0.75; before the first key and past the last the curve holds
        // its end values.
        var curve = WeaponTemplates.DamageCurve(new WeaponModel { FullDamageRange = 60, MinDamageRange = 160, MinDamageFactor = 0.5f });
        Assert.Equal(1f, curve.Evaluate(10), 3);
        Assert.Equal(0.75f, curve.Evaluate(110), 3);
        Assert.Equal(0.5f, curve.Evaluate(400), 3);
        // No range given: an empty curve, which a shell reads as full damage everywhere.
        Assert.Equal(0, WeaponTemplates.DamageCurve(new WeaponModel()).Length);
    }

    [Fact]
    public void TheEnergyCellIsANetworkedPickupOnlyHitBoxesTouch()
    {
        using var game = new TestGame();
        var cell = game.Runtime.Templates.Load(EffectTemplates.EnergyCellTemplate)!;
        Assert.NotNull(cell.GetComponent<NetworkView>());
        Assert.NotNull(cell.GetComponent<EnergyCell>()!.light);
        var trigger = cell.GetComponent<SphereCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.Equal(CombatLayers.EnergyCell, cell.Layer);
        // The cell passes through the mech's own collider and meets only its hit box, so a pickup
        // has to find the mech starting from there.
        Assert.False(game.Runtime.Physics.Layers.CanCollide(CombatLayers.EnergyCell, CombatLayers.Mech));
        Assert.True(game.Runtime.Physics.Layers.CanCollide(CombatLayers.EnergyCell, CombatLayers.HitArea));
        // Every fallen mech drops one: the drops draw the same meshes, not ones made (and given levels) per drop.
        static List<Mesh?> Meshes(Steelbay.Engine.Core.GameObject go) => [.. go.GetComponentsInChildren<MeshFilter>(includeInactive: true).Select(f => f.SharedMesh)];
        var (first, second) = (game.Runtime.Templates.Instantiate(EffectTemplates.EnergyCellTemplate)!, game.Runtime.Templates.Instantiate(EffectTemplates.EnergyCellTemplate)!);
        // Assert.All passes on an empty list, so the count comes first to make sure there are
        // meshes to compare.
        Assert.Equal(2, Meshes(first).Count);
        Assert.All(Meshes(first).Zip(Meshes(second)), pair => Assert.Same(pair.First, pair.Second));
    }

    /// <summary>
    /// A mech's body meets the world, such as doors and scenery, while pickups and triggers meet
    /// its hit area. Moving a pair from one to the other would change which collider a trigger
    /// reports.
    /// </summary>
    [Theory]
    [InlineData(CombatLayers.HitArea, CombatLayers.Default, false)]
    [InlineData(CombatLayers.HitArea, CombatLayers.Mech, false)]
    [InlineData(CombatLayers.HitArea, CombatLayers.HitArea, false)]
    [InlineData(CombatLayers.HitArea, CombatLayers.EnergyCell, true)]
    [InlineData(CombatLayers.HitArea, CombatLayers.Trigger, true)]
    [InlineData(CombatLayers.Mech, CombatLayers.Trigger, false)]
    [InlineData(CombatLayers.Mech, CombatLayers.EnergyCell, false)]
    [InlineData(CombatLayers.Mech, CombatLayers.Default, true)]
    [InlineData(CombatLayers.Mech, CombatLayers.Door, true)]
    [InlineData(CombatLayers.Mech, CombatLayers.Scenery, true)]
    [InlineData(CombatLayers.Mech, CombatLayers.Debris, false)]
    [InlineData(CombatLayers.HitAreaBallisticOnly, CombatLayers.Trigger, false)]
    [InlineData(CombatLayers.Debris, CombatLayers.Default, true)]
    public void OnlyTheListedLayersTouch(int a, int b, bool touch)
    {
        // A bare layer table is enough, as Install is what sets the pairs. Both orders are asked
        // because contact has to be the same whichever collider comes first.
        var layers = new PhysicsLayers();
        CombatLayers.Install(layers);
        Assert.Equal(touch, layers.CanCollide(a, b));
        Assert.Equal(touch, layers.CanCollide(b, a));
    }

    [Fact]
    public void TheHitLayerIsEightAndTheShieldLayersGoByTheirNames()
    {
        using var game = new TestGame();
        var layers = game.Runtime.Physics.Layers;
        // The number itself is pinned for HitArea. The other layers only have to agree between
        // name and constant, so they can be renumbered together.
        Assert.Equal(8, layers.IndexOf("HitArea"));
        Assert.Equal(CombatLayers.HitAreaBallisticOnly, layers.IndexOf("HitAreaBallisticOnly"));
        Assert.Equal(CombatLayers.HitAreaEnergyOnly, layers.IndexOf("HitAreaEnergyOnly"));
        Assert.Equal(CombatLayers.EnergyCellInvalid, layers.IndexOf("EnergyCellInvalid"));
    }
}
