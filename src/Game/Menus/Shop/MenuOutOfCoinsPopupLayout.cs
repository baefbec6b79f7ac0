using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The out-of-currency popup: the title, what is missing in the bad colour, the just-enough and
/// the best pack side by side, each on a pack card with its amber buy button, and the shop below.
/// </summary>
public static class MenuOutOfCoinsPopupLayout
{
    const float Width = 700, Height = 590, CardWidth = PanelShopLayout.CardWidth, CardHeight = PanelShopLayout.CardHeight;
    const float PanelOffset = CardWidth / 2 + 2 * MenuStyle.Gutter;

    public static MenuOutOfCoinsPopup Build(UiNode canvas)
    {
        var root = MenuScreens.Popup(canvas, "MenuOutOfCoinsPopup", "", Width, Height, out var card, out var back);
        var title = card.GameObject.Transform.Find("Title")!.GameObject.GetComponent<UiText>()!;
        var header = MenuStyle.Label("LabelHeader", "", 24f, MenuStyle.Bad).Anchor(0.5f, 1f).Size(Width - 48, 32).At(0, -74)
            .With<UiText>(MenuStyle.OneLine);
        var just = Pack("PanelJust", "JUST ENOUGH", -PanelOffset, out var itemJust);
        var best = Pack("PanelBest", "BEST PACK", PanelOffset, out var itemBest);
        var shop = MenuStyle.SecondaryButton("ButtonShop", "OPEN SHOP", 22f).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(220, 48).At(0, 20);
        card.Add(header, just, best, shop);

        var popup = MenuScreens.Attach<MenuOutOfCoinsPopup>(root, m => m.OnBackClicked);
        popup.labelTitle = title;
        popup.labelHeader = header.Get<UiText>();
        popup.panelJust = just.GameObject;
        popup.panelBest = best.GameObject;
        popup.itemJust = itemJust;
        popup.itemBest = itemBest;
        popup.initialSelectedGameObject = shop.GameObject;
        var centring = card.GameObject.AddComponent<PackPanelsLayout>();
        (centring.just, centring.best, centring.offset) = (just.Rect, best.Rect, PanelOffset);
        MenuScreens.OnClick(back, popup.OnBackClicked);
        MenuScreens.OnClick(shop, popup.OnFreeCoinsClicked);
        return popup;
    }

    /// <summary>A caption over one pack card, centred <paramref name="x"/> from the popup's middle.</summary>
    static UiNode Pack(string name, string caption, float x, out ShopItemPurchasable item)
    {
        var panel = Ui.Panel(name).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(CardWidth, CardHeight + 44).At(x, -110);
        var label = MenuStyle.Label("Caption", caption, MenuStyle.SmallSize, MenuStyle.TextSecondary).Anchor(0.5f, 1f, new Vector2(0.5f, 1f))
            .Size(CardWidth, 22).At(0, 0).With<UiText>(MenuStyle.OneLine);
        var cardNode = PanelShopLayout.Card("", "").Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth, CardHeight).At(0, 0);
        panel.Add(label, cardNode);
        item = cardNode.GameObject.GetComponent<ShopItemPurchasable>()!;
        return panel;
    }
}

/// <summary>Centres the best pack when it stands alone; beside the just-enough pack otherwise.</summary>
public sealed class PackPanelsLayout : Component
{
    public UiRect? just, best;
    public float offset;

    protected override void OnLateUpdate()
    {
        if (just == null || best == null) return;
        float x = just.GameObject.ActiveSelf ? offset : 0f;
        if (best.AnchoredPosition.X != x) best.AnchoredPosition = best.AnchoredPosition with { X = x };
    }
}
