using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Game;
using Steelbay.Services.Realtime;

namespace Steelbay.Game.Tests;

/// <summary>The backend's two matchmaking operations answered by the test, at once.</summary>
sealed class FakeMatchBackend : IMatchBackend
{
    public BattleMatchConfiguration? Configuration;
    public string? ConfigurationError;
    /// <summary>The bots the next preparations answer (none: a success without bots).</summary>
    public Func<BattlePlayerConfigurations?> Bots = () => BotsNamed("ANVIL", "BRISTLE");
    public string? PrepareError;
    public int ConfigurationRequests;
    public readonly List<(BattlePlayerConfiguration Own, BattlePlayerConfigurations All)> Prepared = new();

    public static BattlePlayerConfigurations BotsNamed(params string[] names) => new()
    {
        playerConfigurations = names.Select(n => new BattlePlayerConfiguration
        {
            playerName = n, bot = true, rank = 1,
            mechConfigurations = { new BattlePlayerMechConfiguration { mechItemID = "mech_sprinter", level = 1, healthFactor = 0.7f, attackFactor = 0.4f } },
        }).ToList(),
    };

    public static BattleMatchConfiguration Match(int maxRealPlayers = 4, int minRealPlayers = 1, int maxWaitingTime = 60, int minWaitingTime = 5,
        params string[] filters) => new()
    {
        maxPlayers = 8, minRealPlayers = minRealPlayers, maxRealPlayers = maxRealPlayers,
        maxWaitingTime = maxWaitingTime, minWaitingTime = minWaitingTime,
        allowedGameModes = { "Domination" }, allowedLevels = { "TestArena" },
        // Without filters every player would make a room of its own: by default members meet by room size.
        roomFilters = (filters.Length > 0 ? filters : ["C1 = " + maxRealPlayers + " AND C2 = 8"]).Select(f => new BattleMatchConfigurationFilter { Filter = f }).ToList(),
        roomLooby = "battles", cloudRegion = "eu",
    };

    public void GetMatchConfiguration(BattlePlayerConfiguration local, Action<BattleMatchConfiguration?> onReady, Action<string> onError)
    {
        ConfigurationRequests++;
        if (ConfigurationError != null) onError(ConfigurationError);
        // Each request reads its own copy, as one from the backend would.
        else onReady(Configuration == null ? null : MatchJson.ReadMatchConfiguration(MatchJson.ToJson(Configuration)));
    }

    public void PrepareBattle(BattlePlayerConfiguration own, BattlePlayerConfigurations all, Action<BattlePlayerConfigurations?> onReady, Action<string> onError)
    {
        Prepared.Add((own, all));
        if (PrepareError != null) onError(PrepareError);
        else onReady(Bots());
    }
}

/// <summary>The hangar with one bought slot holding a sprinter at level 2 in paint 1, and one slot not bought.</summary>
sealed class FakeMatchHangar : IMatchHangar
{
    public int Prepared;
    public IReadOnlyList<Slot> slots { get; } =
    [
        new Slot { slotPurchased = true, mechConfiguration = new MechConfiguration { mechDefinition = new MechDefinition { itemID = "mech_sprinter" }, paintIndex = 1, purchasedUpgrade = new PurchasedUpgrade { Level = 2 } } },
        new Slot { slotPurchased = false, mechConfiguration = new MechConfiguration { mechDefinition = new MechDefinition { itemID = "mech_titan" } } },
    ];
    public void PrepareForBattle() => Prepared++;
}

/// <summary>One member's waiting screen, built as the menu scene builds it, over that member's network manager.</summary>
sealed class Waiting
{
    public required Member Member;
    public required MenuMatch Menu;
    public MatchSynchronizer Sync => Menu.matchSynchronizer!;
    public string Message => Menu.labelMessage!.Text;
    public string Id => Member.Id;
    public NetworkPlayer Entry(Waiting other) => Member.Manager.GetPlayer(other.Member.Actor)!;
}

/// <summary>
/// Members of <see cref="NetworkFixture"/>, each with its own waiting screen, one fake backend and
/// the level scene "TestArena"; the menus are opened as the menu manager opens them. No manager
/// is in the scene, so a start logs and pauses but loads nothing.
/// </summary>
sealed class LobbyFixture : IDisposable
{
    public readonly NetworkFixture Net;
    public readonly FakeMatchBackend Backend = new() { Configuration = FakeMatchBackend.Match() };
    public readonly FakeMatchHangar Hangar = new();
    public readonly PlayerAccountTitleData TitleData = new()
    {
        Hints = ["FIRST", "SECOND"],
        GameConfiguration = new PlayerAccountTitleDataGameConfiguration { WaitingForPlayersText = "WAITING FOR PILOTS" },
        Network = new GameEnginePlayerAccountTitleDataNetwork { ShowPlayerCount = true, ShowMatchStats = true },
    };
    public readonly List<Waiting> Screens = new();
    int seed = 7;

    public LobbyFixture(bool udp = false)
    {
        Net = new NetworkFixture(udp);
        Net.Runtime.Scenes.Register("TestArena", _ => { });
        MatchNeighbours.hangar = Hangar;
    }

    public Runtime Runtime => Net.Runtime;
    public Waiting this[int i] => Screens[i];
    public IEnumerable<string> Lines => Net.Game.AllLines;

    /// <summary>A member with its waiting screen, opened: it asks for its match and starts searching.</summary>
    public Waiting Open(string id, int rank = 1)
    {
        var member = Net.Add(id);
        member.Account.rank = rank;
        var menu = MenuMatchLayout.Build(Ui.Canvas("Menus " + id));
        var sync = menu.matchSynchronizer!;
        sync.networkManager = member.Manager;
        sync.backend = Backend;
        sync.random = new Random(seed++);
        menu.titleData = TitleData;
        var w = new Waiting { Member = member, Menu = menu };
        Screens.Add(w);
        Reopen(w);
        return w;
    }

    public void Reopen(Waiting w)
    {
        w.Menu.GameObject.SetActive(true);
        w.Menu.OnMenuOpening();
        w.Menu.IsOpen = true;
    }

    /// <summary>Two members in one room that waits long, so nothing starts on its own.</summary>
    public (Waiting A, Waiting B) TwoWaitingLong()
    {
        Backend.Configuration = FakeMatchBackend.Match(maxWaitingTime: 600, minWaitingTime: 300);
        var a = Open("a");
        UntilInRoom(a);
        var b = Open("b");
        UntilInRoom(b);
        return (a, b);
    }

    /// <summary>Runs until the member is in a room and every member in that room counts it.</summary>
    public void UntilInRoom(Waiting w)
    {
        Net.Pump(() => w.Member.Client.InRoom && w.Sync.enabled);
        int members = w.Member.Client.Room!.PlayerCount;
        Net.Pump(() => Screens.Where(s => s.Member.Client.InRoom && s.Member.Client.Room!.Name == w.Member.Client.Room!.Name)
            .All(s => s.Member.Manager.CountPlayers() == members));
        Net.Settle();
    }

    public Waiting Master => Screens.Single(s => s.Member.Client.LocalPlayer?.IsMasterClient == true);

    public void Dispose() => Net.Dispose();
}
