using System.Numerics;
using System.Text.Json;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Backend;
using Steelbay.Services.Realtime;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

/// <summary>A participant as the mech sees it.</summary>
sealed class TestPilot : Component, IMechParticipant
{
    public string pilotName { get; set; } = "";
    public bool isBot { get; set; }
    public TeamManager.Team team { get; set; }
    public Mech? mech { get; set; }
    public Stats stats { get; } = new();
}

sealed class TestNameTag : Component, IMechNameTag
{
    public bool showIndicator { get; set; }
    public string? name;
    public TeamManager.Team team;

    public void SetPlayerName(string name, TeamManager.Team team) => (this.name, this.team) = (name, team);
}

/// <summary>Counts what the mechs ask of the HUD.</summary>
sealed class TestHud : IMechHud
{
    public int respawns, controls, healthBars;
    public (int full, int value)? availability;
    public bool? abilityButton;
    public readonly List<(MountPointPosition position, Weapon weapon)> fireButtons = new();
    public readonly List<Mech> tagsRemoved = new();

    public void ShowControls() => controls++;
    public void ShowRespawn() => respawns++;
    public void UpdateLocalPlayerHealthBar() => healthBars++;
    public IMechNameTag? CreateIndicator(Mech mech) => new GameObject("tag").AddComponent<TestNameTag>();
    public void RemoveIndicator(Mech mech) => tagsRemoved.Add(mech);
    public void DisableAllFireButtons() => fireButtons.Clear();
    public void EnableFireButtonForWeapon(MountPointPosition position, Weapon weapon) => fireButtons.Add((position, weapon));
    public void SetSpecialAbilityButton(bool visible, Sprite? sprite) => abilityButton = visible;
    public void UpdateSpecialAbilityAvailability(int full, int value) => availability = (full, value);
    public Transform? weaponStatusLayer { get; set; }
}

/// <summary>A match controller as small as the mechs need: a registry, participants by view id, messages.</summary>
sealed class TestMatch : Component, IMechMatch
{
    readonly List<Mech> mechs = new();
    readonly Dictionary<int, Mech> byView = new();
    public readonly Dictionary<int, TestPilot> pilots = new();
    public readonly List<string> messages = new();
    public readonly TestHud Hud = new();
    public TestPilot? local;
    public bool inProgress = true;
    /// <summary>Team-mates spare each other (as in Domination).</summary>
    public bool spareTeamMates = true;
    public int ready;
    public CameraManager? cameraManager { get; set; }

    public IReadOnlyList<Mech> allMechs => mechs;
    public IMechParticipant? localPlayerInstance => local;
    public IMechHud? hud => Hud;

    public void RegisterMech(Mech mech)
    {
        mechs.Add(mech);
        if (mech.networkView is { ViewId: not 0 } view) byView[view.ViewId] = mech;
    }

    public void UnregisterMech(Mech mech)
    {
        mechs.Remove(mech);
        if (mech.networkView is { } view && byView.GetValueOrDefault(view.ViewId) == mech) byView.Remove(view.ViewId);
    }

    public Mech? MechForViewID(int viewID) => byView.GetValueOrDefault(viewID);
    public IMechParticipant? GetPlayerInstanceByViewID(int viewID) => pilots.GetValueOrDefault(viewID);
    public bool IsGameInProgress() => inProgress;
    public float GetDistanceToLocalPlayer(Vector3 position) => local?.mech is { } m && m.IsAlive() ? Vector3.Distance(position, m.Transform.Position) : 0f;
    public TeamManager.Team GetFriendFireExcludeTeam(TeamManager.Team team) => spareTeamMates ? team : TeamManager.Team.None;
    public void OnPlayerReady() => ready++;
    public void SendKillMessage(int killerViewID, int killedViewID) => messages.Add("Kill " + killerViewID + " " + killedViewID);
    public void SendInfoMessage(string text) => messages.Add(text);

    // The bot pilot's side: the mode answers from a queue (then keeps every role), one beacon, no spawn points.
    public readonly Queue<Mech.Role> roleAnswers = new();
    public readonly List<(Mech.Role current, bool force, bool allowEnergy)> decisions = new();
    public readonly List<IMechParticipant> respawned = new();
    public Beacon? beacon;
    public bool paused;

