using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Navigation;
using Steelbay.Engine.Physics;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The mech templates: per catalog mech a battle template named by its item id (what a spawn
/// creates over the network) and a hangar model named by the id plus "Hanger".
/// </summary>
public static class MechTemplates
{
    public const string HangarSuffix = "Hanger";
    /// <summary>The hangar model's marker for the whole mech, above its head.</summary>
    public const string MechIndicator = "MechIndicator";
    /// <summary>Each hangar socket's marker, a child of the socket.</summary>
    public const string MountPointIndicator = "MountPointIndicator";

    /// <summary>The pull that keeps a walking mech on the ground (per unit of mass: mechs weigh 1).</summary>
    public static readonly Vector3 ConstantForceMoving = new(0, -50, 0);

    public static string HangarName(string itemId) => itemId + HangarSuffix;

    public static void Register(TemplateLibrary templates, CombatTemplateData data)
    {
        foreach (var frame in data.Mechs)
        {
            // The model is made on first use and shared by every copy made through this library.
            var body = new Lazy<MechBody>(() => new MechBody(frame, data));
            templates.Register(frame.ItemId, go => BuildBattle(go, body.Value));
            templates.Register(HangarName(frame.ItemId), go => BuildHangar(go, body.Value));
        }
    }

    /// <summary>A battle mech: the body on a rigid body with its hit box, navigation agent, sound and network view.</summary>
    public static void BuildBattle(GameObject go, MechBody body)
    {
        var p = body.P;
        go.Layer = CombatLayers.Mech;
        var rig = go.AddComponent<MechRig>();
        body.Build(go, rig);

        var rb = go.AddComponent<RigidBody>();
        rb.Mass = 1f;
        rb.UseGravity = false;
        rb.AngularDamping = 0.9f;
        go.AddComponent<ConstantForce>().Force = ConstantForceMoving;

        // The solid body: a capsule from the feet to the top of the hips, as wide as the stance.
        var tank = go.AddComponent<CapsuleCollider>();
        tank.Radius = MathF.Max(p.HipSpacing / 2 + p.LegWidth / 2, p.Pelvis.X / 2);
        tank.Height = MathF.Max(p.HipHeight + p.Pelvis.Y, tank.Radius * 2);
        tank.Center = new Vector3(0, tank.Height / 2, 0);
        rig.tankCollider = tank;

        // The hit box covers the whole mech, weapons on the shoulders included.
        var hit = ModelKit.Child(go.Transform, "HitCollider", Vector3.Zero);
        hit.Layer = CombatLayers.HitArea;
        var box = hit.AddComponent<BoxCollider>();
        float height = p.TopHeight + 0.3f;
        box.Size = new Vector3(p.Width + 0.4f, height, MathF.Max(p.Torso.Z + p.Cockpit.Z, p.Foot.Z) + 0.2f);
        box.Center = new Vector3(0, height / 2, 0.1f);
        var hitArea = hit.AddComponent<HitArea>();
        rig.hitCollider = box;

        rig.explodeRoot = ModelKit.Child(go.Transform, "ExplodeRoot", new Vector3(0, p.HipHeight, 0)).Transform;
        foreach (var part in rig.wreckParts)
        {
            part.Layer = CombatLayers.Debris;
            var c = part.AddComponent<BoxCollider>();
            c.Size = (part.GetComponent<Engine.Rendering.MeshFilter>()?.SharedMesh?.Bounds.Size ?? Vector3.One) + new Vector3(0.02f);
            c.Enabled = false;
            part.AddComponent<RigidBody>().IsKinematic = true;
        }

        var agent = go.AddComponent<NavAgent>();
        agent.Speed = p.AgentSpeed;
        agent.Acceleration = 8f;
        agent.AngularSpeed = 140f;
        agent.Enabled = false;
        rig.agent = agent;

        var audio = go.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 5f;
        audio.MaxDistance = 120f;
        // Distant mechs quieten with the camera's distance, whatever the listener.
        var distance = go.AddComponent<GameEngineAudioSourceDistance>();
        distance.useMainCameraAsTarget = true;
        distance.minDistance = 8f;
        distance.maxDistance = 80f;

        go.AddComponent<NetworkView>();
        go.AddComponent<NetworkTransformSync>();

        foreach (var part in rig.wreckParts) part.AddComponent<Dropable>();

        var mech = go.AddComponent<Mech>();
        mech.mechName = rig.mechName;
        mech.mechItemID = rig.frame?.ItemId ?? "";
        mech.hitCollider = box;
        hitArea.hitableObject = mech;
        mech.audioSource = audio;
        mech.tankCollider = tank;
        mech.agent = agent;
        mech.animator = rig.animator;
        mech.transformUpper = rig.transformUpper;
        mech.transformViewPoint = rig.transformViewPoint;
        mech.transformAimLockTarget = rig.transformAimLockTarget;
        mech.explodeRoot = rig.explodeRoot;
        mech.templateExplosion = rig.templateExplosion;
        mech.templateSmoke = rig.templateSmoke;
        mech.offsetExplosion = rig.offsetExplosion;
        mech.offsetSmoke = rig.offsetSmoke;
        mech.teamBands = rig.teamBands;
        mech.animationSpeedFactor = rig.animationSpeedFactor;
        mech.constantForceMoving = ConstantForceMoving;
        mech.maxSpeedMove = p.AgentSpeed;
        mech.audioClipExplosion = GameSounds.MechExplosion;
        mech.mechStep = GameSounds.MechStep;
        mech.bulletImpact = GameSounds.BulletImpacts;
        mech.specialAbility = Enum.TryParse<Mech.SpecialAbility>(rig.specialAbility, out var ability) ? ability : Mech.SpecialAbility.None;
        mech.specialAbilityCount = rig.specialAbilityCount;
        mech.specialAbilityReloadTime = rig.specialAbilityReloadTime;
        mech.specialAbilityJumpForce = rig.specialAbilityJumpForce;
        mech.specialAbilityJumpConstantForce = rig.specialAbilityJumpConstantForce;
        mech.specialAbilitySpeedBoostIncrease = rig.specialAbilitySpeedBoostIncrease;
        mech.specialAbilityAudioClipActive = mech.specialAbility == Mech.SpecialAbility.Jump ? GameSounds.JumpThrust : GameSounds.SpeedBoost;
        mech.specialAbilityAudioClipEnd = mech.specialAbility == Mech.SpecialAbility.Jump ? GameSounds.MechLand : GameSounds.SpeedBoostEnd;
        for (int m = 0; m < MechRig.MountPositions; m++)
        {
            if (rig.mountPoints[m] is not { } socket) continue;
            var mount = socket.GameObject.AddComponent<MountPoint>();
            mount.mountPointPosition = (MountPoint.MountPointPosition)m;
            mount.mountPointType = Enum.Parse<MountPoint.MountPointType>(rig.mountPointTypes[m] ?? nameof(MountPoint.MountPointType.Light));
            mech.mountPoints[m] = mount;
        }
    }

    /// <summary>The hangar's model: the same body without physics, with markers on the mech and on each socket.</summary>
    public static void BuildHangar(GameObject go, MechBody body)
    {
        var rig = go.AddComponent<MechRig>();
        body.Build(go, rig);
        foreach (var band in rig.teamBands) band.Material.Color = ArtPalette.TeamBlue;
        ModelKit.Child(go.Transform, MechIndicator, new Vector3(0, body.P.TopHeight + 1.2f, 0));
        foreach (var socket in rig.mountPoints)
            if (socket != null) ModelKit.Child(socket, MountPointIndicator, new Vector3(0, 0.1f, 0.6f));
    }
}
