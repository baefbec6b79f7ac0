using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.UI;
using Steelbay.Game;
using Steelbay.Services.Realtime;

namespace Steelbay.Game.Tests;

/// <summary>A hangar of slots that each hold a sprinter.</summary>
sealed class BattleHangar(int slots) : IMatchHangar
{
    public IReadOnlyList<Slot> slots { get; } = Enumerable.Range(0, slots).Select(i => new Slot
    {
        slotPurchased = true, slotIndex = i,
        mechConfiguration = new MechConfiguration { mechDefinition = MechWorld.Definition<MechDefinition>("mech_sprinter"), MechItemID = "mech_sprinter" },
    }).ToList();

    public void PrepareForBattle()
    {
        foreach (var s in slots) s.used = false;
    }
}

/// <summary>One client's side of the battle: its member of the room and its own match objects.</summary>
sealed class Side
{
    public required Member Member;
    public required GameManager Match;
    public required HUD Hud;
    public required BattleHangar Hangar;
    public MenuSelectMech Selection => (MenuSelectMech)Match.menuSelectMech!;
    public BeaconManager Beacons => Match.beaconManager!;
    public Beacon Beacon => Beacons.sceneBeacons[0];
    public PlayerInstance? Local => Match.localPlayerInstance;
    public bool IsMaster => Member.Client.LocalPlayer?.IsMasterClient == true;
    public PlayerInstance Participant(int viewID) => Match.allPlayerInstances[viewID];
    public int Actor => Member.Actor;
}

/// <summary>
/// A battle of several clients in one process: a realtime room through the embedded service, a
/// flat field with eight spawn points in a row 30 m apart and one beacon of radius 8 at (0, 0, 60),
/// and on every client its own controller, clock, rules, beacons and HUD, as a level has them. The
/// mechs are light stand-ins of the sprinter: a view, a body of radius 2 on the mech layer and the
/// mech itself, so the copies of several clients can stand in one world.
/// </summary>
sealed class BattleFixture : IDisposable
{
    public static readonly Vector3 BeaconAt = new(0, 0, 60);
    public readonly NetworkFixture Net = new();
    public readonly List<Side> Sides = new();
    public BattlePlayerConfigurations Players = new(), Bots = new();

    public BattleFixture()
    {
        _ = GameProfile.Instance;
        MechWorld.MergeShippedCatalog();
        Runtime.Templates.Register("mech_sprinter", go =>
        {
            go.Layer = CombatLayers.Mech;
            go.AddComponent<NetworkView>();
            go.AddComponent<ConstantForce>();
            go.AddComponent<SphereCollider>().Radius = 2f;
            go.AddComponent<Mech>().mechItemID = "mech_sprinter";
        });
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(600, 1, 600);
        ground.Center = new Vector3(0, -0.5f, 0);
        new GameObject(ArenaBuilder.PlayerInstances);
        for (int i = 1; i <= 8; i++) new GameObject("SpawnPoint" + i).AddComponent<SpawnPoint>().Transform.Position = SpawnAt(i);
    }

    public static Vector3 SpawnAt(int number) => new((number - 4.5f) * 30f, 0.5f, -60f);

    public Runtime Runtime => Net.Runtime;
    public Side this[int i] => Sides[i];
    public Side Master => Sides.Single(s => s.Member.Client.InRoom && s.IsMaster);

