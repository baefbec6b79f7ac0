/*
 * Shows one trade's store item and passes clicks on to MenuTrade, handing over itself where the
 * menu must know which trade is meant; without a menu a click does nothing more than
 * MenuActions.Click.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>One trade: its name, picture and price, the way to its content and chances, and a video for energy cells where allowed.</summary>
public sealed class PanelTrade : Component
{
    public UiText? labelHeader;
    public GameEnginePlayerAccountCurrencyLabelRepresentation? labelPrice;
    public GameObject? buttonShowContent, buttonWatchVideo;
    public UiPicture? imageTrade;
    public Sprite? spriteSmall, spriteMedium, spriteBig;
    public GameEngineStoreItem? storeItem;
    public MenuTrade? menuTrade;

    public void SetStoreItem(GameEngineStoreItem item)
    {
        storeItem = item;
        var data = item.itemDefinition?.itemCustomStoreData;
        if (labelHeader != null) labelHeader.Text = (item.itemDefinition?.itemName ?? "").ToUpperInvariant();
        // The key's presence decides, whatever its value; no custom data hides the button.
        buttonWatchVideo?.SetActive(data?.ContainsKey("AllowVideoWatch") ?? false);
        string image = data != null && data.TryGetValue("TradeImage", out var value) ? CloudScriptValues.Text(value) ?? "" : "";
        // An unknown or missing size gives null, and the picture already shown stays.
        var sprite = image switch { "big" => spriteBig, "medium" => spriteMedium, "small" => spriteSmall, _ => null };
        if (imageTrade != null && sprite != null) imageTrade.Sprite = sprite;
        // Without prices the label keeps its earlier text.
        if (item.prices != null) labelPrice?.SetVirtualCurrency(item.prices);
    }

    public void OnShowContentClicked()
    {
        MenuActions.Click();
        menuTrade?.ShowContent(this);
    }

    public void OnBuyClicked()
    {
        MenuActions.Click();
        menuTrade?.OnBuyTrade(this);
    }

    public void OnWatchVideoClicked()
    {
        MenuActions.Click();
        // Passes no trade along, unlike the other two handlers.
        menuTrade?.OnWatchVideoClicked();
    }
}
