/*
 * Implements IPainter by recording instead of drawing. Each draw or clip call adds one short line
 * to Calls, so a test can compare order and content as text; textured triangles also go into
 * Textured with their exact corners. Both lists grow until a test clears them.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Tests.UI;

/// <summary>Notes what the canvases drew, in order.</summary>
sealed class RecordingPainter : IPainter
{
    public readonly List<string> Calls = new();
    public int Width { get; set; } = 1136;
    public int Height { get; set; } = 640;
    /// <summary>
    /// Positions and sizes are rounded to whole pixels and only the alpha is kept, so a change of
    /// hue or a shift under a pixel may not show here.
    /// </summary>
    public void FillRect(Vector2 topLeft, Vector2 size, Color color) => Calls.Add($"rect {topLeft.X:0},{topLeft.Y:0} {size.X:0}x{size.Y:0} a={color.A:0.##}");
    public void FillRingArc(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) => Calls.Add($"ring {startDegrees:0}..{endDegrees:0}");
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Calls.Add($"text {text} {fontSize:0} {color.R:0.##},{color.G:0.##},{color.B:0.##}");
    /// <summary>
    /// Measures with UiFonts, the same source the layout tests compare fitted text with.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => new(UiFonts.MeasureWidth(text, fontSize), fontSize);
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add("tri");
    public void SetClip(Vector2 topLeft, Vector2 size) => Calls.Add($"clip {topLeft.X:0},{topLeft.Y:0} {size.X:0}x{size.Y:0}");
    public void ClearClip() => Calls.Add("noclip");
    /// <summary>
    /// At and Uv run in step: Uv[i] belongs to the corner At[i].
    /// </summary>
    public readonly List<(Steelbay.Engine.Rendering.Texture2D Texture, Vector2[] At, Vector2[] Uv, Color Tint)> Textured = new();
    public void DrawTexturedTriangle(Steelbay.Engine.Rendering.Texture2D texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint)
    {
        Calls.Add("ttri");
        Textured.Add((texture, new[] { a, b, c }, new[] { uvA, uvB, uvC }, tint));
    }
}
