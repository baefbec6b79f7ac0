using System.Globalization;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>
/// "outofcurrency [LI|PT|EC] [price]": after a device login against the embedded backend, the
/// out-of-currency popup for a price the balance does not cover (13,000 more lithium than the
/// player holds by default), over the shop it opens. "shoppanel [LI|PT|EC]": a shop panel building
/// the currency's store as a grid of pack tiles that fade in one after another.
/// </summary>
static class OutOfCurrencySample
{
    public static void BuildPopup(Scene scene)
    {
        var (canvas, hub, driver) = ShopSample.Scene();
        var popup = MenuOutOfCoinsPopupLayout.Build(canvas);
        int? price = Program.Arguments.Select(a => int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : (int?)null)
            .FirstOrDefault(n => n != null);
        driver.onReady = () =>
        {
            ((MenuManager)GameEngineMenuManager.menuManager!).menuOutOfCoinsPopup = popup;
            string currency = driver.tab;
            int balance = PlayerAccount.Instance!.GetVirtualCurrencyBalance(currency);
            hub.ShowOutOfCurrency(currency, price ?? balance + (currency == PanelShop.Lithium ? 10000 : 100));
        };
    }

    public static void BuildPanel(Scene scene)
    {
        var (canvas, hub, driver) = ShopSample.Scene();
        ShopTileTemplates.Register(canvas.GameObject.Runtime);
        var screen = Ui.Picture("ShopPanelScreen", MenuStyle.Background).Stretch();
        canvas.Add(screen);
        var title = MenuStyle.Label("Title", "PACKS", MenuStyle.TitleSize, MenuStyle.Amber).Anchor(0.5f, 1f).Size(640, 56).At(0, -24);
        var cell = new Vector2(PanelShopLayout.CardWidth, PanelShopLayout.CardHeight);
        var view = Ui.Picture("ScrollView", Color.Clear).With<UiMask>().Anchor(0.5f, 0.5f).Size(3 * cell.X + 4 * MenuStyle.Gutter, cell.Y + 2 * MenuStyle.Gutter).At(0, -30);
        var grid = Ui.Grid("Content", cell, new Vector2(MenuStyle.Gutter, MenuStyle.Gutter), 3, MenuStyle.Gutter).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).FitHeight();
        grid.Rect.SizeDelta = new Vector2(3 * cell.X + 4 * MenuStyle.Gutter, 0);
        view.Add(grid);
        view.With<UiScroll>(s => { s.Content = grid.Rect; s.Horizontal = false; });
        view.With<GameEngineScrollView>();
        screen.Add(title, view);
        var panel = view.GameObject.AddComponent<GameEngineShopPanel>();
        panel.scrollRect = view.Get<UiScroll>();
        panel.scrollView = view.Get<GameEngineScrollView>();
        panel.menuShopInterface = hub;
        panel.isGridLayout = true;
        panel.gridColumns = 3;
        driver.onReady = () =>
        {
            panel.SelectStore(PanelShop.StoreOf(driver.tab)!);
            panel.Rebuild("", true);
            panel.RebuildNavigation();
        };
    }
}
