using Steelbay.Game.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests;

/// <summary>A game against an embedded backend of the shipped content, logged in with the device id and its stores in.</summary>
sealed class ShippedBackendGame : IDisposable
{
    public readonly TestGame Game = new();
    readonly BackendService service;

    public ShippedBackendGame(string secret, params string[] stores)
    {
        Game.UseBuildSettings("Test", new GameEngineBuildConfiguration { configurationName = "Test", gameVersion = "1.0.0" });
        service = BackendService.OpenEmbedded(Game.DataDirectory, Path.Combine(TestGame.ShippedContent, "Backend"), secret, null, [new GameScripts()]);
        GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(service), Game.Runtime.MainThread));
        Game.Runtime.Platform.Reachability.Override = Steelbay.Engine.Platform.InternetReachability.ViaLocalAreaNetwork;
        bool loggedIn = false;
        Account.Login(_ => loggedIn = true, e => Assert.Fail(e.errorMessage));
        RunUntil(() => loggedIn && stores.All(s => Account.GetStore(s)?.storeItems is { Count: > 0 }));
    }

    public PlayerAccount Account => PlayerAccount.Instance!;

    /// <summary>Steps frames, waiting on the backend's replies, until the condition holds; fails the test after a generous while.</summary>
    public void RunUntil(Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++)
        {
            SpinWait.SpinUntil(() => Game.Runtime.MainThread.Count > 0, 20);
            Game.Host.RunFrame();
        }
        Assert.True(done());
    }

    public void Dispose()
    {
        service.CloseIdleConnections();
        Game.Dispose();
    }
}