    /// <summary>
    /// The players in one room, each with its record (teams Red, Blue, ... in joining order, spawn
    /// points 1, 2, ...) and a hangar of that many slots; bots by name after them.
    /// </summary>
    public void Room(string mode, int mechsEach, string[] players, params string[] bots)
    {
        Net.Room(players);
        var first = Net[0];
        for (int i = 0; i < players.Length; i++)
            Players.playerConfigurations.Add(new BattlePlayerConfiguration
            {
                playerName = "Pilot " + players[i], playerID = players[i], networkPlayerID = Net[i].Actor, rank = 1,
                balanceTeam = i % 2 == 0 ? TeamManager.Team.Red : TeamManager.Team.Blue, initialSpawnPointIndex = i + 1,
                mechConfigurations = Enumerable.Range(0, mechsEach).Select(_ => new BattlePlayerMechConfiguration { mechItemID = "mech_sprinter" }).ToList(),
            });
        for (int i = 0; i < bots.Length; i++)
            Bots.playerConfigurations.Add(new BattlePlayerConfiguration
            {
                playerName = bots[i], bot = true, rank = 1,
                balanceTeam = (players.Length + i) % 2 == 0 ? TeamManager.Team.Red : TeamManager.Team.Blue, initialSpawnPointIndex = players.Length + i + 1,
                mechConfigurations = Enumerable.Range(0, mechsEach).Select(_ => new BattlePlayerMechConfiguration { mechItemID = "mech_sprinter", level = 1, healthFactor = 1, attackFactor = 0.5f }).ToList(),
            });
        first.Client.SetRoomProperties(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [MatchRoomProperties.GameMode] = mode,
            [MatchRoomProperties.Level] = "TestArena",
            [MatchRoomProperties.StartTime] = 0.0,
            [MatchRoomProperties.Players] = MatchJson.ToJson(Players),
            [MatchRoomProperties.Bots] = bots.Length == 0 ? null : MatchJson.ToJson(Bots),
        });
        Net.Pump(() => Net.Members.All(m => m.Client.Room!.CustomProperties.ContainsKey(MatchRoomProperties.Players)));
        foreach (var m in Net.Members) Sides.Add(Build(m, mechsEach));
    }

    /// <summary>A client's match objects as an arena builds them; they start at the next frame.</summary>
    public Side Build(Member member, int slots)
    {
        var controller = new GameObject(GameManager.ObjectName + " " + member.Id);
        controller.AddComponent<NetworkView>().ViewId = ArenaBuilder.GameManagerViewId;
        var gm = controller.AddComponent<GameManager>();
        gm.networkManager = member.Manager;
        gm.gameRoomTime = controller.AddComponent<GameRoomTime>();
        var modes = controller.AddComponent<GameModeManager>();
        modes.gameManager = gm;
        modes.titleData = new PlayerAccountTitleData();
        gm.gameModeManager = modes;
        gm.spawnMask = CombatLayers.SpawnBlocking;
        gm.levelName = "TestArena";
        gm.random = new Random(Sides.Count + 3);

        var beaconRoot = new GameObject("BeaconManager " + member.Id);
        beaconRoot.AddComponent<NetworkView>().ViewId = ArenaBuilder.BeaconManagerViewId;
        var beacons = beaconRoot.AddComponent<BeaconManager>();
        beacons.gameManager = gm;
        gm.beaconManager = beacons;
        var beaconObject = new GameObject("Beacon0 " + member.Id);
        beaconObject.Transform.Position = BeaconAt;
        beaconObject.AddComponent<NetworkView>().ViewId = ArenaBuilder.FirstBeaconViewId;
        var zone = beaconObject.AddComponent<CapsuleCollider>();
        zone.IsTrigger = true;
        zone.Radius = 8f;
        var beacon = beaconObject.AddComponent<Beacon>();
        beacon.beaconManager = beacons;
        beacons.sceneBeacons.Add(beacon);

        var canvas = Ui.Canvas("Battle " + member.Id);
        var hud = HUD.Build(canvas);
        hud.gameManager = gm;
        hud.respawnManager!.gameManager = gm;
        hud.endBannerSeconds = 1e6f;
        gm.hud = hud;
        BattleMenusLayout.Build(canvas, hud, new GameObject("MenuManager " + member.Id).AddComponent<MenuManager>());
        var hangar = new BattleHangar(slots);
        // Every client its own menu manager: they share one scene here.
        var menus = new GameObject("Menus " + member.Id).AddComponent<GameEngineMenuManager>();
        var selection = MenuSelectMechLayout.Build(canvas, gm, menus);
        selection.hangar = hangar;
        gm.menuSelectMech = selection;
        return new Side { Member = member, Match = gm, Hud = hud, Hangar = hangar };
    }

    /// <summary>Whether the pilots pick the first usable slot as soon as the choice shows.</summary>
    public bool pickAtOnce = true;

    public void Pump(Func<bool> until, double limitSeconds = 10) => Net.Pump(() =>
    {
        if (pickAtOnce) PickAtOnce();
        return until();
    }, limitSeconds);

    /// <summary>Runs frames for this much game time, serving the network as it comes.</summary>
    public void Run(double seconds)
    {
        double end = Runtime.Clock.UnscaledTime + seconds - 1e-9;
        Pump(() => Runtime.Clock.UnscaledTime >= end, limitSeconds: 30);
    }

    void PickAtOnce()
    {
        foreach (var s in Sides)
            if (s.Match.menuSelectMech is MenuSelectMech { isOpen: true, phase: MenuSelectMech.Phase.Choice } menu) menu.AutoplaySelectMech();
    }

    /// <summary>Runs until every client has started the match and spawned its player's mech.</summary>
    public void UntilEveryoneFights() =>
        Pump(() => Sides.All(s => s.Match.IsGameInProgress() && s.Local?.mech != null && s.Match.allMechs.Count >= Sides.Count), 20);

    public IEnumerable<string> Warnings => Net.Warnings;

    public void Dispose() => Net.Dispose();
}
