using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Game;
using Steelbay.Services;
using Steelbay.Services.Realtime;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Samples;

/// <summary>
/// "weapons": two mechs locked on each other fire every weapon kind in bursts: cannons with
/// tracers and casings, rockets and homing missiles trailing smoke, beams, and shields that flash
/// where they are hit. Between them a row of fuel barrels goes off in a chain. Seen from the side,
/// with the camera shaking at each blast.
/// </summary>
static class WeaponsSample
{
    public static void Build(Scene scene)
    {
        EmbeddedServices.Install();
        var runtime = Runtime.Current;
        runtime.Quality.SetLevel(2);
        var g = runtime.Graphics;
        g.AmbientLight = new Color(0.45f, 0.47f, 0.52f);
        g.Fog = true;
        g.FogColor = ArtPalette.Hex("#8E9AA8");
        g.FogDensity = 0.006f;

        var ground = new GameObject("Ground");
        var floor = new PartMesh().AddColored(MeshPrimitives.Box(new Vector3(240, 1, 240)), Matrix4x4.CreateTranslation(0, -0.5f, 0), ArtPalette.Sand);
        for (int i = -6; i <= 6; i++)
            floor.AddColored(MeshPrimitives.Box(new Vector3(0.25f, 0.02f, 240)), Matrix4x4.CreateTranslation(i * 12f, 0.01f, 0), ArtPalette.Shade(ArtPalette.Sand, 0.85f));
        ModelKit.Draw(ground, floor.Build("Ground"), ModelKit.Lit("Ground", Color.White));
        var box = ground.AddComponent<BoxCollider>();
        (box.Size, box.Center) = (new Vector3(240, 1, 240), new Vector3(0, -0.5f, 0));
        var sun = SampleKit.Sun(new Vector3(50, -35, 0), 1.1f);
        sun.Shadows = LightShadows.Soft;

        // The rig holds the view; the camera inside it shakes.
        var rig = new GameObject("CameraRig");
        rig.Transform.Position = new Vector3(-6, 8, -30);
        rig.Transform.Rotation = SampleKit.LookRotation(new Vector3(0, 3.2f, 0) - rig.Transform.Position);
        var cam = SampleKit.MainCamera(Vector3.Zero, Vector3.UnitZ, ArtPalette.Hex("#8E9AA8"));
        cam.Transform.SetParent(rig.Transform, keepWorldPose: false);
        cam.FieldOfView = 50f;
        var shake = cam.GameObject.AddComponent<CameraShake>();
        shake.maxShakeAmount = 1.5f;

        new GameObject(GameEnginePoolManager.ObjectName).AddComponent<GameEnginePoolManager>();
        new GameObject("Duel").AddComponent<DuelSession>();
    }
}

/// <summary>Spawns the two mechs and the barrels, then holds every trigger in cycles of fire and pause.</summary>
sealed class DuelSession : Component
{
    static readonly (MountPointPosition, string)[] BlueWeapons =
        [(MountPointPosition.ShoulderLeft, "wpn_railgun_m"), (MountPointPosition.ShoulderRight, "wpn_homing_m"), (MountPointPosition.CockpitLeft, "wpn_autocannon_l"),
         (MountPointPosition.CockpitRight, "wpn_shield_l"), (MountPointPosition.Top, "wpn_beam_m")];
    static readonly (MountPointPosition, string)[] RedWeapons =
        [(MountPointPosition.ShoulderLeft, "wpn_cannon_h"), (MountPointPosition.ShoulderRight, "wpn_rocket_h"), (MountPointPosition.CockpitLeft, "wpn_autocannon_l"),
         (MountPointPosition.CockpitRight, "wpn_laser_l"), (MountPointPosition.Top, "wpn_homing_h"), (MountPointPosition.Back, "wpn_shield_m")];

    RealtimeClient? client;
    DriveMatch match = null!;
    Mech? blue, red;
    readonly List<HitableObject> barrels = new();
    float started;
    bool firing, chainLit;

