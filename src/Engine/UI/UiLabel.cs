/*
 * Draws text line by line, aligning each by its own measured width and centring the whole block
 * vertically in the element's scaled rectangle.
 */
using System.Numerics;

namespace Steelbay.Engine.UI;

/// <summary>One line (or several, split at line breaks) of text inside the element's rectangle.</summary>
public sealed class UiLabel : UiElement
{
    public string Text { get; set; } = "";
    /// <summary>In reference pixels; scaled with the screen like the rectangle.</summary>
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;

    protected internal override void Paint(IPainter painter)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var (topLeft, size) = ScreenRect(painter.Width, painter.Height);
        float fontSize = FontSize * ScaleFor(painter.Height);
        // Empty entries are kept, so a blank line still takes up its height.
        var lines = Text.Split('\n');
        float lineHeight = fontSize * 1.2f;
        // Half the line gap is added so the text sits mid-line: height 100, font 20 and one line
        // give 38 + 2 = 40 below the top.
        float y = topLeft.Y + (size.Y - lineHeight * lines.Length) / 2 + (lineHeight - fontSize) / 2;
        foreach (var line in lines)
        {
            var measured = painter.MeasureText(line, fontSize);
            float x = Align switch
            {
                TextAlign.Left => topLeft.X,
                TextAlign.Right => topLeft.X + size.X - measured.X,
                _ => topLeft.X + (size.X - measured.X) / 2,
            };
            painter.DrawText(line, new Vector2(x, y), fontSize, Color);
            y += lineHeight;
        }
    }
}
