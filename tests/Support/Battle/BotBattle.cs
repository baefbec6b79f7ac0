using System.Text.Json;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Rendering;
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Realtime;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Tests.Support;

/// <summary>
/// A headless six-against-six battle in one of the real arenas: one client in a room of the
/// in-process realtime service, whose player is flown by the self-play pilot, and eleven bots from
/// the room's records, on a manual 1/60 s clock. The match runs by the mode's own rules; only its
/// length comes from the title data given here. Shared by the game's tests and the benchmarks.
/// </summary>
public sealed class BotBattle : IDisposable
{
    public const int PerTeam = 6;
    public const double FrameStep = 1.0 / 60.0;

    // Each bot brings two mechs of its class, armed as the backend would arm them.
    static readonly (string mech, (MountPointPosition, string)[] weapons)[] Setups =
    [
        ("mech_sprinter", [(MountPointPosition.ShoulderLeft, "wpn_autocannon_l"), (MountPointPosition.ShoulderRight, "wpn_rocket_pod_l"), (MountPointPosition.Top, "wpn_laser_l")]),
        ("mech_warden", [(MountPointPosition.ShoulderLeft, "wpn_railgun_m"), (MountPointPosition.ShoulderRight, "wpn_homing_m"), (MountPointPosition.CockpitLeft, "wpn_autocannon_l"), (MountPointPosition.Top, "wpn_beam_m")]),
        ("mech_titan", [(MountPointPosition.ShoulderLeft, "wpn_cannon_h"), (MountPointPosition.ShoulderRight, "wpn_rocket_h"), (MountPointPosition.CockpitLeft, "wpn_homing_m"), (MountPointPosition.Top, "wpn_beam_h")]),
    ];

    readonly string dataDir = Path.Combine(Path.GetTempPath(), "steelbay-battle-" + Guid.NewGuid().ToString("N"));
    readonly List<string> errors = new();