    protected override void OnStart()
    {
        var runtime = GameObject.Runtime;
        _ = GameProfile.Instance;
        SampleKit.MergeShippedCatalog(runtime);
        client = new RealtimeClient(runtime.MainThread, new RealtimeRegions()) { OfflineMode = true };
        match = GameObject.AddComponent<DriveMatch>();
        // Neither is the player's: both are flown by this script, not by the camera and the keys.
        Pilot(10001, "Kestrel", TeamManager.Team.Blue);
        Pilot(10002, "Bastion", TeamManager.Team.Red);
        blue = SampleKit.SpawnMech(client, "mech_warden", 10001, new Vector3(-17, 0, 0), 1, BlueWeapons);
        red = SampleKit.SpawnMech(client, "mech_titan", 10002, new Vector3(17, 0, 2), 2, RedWeapons);
        Face(blue, Vector3.UnitX);
        Face(red, -Vector3.UnitX);
        for (int i = 0; i < 4; i++) barrels.Add(Barrel(new Vector3(-4.5f + i * 3f, 0.7f, 7f + (i % 2) * 1.2f)));
        started = (float)runtime.Clock.Time;
        if (Program.Frames != null) runtime.Input.Feed = null;
    }

    DrivePilot Pilot(int view, string name, TeamManager.Team team)
    {
        var p = new GameObject("PlayerInstance_" + name).AddComponent<DrivePilot>();
        (p.pilotName, p.team) = (name, team);
        match.pilots[view] = p;
        return p;
    }

    static void Face(Mech? mech, Vector3 direction)
    {
        if (mech != null) mech.Transform.Rotation = SampleKit.LookRotation(direction);
    }

    static readonly Lazy<Mesh> BarrelMesh = new(() => new PartMesh()
        .AddColored(MeshPrimitives.Cylinder(0.6f, 1.4f, 14), Matrix4x4.Identity, ArtPalette.Bad)
        .AddColored(MeshPrimitives.Cylinder(0.62f, 0.2f, 14), Matrix4x4.CreateTranslation(0, 0.35f, 0), ArtPalette.Accent)
        .Build("Barrel"));

    static HitableObject Barrel(Vector3 at)
    {
        var go = new GameObject("Barrel") { Layer = CombatLayers.Prop };
        go.Transform.Position = at;
        ModelKit.Draw(go, BarrelMesh.Value, ModelKit.Lit("Barrel", Color.White));
        go.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.4f, 1.2f);
        go.AddComponent<Steelbay.Engine.Audio.AudioSource>().PlayOnAwake = false;
        var prop = go.AddComponent<HitableObject>();
        prop.templateExplosion = EffectTemplates.ExplosionLarge;
        prop.templateSmoke = EffectTemplates.WreckSmoke;
        (prop.damage, prop.explosionForce, prop.explosionRadius, prop.explosionDelay) = (40f, 800f, 4f, 0.35f);
        (prop.autoDestroy, prop.destroyDelay) = (true, 9f);
        prop.layerMaskApplyDamage = CombatLayers.ExplosionDamage;
        go.AddComponent<HitArea>().hitableObject = prop;
        return prop;
    }

    protected override void OnUpdate()
    {
        if (blue == null || red == null || !blue.IsAlive() || !red.IsAlive()) return;
        // Each locked on the other: the turret turns to it, the weapons follow.
        (blue.mechAimingTarget, red.mechAimingTarget) = (red, blue);
        foreach (var (m, target) in new[] { (blue, red), (red, blue) })
            m.aimingDirection = SampleKit.LookRotation((target.Transform.Position - m.Transform.Position) with { Y = 0 });
        // A duel to watch, not to win.
        foreach (var m in new[] { blue, red }) m.healthCurrent = MathF.Max(m.healthCurrent, m.healthMax * 0.5f);

        float t = (float)(GameObject.Runtime.Clock.Time - started);
        // Fire for 3.5 s, pause for 0.7 s: each weapon shoots at its own rate, the beams come on again at each press.
        bool want = t > 0.4f && t % 4.2f < 3.5f;
        foreach (var m in new[] { blue, red })
        {
            if (want && !firing) m.Shoot(MountPointPosition.All, Weapon.ShootMode.Start);
            else if (want) m.Shoot(MountPointPosition.All, Weapon.ShootMode.Repeat);
            else if (firing) m.Shoot(MountPointPosition.All, Weapon.ShootMode.End);
        }
        firing = want;
        // A stray round finds the first barrel; the rest go off from it.
        if (!chainLit && t > 1.2f && barrels.Count > 0 && barrels[0].IsAlive())
        {
            chainLit = true;
            barrels[0].Hit(new HitData { mechFired = red, damage = 1f, worldHitPoint = barrels[0].Transform.Position });
        }
    }

    protected override void OnDestroyed() => client?.Dispose();
}
