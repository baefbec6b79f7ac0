using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>
/// The battle's content as a player sees it: "mechs" lines up every hangar model under the hangar
/// light with weapons on every socket; "arena NAME" loads a level and looks over it with a few
/// mechs of both teams on its spawn points.
/// </summary>
static class BattleContentSample
{
    // Every socket filled, so each of the twelve weapons shows on some mech.
    static readonly Dictionary<string, string[]> Loadouts = new()
    {
        ["mech_sprinter"] = ["wpn_autocannon_l", "wpn_rocket_pod_l", "", "", "wpn_laser_l", ""],
        ["mech_wasp"] = ["wpn_laser_l", "wpn_autocannon_l", "", "", "wpn_shield_l", ""],
        ["mech_warden"] = ["wpn_railgun_m", "wpn_homing_m", "wpn_laser_l", "wpn_autocannon_l", "wpn_beam_m", ""],
        ["mech_ranger"] = ["wpn_beam_m", "wpn_shield_m", "wpn_rocket_pod_l", "wpn_laser_l", "wpn_homing_m", ""],
        ["mech_bulwark"] = ["wpn_cannon_h", "wpn_rocket_h", "wpn_railgun_m", "wpn_homing_m", "wpn_homing_h", "wpn_shield_m"],
        ["mech_titan"] = ["wpn_beam_h", "wpn_homing_h", "wpn_beam_m", "wpn_railgun_m", "wpn_rocket_h", "wpn_homing_m"],
    };

    public static void BuildMechs(Scene scene)
    {
        var runtime = Runtime.Current;
        CombatTemplates.Install(runtime);
        runtime.Quality.SetLevel(2);
        var g = runtime.Graphics;
        g.AmbientLight = new Color(0.42f, 0.44f, 0.5f);
        g.Fog = false;

        // The bay: a concrete floor with painted bay lines, a panelled back wall.
        var floor = new PartMesh();
        floor.AddColored(MeshPrimitives.Box(new Vector3(80, 0.2f, 60)), Matrix4x4.CreateTranslation(0, -0.1f, -20), ArtPalette.Concrete);
        for (int i = -3; i <= 3; i++)
            floor.AddColored(MeshPrimitives.Box(new Vector3(0.15f, 0.02f, 12)), Matrix4x4.CreateTranslation(i * 7.2f - 3.6f, 0.01f, 0), ArtPalette.Accent);
        floor.AddColored(MeshPrimitives.Box(new Vector3(80, 14, 0.4f)), Matrix4x4.CreateTranslation(0, 7, 8), ArtPalette.Hex("#4A4E57"));
        for (int i = -4; i <= 4; i++)
            floor.AddColored(MeshPrimitives.Box(new Vector3(0.3f, 14, 0.3f)), Matrix4x4.CreateTranslation(i * 7.2f - 3.6f, 7, 7.7f), ArtPalette.Gunmetal);
        var bay = new GameObject("Bay");
        ModelKit.Draw(bay, floor.Build("Bay"), ModelKit.Lit("Bay", Color.White));

        // One mech close up when named ("mechs mech_titan"), else all of them side by side.
        var mechs = CombatTemplateData.Load(runtime.Platform.Paths).Mechs;
        string? only = Program.Arguments.FirstOrDefault(a => a.StartsWith("mech_", StringComparison.Ordinal));
        if (only != null) mechs = mechs.Where(m => m.ItemId == only).ToList();
        float spacing = 7.2f;
        for (int i = 0; i < mechs.Count; i++)
        {
            var id = mechs[i].ItemId;
            var mech = runtime.Templates.Instantiate(MechTemplates.HangarName(id), new Vector3((i - (mechs.Count - 1) / 2f) * spacing, 0, 0),
                Rotation.FromEuler(0, only != null ? 200 : 180, 0));
            if (mech == null) continue;
            Equip(mech, id);
            // "walk": the models step in place, at a pace their feet would keep at 4 m/s.
            if (Program.Arguments.Contains("walk") && mech.GetComponent<MechRig>() is { animator: { } animator } rig)
            {
                animator.SetFloat("speed", 4f);
                animator.Speed = rig.animationSpeedFactor * 4f;
            }
        }

        if (Program.Arguments.Contains("effects")) new GameObject("Effects").AddComponent<EffectsOnShow>();

        var cam = only != null
            ? SampleKit.MainCamera(new Vector3(4, 4.2f, -11), new Vector3(0, 2.3f, 0), ArtPalette.Steel)
            : SampleKit.MainCamera(new Vector3(0, 4.5f, -30), new Vector3(0, 3.3f, 0), ArtPalette.Steel);
        cam.FieldOfView = only != null ? 40 : 50;
        var sun = SampleKit.Sun(new Vector3(42, 25, 0), 1.1f);
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Shadows = LightShadows.Soft;
    }

