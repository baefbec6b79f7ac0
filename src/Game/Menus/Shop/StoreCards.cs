using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>Parts of the cards that show store items: an amount of a currency, the card's name and picture.</summary>
static class StoreCards
{
    /// <summary>A currency amount: the currency's icon and the number, centred together.</summary>
    public static UiNode Amount(string name, float fontSize, Color colour, float width = 160)
    {
        var node = PriceLabelLayout.Build(name, fontSize + 4, fontSize, colour, out var label).Size(width, fontSize + 12);
        label.labelValue!.Rect.SizeDelta = new Vector2(width - fontSize, fontSize + 12);
        return node;
    }

    /// <summary>The card's name in amber across its top and its picture below, both centred.</summary>
    public static (UiNode title, UiNode picture) Header(UiNode card, float cardWidth, string titleName, string pictureName, float pictureY)
    {
        var title = MenuStyle.Label(titleName, "", 24f, MenuStyle.Amber).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(cardWidth - 24, 32).At(0, -14)
            .With<UiText>(MenuStyle.OneLine);
        var picture = Ui.Picture(pictureName, Color.White).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(170, 120).At(0, pictureY)
            .With<UiPicture>(p => p.PreserveAspect = true);
        card.Add(title, picture);
        return (title, picture);
    }
}