    public Mech.Role DecideForNextRole(Mech.Role roleCurrent, bool forceNewRole, bool allowEnergyCollect, float attackFactor)
    {
        decisions.Add((roleCurrent, forceNewRole, allowEnergyCollect));
        return roleAnswers.Count > 0 ? roleAnswers.Dequeue() : Mech.Role.Nothing;
    }

    public Beacon? BeaconNearest(Vector3 position, TeamManager.Team excludeTeam) => beacon != null && beacon.teamOwning != excludeTeam ? beacon : null;
    public int layerMaskEnergy => CombatLayers.EnergyCells;
    public bool botsPaused => paused;
    public void RespawnBot(IMechParticipant bot) => respawned.Add(bot);
}

/// <summary>A weapon that writes down every call the mech makes on it.</summary>
sealed class RecordingWeapon : Weapon
{
    public readonly List<string> calls = new();

    public override void Equip(Mech mech) { base.Equip(mech); calls.Add("Equip"); }
    public override void Prepare() => calls.Add("Prepare");
    public override void Shoot(ShootMode shootMode) => calls.Add("Shoot " + shootMode);
    public override void CmdShoot(Vector3 position, Quaternion rotation, Vector3 velocity, Mech mechShooting, Mech? mechTarget, ShootMode shootMode) =>
        calls.Add("CmdShoot " + shootMode + (mechTarget == null ? "" : " at " + mechTarget.pilotName));
    public override void CmdShootEnd(Mech mechShooting) => calls.Add("CmdShootEnd");
    public override void OnMechDestroyed() => calls.Add("OnMechDestroyed");
}

/// <summary>Sits on a mech's object and hears the calls made on its view, as its other components do.</summary>
sealed class CallRecorder : Component
{
    public readonly List<string> calls = new();

    [NetworkCall] void CmdShootEnd(int mechViewID, int mask, NetworkCallInfo info) => calls.Add("CmdShootEnd " + mask);
    [NetworkCall] void CmdSetAimTarget(int mechViewID, int targetViewID, NetworkCallInfo info) => calls.Add("CmdSetAimTarget " + targetViewID);
    [NetworkCall] void CmdExplode(float force, Vector3 point, float radius, int killer, NetworkCallInfo info) => calls.Add("CmdExplode " + killer);
}

/// <summary>
/// A battle on one client in offline mode: the shipped catalog in the registry, flat ground, a main
/// camera looking along +z and a small match controller. Frames are one physics step each.
/// </summary>
sealed class MechWorld : IDisposable
{
    public const float Step = 0.02f;
    public readonly TestGame Game = new(frameStep: Step);
    public readonly RealtimeClient Client;
    public readonly TestMatch Match;
    public readonly Camera Camera;
    int nextPilotView = 10001;

