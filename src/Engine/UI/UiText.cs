using System.Globalization;
using System.Numerics;
using System.Text;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

/// <summary>Nine places a text or a group's children can sit in their rectangle.</summary>
public enum UiAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Measures text for layout. The window host installs its font's measure; headless runs use an estimate.</summary>
public static class UiFonts
{
    static Func<string, float, float>? measurer;

    /// <summary>Width in pixels of a line at a pixel size.</summary>
    public static float MeasureWidth(string text, float pixelSize) =>
        measurer != null ? measurer(text, pixelSize) : Estimate(text, pixelSize);

    internal static void Install(Func<string, float, float>? measure) => measurer = measure;

    static float Estimate(string text, float px)
    {
        float w = 0;
        foreach (char c in text) w += c == ' ' ? 0.32f : 0.62f;
        return w * px;
    }
}

/// <summary>
/// Text inside its rectangle: one or more lines (line breaks and, when wrapping, word wrap),
/// aligned in nine ways. Colour tags (&lt;color=#RRGGBB&gt;...&lt;/color&gt;) apply only to texts
/// marked trusted: what players or peers wrote always draws as it stands.
/// </summary>
public sealed class UiText : UiGraphic, IUiLayoutSource
{
    string text = "";
    float fontSize = 24f;
    bool wrap = true, trusted;

    // What the last paint laid out, kept so an unchanged text allocates nothing.
    string? cachedFor; float cachedPx = -1, cachedWidth = -1; bool cachedWrap, cachedTrusted;
    readonly List<(int Start, int Length)> lines = new();
    readonly List<string> lineTexts = new();
    readonly List<float> lineWidths = new();
    string plain = "";
    Color?[] colours = Array.Empty<Color?>();

