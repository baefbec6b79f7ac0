using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The currency icon of a plain text that shows a price: the text keeps the amount alone and the icon
/// stands just before where the text is drawn (just after it in a left-aligned text, which keeps its place).
/// Added to the text the first time a price is written into it.
/// </summary>
public sealed class PriceTag : Component
{
    const float Gap = 5;
    public UiText? label;
    public UiPicture? icon;

    /// <summary>Writes the amount into the text with its currency's icon beside it.</summary>
    public static void Show(UiText? label, int amount, string currency)
    {
        if (!label.IsAlive()) return;
        var tag = label!.GameObject.GetComponent<PriceTag>() ?? Attach(label);
        var sprite = string.IsNullOrEmpty(currency) ? null : CurrencyIcons.ForCode(currency, false);
        label.Text = UiText.Number(amount);
        tag.icon!.Sprite = sprite;
        tag.icon.GameObject.SetActive(sprite != null);
        tag.Place();
    }

    static PriceTag Attach(UiText label)
    {
        float size = MathF.Round(label.FontSize * 1.1f);
        var node = Ui.Picture("CurrencyIcon", Color.White).Anchor(0.5f, 0.5f).Size(size, size);
        node.Get<UiPicture>().PreserveAspect = true;
        node.GameObject.Transform.SetParent(label.Transform, false);
        var tag = label.GameObject.AddComponent<PriceTag>();
        tag.label = label;
        tag.icon = node.Get<UiPicture>();
        return tag;
    }

    protected override void OnLateUpdate() => Place();

    void Place()
    {
        if (label == null || icon == null || !icon.GameObject.ActiveSelf) return;
        var rect = icon.GameObject.GetComponent<UiRect>()!;
        float width = label.GameObject.GetComponent<UiRect>()!.Width;
        float text = UiFonts.MeasureWidth(label.Text, label.FontSize);
        float half = rect.SizeDelta.X / 2;
        float x = label.Alignment switch
        {
            UiAlign.UpperLeft or UiAlign.MiddleLeft or UiAlign.LowerLeft => -width / 2 + text + Gap + half,
            UiAlign.UpperRight or UiAlign.MiddleRight or UiAlign.LowerRight => width / 2 - text - Gap - half,
            _ => -text / 2 - Gap - half,
        };
        var at = new Vector2(MathF.Round(x), 0);
        if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
    }
}
