/*
 * Registers a build callback for each catalog weapon, which assembles the object from its model's
 * numbers. Build draws one merged mesh, places fire points, flashes and casing ports, adds the
 * beam or shield body, sound and recoil, and then hands the filled rig to WeaponKinds for the
 * behaviour and gauge. MuzzlePoints, Receiver and PodSize serve both the mesh and the placed
 * objects, so a change there moves the drawn barrels and the points shots leave from together.
 * Meshes and materials made in Register are shared between the weapons built from them.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The weapon templates, one per catalog weapon, named by its item id. The kind shows in the
/// shape (barrels, a rocket box, capped missile tubes, a glowing emitter, a shield plate) and the
/// mount class in the size. Each faces +z from its socket, its fire points at the muzzles.
/// </summary>
public static class WeaponTemplates
{
    /// <summary>
    /// Barrels names the child that Build creates and also the target the recoil clip binds to, so
    /// both must keep using this constant.
    /// </summary>
    public const string FirePoint = "FirePoint", Muzzle = "Muzzle", BulletThrowOut = "BulletThrowOut", Barrels = "Barrels";
    public const string Beam = "Beam", ShieldBody = "ShieldBody";

    static readonly Color Housing = ArtPalette.Hex("#8C929C");
    static readonly Color Barrel = ArtPalette.Gunmetal;
    static readonly Color Bore = ArtPalette.Steel;
    static readonly Color Hazard = ArtPalette.Accent;
    static readonly Color Flash = ArtPalette.Hex("#FFC466");

    /// <summary>The receiver's size for a mount class; barrels and tubes grow from it.</summary>
    public static Vector3 Receiver(string mountType) => mountType switch
    {
        "Heavy" => new(0.8f, 0.7f, 1.3f),
        "Medium" => new(0.55f, 0.45f, 0.95f),
        _ => new(0.36f, 0.3f, 0.65f),
    };

    public static void Register(TemplateLibrary templates, CombatTemplateData data)
    {
        // White and shared by every weapon; the colours are given part by part in BuildMesh.
        var material = new Lazy<Material>(() => ModelKit.Lit("Weapon", Color.White));
        // The flash and the emitter are the same sphere on every weapon: one mesh, not one per weapon fitted.
        var sphere = new Lazy<Mesh>(() => MeshPrimitives.Sphere(0.5f, 10, 6, "MuzzleFlash"));
        foreach (var model in data.Weapons)
        {
            // Built when the template is first used and then reused. Each turn of the loop has its
            // own model variable, so each callback keeps its own weapon.
            var mesh = new Lazy<Mesh>(() => BuildMesh(model));
            templates.Register(model.ItemId, go => Build(go, model, mesh.Value, material.Value, sphere.Value));
        }
    }

    /// <summary>
    /// Order matters: the rig's beam and shield body must exist before WeaponKinds.Add reads them,
    /// and the flashes and ports before the Firepoint components are linked.
    /// </summary>
    static void Build(GameObject go, WeaponModel model, Mesh mesh, Material material, Mesh sphere)
    {
        var rig = go.AddComponent<WeaponRig>();
        rig.model = model;
        rig.shellTemplate = model.Shell;
        rig.casingTemplate = model.Casing;
        rig.damageFactorOverDistance = DamageCurve(model);

        // The whole weapon mesh hangs on this child, housing included, so the recoil moves all of
        // it, along with the fire points below it.
        var barrels = ModelKit.Child(go.Transform, Barrels, Vector3.Zero);
        ModelKit.Draw(barrels, mesh, material);

        var muzzles = MuzzlePoints(model);
        var firePoints = new List<Transform>();
        var flashes = new List<GameObject?>();
        var ports = new List<Transform?>();
        var flashMaterial = ModelKit.Glow("MuzzleFlash", Flash);
        // The three lists grow by one entry on every pass, with null where a part is missing, so
        // one index means the same barrel in all of them.
        for (int i = 0; i < muzzles.Count; i++)
        {
            var fp = ModelKit.Child(barrels.Transform, FirePoint + (i + 1), muzzles[i]);
            firePoints.Add(fp.Transform);
            if (model.Type == "Shield") { flashes.Add(null); ports.Add(null); continue; }
            // The unit sphere is stretched to 4 by 4 by 9 calibres. With a calibre of 0.1 the
            // flash is 0.9 long and centred 0.15 ahead, so it reaches from 0.3 behind the muzzle
            // to 0.6 in front.
            var flash = ModelKit.Child(fp.Transform, Muzzle, new Vector3(0, 0, model.Caliber * 1.5f));
            flash.Transform.LocalScale = new Vector3(model.Caliber * 4f, model.Caliber * 4f, model.Caliber * 9f);
            ModelKit.Draw(flash, sphere, flashMaterial);
            flash.SetActive(false);
            flashes.Add(flash);
            if (model.Casing != null)
            {
                var r = Receiver(model.MountType);
                // On the right side of the receiver and turned 90 degrees; for a medium mount x is
                // 0.295 and z is -0.095. The place does not depend on the barrel, so several ports
                // coincide. Being children of the weapon and not of the barrels, they stay still
                // during recoil.
                var port = ModelKit.Child(go.Transform, BulletThrowOut + (i + 1), new Vector3(r.X / 2 + 0.02f, 0.05f, -r.Z * 0.1f), new Vector3(0, 90, 0));
                ports.Add(port.Transform);
            }
            else ports.Add(null);
        }
        rig.firePoints = firePoints.ToArray();
        rig.muzzles = flashes.ToArray();
        rig.casingPorts = ports.ToArray();
        var muzzlePoints = new Firepoint[firePoints.Count];
        for (int i = 0; i < firePoints.Count; i++)
        {
            muzzlePoints[i] = firePoints[i].GameObject.AddComponent<Firepoint>();
            // Null for a shield, whose single fire point has no flash.
            muzzlePoints[i].transformMuzzle = flashes[i]?.Transform;
            muzzlePoints[i].transformBulletThrowOut = ports[i];
        }

        if (model.Type == "Energy")
        {
            var beam = ModelKit.Child(go.Transform, Beam, Vector3.Zero).AddComponent<LineRenderer>();
            beam.SharedMaterial = ModelKit.Glow("Beam", CombatTemplateData.ColorOf(model.Glow));
            beam.StartWidth = model.Caliber * 1.4f;
            beam.EndWidth = model.Caliber * 0.8f;
            beam.StartColor = Color.White;
            beam.EndColor = CombatTemplateData.ColorOf(model.Glow);
            // A placeholder line straight ahead; the renderer stays off until the weapon fires.
            beam.SetPositions([Vector3.Zero, new Vector3(0, 0, 50)]);
            beam.Enabled = false;
            rig.beam = beam;
            // The emitter glows whether or not it fires.
            var lens = ModelKit.Child(barrels.Transform, "Emitter", muzzles[0] - new Vector3(0, 0, model.Caliber * 0.3f));
            lens.Transform.LocalScale = new Vector3(model.Caliber * 1.6f);
            ModelKit.Draw(lens, sphere, ModelKit.Unlit("Emitter", CombatTemplateData.ColorOf(model.Glow)));
        }
        // Must come before WeaponKinds.Add, which returns a bare shield weapon when the rig has no
        // body.
        if (model.Type == "Shield") rig.shieldBody = BuildShieldBody(go, model);

        var shooting = go.AddComponent<AudioSource>();
        // An energy weapon gets its looping beam clip on this source, which would otherwise start
        // humming as soon as the weapon appears.
        shooting.PlayOnAwake = false;
        shooting.SpatialBlend = 1f;
        shooting.MinDistance = 5f;
        shooting.MaxDistance = 80f;

        if (model.Type != "Shield")
        {
            var animator = go.AddComponent<Animator>();
            animator.Controller = Recoil(model);
            // Starts disabled, so the recoil cannot play until something enables the animator.
            animator.Enabled = false;
        }

        // What the mech mounts: the kind's behaviour on the parts above.
        var weapon = WeaponKinds.Add(go, model, rig, shooting);
        // Add does not set the fire points, so they are assigned here for every kind, shields
        // included.
        weapon.firePoints = muzzlePoints;
        weapon.weaponStatus = WeaponKinds.AddStatus(go);
    }

    /// <summary>Full damage up to the weapon's full range, then down in a line to its lowest factor.</summary>
    public static AnimationCurve DamageCurve(WeaponModel model)
    {
        // A falling line needs a positive full range and a larger end range; otherwise the curve
        // is left without keys. For 20 m, 60 m and a lowest factor of 0.4, the factor at 40 m is
        // 0.7.
        if (model.FullDamageRange <= 0f || model.MinDamageRange <= model.FullDamageRange) return new AnimationCurve();
        return AnimationCurve.Linear(model.FullDamageRange, 1f, model.MinDamageRange, model.MinDamageFactor);
    }

    /// <summary>The muzzle of each barrel or tube, in firing order (left to right, top row first).</summary>
    public static List<Vector3> MuzzlePoints(WeaponModel model)
    {
        // Positions are in the weapon's own space. Every case yields at least one, and their order
        // becomes the index order of the fire points.
        var r = Receiver(model.MountType);
        var points = new List<Vector3>();
        switch (model.Type)
        {
            case "Kinetic":
            {
                // Barrels are spread evenly about x = 0, and a count below 1 is taken as 1. With a
                // calibre of 0.1 the spacing is 0.26: two barrels sit at -0.13 and 0.13, three at
                // -0.26, 0 and 0.26.
                int n = Math.Max(1, model.Barrels);
                float spacing = model.Caliber * 2.6f;
                for (int i = 0; i < n; i++)
                    points.Add(new Vector3((i - (n - 1) / 2f) * spacing, 0.02f, r.Z / 2 + model.Length));
                break;
            }
            case "Rocket":
            case "HomingMissile":
            {
                // Rows count downwards, so y = 0 is the top one. A 2 by 2 pod of calibre 0.1 has a
                // pitch of 0.23 and starts at x = -0.115, y = 0.115. Points lie 0.02 ahead of the
                // pod's face.
                var (cols, rows, pitch) = TubeGrid(model);
                var pod = PodSize(model);
                for (int y = 0; y < rows; y++)
                    for (int x = 0; x < cols; x++)
                        points.Add(new Vector3((x - (cols - 1) / 2f) * pitch, ((rows - 1) / 2f - y) * pitch, pod.Z / 2 + 0.02f));
                break;
            }
            case "Energy":
                points.Add(new Vector3(0, 0, r.Z / 2 + model.Length));
                break;
            default:
                points.Add(new Vector3(0, 0, r.Z / 2 + 0.2f));
                break;
        }
        return points;
    }

    static (int cols, int rows, float pitch) TubeGrid(WeaponModel model)
    {
        // Missing, zero or negative counts become 1, so a single entry of 4 gives one row of four
        // tubes.
        int cols = Math.Max(1, model.Tubes.Length > 0 ? model.Tubes[0] : 1);
        int rows = Math.Max(1, model.Tubes.Length > 1 ? model.Tubes[1] : 1);
        return (cols, rows, model.Caliber * 2.3f);
    }

    static Vector3 PodSize(WeaponModel model)
    {
        var (cols, rows, pitch) = TubeGrid(model);
        // Adds a rim of 0.06 around the grid of tubes: four by two at calibre 0.1 gives 1.04 by
        // 0.58. The pod is centred on the socket, so its face is at half the length.
        return new Vector3(cols * pitch + 0.12f, rows * pitch + 0.12f, model.Length);
    }

    /// <summary>
    /// Merges all parts into one mesh named by the item id. The cases reuse MuzzlePoints, so every
    /// drawn opening matches a fire point.
    /// </summary>
    static Mesh BuildMesh(WeaponModel model)
    {
        var m = new PartMesh();
        var r = Receiver(model.MountType);
        switch (model.Type)
        {
            case "Kinetic":
                m.AddColored(MeshPrimitives.Box(r), Vector3.Zero, Vector3.Zero, Housing);
                // Slightly wider than the receiver, so the stripe shows on the sides instead of
                // sharing their surface.
                m.AddColored(MeshPrimitives.Box(new Vector3(r.X * 1.02f, r.Y * 0.18f, r.Z * 0.5f)), new Vector3(0, r.Y * 0.3f, -r.Z * 0.1f), Vector3.Zero, Hazard);
                foreach (var muzzle in MuzzlePoints(model))
                {
                    float start = r.Z / 2;
                    float len = muzzle.Z - start;
                    // The cylinder is centred on its middle and turned 90 degrees about x to lie
                    // along z, hence the offset of half its length from the receiver's front.
                    m.AddColored(MeshPrimitives.Cylinder(model.Caliber, len, 12), new Vector3(muzzle.X, muzzle.Y, start + len / 2), new Vector3(90, 0, 0), Barrel);
                    // Covers the last 12% of the barrel; pulling its centre back by half of that
                    // keeps its front level with the muzzle.
                    m.AddColored(MeshPrimitives.Cylinder(model.Caliber * 1.45f, len * 0.12f, 12), new Vector3(muzzle.X, muzzle.Y, muzzle.Z - len * 0.06f), new Vector3(90, 0, 0), Barrel);
                    m.AddColored(MeshPrimitives.Cylinder(model.Caliber * 0.6f, 0.02f, 10), new Vector3(muzzle.X, muzzle.Y, muzzle.Z + 0.005f), new Vector3(90, 0, 0), Bore);
                }
                if (model.Rails)
                {
                    float len = model.Length;
                    // The rails are placed about x = 0, not per muzzle, and at 0.9 of the length
                    // they leave 5% of the barrel free at each end.
                    foreach (int side in new[] { -1, 1 })
                        m.AddColored(MeshPrimitives.Box(new Vector3(0.05f, model.Caliber * 2.6f, len * 0.9f)), new Vector3(side * model.Caliber * 1.5f, 0, r.Z / 2 + len * 0.5f), Vector3.Zero, Housing);
                    m.AddColored(MeshPrimitives.Box(new Vector3(model.Caliber * 2.2f, 0.03f, len * 0.85f)), new Vector3(0, model.Caliber * 1.35f, r.Z / 2 + len * 0.5f), Vector3.Zero, ArtPalette.Lithium);
                }
                break;
            case "Rocket":
            {
                // A box pod: square openings on the face, hazard stripes down the sides.
                var pod = PodSize(model);
                m.AddColored(MeshPrimitives.Box(pod), Vector3.Zero, Vector3.Zero, Housing);
                m.AddColored(MeshPrimitives.Box(new Vector3(pod.X * 1.02f, pod.Y * 0.15f, pod.Z * 1.02f)), new Vector3(0, -pod.Y * 0.3f, 0), Vector3.Zero, Hazard);
                // Each plate is 0.04 deep and centred 0.01 ahead of the pod's face, so it is sunk
                // 0.01 and stands out 0.03.
                foreach (var muzzle in MuzzlePoints(model))
                    m.AddColored(MeshPrimitives.Box(new Vector3(model.Caliber * 1.6f, model.Caliber * 1.6f, 0.04f)), muzzle - new Vector3(0, 0, 0.01f), Vector3.Zero, Bore);
                break;
            }
            case "HomingMissile":
            {
                // A bundle of round tubes in a frame, each closed by a cap that shows the warhead's colour.
                var pod = PodSize(model);
                // Fills only the rear half of the pod's depth, which leaves the front half of the
                // tubes in view.
                m.AddColored(MeshPrimitives.Box(new Vector3(pod.X, pod.Y, pod.Z * 0.5f)), new Vector3(0, 0, -pod.Z * 0.25f), Vector3.Zero, Housing);
                foreach (var muzzle in MuzzlePoints(model))
                {
                    m.AddColored(MeshPrimitives.Cylinder(model.Caliber * 0.95f, pod.Z, 14), new Vector3(muzzle.X, muzzle.Y, 0), new Vector3(90, 0, 0), Barrel);
                    // A ball of radius 0.9 calibres centred 0.3 behind the tube's end, so a dome
                    // of 0.6 calibres shows in front.
                    m.AddColored(MeshPrimitives.Sphere(model.Caliber * 0.9f, 12, 6), new Vector3(muzzle.X, muzzle.Y, pod.Z / 2 - model.Caliber * 0.3f), Vector3.Zero, ArtPalette.Bad);
                }
                m.AddColored(MeshPrimitives.Box(new Vector3(pod.X * 1.04f, 0.06f, pod.Z * 0.2f)), new Vector3(0, pod.Y / 2, pod.Z * 0.3f), Vector3.Zero, Hazard);
                break;
            }
            case "Energy":
            {
                // A housing, a short barrel ringed with coils, the glowing emitter (drawn apart) at its end.
                m.AddColored(MeshPrimitives.Box(r), Vector3.Zero, Vector3.Zero, Housing);
                float len = model.Length;
                m.AddColored(MeshPrimitives.Cylinder(model.Caliber * 0.8f, len, 14), new Vector3(0, 0, r.Z / 2 + len / 2), new Vector3(90, 0, 0), Barrel);
                // The coils sit at 25%, 47% and 69% of the barrel's length, clear of the collar at
                // its end.
                for (int i = 0; i < 3; i++)
                    m.AddColored(MeshPrimitives.Cylinder(model.Caliber * 1.5f, len * 0.08f, 14), new Vector3(0, 0, r.Z / 2 + len * (0.25f + 0.22f * i)), new Vector3(90, 0, 0), CombatTemplateData.ColorOf(model.Glow));
                m.AddColored(MeshPrimitives.Cylinder(model.Caliber * 1.7f, 0.1f, 14), new Vector3(0, 0, r.Z / 2 + len - 0.05f), new Vector3(90, 0, 0), Barrel);
                break;
            }
            default:
            {
                // A shield generator: a plate held forward on a short arm.
                float w = model.PlateSize[0], h = model.PlateSize.Length > 1 ? model.PlateSize[1] : w;
                m.AddColored(MeshPrimitives.Box(new Vector3(r.X * 0.6f, r.Y * 0.6f, r.Z * 0.6f)), Vector3.Zero, Vector3.Zero, Barrel);
                m.AddColored(MeshPrimitives.Box(new Vector3(w, h, 0.12f)), new Vector3(0, 0, r.Z * 0.4f), Vector3.Zero, Housing);
                // At 0.14 deep against the plate's 0.12, the stripe stands out 0.01 on both faces.
                m.AddColored(MeshPrimitives.Box(new Vector3(w * 0.8f, h * 0.08f, 0.14f)), new Vector3(0, h * 0.3f, r.Z * 0.4f), Vector3.Zero, Hazard);
                m.AddColored(MeshPrimitives.Cylinder(w * 0.16f, 0.16f, 16), new Vector3(0, 0, r.Z * 0.4f + 0.02f), new Vector3(90, 0, 0), CombatTemplateData.ColorOf(model.Glow));
                break;
            }
        }
        return m.Build(model.ItemId);
    }

    /// <summary>A see-through blue ball in front of the mech with its collider on the hit layer; hidden until it is hit.</summary>
    static GameObject BuildShieldBody(GameObject weapon, WeaponModel model)
    {
        float radius = model.ShieldRadius;
        var body = ModelKit.Child(weapon.Transform, ShieldBody, new Vector3(0, -radius * 0.25f, radius * 0.35f));
        body.Layer = CombatLayers.HitArea;
        // Mesh and collider both have a radius of 0.5, so a scale of twice the radius gives them
        // the wanted size together: a radius of 2 means a scale of 4.
        body.Transform.LocalScale = new Vector3(radius * 2f);
        var renderer = ModelKit.Draw(body, MeshPrimitives.Sphere(0.5f, 28, 16, "Shield"), ModelKit.Transparent("Shield", CombatTemplateData.ColorOf(model.Glow).WithAlpha(0.28f)));
        // Only the drawing is off; the object stays active, so its collider can be hit while the
        // ball is unseen.
        renderer.Enabled = false;
        var collider = body.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        // Left unlinked here; WeaponKinds.AddShield finds it and fills in its shield and weapon.
        body.AddComponent<HitArea>();
        return body;
    }

    /// <summary>The shot's kick: the barrels jump back and settle (trigger "Shoot").</summary>
    static AnimatorController Recoil(WeaponModel model)
    {
        // Negative because the weapon faces +z. A calibre of 0.1 kicks back 0.12; at 0.3 the
        // product of 0.36 is capped to 0.25.
        float kick = -MathF.Min(0.25f, model.Caliber * 1.2f);
        // Back within 0.04 s and home by 0.18 s. The curve starts and ends at 0, which is where
        // Build places the barrels, so they do not jump when it begins or ends.
        var clip = new AnimationClip("Shoot")
            .Bind(Barrels, ClipProperty.PositionZ, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.04f, kick), new Keyframe(0.18f, 0)));
        var c = new AnimatorController(model.ItemId);
        c.AddTrigger("Shoot");
        var idle = c.AddState("Idle");
        var shoot = c.AddState("Shoot", clip);
        // Leads in from any state, so a shot need not wait for idle; the exit time of 1 below lets
        // the clip run to its end before returning.
        c.AddAnyStateTransition(shoot).WhenTrue("Shoot");
        shoot.AddTransition(idle, hasExitTime: true, exitTime: 1f);
        c.DefaultState = idle;
        return c;
    }
}
