/*
 * Checks that PriceTag.Show writes a grouped amount into a text and sets the currency's icon
 * beside the drawn glyphs, on the side the alignment leaves free. The test draws a label, runs
 * frames, then compares the icon's canvas box with the measured text.
 */
using Steelbay.Engine.UI;
using Steelbay.Game.Tests.UI;

namespace Steelbay.Game.Tests;

public sealed class PriceTagTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so every alignment gets its own world and
    /// disposes of it.
    /// </summary>
    readonly GameUiWorld w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(UiAlign.MiddleRight, "before")]
    [InlineData(UiAlign.MiddleCenter, "before")]
    [InlineData(UiAlign.MiddleLeft, "after")]
    public void APriceIsTheAmountWithItsCurrencysIconBesideTheDrawnText(UiAlign align, string side)
    {
        var label = MenuStyle.Label("Price", "", 22f, MenuStyle.Amber, align).Size(300, 32);
        UiWorld.PixelCanvas().Add(label);
        var text = label.Get<UiText>();
        PriceTag.Show(text, 12500, "LI");
        w.Frames();

        var icon = text.GameObject.GetComponent<PriceTag>()!.icon!;
        Assert.Equal(("12,500", true), (text.Text, icon.GameObject.ActiveSelf));
        Assert.Same(CurrencyIcons.ForCode("LI", false), icon.Sprite);
        // The icon stands clear of the text where the text is drawn, inside the label.
        float width = UiFonts.MeasureWidth(text.Text, text.FontSize);
        var (box, mark) = (label.Rect.CanvasBounds, icon.GameObject.GetComponent<UiRect>()!.CanvasBounds);
        // Left edge of the glyphs, not of the label. In a 300 wide label, text 60 wide starts at
        // 240 when right-aligned, 120 when centred and 0 when left-aligned.
        float textLeft = align switch { UiAlign.MiddleRight => box.X + box.Width - width, UiAlign.MiddleLeft => box.X, _ => box.Center.X - width / 2 };
        if (side == "before") Assert.True(mark.X + mark.Width <= textLeft, $"{mark} {textLeft}");
        else Assert.True(mark.X >= textLeft + width, $"{mark} {textLeft + width}");

        // An amount without a currency goes without an icon.
        PriceTag.Show(text, 3, "");
        // This is the icon object from the first call: it is switched off, not replaced.
        Assert.Equal(("3", false), (text.Text, icon.GameObject.ActiveSelf));
    }
}
