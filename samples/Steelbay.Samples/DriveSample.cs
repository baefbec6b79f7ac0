using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Game;
using Steelbay.Services;
using Steelbay.Services.Realtime;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Samples;

/// <summary>
/// "drive NAME": a pilot's mech in a battle level, played offline, with the battle camera behind it.
/// WASD walks relative to the camera, the right mouse button held turns the camera (and with it the
/// aim), Space jumps, C switches the camera's mode. With --frames the drive plays itself: it walks,
/// jumps, turns its aim and strafes.
/// </summary>
static class DriveSample
{
    /// <summary>
    /// The arena named after the sample (the first one by default), with the services embedded in this
    /// process; none, said on the console, for a name that is no arena.
    /// </summary>
    public static string? Level()
    {
        string level = Program.Arguments.FirstOrDefault() ?? ArenaLevels.Names[0];
        if (!ArenaLevels.Names.Contains(level))
        {
            Console.Error.WriteLine("no arena named " + level + "; arenas: " + string.Join(", ", ArenaLevels.Names));
            return null;
        }
        // Offline play: the networked creation of the mechs runs on a service in this process.
        EmbeddedServices.Install();
        return level;
    }

    public static void Build(Scene scene)
    {
        if (Level() is not { } level) return;
        // The level scene goes by its own name (it snows only in "Mountain"), with the drive in it.
        Runtime.Current.Scenes.Register(level, s =>
        {
            if (ArenaLevels.Build(level, s)) new GameObject("Drive").AddComponent<DriveSession>();
        });
        new GameObject("Loader").AddComponent<LevelLoader>().level = level;
    }
}

sealed class LevelLoader : Component
{
    public string level = "";

    protected override void OnStart() => GameObject.Runtime.Scenes.Load(level);
}

/// <summary>A participant of the drive.</summary>
sealed class DrivePilot : Component, IMechParticipant
{
    public string pilotName { get; set; } = "";
    public bool isBot => false;
    public TeamManager.Team team { get; set; }
    public Mech? mech { get; set; }
    public Stats stats { get; } = new();
}

/// <summary>What the drive's mechs ask of a battle: one pilot of this client, two on the other side, a battle always on.</summary>
sealed class DriveMatch : Component, IMechMatch
{
    readonly List<Mech> mechs = new();
    public readonly Dictionary<int, DrivePilot> pilots = new();
    public DrivePilot? local;
    public CameraManager? cameraManager { get; set; }

    public IReadOnlyList<Mech> allMechs => mechs;
    public IMechParticipant? localPlayerInstance => local;
    public IMechHud? hud => null;
    public void RegisterMech(Mech mech) => mechs.Add(mech);
    public void UnregisterMech(Mech mech) => mechs.Remove(mech);
    public Mech? MechForViewID(int viewID) => mechs.Find(m => m.networkView?.ViewId == viewID);
    public IMechParticipant? GetPlayerInstanceByViewID(int viewID) => pilots.GetValueOrDefault(viewID);
    public bool IsGameInProgress() => true;
    public float GetDistanceToLocalPlayer(Vector3 position) => local?.mech is { } m && m.IsAlive() ? Vector3.Distance(position, m.Transform.Position) : 0f;
    public TeamManager.Team GetFriendFireExcludeTeam(TeamManager.Team team) => team;
    public void OnPlayerReady() { }
    public void SendKillMessage(int killerViewID, int killedViewID) => Console.WriteLine("kill " + killerViewID + " " + killedViewID);
    public void SendInfoMessage(string text) => Console.WriteLine(text);
}

/// <summary>Spawns the mechs on the level's spawn points, points the camera at the pilot's, and drives (or lets the keys drive).</summary>
sealed class DriveSession : Component
{
    static readonly (MountPointPosition, string)[] PilotWeapons = [(MountPointPosition.ShoulderLeft, "wpn_autocannon_l"), (MountPointPosition.ShoulderRight, "wpn_rocket_pod_l"), (MountPointPosition.Top, "wpn_laser_l")];
    static readonly (MountPointPosition, string)[] HeavyWeapons = [(MountPointPosition.ShoulderLeft, "wpn_cannon_h"), (MountPointPosition.ShoulderRight, "wpn_rocket_h"), (MountPointPosition.Top, "wpn_homing_h"), (MountPointPosition.Back, "wpn_shield_m")];
    static readonly (MountPointPosition, string)[] MediumWeapons = [(MountPointPosition.ShoulderLeft, "wpn_railgun_m"), (MountPointPosition.ShoulderRight, "wpn_homing_m"), (MountPointPosition.Top, "wpn_beam_m")];

