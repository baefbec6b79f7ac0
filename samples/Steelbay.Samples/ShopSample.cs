using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Game;
using Steelbay.Game.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Samples;

/// <summary>
/// "shop [LI|PT|EC]": the currency shop against the embedded backend, once a device login has filled
/// the balances and the stores: the tab named (lithium by default), the counters at the top right.
/// Clicking a buy button buys the pack for real; the tabs switch pages.
/// </summary>
static class ShopSample
{
    public static void Build(Scene scene) => Scene();

    /// <summary>The shop scene: the menu canvas, the hub stand-in with the shop, and the driver that logs in.</summary>
    public static (UiNode canvas, SampleShopHub hub, ShopSampleDriver driver) Scene()
    {
        SampleKit.MainCamera(new Vector3(0, 2, -8), Vector3.Zero, MenuStyle.Background);
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        var manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        var canvas = Ui.Canvas("Menus");
        var hubNode = Ui.Panel("SampleShopHub").Stretch();
        canvas.Add(hubNode);
        MenuAnimations.Attach(hubNode.GameObject, MenuAnimation.Fade);
        var hub = hubNode.GameObject.AddComponent<SampleShopHub>();
        manager.menuHanger = hub;
        manager.intialMenu = hub;
        hub.shop = PanelShopLayout.Build(canvas, hub);
        var driver = new GameObject("ShopSampleDriver").AddComponent<ShopSampleDriver>();
        driver.shop = hub.shop;
        driver.tab = Program.Arguments.FirstOrDefault(a => PanelShop.StoreOf(a.ToUpperInvariant()) != null)?.ToUpperInvariant() ?? PanelShop.Lithium;
        return (canvas, hub, driver);
    }
}

/// <summary>Logs in against a backend in this process and opens the shop once the page's store is in.</summary>
sealed class ShopSampleDriver : Component
{
    public PanelShop? shop;
    public string tab = PanelShop.Lithium;
    /// <summary>What runs once the page's store is in; the shop on the tab when none is set.</summary>
    public Action? onReady;
    BackendService? backend;
    bool shown;

    protected override void OnStart()
    {
        var runtime = GameObject.Runtime;
        var paths = runtime.Platform.Paths;
        backend = BackendService.OpenEmbedded(Path.Combine(paths.PersistentDataPath, "shop"), paths.ContentPath("Backend"), "shop-sample-secret", null, [new GameScripts()]);
        GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(backend), runtime.MainThread));
        runtime.Platform.Reachability.Override = Steelbay.Engine.Platform.InternetReachability.ViaLocalAreaNetwork;
        PlayerAccount.Instance!.Login(_ => Log.Info("SampleShopHub: logged in"), e => Log.Error("SampleShopHub: login failed: " + e.errorMessage));
    }

    protected override void OnUpdate()
    {
        if (shown || !PlayerAccount.Instantiated()) return;
        var store = PlayerAccount.Instance?.GetStore(PanelShop.StoreOf(tab)!);
        if (store?.storeItems is not { Count: > 0 }) return;
        shown = true;
        if (onReady != null) onReady();
        else shop?.Show(tab);
    }

    protected override void OnDestroyed() => backend?.Dispose();
}

/// <summary>The hub's part for the shop's cells: hosts their spinner and logs what they report.</summary>
sealed class SampleShopHub : Menu, IPanelShopHub, IOutOfCurrencyHub
{
    public PanelShop? shop;

    public Menu? ShopItemInterfaceGetShopHostingMenu() => this;
    public void ShopItemInterfaceOnItemPurchased(GameEngineShopItem item) => Log.Info("SampleShopHub: bought " + item.storeItem?.itemDefinition.itemID);
    public void ShopItemInterfaceOnInsufficientFunds(GameEngineShopItem item, string currency, int amount) => ShowOutOfCurrency(currency, amount);

    /// <summary>As the hub does: the popup for the part missing, its shop button opening the shop on that currency.</summary>
    public void ShowOutOfCurrency(string currency, int price)
    {
        Log.Info("SampleShopHub: " + price + " " + currency + " needed");
        (GameEngineMenuManager.menuManager as MenuManager)?.ShowOutOfCurrency(currency, price, () => ShowShop(currency));
    }

    public void ShowShop(string currency) => shop?.Show(currency);
    public void OnGetVIPClicked() => Log.Info("SampleShopHub: the VIP menu would open");
}
