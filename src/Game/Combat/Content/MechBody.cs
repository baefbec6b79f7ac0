using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The sizes of one weight class. Light: long reverse-jointed legs under a small body; Medium:
/// forward knees under a balanced torso; Heavy: short pillar legs set wide under a blocky torso
/// with shoulder pods. The three read apart by height and width long before any detail does.
/// </summary>
public sealed record MechProportions(
    float KneeSign, float Thigh, float Shin, float LegAngle, float LegWidth, float HipSpacing,
    Vector3 Foot, Vector3 Pelvis, Vector3 Torso, float TorsoLift, Vector3 Cockpit, Vector3 ShoulderPod,
    float SwingDegrees, float Bob, float AgentSpeed, float AgentRadius)
{
    public float HipHeight => (Thigh + Shin) * MathF.Cos(LegAngle * MathF.PI / 180f) + Foot.Y;
    public float TopHeight => HipHeight + TorsoLift + Torso.Y / 2;
    public float Width => Torso.X + 2 * ShoulderPod.X;

    /// <summary>Ground covered by one walk cycle (two steps): each foot swings its leg length either way.</summary>
    public float Stride => 4f * (Thigh + Shin) * MathF.Cos(LegAngle * MathF.PI / 180f) * MathF.Sin(SwingDegrees * MathF.PI / 180f);

    public static MechProportions For(string type) => type switch
    {
        "Light" => new(-1f, 1.55f, 1.75f, 28f, 0.3f, 1.0f, new(0.6f, 0.2f, 1.0f), new(0.9f, 0.45f, 0.75f),
            new(1.25f, 0.85f, 1.35f), 0.7f, new(0.85f, 0.6f, 0.75f), new(0.25f, 0.55f, 0.8f), 22f, 0.1f, 6.5f, 1.0f),
        "Heavy" => new(1f, 0.85f, 0.9f, 15f, 0.9f, 2.3f, new(1.25f, 0.35f, 1.6f), new(2.2f, 0.8f, 1.4f),
            new(3.1f, 1.45f, 2.3f), 0.95f, new(1.3f, 0.65f, 0.8f), new(0.75f, 1.15f, 1.7f), 14f, 0.06f, 3.5f, 1.8f),
        _ => new(1f, 1.2f, 1.25f, 22f, 0.5f, 1.5f, new(0.85f, 0.28f, 1.3f), new(1.4f, 0.6f, 1.0f),
            new(2.1f, 1.15f, 1.7f), 0.85f, new(1.1f, 0.7f, 0.9f), new(0.45f, 0.8f, 1.2f), 20f, 0.08f, 5f, 1.3f),
    };

    /// <summary>Half the width a weapon of a mount's size class may take beside its socket.</summary>
    public static float MountClearance(string? size) => size switch { "Heavy" => 0.6f, "Medium" => 0.42f, _ => 0.28f };
}

/// <summary>
/// The model of one mech type: a skeleton of hips, two legs (thigh, knee, shin, foot) and an upper
/// body with its cockpit and sockets, each bone drawn by one painted mesh. Built once per type and
/// shared by every copy; each copy repaints its own mesh copies through <see cref="SetUVSet"/>.
/// </summary>
public sealed class MechBody
{
    public const string Hips = "Hips", Upper = "Upper", Torso = "Torso", ViewPoint = "ViewPoint", AimLockTarget = "AimLockTarget";

    readonly MechFrame frame;
    readonly Mesh pelvis, thigh, shin, foot, torso, armourLeft, armourRight, hatch, visor, band;
    readonly Material painted, visorMaterial, bandMaterial;
    readonly AnimatorController controller;