    public static void BuildArena(Scene scene)
    {
        var runtime = Runtime.Current;
        string name = Program.Arguments.FirstOrDefault() ?? ArenaLevels.Names[0];
        CombatTemplates.Install(runtime);
        runtime.Quality.SetLevel(2);
        if (!ArenaLevels.Build(name, scene))
        {
            Console.Error.WriteLine("no arena named " + name + "; arenas: " + string.Join(", ", ArenaLevels.Names));
            return;
        }

        // The level's objects wake when the scene is complete: the visitors come in then.
        new GameObject("Visitors").AddComponent<ArenaVisitors>().arena = name;
    }

    public static void Equip(GameObject mech, string id)
    {
        var rig = mech.GetComponent<MechRig>();
        if (rig == null || !Loadouts.TryGetValue(id, out var weapons)) return;
        for (int m = 0; m < MechRig.MountPositions; m++)
        {
            var socket = rig.mountPoints[m];
            if (socket == null || weapons[m].Length == 0) continue;
            Runtime.Current.Templates.Instantiate(weapons[m], socket.Position, socket.Rotation, socket);
        }
    }
}

/// <summary>Puts a few equipped mechs of each team on the arena's spawn points and the camera over the field.</summary>
sealed class ArenaVisitors : Component
{
    public string arena = "";

    static readonly string[] Ids = ["mech_titan", "mech_warden", "mech_sprinter", "mech_ranger", "mech_bulwark", "mech_wasp"];

    protected override void OnStart()
    {
        var runtime = Runtime.Current;
        foreach (int n in new[] { 1, 2, 3, 6, 7, 8 })
        {
            var point = GameObject.Find("SpawnPoint" + n);
            if (point == null) continue;
            var p = point.Transform.Position;
            string id = Ids[(n - 1) % Ids.Length];
            var mech = runtime.Templates.Instantiate(id, p - new System.Numerics.Vector3(0, 0.5f, 0), point.Transform.Rotation);
            if (mech == null) continue;
            BattleContentSample.Equip(mech, id);
            // Odd and even points hold opposite ends, as a match's alternating teams take them.
            var team = n % 2 == 0 ? ArtPalette.TeamRed : ArtPalette.TeamBlue;
            foreach (var band in mech.GetComponent<MechRig>()!.teamBands) band.Material.Color = team;
            // Nobody drives them here: they stand where they were put, no battle's mechs.
            mech.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
            mech.GetComponent<Mech>()!.Enabled = false;
        }
        // The waiting camera's view from the default camera place; "near" looks over the shoulder of
        // the mech on spawn point 2, as the battle camera follows a pilot's own mech.
        var main = Camera.Main;
        var overview = GameObject.Find(ArenaLevels.DefaultCameraPosition);
        var second = GameObject.Find("SpawnPoint2");
        if (main == null || overview == null) return;
        main.Transform.SetParent(null);
        if (Program.Arguments.Contains("near") && second != null)
        {
            var t = second.Transform;
            main.Transform.SetPositionAndRotation(t.Position - t.Forward * 11f + new System.Numerics.Vector3(0, 5f, 0), t.Rotation * Rotation.FromEuler(14, 0, 0));
        }
        else main.Transform.SetPositionAndRotation(overview.Transform.Position, overview.Transform.Rotation);
    }
}

/// <summary>"mechs effects": the battle's effects in front of the row, each shown again every two seconds.</summary>
sealed class EffectsOnShow : Component
{
    float next;

    protected override void OnUpdate()
    {
        next -= GameObject.Runtime.Clock.Delta;
        if (next > 0) return;
        next = 2f;
        var t = Runtime.Current.Templates;
        var forward = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        t.Instantiate(EffectTemplates.ExplosionLarge, new Vector3(-8, 1.5f, -8), Quaternion.Identity);
        t.Instantiate(EffectTemplates.ExplosionSmall, new Vector3(8, 1f, -8), Quaternion.Identity);
        t.Instantiate(EffectTemplates.Sparks, new Vector3(3, 2f, -8), Quaternion.Identity);
        t.Instantiate("ShellMissile", new Vector3(-3, 3f, -8), Rotation.FromEuler(0, 70, 0));
        t.Instantiate("ShellRocket", new Vector3(-1, 3.5f, -8), Rotation.FromEuler(0, 80, 0));
        t.Instantiate("ShellBullet", new Vector3(1, 3f, -8), Rotation.FromEuler(0, 90, 0));
        t.Instantiate(EffectTemplates.EnergyCellTemplate, new Vector3(0, 0, -10), forward);
        foreach (var weapon in GameObject.Runtime.FindComponents<WeaponRig>())
            foreach (var muzzle in weapon.muzzles) muzzle?.SetActive(true);
    }
}
