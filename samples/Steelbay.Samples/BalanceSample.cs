using Steelbay.Engine.Core;
using Steelbay.Game;
using Steelbay.Game.Backend;
using Steelbay.Services;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Samples;

/// <summary>
/// "balance": the weapon-balance range after a device login on a backend in this process: four
/// fields per weapon type, each source locked on its target. With --frames the fields fire on
/// their own once they stand; in a window Fire All and Fire Auto do it, Left Shift turns mouse look on.
/// </summary>
static class BalanceSample
{
    public static void Build(Scene scene)
    {
        EmbeddedServices.Install();
        var runtime = Runtime.Current;
        var paths = runtime.Platform.Paths;
        var backend = BackendService.OpenEmbedded(Path.Combine(paths.PersistentDataPath, "balance"), paths.ContentPath("Backend"), "balance-sample-secret", null, [new GameScripts()]);
        GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(backend), runtime.MainThread));
        runtime.Platform.Reachability.Override = Steelbay.Engine.Platform.InternetReachability.ViaLocalAreaNetwork;
        BalanceScene.Build(scene);
        new GameObject("BalanceSampleDriver").AddComponent<BalanceSampleDriver>().backend = backend;
    }
}

/// <summary>Turns auto fire on once every source is armed (when the run is counted in frames), and closes the backend with the scene.</summary>
sealed class BalanceSampleDriver : Component
{
    public BackendService? backend;
    bool fired;

    protected override void OnUpdate()
    {
        if (fired || Program.Frames == null) return;
        var manager = GameObject.Runtime.FindComponent<BalanceManager>();
        if (manager is not { balanceNodes.Count: > 0 } || manager.balanceNodes.Any(f => f.mechSource?.equippedWeapons.Any(w => w != null) != true)) return;
        fired = true;
        manager.OnFireAuto();
    }

    protected override void OnDestroyed() => backend?.Dispose();
}