    public MechBody(MechFrame frame, CombatTemplateData data)
    {
        this.frame = frame;
        P = MechProportions.For(frame.Type);
        var schemes = Enumerable.Range(0, PartMesh.PaletteRows).Select(k =>
        {
            var paint = data.PaintFor(frame, k < frame.Paints.Count ? frame.Paints[k] : "Factory");
            return (CombatTemplateData.ColorOf(paint.Base), CombatTemplateData.ColorOf(paint.Trim), CombatTemplateData.ColorOf(paint.Stripe));
        }).ToList();
        var glow = CombatTemplateData.ColorOf(frame.Glow);
        painted = ModelKit.Lit(frame.ItemId, Color.White, PartMesh.Palette(frame.ItemId + " paint", schemes, glow));
        visorMaterial = ModelKit.Unlit(frame.ItemId + " visor", glow);
        bandMaterial = ModelKit.Lit(frame.ItemId + " team", ArtPalette.Neutral);

        pelvis = BuildPelvis();
        thigh = BuildThigh();
        shin = BuildShin();
        foot = BuildFoot();
        torso = BuildTorso();
        (armourLeft, armourRight) = (BuildArmour(-1), BuildArmour(1));
        hatch = new PartMesh().Add(MeshPrimitives.Box(new Vector3(P.Torso.X * 0.45f, 0.12f, P.Torso.Z * 0.4f)), Vector3.Zero, PaintRole.Trim).Build("Hatch");
        visor = BuildVisor();
        band = MeshPrimitives.Box(new Vector3(P.ShoulderPod.X + 0.06f, 0.16f, P.ShoulderPod.Z * 0.7f), "TeamBand");
        controller = BuildAnimator();
    }

    public MechProportions P { get; }
    public float Scale => frame.Scale;

    /// <summary>Where each mount's socket sits on the upper body (torso centre at the origin), facing forward.</summary>
    public Vector3 SocketPosition(int mount)
    {
        var t = P.Torso;
        float side = t.X / 2 + P.ShoulderPod.X + MechProportions.MountClearance(Size(mount));
        return mount switch
        {
            0 => new(-side, t.Y * 0.2f, 0.05f),
            1 => new(side, t.Y * 0.2f, 0.05f),
            2 => new(-P.Cockpit.X / 2 - MechProportions.MountClearance(Size(mount)), -t.Y * 0.28f, t.Z / 2 + 0.05f),
            3 => new(P.Cockpit.X / 2 + MechProportions.MountClearance(Size(mount)), -t.Y * 0.28f, t.Z / 2 + 0.05f),
            4 => new(0, t.Y / 2 + 0.3f, -t.Z * 0.05f),
            _ => new(0, t.Y / 2 + 0.3f, -t.Z / 2 - 0.15f),
        };
    }

    public string? Size(int mount) => frame.MountPoints.GetValueOrDefault(MechRig.MountNames[mount]);

    /// <summary>
    /// Builds the model under the root (its origin at the feet, facing +z) and fills the rig's parts.
    /// </summary>
    public void Build(GameObject root, MechRig rig)
    {
        var scaleRoot = root.Transform;
        var hips = ModelKit.Child(scaleRoot, Hips, new Vector3(0, P.HipHeight, 0));
        Painted(hips, pelvis);
        foreach (int side in new[] { -1, 1 }) BuildLeg(hips.Transform, side);

        var upper = ModelKit.Child(hips.Transform, Upper, new Vector3(0, P.TorsoLift, 0));
        rig.transformUpper = upper.Transform;
        Painted(ModelKit.Child(upper.Transform, Torso, Vector3.Zero), torso);
        var visorGo = ModelKit.Child(upper.Transform, "Visor", Vector3.Zero);
        ModelKit.Draw(visorGo, visor, visorMaterial);

        var bands = new List<MeshRenderer>();
        var wreck = new List<GameObject>();
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (P.Torso.X / 2 + P.ShoulderPod.X / 2);
            var bandGo = ModelKit.Child(upper.Transform, side < 0 ? "TeamBandLeft" : "TeamBandRight", new Vector3(x, P.Torso.Y * 0.5f + 0.02f, 0));
            bands.Add(ModelKit.Draw(bandGo, band, bandMaterial));
            var plate = ModelKit.Child(upper.Transform, side < 0 ? "WreckArmourLeft" : "WreckArmourRight", new Vector3(x, P.Torso.Y * 0.5f + P.ShoulderPod.Y * 0.5f - 0.1f, 0));
            Painted(plate, side < 0 ? armourLeft : armourRight);
            wreck.Add(plate);
        }
        var hatchGo = ModelKit.Child(upper.Transform, "WreckHatch", new Vector3(0, P.Torso.Y / 2 + 0.06f, -P.Torso.Z * 0.22f));
        Painted(hatchGo, hatch);
        wreck.Add(hatchGo);

