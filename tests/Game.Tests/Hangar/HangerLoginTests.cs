/*
 * Plays a whole first login against a backend running inside the process and checks the hangar it
 * leaves behind. The client's answers come back through the game's main thread, so the test runs
 * frames until a result or an error arrives.
 */
using Steelbay.Game.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

public class HangerLoginTests
{
    [Fact]
    public void AFirstLoginFillsTheHangarThatNothingAskedForBefore()
    {
        using var game = new TestGame();
        game.UseBuildSettings("Test", new GameEngineBuildConfiguration { configurationName = "Test", gameVersion = "1.0.0" });
        var service = BackendService.OpenEmbedded(game.DataDirectory, Path.Combine(TestGame.ShippedContent, "Backend"), "hangar-login-secret", null, [new GameScripts()]);
        try
        {
            GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(service), game.Runtime.MainThread));
            // Fixes the reported network state, so the login does not depend on the machine's own
            // connection.
            game.Runtime.Platform.Reachability.Override = Steelbay.Engine.Platform.InternetReachability.ViaLocalAreaNetwork;
            // The login itself has to create the hangar. HangarWorld would spoil this, as its
            // constructor already asks for the instance.
            Assert.False(Hanger.Instantiated());
            GameEnginePlayerAccountLoginResult? result = null;
            GameEnginePlayerAccountError? error = null;
            PlayerAccount.Instance!.Login(r => result = r, e => error = e);
            for (int i = 0; i < 600 && result == null && error == null; i++) game.Host.RunFrame();
            Assert.Null(error);

            var h = Hanger.Instance!;
            Assert.Equal(new[] { 0, 500, 1500, 4000 }, h.slots.Select(s => s.slotTitleData!.Price));
            Assert.Equal(6, h.mechsPurchase.Count);
            Assert.Equal(12, h.weaponsPurchase.Count);
            // The starting state: the first slot bought with the starting mech, armed; the others for sale.
            var mech = h.slots[0].mechConfiguration!;
            Assert.True(h.slots[0].Deployed());
            Assert.Same(mech, h.mechs.Single());
            Assert.Equal(new[] { MountPointPosition.ShoulderLeft, MountPointPosition.ShoulderRight }, mech.weapons.Select(w => w.mountPointPosition));
            // Instance ids show that the weapons are owned, unlike those on a mech for sale.
            Assert.All(mech.weapons, w => Assert.NotEmpty(w.weaponInstanceID));
            Assert.All(h.slots.Skip(1), s => Assert.False(s.slotPurchased));
            Assert.False(h.HasInventoryMechs());
        }
        finally
        {
            // Runs before the game is disposed, so the connections are closed while its data
            // directory is still in use.
            service.CloseIdleConnections();
        }
    }
}
