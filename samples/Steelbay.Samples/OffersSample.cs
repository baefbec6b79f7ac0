using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>
/// "offers": the offers screen after a device login against the embedded backend, with the shipped
/// offers the login posts (currency, free and real-money ones). Buying works for real: the reward
/// popup shows what an offer gave, a real-money one opens the store's dialog first.
/// </summary>
static class OffersSample
{
    public static void Build(Steelbay.Engine.Core.Scene scene)
    {
        var (canvas, hub, driver) = ShopSample.Scene();
        var offers = MenuOfferLayout.Build(canvas);
        var reward = MenuRewardLayout.Build(canvas);
        var popup = MenuOutOfCoinsPopupLayout.Build(canvas);
        offers.menuHanger = hub;
        offers.menuReward = reward;
        offers.menuOutOfCoinsPopup = popup;
        // The login's last step posts the offers: the screen opens once the login has ended.
        bool shown = false;
        driver.onReady = () => { };
        PlayerAccount.onPlayerLogin += () =>
        {
            if (shown) return;
            shown = true;
            GameEngineMenuManager.menuManager?.ShowMenu(offers, true, -1f);
        };
    }
}
