using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Game;
using Steelbay.Services.Realtime;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Samples;

/// <summary>
/// "battle NAME": a Domination match in an arena on the embedded realtime service: this pilot (Red)
/// and three armed bots that pilot themselves, with a second mech each; the shared clock, the
/// welcome, the spawn, beacons and the end. WASD walks. With --frames the pilot walks itself onto
/// beacon A; once A is Red the Blue pool is nearly spent, so the match ends by beacon health soon after.
/// "battle NAME watch" with --frames gives up both slots on the mech choice and watches the bots.
/// "battle Mountain stats" opens the scoreboard from the pause button as soon as the pilot fights
/// (and holds the drain back while it is open).
/// </summary>
static class BattleSample
{
    public static void Build(Scene scene)
    {
        if (DriveSample.Level() is not { } level) return;
        new GameObject("BattleRoom").AddComponent<BattleRoom>().level = level;
    }
}

/// <summary>The pilot as the network manager reads it.</summary>
sealed class SamplePilot : INetworkManagerAccount
{
    public bool IsUserLoggedIn() => true;
    public bool ErrorOnInvalidState() => false;
    public string displayName => "KESTREL";
    public string accountId => "sample-pilot";
    public int rank => 3;
    public string location => "de";
    public string? avatarURL => null;
    public PixelImage? profilePicture => null;
    public PixelImage? defaultProfilePicture => null;
    public void GetFriendsList(Action<IReadOnlyList<string>> onResult, Action onError) => onResult([]);
}

/// <summary>Two slots with an armed sprinter each.</summary>
sealed class SampleHangar : IMatchHangar
{
    public IReadOnlyList<Slot> slots { get; } = Enumerable.Range(0, 2).Select(i => new Slot { slotPurchased = true, slotIndex = i, mechConfiguration = Sprinter(i + 1) }).ToList();

    static MechConfiguration Sprinter(int paint)
    {
        var registry = ItemRegistry.Current;
        var c = new MechConfiguration { mechDefinition = registry?.GetItemDefinitionByID("mech_sprinter") as MechDefinition, MechItemID = "mech_sprinter", paintIndex = paint };
        foreach (var (mount, weapon) in new[] { (MountPointPosition.ShoulderLeft, "wpn_autocannon_l"), (MountPointPosition.ShoulderRight, "wpn_rocket_pod_l") })
            c.weapons.Add(new WeaponConfiguration { mountPointPosition = mount, weaponItemID = weapon, weaponDefinition = registry?.GetItemDefinitionByID(weapon) as WeaponDefinition });
        return c;
    }

    public void PrepareForBattle()
    {
        foreach (var s in slots) s.used = false;
    }
}

/// <summary>Connects, makes the room with the match's records as the lobby would, and loads the arena.</summary>
sealed class BattleRoom : NetworkManagerInterfaceBase
{
    public string level = "";
    NetworkManager? network;

    protected override void OnStart()
    {
        _ = GameProfile.Instance;
        SampleKit.MergeShippedCatalog(GameObject.Runtime);
        MatchNeighbours.hangar = new SampleHangar();
        network = NetworkManager.Instance!;
        network.account = new SamplePilot();
        network.AddListener(this);
        network.Connect("eu", null, null);
        var runtime = GameObject.Runtime;
        runtime.Scenes.Register(level, s =>
        {
            if (ArenaLevels.Build(level, s)) new GameObject("Script").AddComponent<BattleScript>();
        });
    }

    public override void OnNetworkConnectedMaster() => network?.CreateRoom(null, 4);