    public HeadlessHost Host { get; }
    public RealtimeHost Service { get; }
    public RealtimeClient Client { get; }
    public NetworkManager Network { get; }
    public GameManager Match { get; private set; } = null!;
    public Runtime Runtime => Host.Runtime;
    /// <summary>Errors and exceptions logged since the battle was made.</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (errors) return errors.ToList(); }
    }

    /// <param name="roomTime">The match length in seconds, as the title data sets it.</param>
    /// <param name="tutorial">The account's tutorial step: past the first battle unless a test asks for its lesson.</param>
    /// <param name="selfPlay">The self-play pilot flies the player's mech; without it the mech choice's countdown picks it and nobody steers.</param>
    public BotBattle(GameModeManager.GameMode mode, string level = "Canyon", int roomTime = 120, int seed = 1,
        TeachManager.Step tutorial = TeachManager.Step.SecondBattle, bool selfPlay = true)
    {
        Log.Written += OnLog;
        Directory.CreateDirectory(dataDir);
        Host = new HeadlessHost(new ManualClock(FrameStep), new RuntimeOptions
        {
            PersistentDataPath = dataDir,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content"),
        });
        GameSetup.Install(Runtime);
        var profile = GameProfile.Instance!;
        ShippedCatalog.Merge();
        // The self-play pilot flies the player's mech; it answers only in a debug build.
        profile.isDebugBuild = true;
        if (selfPlay) Autoplay.Instance!.EnableAutoplay();

        Service = new RealtimeHost(new RealtimeHostSettings
        {
            Regions = [new RealtimeRegionSettings("eu", -1)],
            DevelopmentTicketSecret = DevelopmentTicketValidator.NewSecret(),
            // The server's clock is the game's manual one, so a match runs as fast as the frames do.
            Server = new RealtimeServerSettings { Time = new ClockTime(() => Runtime.Clock.RealTimeSinceStart) },
        });
        Client = new RealtimeClient(Runtime.MainThread, Service.InProcessRegions()) { TicketProvider = u => Service.DevelopmentTickets!.CreateTicket(u) };
        var go = new GameObject("NetworkManager");
        go.AddComponent<NetworkView>().Client = Client;
        Network = go.AddComponent<NetworkManager>();
        Network.account = new BattleAccount();

        Network.Connect("eu", null, null);
        Pump(() => Client.IsConnectedAndReady, "connect");
        Network.CreateRoom("battle", 8);
        Pump(() => Client.InRoom && Network.localPlayer != null, "create the room");
        Client.SetRoomProperties(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [MatchRoomProperties.GameMode] = mode.ToString(),
            [MatchRoomProperties.Level] = level,
            [MatchRoomProperties.StartTime] = 0.0,
            [MatchRoomProperties.Players] = MatchJson.ToJson(Players(Client.LocalActorNumber)),
            [MatchRoomProperties.Bots] = MatchJson.ToJson(Bots()),
        });
        Pump(() => Client.Room!.CustomProperties.ContainsKey(MatchRoomProperties.Bots), "write the room");
        Runtime.Platform.Settings.SetInt(TeachManager.GetKey(), (int)tutorial);
        BuildArena(level, roomTime, seed);
    }

    void BuildArena(string level, int roomTime, int seed)
    {
        if (!ArenaLevels.Build(level, Runtime.Scenes.ActiveScene!)) throw new InvalidOperationException("no arena " + level);
        Match = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        Match.networkManager = Network;
        Match.maxPlayersPerTeam = PerTeam;
        Match.random = new Random(seed);
        var modes = Match.gameModeManager!;
        modes.random = new Random(seed + 1);
        modes.titleData = new PlayerAccountTitleData
        {
            GameConfiguration = new PlayerAccountTitleDataGameConfiguration { RoomTimeDomination = roomTime, RoomTimeLastMechStanding = roomTime, BeaconHealthPoints = 1000 },
        };
        ((MenuSelectMech)Match.menuSelectMech!).hangar = new PlayerHangar();
    }

    static BattlePlayerConfigurations Players(int actor) => new()
    {
        playerConfigurations =
        [
            new BattlePlayerConfiguration
            {
                playerName = "Pilot", playerID = BattleAccount.Id, networkPlayerID = actor, rank = 1,
                balanceTeam = TeamManager.Team.Red, initialSpawnPointIndex = 1,
                mechConfigurations = [new BattlePlayerMechConfiguration { mechItemID = Setups[1].mech }, new BattlePlayerMechConfiguration { mechItemID = Setups[1].mech }],
            },
        ],
    };

    static BattlePlayerConfigurations Bots()
    {
        var bots = new BattlePlayerConfigurations();
        for (int i = 1; i < 2 * PerTeam; i++)
        {
            var (mech, weapons) = Setups[i % Setups.Length];
            var setup = () => new BattlePlayerMechConfiguration
            {
                mechItemID = mech, level = 1, healthFactor = 1f, attackFactor = 0.5f,
                weaponConfigurations = weapons.Select(w => new BattlePlayerWeaponConfiguration { weaponItemID = w.Item2, level = 1, mountPointPosition = w.Item1 }).ToList(),
            };
            bots.playerConfigurations.Add(new BattlePlayerConfiguration
            {
                playerName = "BOT" + i, bot = true, rank = 1,
                balanceTeam = i % 2 == 0 ? TeamManager.Team.Red : TeamManager.Team.Blue,
                initialSpawnPointIndex = i % GameManager.SpawnPoints + 1,
                mechConfigurations = [setup(), setup()],
            });
        }
        return bots;
    }

    /// <summary>The player's hangar: two wardens armed like the bots'.</summary>
    sealed class PlayerHangar : IMatchHangar
    {
        public IReadOnlyList<Slot> slots { get; } = Enumerable.Range(0, 2).Select(i => new Slot
        {
            slotPurchased = true, slotIndex = i,
            mechConfiguration = new MechConfiguration
            {
                mechDefinition = Definition<MechDefinition>(Setups[1].mech), MechItemID = Setups[1].mech,
                weapons = Setups[1].weapons.Select(w => new WeaponConfiguration
                {
                    weaponDefinition = Definition<WeaponDefinition>(w.Item2), weaponItemID = w.Item2, mountPointPosition = w.Item1,
                }).ToList(),
            },
        }).ToList();

        public void PrepareForBattle()
        {
            foreach (var s in slots) s.used = false;
        }
    }

    static T? Definition<T>(string id) where T : class => ItemRegistry.Current?.GetItemDefinitionByID(id) as T;

    public bool Ended => Match.gameResult is not (GameManager.GameResult.WaitingForGameStart or GameManager.GameResult.GameInProgress);

    /// <summary>One frame; the realtime service's replies come in between frames, so the frame waits briefly while one is on its way.</summary>
    public void Frame(bool waitForService = true)
    {
        Host.RunFrame();
        if (waitForService) SpinWait.SpinUntil(() => Runtime.MainThread.Count > 0, 1);
    }

    /// <summary>Runs frames until the condition holds; fails after this much game time.</summary>
    public void Pump(Func<bool> until, string what, double limitSeconds = 30, bool waitForService = true)
    {
        double end = Runtime.Clock.UnscaledTime + limitSeconds;
        while (!until())
        {
            if (Runtime.Clock.UnscaledTime > end) throw new TimeoutException("the battle did not " + what + " in " + limitSeconds + " s of game time");
            Frame(waitForService);
        }
    }

    /// <summary>Runs this many seconds of game time.</summary>
    public void Run(double seconds, bool waitForService = false)
    {
        double end = Runtime.Clock.UnscaledTime + seconds;
        while (Runtime.Clock.UnscaledTime < end) Frame(waitForService);
    }

    /// <summary>
    /// Runs the match to its end; the game seconds it took from the start of the match. Once it runs,
    /// frames no longer wait for the service: what comes back a frame later changes no rule.
    /// </summary>
    public double RunToEnd(double limitSeconds)
    {
        Pump(() => Match.IsGameInProgress() || Ended, "start");
        double start = Runtime.Clock.UnscaledTime;
        Pump(() => Ended, "end", limitSeconds, waitForService: false);
        return Runtime.Clock.UnscaledTime - start;
    }

    void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Error) return;
        lock (errors) errors.Add(text);
    }

    public void Dispose()
    {
        try
        {
            Client.Dispose();
            Service.Dispose();
            Host.Dispose();
        }
        finally
        {
            Log.Written -= OnLog;
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The player's account as the network manager reads it.</summary>
    sealed class BattleAccount : INetworkManagerAccount
    {
        public const string Id = "pilot";
        public bool IsUserLoggedIn() => true;
        public bool ErrorOnInvalidState() => false;
        public string displayName => "Pilot";
        public string accountId => Id;
        public int rank => 1;
        public string location => "";
        public string? avatarURL => null;
        public PixelImage? profilePicture => null;
        public PixelImage? defaultProfilePicture => null;
        public void GetFriendsList(Action<IReadOnlyList<string>> onResult, Action onError) => onResult(Array.Empty<string>());
    }

    sealed class ClockTime(Func<double> seconds) : TimeProvider
    {
        public override long GetTimestamp() => (long)(seconds() * TimestampFrequency);
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    }
}

/// <summary>The shipped catalog's items, as a login would bring them.</summary>
public static class ShippedCatalog
{
    /// <summary>Every catalog item's custom data merged into its definition in the current runtime.</summary>
    public static void Merge()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Backend", "Catalog.json")));
        foreach (var item in doc.RootElement.GetProperty("Items").EnumerateArray())
        {
            string id = item.GetProperty("ItemId").GetString()!;
            if (ItemRegistry.Current?.GetItemDefinitionByID(id) is not ItemDefinition definition) continue;
            definition.OnCatalogItemReceived(new CatalogItem
            {
                ItemId = id,
                DisplayName = item.GetProperty("DisplayName").GetString(),
                CustomData = item.TryGetProperty("CustomData", out var data) ? data.GetRawText() : null,
            });
        }
    }
}
