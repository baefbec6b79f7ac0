using Steelbay.Game.Backend;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

/// <summary>
/// A headless game logged in to the embedded backend with the shipped content and the game's own
/// scripts: a new player has 3000 LI, 600 PT and the sprinter in slot 1.
/// </summary>
sealed class HangarGame : IDisposable
{
    public readonly TestGame Game = new();
    public readonly BackendService Service;

    /// <param name="tradeRoll">The trade tables' dice; random when not given.</param>
    /// <param name="shippedBuild">Runs with the shipped build configuration, whose flags decide what the player's screens show.</param>
    public HangarGame(Func<int, int>? tradeRoll = null, bool shippedBuild = false)
    {
        if (!shippedBuild)
            Game.UseBuildSettings("Test", new GameEngineBuildConfiguration { configurationName = "Test", gameVersion = "1.0.0", appName = "Steelbay" });
        Service = BackendService.OpenEmbedded(Game.DataDirectory, Path.Combine(TestGame.ShippedContent, "Backend"), "hangar-ops-secret", null, [new GameScripts(tradeRoll)], TestAdCredits.PublicKey);
        GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(Service), Game.Runtime.MainThread));
        Game.Runtime.Platform.Reachability.Override = Steelbay.Engine.Platform.InternetReachability.ViaLocalAreaNetwork;
        GameEnginePlayerAccountLoginResult? result = null;
        GameEnginePlayerAccountError? error = null;
        PlayerAccount.Instance!.Login(r => result = r, e => error = e);
        RunUntil(() => result != null || error != null);
        Assert.Null(error);
    }

    public void Dispose()
    {
        Service.CloseIdleConnections();
        Game.Dispose();
    }

    public void RunUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            SpinWait.SpinUntil(() => Game.Runtime.MainThread.Count > 0, 20);
            Game.Host.RunFrame();
        }
        Assert.True(done(), "the condition did not hold within " + maxFrames + " frames");
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Game.Host.RunFrame();
    }

    /// <summary>Experience that makes the backend count the player at rank 4.</summary>
    public void SetRank4() => Service.UpdateStatistics(PlayerAccount.Instance!.userProfile.userPlayerAccountID, [new StatisticUpdate("XP", 1000)]);

    public T? Find<T>() where T : class => Game.Runtime.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    /// <summary>The menu scene as the program loads it; play on the main menu opens the hub.</summary>
    public MenuHanger OpenHub()
    {
        Game.Runtime.Scenes.Load(SplashScreen.MenuScene);
        RunUntil(() => Find<MenuMain>() is { IsOpen: true, panelSpinner: null } m && m.buttonPlay is { } b && b.GameObject.ActiveInHierarchy);
        Find<MenuMain>()!.OnPlayClicked();
        RunUntil(() => Find<MenuHanger>() is { IsOpen: true });
        Frames(5);
        return Find<MenuHanger>()!;
    }
}