    public string Text { get => text; set { value ??= ""; if (text != value) { text = value; SetLayoutDirty(); } } }
    /// <summary>In canvas units.</summary>
    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; SetLayoutDirty(); } } }
    public UiAlign Alignment { get; set; } = UiAlign.MiddleCenter;
    /// <summary>Breaks lines between words to stay inside the rectangle's width.</summary>
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; SetLayoutDirty(); } } }
    public float LineSpacing { get; set; } = 1.2f;
    /// <summary>Only texts the game wrote itself may be trusted: they alone honour colour tags.</summary>
    public bool Trusted { get => trusted; set { if (trusted != value) { trusted = value; SetLayoutDirty(); } } }
    /// <summary>Picks the largest font size between the bounds that still fits the rectangle.</summary>
    public bool AutoSize { get; set; }
    public float MinFontSize { get; set; } = 10f;
    public float MaxFontSize { get; set; } = 40f;

    /// <summary>A whole number with thousands separators, the same in every culture: 1,234,567.</summary>
    public static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    // Measuring at the drawn pixel size keeps layout and drawing in step; world canvases measure at a reference size.
    float MeasureScale()
    {
        var canvas = Rect.RootCanvas;
        if (canvas == null || canvas.RenderMode == UiRenderMode.WorldSpace) return fontSize > 0 ? 32f / fontSize : 1f;
        return Rect.scale;
    }

    public float PreferredWidth
    {
        get
        {
            float s = MeasureScale();
            Parse(fontSize * s, float.MaxValue, false);
            float w = 0;
            foreach (var lw in lineWidths) w = MathF.Max(w, lw);
            return w / s;
        }
    }

    public float PreferredHeight
    {
        get
        {
            float s = MeasureScale();
            var b = Rect.CanvasBounds;
            float widthPx = b.Width / (Rect.scale) * s;
            Parse(fontSize * s, widthPx, wrap);
            return lines.Count * fontSize * LineSpacing;
        }
    }

    float IUiLayoutSource.MinWidth => 0;
    float IUiLayoutSource.MinHeight => 0;
    float IUiLayoutSource.FlexibleWidth => -1;
    float IUiLayoutSource.FlexibleHeight => -1;
    int IUiLayoutSource.LayoutPriority => 0;
    void IUiLayoutSource.CalculateLayoutInputHorizontal() { }
    void IUiLayoutSource.CalculateLayoutInputVertical() { }

    /// <summary>Splits the text into lines for a pixel size and width; reuses the last result when nothing changed.</summary>
    void Parse(float px, float maxWidthPx, bool wrapLines)
    {
        if (cachedFor == text && cachedPx == px && cachedWidth == maxWidthPx && cachedWrap == wrapLines && cachedTrusted == trusted) return;
        cachedFor = text; cachedPx = px; cachedWidth = maxWidthPx; cachedWrap = wrapLines; cachedTrusted = trusted;
        StripTags();
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= plain.Length; i++)
        {
            if (i < plain.Length && plain[i] != '\n') continue;
            if (wrapLines) WrapLine(lineStart, i - lineStart, px, maxWidthPx);
            else lines.Add((lineStart, i - lineStart));
            lineStart = i + 1;
        }
        lineTexts.Clear();
        lineWidths.Clear();
        foreach (var (s, l) in lines)
        {
            var t = plain.Substring(s, l);
            lineTexts.Add(t);
            lineWidths.Add(UiFonts.MeasureWidth(t, px));
        }
    }

    void WrapLine(int start, int length, float px, float maxWidth)
    {
        int end = start + length;
        int lineStart = start;
        while (true)
        {
            if (UiFonts.MeasureWidth(plain.Substring(lineStart, end - lineStart), px) <= maxWidth) { lines.Add((lineStart, end - lineStart)); return; }
            // The longest run of whole words that fits; a single word too long for the line stands alone.
            int lastBreak = -1;
            for (int i = lineStart; i < end; i++)
            {
                if (plain[i] != ' ') continue;
                if (UiFonts.MeasureWidth(plain.Substring(lineStart, i - lineStart), px) > maxWidth) break;
                lastBreak = i;
            }
            if (lastBreak < 0)
            {
                int next = plain.IndexOf(' ', lineStart, end - lineStart);
                if (next < 0) { lines.Add((lineStart, end - lineStart)); return; }
                lastBreak = next;
            }
            lines.Add((lineStart, lastBreak - lineStart));
            lineStart = lastBreak + 1;
            if (lineStart >= end) return;
        }
    }

    void StripTags()
    {
        if (!trusted || text.IndexOf('<') < 0)
        {
            plain = text;
            if (colours.Length != 0) colours = Array.Empty<Color?>();
            return;
        }
        var sb = new StringBuilder(text.Length);
        var cols = new List<Color?>(text.Length);
        var stack = new Stack<Color>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Core.Color.FromHex(tag.Substring(6).Trim('"')) is { } c)
                    { stack.Push(c); i = close; continue; }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    { stack.Pop(); i = close; continue; }
                }
            }
            sb.Append(text[i]);
            cols.Add(stack.Count > 0 ? stack.Peek() : null);
        }
        plain = sb.ToString();
        colours = cols.ToArray();
    }

    /// <summary>The text as drawn: tags removed when trusted, otherwise exactly as given.</summary>
    public string DisplayedText { get { StripTags(); cachedFor = null; return plain; } }

    /// <summary>The lines at the current size and width (what is drawn), for checks and tools.</summary>
    public IReadOnlyList<string> DisplayedLines(float pixelScale = 1f)
    {
        float px = EffectiveSize(pixelScale) * pixelScale;
        Parse(px, Rect.Width * pixelScale, wrap);
        return lineTexts.ToArray();
    }

    /// <summary>
    /// The font size drawn at. With auto-size, the largest between the bounds that fits; otherwise the
    /// set size, or a smaller one when that does not fit the box, down to <see cref="MinFitScale"/> of it
    /// (what is still too long is then cut short when drawn).
    /// </summary>
    public float EffectiveSize(float pixelScale)
    {
        float width = Rect.Width * pixelScale, height = Rect.Height;
        if (!AutoSize && (width <= 0 || height <= 0)) return fontSize;
        if (fitFor == text && fitSize == fontSize && fitWidth == width && fitHeight == height && fitScale == pixelScale && fitWrap == wrap && fitAuto == AutoSize)
            return fitResult;
        float result;
        if (AutoSize) result = LargestFitting((int)MathF.Ceiling(MinFontSize), (int)MathF.Floor(MaxFontSize), pixelScale, width, height);
        else if (Fits(fontSize, pixelScale, width, height)) result = fontSize;
        else result = MathF.Min(fontSize, LargestFitting((int)MathF.Ceiling(fontSize * MinFitScale), (int)MathF.Floor(fontSize), pixelScale, width, height));
        fitFor = text; fitSize = fontSize; fitWidth = width; fitHeight = height; fitScale = pixelScale; fitWrap = wrap; fitAuto = AutoSize;
        return fitResult = result;
    }

    /// <summary>How far a text that does not fit its box may shrink below its size before it is cut short.</summary>
    public float MinFitScale { get; set; } = 0.6f;

    string? fitFor; float fitSize, fitWidth, fitHeight, fitScale, fitResult; bool fitWrap, fitAuto;

    int LargestFitting(int lo, int hi, float pixelScale, float width, float height)
    {
        int best = Math.Max(1, lo);
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid, pixelScale, width, height)) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return best;
    }

    // Lines fit when the widest is inside the box and the last line's glyphs end above its bottom.
    bool Fits(float size, float pixelScale, float width, float height)
    {
        Parse(size * pixelScale, width, wrap);
        if ((lines.Count - 1) * size * LineSpacing + size > height + 0.01f) return false;
        foreach (var lw in lineWidths)
            if (lw > width + 0.01f) return false;
        return true;
    }

    // A line still wider than the box at the smallest size ends in an ellipsis at its edge.
    string Cut(string line, float px, float widthPx)
    {
        if (UiFonts.MeasureWidth(line, px) <= widthPx + 0.5f) return line;
        if (cutFrom == line && cutPx == px && cutWidth == widthPx) return cutResult!;
        int n = line.Length;
        while (n > 0 && UiFonts.MeasureWidth(line.AsSpan(0, n).TrimEnd().ToString() + Ellipsis, px) > widthPx) n--;
        cutFrom = line; cutPx = px; cutWidth = widthPx;
        return cutResult = n > 0 ? line.AsSpan(0, n).TrimEnd().ToString() + Ellipsis : "";
    }

    const string Ellipsis = "...";
    string? cutFrom, cutResult; float cutPx, cutWidth;

    protected internal override void Paint(UiPaint paint)
    {
        if (text.Length == 0) return;
        var (tl, size) = paint.ToPainter(Rect.CanvasBounds);
        if (float.IsNaN(tl.X)) return;
        float pixelScale = Rect.Width > 0 ? size.X / Rect.Width : paint.PixelScale;
        float px = MathF.Round(EffectiveSize(pixelScale) * pixelScale);
        if (px < 1) return;
        Parse(px, size.X, wrap);
        float lineHeight = px * LineSpacing;
        // Lines whose glyphs would end below the box are left out (one always shows).
        int shown = Math.Max(1, Math.Min(lines.Count, (int)MathF.Floor((size.Y - px) / lineHeight + 0.01f) + 1));
        float total = shown * lineHeight;
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float y = tl.Y + (row == 0 ? 0 : row == 1 ? (size.Y - total) / 2 : size.Y - total) + (lineHeight - px) / 2;
        for (int i = 0; i < shown; i++)
        {
            var (start, length) = lines[i];
            var line = lineTexts[i];
            float w = lineWidths[i];
            if (w > size.X + 0.5f || (i == shown - 1 && shown < lines.Count))
            {
                // Cut short: drawn plain, since its colour runs no longer match.
                line = Cut(i == shown - 1 && shown < lines.Count ? line + " " + Ellipsis : line, px, size.X);
                w = UiFonts.MeasureWidth(line, px);
                float cx = tl.X + (col == 0 ? 0 : col == 1 ? (size.X - w) / 2 : size.X - w);
                paint.Painter.DrawText(line, new Vector2(MathF.Round(cx), MathF.Round(y)), px, paint.Tint(Color));
                y += lineHeight;
                continue;
            }
            float x = tl.X + (col == 0 ? 0 : col == 1 ? (size.X - w) / 2 : size.X - w);
            if (colours.Length == 0) paint.Painter.DrawText(line, new Vector2(MathF.Round(x), MathF.Round(y)), px, paint.Tint(Color));
            else DrawRuns(paint, start, length, x, y, px);
            y += lineHeight;
        }
    }

    void DrawRuns(UiPaint paint, int start, int length, float x, float y, float px)
    {
        int i = start, end = start + length;
        while (i < end)
        {
            int j = i + 1;
            while (j < end && colours[j] == colours[i]) j++;
            var run = plain.Substring(i, j - i);
            paint.Painter.DrawText(run, new Vector2(MathF.Round(x), MathF.Round(y)), px, paint.Tint(colours[i] ?? Color));
            x += UiFonts.MeasureWidth(run, px);
            i = j;
        }
    }
}