    public override void OnNetworkRoomJoined()
    {
        var client = network!.realtimeClient!;
        var me = new BattlePlayerConfiguration
        {
            playerName = "KESTREL", playerID = "sample-pilot", networkPlayerID = client.LocalActorNumber, rank = 3,
            balanceTeam = TeamManager.Team.Red, initialSpawnPointIndex = 1,
            mechConfigurations = { new BattlePlayerMechConfiguration { mechItemID = "mech_sprinter" }, new BattlePlayerMechConfiguration { mechItemID = "mech_sprinter" } },
        };
        var bots = new BattlePlayerConfigurations();
        string[] names = ["ANVIL", "BRISTLE", "COBALT"];
        string[] mechs = ["mech_titan", "mech_warden", "mech_sprinter"];
        for (int i = 0; i < names.Length; i++)
            bots.playerConfigurations.Add(new BattlePlayerConfiguration
            {
                playerName = names[i], bot = true, rank = 2, initialSpawnPointIndex = i + 2,
                balanceTeam = i % 2 == 0 ? TeamManager.Team.Blue : TeamManager.Team.Red,
                mechConfigurations = { BotMech(mechs[i]), BotMech(mechs[i]) },
            });
        network.battlePlayers = MatchJson.ToJson(new BattlePlayerConfigurations { playerConfigurations = { me } });
        network.battleBots = MatchJson.ToJson(bots);
        client.SetRoomProperties(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [MatchRoomProperties.Level] = level,
            [MatchRoomProperties.GameMode] = nameof(GameModeManager.GameMode.Domination),
            [MatchRoomProperties.StartTime] = 0.0,
        });
    }

    // Bot setups are one-based, as the backend sends them.
    static BattlePlayerMechConfiguration BotMech(string mechItemID) => new()
    {
        mechItemID = mechItemID, level = 1, healthFactor = 0.7f, attackFactor = 0.4f,
        weaponConfigurations =
        {
            new BattlePlayerWeaponConfiguration { weaponItemID = "wpn_autocannon_l", level = 1, mountPointPosition = MountPointPosition.ShoulderLeft },
            new BattlePlayerWeaponConfiguration { weaponItemID = "wpn_rocket_pod_l", level = 1, mountPointPosition = MountPointPosition.ShoulderRight },
        },
    };

    /// <summary>The room holds the match's mode and level: into the arena, as after the lobby's start.</summary>
    public override void OnRoomPropertiesChanged()
    {
        network!.RemoveListener(this);
        network.PauseMessageQueue();
        GameObject.Runtime.Scenes.Load(level);
    }
}

/// <summary>In a scripted run: walks the pilot's mech to beacon A and, once A is Red, leaves the Blue pool nearly spent.</summary>
sealed class BattleScript : Component
{
    bool drained, paused;
    float fighting;

    protected override void OnStart()
    {
        if (Program.Frames != null) GameObject.Runtime.Input.Feed = null;
    }

    protected override void OnUpdate()
    {
        if (Program.Frames == null || GameManager.Instance is not { } gm) return;
        if (Program.Arguments.Contains("watch")) Watch(gm);
        if (gm.localPlayerInstance?.mech is not { } mech) return;
        var beacon = gm.beaconManager?.sceneBeacons.FirstOrDefault();
        if (beacon == null) return;
        if (Program.Arguments.Contains("stats") && gm.hud is HUD hud)
        {
            if (gm.IsGameInProgress()) fighting += GameObject.Runtime.Clock.Delta;
            if (!paused && fighting > 1f)
            {
                paused = true;
                hud.OnPauseClicked();
            }
            if (hud.isStatsOpen) return;
        }
        var keys = GameObject.Runtime.Input.Keyboard;
        var to = beacon.Transform.Position - mech.Transform.Position;
        bool walk = new Vector2(to.X, to.Z).Length() > 3f;
        // Face the beacon and walk: the mech walks along the camera's view.
        if (walk && gm.cameraManager is { } rig)
        {
            float want = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            var f = rig.mainCamera?.Transform.Forward ?? Vector3.UnitZ;
            float have = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            float turn = ((want - have) % 360f + 540f) % 360f - 180f;
            rig.Rotate(Math.Clamp(turn, -3f, 3f));
        }
        keys.Set(Steelbay.Engine.Input.Key.W, walk);
        // Holds the fire rosette's centre as a finger would: every weapon fires.
        if (gm.hud is HUD { panelControl: { buttonDown: false, rectTransform: { } rosette } control } && rosette.Width > 0f)
            control.OnTouchStarted(rosette.CanvasBounds.Center);
        if (!drained && beacon.teamOwning == TeamManager.Team.Red && gm.beaconManager is { } beacons)
        {
            drained = true;
            beacons.healthPointsBlue = 20f;
        }
    }

    /// <summary>"battle NAME watch": the pilot skips every slot once the list shows, and watches the bots.</summary>
    static void Watch(GameManager gm)
    {
        if (gm.menuSelectMech is not MenuSelectMech { isOpen: true } menu || menu.panelMenuSelectMech is not { } list) return;
        if (menu.phase == MenuSelectMech.Phase.Choice && menu.showGameModeTime > 6f)
            foreach (var entry in list.Entries().ToList())
                if (entry.slot != null) menu.OnMechRemove(entry.slot, entry);
        if (menu.phase == MenuSelectMech.Phase.Watch && menu.playerInstanceWatching == null) menu.OnWatchMechClicked();
    }
}
