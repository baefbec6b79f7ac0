/*
 * Holds two samples about rewards. The first builds the reward menu on its own and lets a small
 * component fill it with fixed rows once the scene starts. The second is a driver that opens an
 * embedded backend, loads the real menu scene and then walks through the menus as a player would.
 * The driver advances one stage at a time from its per-frame update, because each screen and each
 * backend answer arrives at a moment it cannot know beforehand.
 */
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Game;
using Steelbay.Game.Backend;
using Steelbay.Services;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Samples;

/// <summary>
/// The reward popup with a row of each kind, and the progress screen reached from the hub over an
/// embedded backend of a new player at rank 5 who has collected rank 2. "progress collect" collects
/// rank 3 and shows what it gave; "progress vip" makes the player a VIP first.
/// </summary>
static class ProgressSample
{
    public static void BuildRewardMenu(Scene scene)
    {
        // The menu is shown through the menu manager, so these objects must exist before
        // ShowRewards starts.
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        var canvas = Ui.Canvas("RewardMenu");
        canvas.Add(Ui.Picture("Background", MenuStyle.Background).Stretch());
        // The menu is assigned after the component is added, so ShowRewards must not use it before
        // OnStart.
        new GameObject("RewardMenuSample").AddComponent<ShowRewards>().menu = MenuRewardLayout.Build(canvas);
    }

    sealed class ShowRewards : Component
    {
        public MenuReward? menu;

        protected override void OnStart()
        {
            var mech = Block(MenuStyle.TextSecondary);
            GameEngineMenuManager.menuManager?.PushMenu(menu);
            menu!.labelTitle!.Text = MenuProgress.RewardTitle;
            // The rows cover the different cases: two currencies, an item with a picture, an item
            // with none (null), and a mech id that is not a known one.
            menu.SetRewards(
            [
                Reward.NewCurrencyReward(2500, "LI"),
                Reward.NewCurrencyReward(100, "PT"),
                Reward.NewReward("Wasp", mech, 0),
                Reward.NewReward("Shield M", null, 1),
                Reward.NewMechReward("mech_nobody_knows"),
            ], MenuProgress.AnalyticsItemType, MenuProgress.AnalyticsNormal);
        }
    }

    /// <summary>A plain block of colour with a clear rim, standing in for an item's picture.</summary>
    static Sprite Block(Color colour)
    {
        const int size = 48;
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, "SampleItem");
        // The strict comparisons colour x 9 to 39 and y 5 to 43, a block of 31 by 39 pixels inside
        // the 48 by 48 texture.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, x > 8 && x < 40 && y > 4 && y < 44 ? colour : Color.Clear);
        tex.Apply();
        return Sprite.Create(tex);
    }

    public static void BuildProgress(Scene scene) => new GameObject("ProgressDriver").AddComponent<ProgressDriver>();

    sealed class ProgressDriver : Component
    {
        BackendService? service;
        /// <summary>
        /// Runs from 0 to 5. Stage 1 has no case in OnUpdate: it waits for the backend callbacks to
        /// move it to 2. At 5 the walk is over.
        /// </summary>
        int stage;

        protected override void OnCreate()
        {
            // The menu scene loaded at the end of this method would otherwise take the driver with
            // it, and the backend it owns.
            KeepAcrossSceneLoads(GameObject);
            EmbeddedServices.Install();
            var paths = GameObject.Runtime.Platform.Paths;
            // A backend of its own each run: the player starts new, with nothing collected.
            string folder = Path.Combine(paths.PersistentDataPath, "progress-sample-backend");
            // Directory.Delete throws on a missing folder, hence the check. It must run before the
            // service opens its files there.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            service = BackendService.OpenEmbedded(folder, paths.ContentPath("Backend"), "sample-secret", null, [new GameScripts()]);
            // The client is put in place before the menu scene loads, so the account code started
            // there talks to this backend.
            GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(service), GameObject.Runtime.MainThread));
            GameObject.Runtime.Scenes.Load(SplashScreen.MenuScene);
        }

        /// <summary>
        /// The service is still null if OnCreate stopped before opening it.
        /// </summary>
        protected override void OnDestroyed() => service?.Dispose();

        /// <summary>
        /// Scans the runtime's objects on each call and gives the first match or null, so callers
        /// must cope with a screen that does not exist yet.
        /// </summary>
        T? Find<T>() where T : Component => GameObject.Runtime.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

        protected override void OnUpdate()
        {
            // The samples share one data folder whose play time soon earns interstitials: close them so the screen shows.
            if (GameEngineAds.Instantiated() && GameEngineAds.Instance?.adapter is GameEngineAdsAdapterMediation ads) ads.interstitialAd?.Close();
            var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
            var main = Find<MenuMain>();
            if (account == null || main == null) return;
            string id = account.userProfile.userPlayerAccountID;
            // Each case raises the stage before it acts, so its action runs once although this
            // method runs every frame.
            switch (stage)
            {
                // Waits until the main menu is open, its spinner is gone and the play button is
                // visible.
                case 0 when main.IsOpen && main.panelSpinner == null && main.buttonPlay is { } play && play.GameObject.ActiveInHierarchy:
                    stage = 1;
                    TeachManager.Instance?.SelectStep(TeachManager.Step.Done);
                    // The statistic and the optional VIP item are written straight to the service,
                    // before the collect request that depends on them.
                    service!.UpdateStatistics(id, [new StatisticUpdate(PlayerAccountProfile.XPStatistic, 2300)]);
                    if (Program.Arguments.Contains("vip")) service.GrantItem(id, "vip_month");
                    // Both outcomes of the account refresh lead to stage 2, so a failed refresh
                    // does not hold up the walk. A failed collect is only logged and leaves the
                    // stage at 1.
                    account.CollectReward(2, false, () => account.UpdateAccountData(_ => stage = 2, _ => stage = 2), e => Log.Warning("ProgressSample: " + e.errorMessage));
                    break;
                case 2:
                    stage = 3;
                    main.OnPlayClicked();
                    break;
                // An open screen may not take input yet, so this and the next case also wait for
                // IsInteractable.
                case 3 when Find<MenuHanger>() is { IsOpen: true } hub && hub.IsInteractable():
                    stage = 4;
                    hub.OnProgressClicked();
                    break;
                case 4 when Find<MenuProgress>() is { IsOpen: true } progress && progress.IsInteractable():
                    stage = 5;
                    if (Program.Arguments.Contains("collect")) progress.nodes.First(n => n.rank == 3).OnCollectClicked(false);
                    break;
            }
        }
    }
}
