/*
 * Plays the whole way from the main menu's play button into a battle level, using the shipped
 * backend content with a small ranking table laid over it. Control passes from the main menu to
 * the hub, then to the matchmaking menu, which fills the room with bots and loads the level. The
 * test then reads the room's properties to check who was placed in it. The steps must run in this
 * order, since each wait depends on the menu opened before it.
 */
using Steelbay.Game;
using Steelbay.Game.Tests.Menus;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests;

public class MatchmakingRoadTests
{
    [Fact]
    public void Play_on_the_main_menu_leads_through_the_hub_and_the_matchmaking_and_the_backends_bots_into_the_level()
    {
        var shipped = BackendContent.Load(Path.Combine(TestGame.ShippedContent, "Backend"));
        using var g = new MainMenuGame(catalog: shipped.Catalog);
        // Title data has to be in place before Open, because the menus and the matchmaking work
        // from it. MatchRanking is written by hand to keep the outcome small and predictable.
        foreach (var key in new[] { "Mechs", "XP", "Hints" }) g.Account.TitleData[key] = shipped.TitleData[key];
        // One real player is enough to start and the room holds four, so 4 - 1 = 3 bots are
        // needed, which uses up the three names given. TestArena is the one level on offer, so the
        // scene to register is known in advance.
        g.Account.TitleData["MatchRanking"] = """
            {"EquipmentLevelFactor": 0.5, "MaxPlayers": 4, "MinRealPlayers": 1, "MaxRealPlayers": 2, "MinWaitingTime": 1,
             "GameModes": ["Domination"], "Levels": ["TestArena"], "Lobby": "battles", "BotNames": ["ANVIL", "BRISTLE", "COBALT"],
             "Rules": [{"RankMin": 0, "RankMax": 99, "RangeMin": 0, "RangeMax": 2, "TimeoutInSeconds": 2, "BotHealthFactor": 0.7, "BotAttackFactor": 0.4}]}
            """;
        bool entered = false;
        // The registered callback stands for the level's content and records that it was loaded.
        g.Runtime.Scenes.Register("TestArena", _ => entered = true);
        g.Open();
        Assert.True(MainMenuGame.Shown(g.Main.buttonPlay?.GameObject));

        // Play leads to the hub, whose start button opens the matchmaking.
        g.Main.OnPlayClicked();
        g.Account.RunUntil(() => g.Find<MenuHanger>() is { IsOpen: true }, 120);
        g.Find<MenuHanger>()!.OnStartBattleClicked();
        g.Account.RunUntil(() => g.Find<MenuMatch>() is { IsOpen: true }, 120);
        g.Account.RunUntil(() => entered, 1200);
        Assert.Equal("TestArena", g.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(MenuMatch.MenuResultName, GameProfile.Instance!.returnToMenuAfterGame);

        // The level's match controller resumes the queue; here the test does, to read what the room holds.
        var network = NetworkManager.Instance!;
        // The queue is still paused once the level is in, so room properties that arrive late are
        // not seen until it is resumed.
        Assert.False(network.realtimeClient!.IsMessageQueueRunning);
        network.ResumeMessageQueue();
        g.Account.RunUntil(() => network.realtimeClient.Room?.CustomProperties.ContainsKey(MatchRoomProperties.Bots) == true);
        var room = network.realtimeClient.Room!.CustomProperties;
        var players = MatchJson.ReadConfigurations(room[MatchRoomProperties.Players] as string)!.playerConfigurations;
        var bots = MatchJson.ReadConfigurations(room[MatchRoomProperties.Bots] as string)!.playerConfigurations;
        Assert.Equal(g.Account.Account.userProfile.userPlayerAccountID, Assert.Single(players).playerID);
        // The names are sorted before comparing because the order in which bots draw them is not
        // part of the check.
        Assert.Equal(["ANVIL", "BRISTLE", "COBALT"], bots.Select(b => b.playerName).Order());
        Assert.All(bots, b =>
        {
            // The health and attack factors are those of the ranking rule, carried through the
            // room's JSON into the bot's single mech.
            var setup = Assert.Single(b.mechConfigurations);
            Assert.True(shipped.Catalog.ContainsKey(setup.mechItemID));
            Assert.Equal((0.7f, 0.4f), (setup.healthFactor, setup.attackFactor));
            Assert.NotEmpty(setup.weaponConfigurations);
        });
        // Teams alternate over the players followed by the bots, so the lone player is Red and the
        // four split two against two.
        Assert.Equal([TeamManager.Team.Red, TeamManager.Team.Blue, TeamManager.Team.Red, TeamManager.Team.Blue], players.Concat(bots).Select(p => p.balanceTeam));
    }
}