        // Just ahead of the visor: the first-person camera looks out of the window, not at its back.
        rig.transformViewPoint = ModelKit.Child(upper.Transform, ViewPoint, VisorCentre() + new Vector3(0, 0, VisorThickness / 2 + 0.05f)).Transform;
        rig.transformAimLockTarget = ModelKit.Child(upper.Transform, AimLockTarget, Vector3.Zero).Transform;

        for (int m = 0; m < MechRig.MountPositions; m++)
        {
            var size = Size(m);
            if (size == null) continue;
            var socket = ModelKit.Child(upper.Transform, "MountPoint" + MechRig.MountNames[m], SocketPosition(m));
            rig.mountPoints[m] = socket.Transform;
            rig.mountPointTypes[m] = size;
        }
        rig.teamBands = bands.ToArray();
        rig.wreckParts = wreck.ToArray();
        rig.frame = frame;
        rig.mechName = frame.Name;
        rig.animationSpeedFactor = 1f / MathF.Max(0.1f, P.Stride * Scale);
        rig.offsetExplosion = new Vector3(0, P.HipHeight * Scale + 0.8f, 0);
        rig.offsetSmoke = new Vector3(0, P.HipHeight * Scale, 0);

        // A light mech jumps; the others sprint, a heavy one for less and more seldom.
        (rig.specialAbility, rig.specialAbilityCount, rig.specialAbilityReloadTime, rig.specialAbilitySpeedBoostIncrease) = frame.Type switch
        {
            "Light" => ("Jump", 2, 12f, 0f),
            "Heavy" => ("Speed", 1, 20f, 2f),
            _ => ("Speed", 2, 16f, 3f),
        };
        if (rig.specialAbility == "Jump") rig.specialAbilityJumpForce = new Vector3(0, 400f, 0);
        rig.aiStoppingDistanceEngaging = frame.Type == "Heavy" ? new GameEngineMinMaxRange(20f, 35f) : new GameEngineMinMaxRange(12f, 28f);

        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        rig.animator = animator;
        if (Scale != 1f) root.Transform.LocalScale = new Vector3(Scale);
    }

    void BuildLeg(Transform hips, int side)
    {
        string s = side < 0 ? "Left" : "Right";
        var leg = ModelKit.Child(hips, "Leg" + s, new Vector3(side * P.HipSpacing / 2, 0, 0), new Vector3(-P.KneeSign * P.LegAngle, 0, 0));
        Painted(ModelKit.Child(leg.Transform, "Thigh" + s, Vector3.Zero), thigh);
        var knee = ModelKit.Child(leg.Transform, "Knee" + s, new Vector3(0, -P.Thigh, 0), new Vector3(2 * P.KneeSign * P.LegAngle, 0, 0));
        Painted(ModelKit.Child(knee.Transform, "Shin" + s, Vector3.Zero), shin);
        var ankle = ModelKit.Child(knee.Transform, "Ankle" + s, new Vector3(0, -P.Shin, 0), new Vector3(-P.KneeSign * P.LegAngle, 0, 0));
        Painted(ModelKit.Child(ankle.Transform, "Foot" + s, Vector3.Zero), foot);
    }

    void Painted(GameObject go, Mesh mesh)
    {
        ModelKit.Draw(go, mesh, painted);
        go.AddComponent<SetUVSet>();
    }

    // ---- meshes ----

    Mesh BuildPelvis()
    {
        var m = new PartMesh();
        m.Add(MeshPrimitives.Box(P.Pelvis), Vector3.Zero, PaintRole.Joint);
        m.Add(MeshPrimitives.Box(new Vector3(P.Pelvis.X * 0.7f, P.Pelvis.Y * 0.5f, P.Pelvis.Z * 1.05f)), new Vector3(0, -P.Pelvis.Y * 0.35f, 0), PaintRole.Base);
        m.Add(MeshPrimitives.Cylinder(P.LegWidth * 0.55f, P.HipSpacing + P.LegWidth * 1.2f, 14), new Vector3(0, 0, 0), new Vector3(0, 0, 90), PaintRole.Joint);
        // The slewing ring the upper body turns on.
        m.Add(MeshPrimitives.Cylinder(P.Pelvis.X * 0.38f, P.TorsoLift * 0.8f, 18), new Vector3(0, P.TorsoLift * 0.45f, 0), PaintRole.Dark);
        return m.Build("Pelvis");
    }

    Mesh BuildThigh()
    {
        var m = new PartMesh();
        float w = P.LegWidth;
        m.Add(MeshPrimitives.Box(new Vector3(w, P.Thigh, w * 1.15f)), new Vector3(0, -P.Thigh / 2, 0), PaintRole.Base);
        m.Add(MeshPrimitives.Box(new Vector3(w * 1.08f, P.Thigh * 0.55f, w * 0.5f)), new Vector3(0, -P.Thigh * 0.45f, P.KneeSign * w * 0.45f), PaintRole.Trim);
        m.Add(MeshPrimitives.Box(new Vector3(w * 1.1f, 0.12f, w * 1.2f)), new Vector3(0, -P.Thigh * 0.25f, 0), PaintRole.Stripe);
        m.Add(MeshPrimitives.Cylinder(w * 0.62f, w * 1.25f, 14), Vector3.Zero, new Vector3(0, 0, 90), PaintRole.Joint);
        return m.Build("Thigh");
    }

    Mesh BuildShin()
    {
        var m = new PartMesh();
        float w = P.LegWidth * (frame.Type == "Heavy" ? 1.1f : 0.9f);
        m.Add(MeshPrimitives.Cylinder(P.LegWidth * 0.58f, P.LegWidth * 1.3f, 14), Vector3.Zero, new Vector3(0, 0, 90), PaintRole.Joint);
        m.Add(MeshPrimitives.Box(new Vector3(w, P.Shin, w * 1.1f)), new Vector3(0, -P.Shin / 2, 0), PaintRole.Base);
        // The piston on the shin's back and the knee guard on its front.
        m.Add(MeshPrimitives.Cylinder(w * 0.18f, P.Shin * 0.8f, 10), new Vector3(0, -P.Shin * 0.45f, -P.KneeSign * w * 0.65f), PaintRole.Joint);
        m.Add(MeshPrimitives.Box(new Vector3(w * 1.15f, w * 0.9f, w * 0.45f)), new Vector3(0, -w * 0.2f, P.KneeSign * w * 0.6f), PaintRole.Trim);
        m.Add(MeshPrimitives.Cylinder(P.LegWidth * 0.45f, P.LegWidth * 1.15f, 12), new Vector3(0, -P.Shin, 0), new Vector3(0, 0, 90), PaintRole.Joint);
        return m.Build("Shin");
    }

    Mesh BuildFoot()
    {
        var m = new PartMesh();
        var f = P.Foot;
        float h = f.Y;
        // The foot hangs from the ankle: its sole at -h, the ankle joint just above it.
        m.Add(MeshPrimitives.Box(new Vector3(f.X, h * 0.6f, f.Z)), new Vector3(0, -h * 0.7f, f.Z * 0.12f), PaintRole.Dark);
        m.Add(MeshPrimitives.Box(new Vector3(f.X * 0.85f, h * 0.55f, f.Z * 0.75f)), new Vector3(0, -h * 0.2f, f.Z * 0.1f), PaintRole.Base);
        if (frame.Type == "Light")
        {
            // Three toes splayed forward and a spur behind: a bird's foot under a long leg.
            foreach (float yaw in new[] { -24f, 0f, 24f })
            {
                var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
                m.Add(MeshPrimitives.Box(new Vector3(0.14f, h * 0.5f, f.Z * 0.5f)), dir * f.Z * 0.55f + new Vector3(0, -h * 0.75f, 0), new Vector3(0, yaw, 0), PaintRole.Joint);
            }
            m.Add(MeshPrimitives.Box(new Vector3(0.12f, h * 0.5f, f.Z * 0.35f)), new Vector3(0, -h * 0.75f, -f.Z * 0.45f), PaintRole.Joint);
        }
        else
        {
            m.Add(MeshPrimitives.Box(new Vector3(f.X * 1.02f, h * 0.35f, f.Z * 0.3f)), new Vector3(0, -h * 0.55f, f.Z * 0.55f), PaintRole.Trim);
        }
        return m.Build("Foot");
    }

    Mesh BuildTorso()
    {
        var m = new PartMesh();
        var t = P.Torso;
        var c = P.Cockpit;
        var pod = P.ShoulderPod;
        m.Add(MeshPrimitives.Box(t), Vector3.Zero, PaintRole.Base);
        // The lower body steps in, so the torso reads as a chest over a waist.
        m.Add(MeshPrimitives.Box(new Vector3(t.X * 0.75f, t.Y * 0.35f, t.Z * 0.85f)), new Vector3(0, -t.Y * 0.6f, 0), PaintRole.Joint);
        // A stripe across the chest and trim along the top edge.
        m.Add(MeshPrimitives.Box(new Vector3(t.X * 1.01f, t.Y * 0.12f, t.Z * 1.01f)), new Vector3(0, -t.Y * 0.12f, 0), PaintRole.Stripe);
        m.Add(MeshPrimitives.Box(new Vector3(t.X * 0.92f, 0.08f, t.Z * 0.92f)), new Vector3(0, t.Y / 2 + 0.04f, 0), PaintRole.Trim);

        // Shoulder pods carry the side sockets.
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (t.X / 2 + pod.X / 2);
            m.Add(MeshPrimitives.Box(pod), new Vector3(x, t.Y * 0.15f, 0), PaintRole.Base);
            m.Add(MeshPrimitives.Box(new Vector3(pod.X * 1.04f, pod.Y * 0.25f, pod.Z * 1.04f)), new Vector3(x, t.Y * 0.15f - pod.Y * 0.35f, 0), PaintRole.Trim);
        }

        // The cockpit on the front.
        var cockpitAt = new Vector3(0, -t.Y * 0.1f, t.Z / 2 + c.Z * 0.3f);
        switch (frame.Cockpit)
        {
            case "Dome":
                m.Add(MeshPrimitives.Sphere(0.5f, 18, 10), Matrix4x4.CreateScale(c.X, c.Y * 1.4f, c.Z * 1.6f) * Matrix4x4.CreateTranslation(cockpitAt), PaintRole.Base);
                break;
            case "Wedge":
                m.Add(ShapeKit.Wedge(new Vector3(c.X, c.Y, c.Z)), Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(cockpitAt + new Vector3(0, 0, c.Z * 0.2f)), PaintRole.Base);
                m.Add(MeshPrimitives.Box(new Vector3(c.X * 1.02f, c.Y * 0.35f, c.Z * 0.9f)), cockpitAt + new Vector3(0, -c.Y * 0.4f, 0), PaintRole.Trim);
                break;
            default:
                m.Add(MeshPrimitives.Box(c), cockpitAt, PaintRole.Base);
                m.Add(MeshPrimitives.Box(new Vector3(c.X * 1.05f, c.Y * 0.2f, c.Z * 1.05f)), cockpitAt + new Vector3(0, c.Y * 0.45f, 0), PaintRole.Trim);
                break;
        }

        // Back: an engine block, and on heavies two exhaust stacks.
        m.Add(MeshPrimitives.Box(new Vector3(t.X * 0.6f, t.Y * 0.6f, t.Z * 0.25f)), new Vector3(0, 0, -t.Z / 2 - t.Z * 0.1f), PaintRole.Joint);
        if (frame.Type == "Heavy")
            foreach (int side in new[] { -1, 1 })
                m.Add(MeshPrimitives.Cylinder(0.16f, t.Y * 0.9f, 10), new Vector3(side * t.X * 0.2f, t.Y * 0.45f, -t.Z / 2 - 0.2f), PaintRole.Dark);
        if (frame.Fins)
            foreach (int side in new[] { -1, 1 })
                m.Add(MeshPrimitives.Box(new Vector3(0.06f, t.Y * 0.7f, t.Z * 0.45f)), new Vector3(side * t.X * 0.3f, t.Y * 0.65f, -t.Z * 0.3f), new Vector3(-20, 0, side * 12), PaintRole.Trim);
        if (frame.Type == "Light")
            m.Add(MeshPrimitives.Cylinder(0.025f, 1.1f, 6), new Vector3(t.X * 0.35f, t.Y / 2 + 0.55f, -t.Z * 0.35f), PaintRole.Dark);

        // A collar at each socket, sized by its mount class.
        for (int mount = 0; mount < MechRig.MountPositions; mount++)
        {
            var size = Size(mount);
            if (size == null) continue;
            float r = MechProportions.MountClearance(size) * 0.55f;
            var at = SocketPosition(mount);
            if (mount is 0 or 1)
            {
                float inner = MathF.Sign(at.X) * (t.X / 2 + P.ShoulderPod.X);
                m.Add(MeshPrimitives.Cylinder(r, MathF.Abs(at.X - inner) * 2f, 14), new Vector3(inner, at.Y, at.Z), new Vector3(0, 0, 90), PaintRole.Joint);
            }
            else if (mount is 2 or 3)
                m.Add(MeshPrimitives.Cylinder(r, 0.3f, 14), at - new Vector3(0, 0, 0.1f), new Vector3(90, 0, 0), PaintRole.Joint);
            else
                m.Add(MeshPrimitives.Cylinder(r * 1.2f, 0.3f, 14), at - new Vector3(0, 0.15f, 0), PaintRole.Joint);
        }
        return m.Build("Torso");
    }

    Mesh BuildArmour(int side)
    {
        var pod = P.ShoulderPod;
        var m = new PartMesh();
        m.Add(MeshPrimitives.Box(new Vector3(pod.X * 1.25f, 0.14f, pod.Z * 1.1f)), Vector3.Zero, new Vector3(0, 0, -side * 12), PaintRole.Trim);
        m.Add(MeshPrimitives.Box(new Vector3(0.1f, pod.Y * 0.5f, pod.Z * 1.05f)), new Vector3(side * pod.X * 0.62f, -pod.Y * 0.25f, 0), PaintRole.Trim);
        return m.Build(side < 0 ? "ArmourLeft" : "ArmourRight");
    }

    const float VisorThickness = 0.06f;

    /// <summary>The visor's centre on the upper body: on the cockpit's front face.</summary>
    Vector3 VisorCentre()
    {
        var t = P.Torso;
        var c = P.Cockpit;
        var at = new Vector3(0, -t.Y * 0.1f + c.Y * 0.12f, t.Z / 2 + c.Z * 0.3f);
        float front = frame.Cockpit switch { "Dome" => c.Z * 0.78f, "Wedge" => c.Z * 0.55f, _ => c.Z * 0.5f };
        return at + new Vector3(0, 0, front);
    }

    Mesh BuildVisor()
    {
        var c = P.Cockpit;
        return Mesh.Combine(new[] { (MeshPrimitives.Box(new Vector3(c.X * 0.7f, c.Y * 0.18f, VisorThickness)), Matrix4x4.CreateTranslation(VisorCentre())) }, "Visor");
    }

    // ---- walking ----

    AnimatorController BuildAnimator()
    {
        var c = new AnimatorController(frame.ItemId);
        c.AddFloat("speed").AddTrigger("jumpOff").AddTrigger("jumpLanded");
        var idle = c.AddState("Idle", IdleClip());
        var walk = c.AddState("Walk", WalkClip());
        var jump = c.AddState("Jump", JumpClip());
        idle.AddTransition(walk).When(ConditionMode.Greater, "speed", 0.1f).Duration = 0.15f;
        walk.AddTransition(idle).When(ConditionMode.Less, "speed", 0.1f).Duration = 0.2f;
        c.AddAnyStateTransition(jump).WhenTrue("jumpOff").Duration = 0.1f;
        jump.AddTransition(idle).WhenTrue("jumpLanded").Duration = 0.15f;
        c.DefaultState = idle;
        return c;
    }

    // Rest angles of the leg joints (degrees about x), as the model is built.
    float HipRest => -P.KneeSign * P.LegAngle;
    float KneeRest => 2 * P.KneeSign * P.LegAngle;

    AnimationClip IdleClip()
    {
        float h = P.HipHeight;
        return new AnimationClip("Idle", loop: true)
            .Bind(Hips, ClipProperty.PositionY, Smooth((0, h), (1.2f, h - 0.03f), (2.4f, h)))
            .Bind(Hips + "/" + Upper, ClipProperty.PositionY, Smooth((0, P.TorsoLift), (1.2f, P.TorsoLift + 0.015f), (2.4f, P.TorsoLift)));
    }

    /// <summary>
    /// One cycle of two steps in one second: each leg swings forward and back, its knee folding
    /// while it swings forward (the foot lifts), the hips dipping as each foot plants.
    /// </summary>
    AnimationClip WalkClip()
    {
        float a = P.SwingDegrees, k = P.KneeSign, h = P.HipHeight, bob = P.Bob;
        var clip = new AnimationClip("Walk", loop: true)
            .Bind(Hips, ClipProperty.PositionY, Smooth((0, h), (0.25f, h - bob), (0.5f, h), (0.75f, h - bob), (1, h)));
        foreach (var (side, phase) in new[] { ("Left", 0f), ("Right", 0.5f) })
        {
            // Hip: forward at phase 0.25, back at 0.75; a forward swing is a negative turn about x.
            clip.Bind(Hips + "/Leg" + side, ClipProperty.RotationX, Cycle(phase, t => HipRest - a * MathF.Sin(2 * MathF.PI * t)));
            // Knee: folds while the leg swings forward (from back at 0.75 to front at 0.25), straight while the foot bears the weight.
            clip.Bind(Hips + "/Leg" + side + "/Knee" + side, ClipProperty.RotationX, Cycle(phase, t => KneeRest + k * 1.6f * a * Lift(t)));
            // Ankle: keeps the sole level under both turns.
            clip.Bind(Hips + "/Leg" + side + "/Knee" + side + "/Ankle" + side, ClipProperty.RotationX,
                Cycle(phase, t =>
                {
                    float hip = HipRest - a * MathF.Sin(2 * MathF.PI * t);
                    return -(hip + KneeRest + k * 1.6f * a * Lift(t));
                }));
        }
        clip.AddEvent(0.25f, "MechFootDown");
        clip.AddEvent(0.75f, "MechFootDown");
        return clip;
    }

    static float Lift(float t)
    {
        float c = MathF.Max(0f, MathF.Cos(2 * MathF.PI * t));
        return c * c;
    }

    AnimationClip JumpClip()
    {
        float h = P.HipHeight;
        var clip = new AnimationClip("Jump", loop: true)
            .Bind(Hips, ClipProperty.PositionY, Smooth((0, h), (0.3f, h - 0.1f), (0.6f, h)));
        foreach (var side in new[] { "Left", "Right" })
        {
            clip.Bind(Hips + "/Leg" + side, ClipProperty.RotationX, Smooth((0, HipRest - P.KneeSign * 10f), (0.6f, HipRest - P.KneeSign * 10f)));
            clip.Bind(Hips + "/Leg" + side + "/Knee" + side, ClipProperty.RotationX, Smooth((0, KneeRest + P.KneeSign * 20f), (0.6f, KneeRest + P.KneeSign * 20f)));
            clip.Bind(Hips + "/Leg" + side + "/Knee" + side + "/Ankle" + side, ClipProperty.RotationX,
                Smooth((0, -(HipRest + KneeRest + P.KneeSign * 10f)), (0.6f, -(HipRest + KneeRest + P.KneeSign * 10f))));
        }
        return clip;
    }

    /// <summary>A one-second looping curve sampled from a function of the phase.</summary>
    static AnimationCurve Cycle(float phase, Func<float, float> f)
    {
        const int samples = 16;
        var keys = new Keyframe[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples;
            keys[i] = new Keyframe(t, f(t + phase));
        }
        var curve = new AnimationCurve(keys);
        curve.SmoothTangents();
        return curve;
    }

    static AnimationCurve Smooth(params (float t, float v)[] keys)
    {
        var c = new AnimationCurve(keys.Select(k => new Keyframe(k.t, k.v)).ToArray());
        c.SmoothTangents();
        return c;
    }
}
