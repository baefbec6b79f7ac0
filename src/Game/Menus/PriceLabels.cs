/*
 * Builds a panel holding an icon and a one-line number, then gives both elements to a layout
 * component and to a currency label component, so placing and filling them stay apart.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>A currency amount as the menus show it: the currency's icon and the number, centred together.</summary>
static class PriceLabels
{
    public static UiNode Amount(string name, float fontSize, Color colour, float width = 160)
    {
        // At font size 20 and the default width the panel is 160 by 32, the icon 24 by 24 and the
        // text box 140 by 32.
        var node = Ui.Panel(name).Size(width, fontSize + 12);
        var icon = Ui.Picture("Icon", Color.White).Anchor(0.5f, 0.5f).Size(fontSize + 4, fontSize + 4);
        icon.Get<UiPicture>().PreserveAspect = true;
        var value = MenuStyle.Label("Value", "", fontSize, colour).Anchor(0.5f, 0.5f).Size(width - fontSize, fontSize + 12).With<UiText>(MenuStyle.OneLine);
        node.Add(icon, value);
        var centring = node.GameObject.AddComponent<PriceLabelLayout>();
        centring.icon = icon.Rect;
        centring.value = value.Get<UiText>();
        var label = node.GameObject.AddComponent<GameEnginePlayerAccountCurrencyLabelRepresentation>();
        label.labelValue = value.Get<UiText>();
        label.imageCurrency = icon.Get<UiPicture>();
        return node;
    }
}