    public MechWorld()
    {
        _ = GameProfile.Instance;
        MergeShippedCatalog();
        Client = new RealtimeClient(Runtime.MainThread, new RealtimeRegions()) { OfflineMode = true };
        var ground = new GameObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400, 1, 400);
        box.Center = new Vector3(0, -0.5f, 0);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 5, -12);
        Camera = cam.AddComponent<Camera>();
        Match = new GameObject("Match").AddComponent<TestMatch>();
    }

    public Runtime Runtime => Game.Runtime;
    public Steelbay.Engine.Input.InputSystem Input => Runtime.Input;

    /// <summary>Every catalog item's custom data merged into its definition, as after a login.</summary>
    public static void MergeShippedCatalog() => Steelbay.Tests.Support.ShippedCatalog.Merge();

    public static T? Definition<T>(string id) where T : class => ItemRegistry.Current?.GetItemDefinitionByID(id) as T;

    public TestPilot Pilot(string name, TeamManager.Team team = TeamManager.Team.Blue, bool bot = false, bool local = false)
    {
        var pilot = new GameObject("PlayerInstance_" + name).AddComponent<TestPilot>();
        (pilot.pilotName, pilot.team, pilot.isBot) = (name, team, bot);
        Match.pilots[nextPilotView++] = pilot;
        if (local) Match.local = pilot;
        return pilot;
    }

    public int ViewOf(TestPilot pilot) => Match.pilots.First(p => p.Value == pilot).Key;

    /// <summary>The spawn payload of a mech at level 0 with the weapons (each at level 0) as a player's client builds it.</summary>
    public MechInstantiateData Payload(string mechID, TestPilot pilot, params (MountPointPosition mount, string weaponID)[] weapons)
    {
        var payload = new MechInstantiateData
        {
            playerInstanceViewID = ViewOf(pilot),
            mechUpgradeLevelDefinition = Definition<MechDefinition>(mechID)!.GetUpgrade(0),
        };
        foreach (var (mount, weaponID) in weapons)
            payload.weapons.Add(new MechInstantiateDataWeapon
            {
                weaponID = weaponID,
                mountPointPosition = (int)mount,
                weaponUpgradeLevelDefinition = Definition<WeaponDefinition>(weaponID)?.GetUpgrade(0),
            });
        return payload;
    }

    /// <summary>Creates the mech over the network (a bot's as a room object) and runs its start.</summary>
    public Mech Spawn(string mechID, TestPilot pilot, Vector3 at, params (MountPointPosition mount, string weaponID)[] weapons) =>
        Spawn(mechID, pilot, at, Payload(mechID, pilot, weapons));

    public Mech Spawn(string mechID, TestPilot pilot, Vector3 at, MechInstantiateData payload)
    {
        var data = new object?[] { payload.GetByteArray() };
        var go = pilot.isBot
            ? Client.InstantiateRoomObject(mechID, at, Quaternion.Identity, 0, data)
            : Client.Instantiate(mechID, at, Quaternion.Identity, 0, data);
        Frame();
        return go!.GetComponent<Mech>()!;
    }

    /// <summary>A mech whose owner is another client: this one holds a copy.</summary>
    public Mech SpawnCopy(string mechID, TestPilot pilot, Vector3 at, params (MountPointPosition mount, string weaponID)[] weapons)
    {
        var mech = Spawn(mechID, pilot, at, weapons);
        mech.networkView!.TransferOwnership(2);
        return mech;
    }

    /// <summary>Weapons of these ids become recording weapons.</summary>
    public void RecordWeapons(params string[] weaponIDs)
    {
        foreach (var id in weaponIDs) Runtime.Templates.Register(id, go => go.AddComponent<RecordingWeapon>());
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Game.Host.RunFrame();
    }

    public void Seconds(float seconds) => Frame((int)MathF.Round(seconds / Step));

    /// <summary>
    /// The battle camera rig as the levels build it, around this world's main camera: a default
    /// place, the three modes' settings, the shake and the switch animation on the camera.
    /// </summary>
    public CameraManager Rig(Vector3? defaultPlace = null)
    {
        var place = new GameObject(CameraManager.DefaultCameraPositionName);
        place.Transform.Position = defaultPlace ?? new Vector3(0, 40, -60);
        var rig = new GameObject("CameraManager");
        var manager = rig.AddComponent<CameraManager>();
        manager.cameraSettingsMech = new CameraManagerCameraSettings { distance = new Vector3(0, 3.5f, -10f), angle = 12f, fov = 60f };
        manager.cameraSettingsOrbit = new CameraManagerCameraSettings { distance = new Vector3(0, 6f, -15f), angle = 20f, fov = 55f };
        manager.cameraSettingsFirst = new CameraManagerCameraSettings { distance = Vector3.Zero, angle = 0f, fov = 70f };
        manager.cameraCollisionMask = CombatLayers.CameraCollision;
        Camera.Transform.SetParent(rig.Transform, keepWorldPose: false);
        manager.mainCamera = Camera;
        manager.mainCameraShake = Camera.GameObject.AddComponent<CameraShake>();
        var c = new Steelbay.Engine.Animation.AnimatorController("Camera");
        var still = c.AddState("Still");
        c.AddState(CameraManager.CameraSwitchState, new Steelbay.Engine.Animation.AnimationClip(CameraManager.CameraSwitchState)).AddTransition(still, hasExitTime: true);
        c.DefaultState = still;
        Camera.GameObject.AddComponent<Steelbay.Engine.Animation.Animator>().Controller = c;
        manager.hudCameraViewFirst = new GameObject("CockpitView");
        Match.cameraManager = manager;
        // Its creation ran before its parts were set: set up again, as the scene's own rig is.
        manager.transformDefaultCameraPosition = place.Transform;
        manager.SetCameraMode(CameraManager.CameraMode.Mech, false);
        return manager;
    }

    public static NetworkCallInfo From(Mech mech, int actor) => new(mech.networkView!, actor, null, 0);

    public void Dispose()
    {
        Client.Dispose();
        Game.Dispose();
    }
}
