/*
 * Runs one login end to end against a backend opened in the same process on the shipped Backend
 * content, where the other login tests script the answers. The service is wrapped in an in-process
 * transport and a client, the client is installed, and only then does the account log in.
 * Callbacks arrive while frames run. The checks then compare authored values with what reached the
 * title data, the rank table and the player profile.
 */
using Steelbay.Game;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Game.Backend;

namespace Steelbay.Game.Tests;

public class EmbeddedBackendLoginTests
{
    [Fact]
    public void ALoginAgainstTheAuthoredContentFillsTheTitleDataRankAndProfile()
    {
        using var game = new TestGame();
        game.UseBuildSettings("Test", new GameEngineBuildConfiguration { configurationName = "Test", gameVersion = "1.0.0" });
        var service = BackendService.OpenEmbedded(game.DataDirectory, Path.Combine(TestGame.ShippedContent, "Backend"), "embedded-login-secret", null, [new GameScripts()]);
        try
        {
            GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(service), game.Runtime.MainThread));
            // Fixes the reachability the game sees, so the login does not depend on the network of
            // the machine running the test.
            game.Runtime.Platform.Reachability.Override = Steelbay.Engine.Platform.InternetReachability.ViaLocalAreaNetwork;
            var account = PlayerAccount.Instance!;
            GameEnginePlayerAccountLoginResult? result = null;
            GameEnginePlayerAccountError? error = null;
            account.Login(r => result = r, e => error = e);
            // Frames drive the login. The loop stops at the first callback or after 600 frames,
            // and a login that never answers then fails at the NotNull check.
            for (int i = 0; i < 600 && result == null && error == null; i++) game.Host.RunFrame();
            Assert.Null(error);
            Assert.NotNull(result);

            var title = account.titleData;
            Assert.Equal(14400, account.loginSessionDurationInSeconds);
            Assert.Contains(title.Mechs!, m => m.MechItemID == "mech_sprinter" && m.Weapons!.Any(w => w.Mountpoint == "ShoulderLeft"));
            Assert.Equal((500, "PT"), (title.Hanger!.Slots![1].Price, title.Hanger.Slots[1].Currency));
            Assert.Equal(2000, title.GameConfiguration!.BeaconHealthPoints);
            Assert.Equal(150, title.GameConfiguration.Quality_Android!.shaderLodLow);
            Assert.Contains("Mechs", title.Stores!);
            Assert.NotEmpty(title.Hints!);
            Assert.NotEmpty(title.MatchRanking!.Rules!);
            Assert.Equal("TournamentWeekly", title.Tournaments!.WeeklyTournament!.StatisticName);
            Assert.True(title.PrivacyPolicy!.ShowHint);
            Assert.Equal("wpn_laser_l", title.ProgressRewards!.Entries![3].Normal![1].Weapon);

            var table = GameProfile.Instance!.rankDefinition;
            Assert.Equal(title.XP!.Count, table.ranks!.Count);
            // Ranks count from zero, so a table of 10 entries has 9 as its highest rank.
            Assert.Equal(title.XP.Count - 1, table.maxRank);
            Assert.Equal(table.xpToRank(account.userProfile.xp), account.userProfile.rank);
            Assert.True(account.userProfile.rank >= 1);
            // "PlayerLogin" hands the reward parameters to the account.
            Assert.Equal(80, account.gameResultCalculation!.BonusFinishGameXP);
            Assert.False(GameProfile.Instance.IsVIP());
        }
        finally
        {
            // Stands in a finally block so that it also runs after a failed assertion, and before
            // the game is disposed at the end of the method.
            service.CloseIdleConnections();
        }
    }
}
