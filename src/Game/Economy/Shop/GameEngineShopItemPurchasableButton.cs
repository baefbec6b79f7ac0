using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>One button of a purchasable tile: a hint above a price label.</summary>
public class GameEngineShopItemPurchasableButton : Component
{
    public UiText? labelHint;
    public GameEnginePlayerAccountCurrencyLabelRepresentation? price;
    public UiGroup? canvasGroup;
    public UiPicture? image;

    protected override void OnCreate()
    {
        // Whatever the template held: the fade and the face are this object's own.
        image = GetComponent<UiPicture>();
        canvasGroup = GetComponent<UiGroup>();
    }

    public void Show(bool show) => GameObject.SetActive(show);
    public bool IsShown => GameObject.ActiveSelf;

    public void ShowHint(string? text)
    {
        if (labelHint == null) return;
        if (text != null) labelHint.Text = text;
        labelHint.GameObject.SetActive(text != null);
    }

    public bool PriceShown => price != null && price.GameObject.ActiveSelf;
}
