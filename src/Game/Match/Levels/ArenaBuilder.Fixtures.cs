/*
 * Turns the arena definition's doors, guards, props and energy-cell entries into game objects, and
 * adds their fixed parts to the level's shared cover mesh. BuildAll calls the four Build methods,
 * which expand their list, find the ground height and hang numbered objects under a named root.
 * What moves, breaks or senses gets an object of its own, while walls, masts and painted rings go
 * into cover. BuildAll builds that mesh after these methods have run, so a shape added to cover
 * later would not be drawn.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

// The working pieces of a level: sliding doors in their walls, the guard turrets and their zones,
// the props that break or blow up, and the places where energy cells turn up.
public sealed partial class ArenaBuilder
{
    /// <summary>
    /// Offsets are written in the door's own space, with x along the wall, and turned by rot before
    /// origin is added.
    /// </summary>
    void BuildDoors()
    {
        var root = new GameObject(Doors);
        int n = 0;
        var panelMesh = new Dictionary<float, Mesh>();
        foreach (var (d, at, yaw) in ArenaDefinition.Expand(def.Doors))
        {
            n++;
            var rot = Rotation.FromEuler(0, yaw, 0);
            // BaseUnder takes the lowest of nine ground samples under the wall's whole length and
            // sinks it by 0.2, so on a slope no gap opens below the wall. The doorway's height
            // counts from that low point too.
            float baseY = BaseUnder(at, new Vector2(d.WallLength / 2, 1f), yaw);
            var origin = new Vector3(at.X, baseY, at.Y);
            var wallColor = PieceColor("Concrete");
            // What the doorway leaves of the wall is split evenly: a 20 m wall with an 8 m doorway
            // gives 6 m a side, so a section's centre lies 4 + 3 = 7 m from the middle and it
            // spans 4 to 10.
            float side = (d.WallLength - d.Width) / 2;
            // Two wall sections and a lintel frame the doorway.
            foreach (int s in new[] { -1, 1 })
            {
                var c = origin + Vector3.Transform(new Vector3(s * (d.Width / 2 + side / 2), d.WallHeight / 2, 0), rot);
                var size = new Vector3(side, d.WallHeight, 1.6f);
                cover.AddColored(MeshPrimitives.Box(size), At(c, rot), wallColor);
                cover.AddColored(MeshPrimitives.Box(new Vector3(side + 0.1f, 0.3f, 1.7f)), At(c + new Vector3(0, d.WallHeight / 2 - 0.1f, 0), rot), ArtPalette.Shade(wallColor, 0.75f));
                Collider("DoorWall", CollisionMesh.Box(Vector3.Zero, size), c, rot);
                // Hazard posts at the doorway's sides, standing 2 cm proud of the wall's end so the two faces do not fight.
                var post = origin + Vector3.Transform(new Vector3(s * (d.Width / 2 + 0.18f), d.Height / 2, 0), rot);
                cover.AddColored(MeshPrimitives.Box(new Vector3(0.4f, d.Height, 1.8f)), At(post, rot), ArtPalette.Accent);
            }
            var lintelSize = new Vector3(d.Width, d.WallHeight - d.Height, 1.6f);
            var lintel = origin + Vector3.Transform(new Vector3(0, d.Height + lintelSize.Y / 2, 0), rot);
            cover.AddColored(MeshPrimitives.Box(lintelSize), At(lintel, rot), ArtPalette.Shade(wallColor, 0.9f));
            // Marked overhead because the merged collider mesh is walked on, and the top of a
            // doorway must not count as floor.
            Collider("DoorLintel", CollisionMesh.Box(Vector3.Zero, lintelSize), lintel, rot, overhead: true);

            var door = new GameObject("Door" + n, root.Transform);
            door.Transform.Position = origin;
            door.Transform.Rotation = rot;
            var comp = door.AddComponent<Door>();
            // The extra 0.1 makes the closed panels overlap. In an 8 m doorway a panel is 4.1 wide
            // and centred 2 from the middle, so it runs from 0.05 past the middle to 0.05 inside
            // the wall.
            var panelSize = new Vector3(d.Width / 2 + 0.1f, d.Height, 0.5f);
            if (!panelMesh.TryGetValue(d.Width, out var mesh))
            {
                mesh = new PartMesh()
                    .AddColored(MeshPrimitives.Box(panelSize), Matrix4x4.Identity, ArtPalette.Hex("#5A5F68"))
                    .AddColored(MeshPrimitives.Box(new Vector3(panelSize.X * 0.9f, 0.3f, 0.56f)), Matrix4x4.CreateTranslation(0, -d.Height * 0.3f, 0), ArtPalette.Accent)
                    .AddColored(MeshPrimitives.Box(new Vector3(panelSize.X * 0.9f, 0.3f, 0.56f)), Matrix4x4.CreateTranslation(0, d.Height * 0.3f, 0), ArtPalette.Gunmetal)
                    .Build("DoorPanel");
                panelMesh[d.Width] = mesh;
            }
            foreach (int s in new[] { -1, 1 })
            {
                // The names must match those DoorController binds its clips to, and the x offset
                // equals its closed pose, so the panels do not jump when the animator takes over.
                var panel = ModelKit.Child(door.Transform, s < 0 ? "PanelLeft" : "PanelRight", new Vector3(s * d.Width / 4, d.Height / 2, 0));
                panel.Layer = CombatLayers.Door;
                ModelKit.Draw(panel, mesh, lit);
                panel.AddComponent<BoxCollider>().Size = panelSize;
            }
            // The sensor reaches a few metres to either side of the doorway.
            var sensor = ModelKit.Child(door.Transform, "Trigger", new Vector3(0, d.Height / 2, 0));
            sensor.Layer = CombatLayers.Trigger;
            var box = sensor.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(d.Width, d.Height, 12f);

            var animator = door.AddComponent<Animator>();
            animator.Controller = DoorController(d.Width);
            comp.animator = animator;
            var audio = door.AddComponent<AudioSource>();
            audio.PlayOnAwake = false;
            audio.SpatialBlend = 1f;
            comp.audioSource = audio;
        }
    }

    /// <summary>Bool "open": the two panels slide into the walls, and back.</summary>
    static AnimatorController DoorController(float width)
    {
        // Both curves are constant, so a clip is a fixed pose and the sliding comes from blending
        // between the states over the transition's Duration. The clip sets the panel's whole x
        // position, so the resting width / 4 has to be included.
        AnimationClip Pose(string name, float offset) => new AnimationClip(name, loop: true)
            .Bind("PanelLeft", ClipProperty.PositionX, AnimationCurve.Constant(0, 1, -width / 4 - offset))
            .Bind("PanelRight", ClipProperty.PositionX, AnimationCurve.Constant(0, 1, width / 4 + offset));
        var c = new AnimatorController("Door");
        c.AddBool("open");
        var closed = c.AddState("Closed", Pose("Closed", 0f));
        // Open stops 0.3 short of half the width. For an 8 m doorway a panel's centre moves 3.7,
        // from 2 to 5.7, which leaves 0.35 of the panel showing on its side and 7.3 of the opening
        // clear.
        var open = c.AddState("Open", Pose("Open", width / 2 - 0.3f));
        closed.AddTransition(open).WhenTrue("open").Duration = 0.6f;
        open.AddTransition(closed).WhenFalse("open").Duration = 0.8f;
        c.DefaultState = closed;
        return c;
    }

    /// <summary>
    /// The guard's object carries the parts that act, namely the zones, beams and sounds handed to
    /// its Guard component, while the turret's body is static and goes into cover.
    /// </summary>
    void BuildGuards()
    {
        var root = new GameObject(Guards);
        int n = 0;
        var warnColor = ArtPalette.Accent;
        var killColor = ArtPalette.Bad;
        foreach (var (g, at, _) in ArenaDefinition.Expand(def.Guards))
        {
            n++;
            var foot = OnGround(at);
            var go = new GameObject("Guard" + n, root.Transform);
            go.Transform.Position = foot;
            var guard = go.AddComponent<Guard>();
            guard.damagePerSecond = g.DamagePerSecond;

            // A turret on a mast: a dark base, a tall mast, a red emitter head.
            cover.AddColored(MeshPrimitives.Box(new Vector3(3f, 1.2f, 3f)), Matrix4x4.CreateTranslation(foot + new Vector3(0, 0.4f, 0)), ArtPalette.Gunmetal);
            cover.AddColored(MeshPrimitives.Cylinder(0.45f, 9f, 12), Matrix4x4.CreateTranslation(foot + new Vector3(0, 5f, 0)), ArtPalette.Hex("#7A7F88"));
            cover.AddColored(MeshPrimitives.Box(new Vector3(1.6f, 1.1f, 1.6f)), Matrix4x4.CreateTranslation(foot + new Vector3(0, 9.8f, 0)), ArtPalette.Gunmetal);
            Collider("GuardMast", CollisionMesh.Box(Vector3.Zero, new Vector3(3f, 10f, 3f)), foot + new Vector3(0, 5f, 0), Quaternion.Identity);
            var emitter = ModelKit.Child(go.Transform, "Emitter", new Vector3(0, 9.8f, 0));
            var eye = ModelKit.Child(emitter.Transform, "Eye", new Vector3(0, 0, 0));
            eye.Transform.LocalScale = new Vector3(1.2f);
            ModelKit.Draw(eye, MeshPrimitives.Sphere(0.5f, 12, 8), ModelKit.Unlit("GuardEye", killColor));

            guard.triggerWarn = Zone(go, "TriggerWarn", g.WarnRadius, guard);
            guard.triggerKill = Zone(go, "TriggerKill", g.KillRadius, guard);
            guard.lineRendererWarn = Laser(emitter, "LaserWarn", warnColor, 0.06f);
            guard.lineRendererKill = Laser(emitter, "LaserKill", killColor, 0.14f);
            guard.audioSourceWarn = Speaker(go, "AudioWarn");
            guard.audioSourceKill = Speaker(go, "AudioKill");

            // The killing zone's edge painted on the ground: a hazard ring a pilot sees coming.
            cover.AddColored(Draped(ShapeKit.Annulus(g.KillRadius - 0.6f, g.KillRadius, 64), foot, 0.12f), Matrix4x4.CreateTranslation(foot), killColor);
        }
    }

    /// <summary>
    /// The sphere is centred 2 above the guard's foot, so at foot level it reaches slightly less
    /// than its radius. With a kill radius of 10 that is √(100 − 4) ≈ 9.8, which falls inside the
    /// painted band from 9.4 to 10.
    /// </summary>
    static GuardTrigger Zone(GameObject guard, string name, float radius, Guard owner)
    {
        var zone = ModelKit.Child(guard.Transform, name, new Vector3(0, 2f, 0));
        zone.Layer = CombatLayers.Trigger;
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        var trigger = zone.AddComponent<GuardTrigger>();
        trigger.guard = owner;
        return trigger;
    }

    /// <summary>
    /// Both ends start at the emitter, so the beam has no length until its positions are set, and
    /// its object is switched off until something activates it. The emitter's position is read
    /// here, so the guard must already stand in its place.
    /// </summary>
    static LineRenderer Laser(GameObject emitter, string name, Color color, float width)
    {
        var go = ModelKit.Child(emitter.Transform, name, Vector3.Zero);
        var line = go.AddComponent<LineRenderer>();
        line.SharedMaterial = ModelKit.Glow(name, color);
        line.StartWidth = width;
        line.EndWidth = width * 0.6f;
        line.StartColor = line.EndColor = color;
        var from = emitter.Transform.Position;
        line.SetPositions([from, from]);
        go.SetActive(false);
        return line;
    }

    static AudioSource Speaker(GameObject parent, string name)
    {
        var audio = ModelKit.Child(parent.Transform, name, new Vector3(0, 9f, 0)).AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 80f;
        return audio;
    }

    void BuildProps()
    {
        var root = new GameObject(Props);
        int n = 0;
        var barrel = new PartMesh()
            .AddColored(MeshPrimitives.Cylinder(0.6f, 1.4f, 14), Matrix4x4.Identity, ArtPalette.Bad)
            .AddColored(MeshPrimitives.Cylinder(0.62f, 0.2f, 14), Matrix4x4.CreateTranslation(0, 0.35f, 0), ArtPalette.Accent)
            .AddColored(MeshPrimitives.Cylinder(0.62f, 0.1f, 14), Matrix4x4.CreateTranslation(0, -0.6f, 0), ArtPalette.Gunmetal)
            .Build("Barrel");
        var crate = new PartMesh()
            .AddColored(MeshPrimitives.Box(new Vector3(1.6f, 1.6f, 1.6f)), Matrix4x4.Identity, ArtPalette.Hex("#8A7450"))
            .AddColored(MeshPrimitives.Box(new Vector3(1.66f, 0.2f, 1.66f)), Matrix4x4.CreateTranslation(0, 0.55f, 0), ArtPalette.Hex("#6B5A3E"))
            .AddColored(MeshPrimitives.Box(new Vector3(1.66f, 0.2f, 1.66f)), Matrix4x4.CreateTranslation(0, -0.55f, 0), ArtPalette.Hex("#6B5A3E"))
            .Build("Crate");
        foreach (var (p, at, yaw) in ArenaDefinition.Expand(def.Props))
        {
            n++;
            // A kind other than "Barrel" gets the crate's mesh, size and zero blast values,
            // whatever its name. The counter runs on across kinds, giving names such as Barrel1
            // and Crate2.
            bool explosive = p.Kind == "Barrel";
            float half = explosive ? 0.7f : 0.8f;
            var go = new GameObject(p.Kind + n, root.Transform);
            go.Layer = CombatLayers.Prop;
            // BaseUnder has already sunk its result by 0.2, so that is added back before half the
            // height lifts the centre. With the lowest ground at 3 it returns 2.8, and a barrel's
            // centre lands at 2.8 + 0.2 + 0.7 = 3.7, its bottom at 3.
            go.Transform.Position = new Vector3(at.X, BaseUnder(at, new Vector2(half), yaw) + 0.2f + half, at.Y);
            go.Transform.Rotation = Rotation.FromEuler(0, yaw, 0);
            ModelKit.Draw(go, explosive ? barrel : crate, lit);
            go.AddComponent<BoxCollider>().Size = explosive ? new Vector3(1.2f, 1.4f, 1.2f) : new Vector3(1.6f);
            var prop = go.AddComponent<HitableObject>();
            prop.templateExplosion = explosive ? EffectTemplates.ExplosionLarge : EffectTemplates.ExplosionSmall;
            prop.templateSmoke = explosive ? EffectTemplates.WreckSmoke : null;
            prop.damage = explosive ? 250f : 0f;
            prop.explosionForce = explosive ? 800f : 0f;
            prop.explosionRadius = explosive ? 7f : 0f;
            prop.explosionDelay = 0.2f;
            prop.autoDestroy = true;
            prop.destroyDelay = explosive ? 8f : 0.3f;
            prop.layerMaskApplyDamage = CombatLayers.ExplosionDamage;
            go.AddComponent<HitArea>().hitableObject = prop;
            var audio = go.AddComponent<AudioSource>();
            audio.PlayOnAwake = false;
            audio.SpatialBlend = 1f;
        }
    }

    void BuildEnergyCells()
    {
        var root = new GameObject(EnergyCells);
        int n = 0;
        foreach (var (_, at, _) in ArenaDefinition.Expand(def.EnergyCells))
        {
            n++;
            var go = new GameObject("EnergyCellPlace" + n, root.Transform);
            go.Transform.Position = OnGround(at);
            // A small charging plate shows where cells turn up.
            cover.AddColored(MeshPrimitives.Cylinder(1.1f, 0.12f, 16), Matrix4x4.CreateTranslation(OnGround(at) + new Vector3(0, 0.04f, 0)), ArtPalette.Gunmetal);
            // The plate is 0.12 thick and centred at 0.04, so its top lies at 0.10. The ring at
            // 0.12 clears it by 2 cm, which keeps the two faces from flickering.
            cover.AddColored(ShapeKit.Annulus(0.7f, 0.9f, 16), Matrix4x4.CreateTranslation(OnGround(at) + new Vector3(0, 0.12f, 0)), ArtPalette.Energy);
        }
    }
}
