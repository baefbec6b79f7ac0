using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The shop tiles a shop panel makes by an item's tile template name.</summary>
public static class ShopTileTemplates
{
    public static void Register(Runtime runtime)
    {
        if (runtime.Templates.Contains(ShopItems.PackTileTemplate)) return;
        runtime.Templates.Register(ShopItems.PackTileTemplate, root =>
        {
            // The root holds the card at a card's size; a grid or list may resize it.
            root.AddComponent<UiRect>().SizeDelta = new System.Numerics.Vector2(PanelShopLayout.CardWidth, PanelShopLayout.CardHeight);
            var card = PanelShopLayout.Card("", "");
            card.GameObject.Transform.SetParent(root.Transform, false);
            card.Stretch();
        });
    }
}