    RealtimeClient? client;
    DriveMatch match = null!;
    CameraManager? rig;
    bool scripted;
    int frame;

    protected override void OnStart()
    {
        var runtime = GameObject.Runtime;
        runtime.Quality.SetLevel(2);
        _ = GameProfile.Instance;
        SampleKit.MergeShippedCatalog(runtime);
        client = new RealtimeClient(runtime.MainThread, new RealtimeRegions()) { OfflineMode = true };
        match = GameObject.AddComponent<DriveMatch>();
        rig = runtime.FindComponent<CameraManager>();
        match.cameraManager = rig;

        var home = GameObject.Find("SpawnPoint2")?.Transform.Position ?? Vector3.Zero;
        var toCentre = Vector3.Normalize((-home) with { Y = 0 });
        var pilot = Pilot(10001, "Kestrel", TeamManager.Team.Blue);
        match.local = pilot;
        var mine = Spawn("mech_sprinter", pilot, 10001, home, paint: 1, PilotWeapons);

        // The other side: copies of mechs another client would drive (nobody here), so they stand.
        var side = Vector3.Cross(Vector3.UnitY, toCentre);
        var a = Spawn("mech_titan", Pilot(10002, "Bastion", TeamManager.Team.Red), 10002, home + toCentre * 34f + side * 9f, paint: 2, HeavyWeapons);
        var b = Spawn("mech_warden", Pilot(10003, "Rook", TeamManager.Team.Red), 10003, home + toCentre * 26f - side * 12f, paint: 3, MediumWeapons);
        foreach (var other in new[] { a, b })
        {
            other?.networkView?.TransferOwnership(2);
            if (other != null) other.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-toCentre.X, -toCentre.Z));
        }

        if (rig != null && mine != null)
        {
            rig.CheckCameraSwitchEnabled();
            rig.SetCameraMode(rig.cameraMode, true);
            rig.SetTarget(mine);
            // Face the field: the camera turns and the mech's upper body follows it.
            float yaw = MathF.Atan2(toCentre.X, toCentre.Z) * 180f / MathF.PI;
            rig.Rotate(yaw);
        }
        scripted = Program.Frames != null;
        // A scripted drive writes the keys itself: the window's keyboard would let go of them every frame.
        if (scripted) runtime.Input.Feed = null;
    }

    DrivePilot Pilot(int view, string name, TeamManager.Team team)
    {
        var p = new GameObject("PlayerInstance_" + name).AddComponent<DrivePilot>();
        (p.pilotName, p.team) = (name, team);
        match.pilots[view] = p;
        return p;
    }

    Mech? Spawn(string mechID, DrivePilot pilot, int pilotView, Vector3 at, int paint, (MountPointPosition mount, string weapon)[] weapons) =>
        client == null ? null : SampleKit.SpawnMech(client, mechID, pilotView, at, paint, weapons);

    protected override void OnUpdate()
    {
        frame++;
        if (rig == null) return;
        var input = GameObject.Runtime.Input;
        if (scripted)
        {
            Script(input.Keyboard);
            return;
        }
        if (input.Mouse.IsHeld(MouseButton.Right)) rig.Rotate(input.Mouse.Delta.X * 0.3f);
        if (input.Keyboard.WentDown(Key.C)) rig.ToggleCamera();
    }

    /// <summary>Settle, walk towards the field, jump on the way, turn the aim to the right while strafing, stop and look back.</summary>
    void Script(Keyboard keys)
    {
        keys.Set(Key.W, frame is >= 20 and < 170);
        keys.Set(Key.Space, frame is 70 or 71);
        keys.Set(Key.D, frame is >= 130 and < 170);
        if (frame is >= 120 and < 230) rig!.Rotate(0.9f);
    }

    protected override void OnDestroyed() => client?.Dispose();
}
