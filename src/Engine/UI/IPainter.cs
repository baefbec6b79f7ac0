using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// What a screen element may draw with, in pixels with a top-left origin. The window host paints
/// through Raylib; headless hosts never paint.
/// </summary>
public interface IPainter
{
    int Width { get; }
    int Height { get; }
    void FillRect(Vector2 topLeft, Vector2 size, Color color);
    /// <summary>A ring segment between two angles in degrees (0 = right, growing clockwise on screen).</summary>
    void FillRingArc(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);
    Vector2 MeasureText(string text, float fontSize);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    /// <summary>
    /// A triangle of a texture tinted by a colour; uvs run 0..1 from the texture's lower left.
    /// Painters that cannot draw textures fill it with the tint.
    /// </summary>
    void DrawTexturedTriangle(Texture2D texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) =>
        FillTriangle(a, b, c, tint);

    /// <summary>
    /// A triangle with a colour per corner, over a texture when one is given (null: plain colour).
    /// Painters that cannot blend corner colours fill it with their mean.
    /// </summary>
    void DrawMeshTriangle(Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color colorA, Color colorB, Color colorC)
    {
        var mean = new Color((colorA.R + colorB.R + colorC.R) / 3, (colorA.G + colorB.G + colorC.G) / 3,
            (colorA.B + colorB.B + colorC.B) / 3, (colorA.A + colorB.A + colorC.A) / 3);
        if (texture != null) DrawTexturedTriangle(texture, a, b, c, uvA, uvB, uvC, mean);
        else FillTriangle(a, b, c, mean);
    }
    /// <summary>Clips what follows to a rectangle, or stops clipping when null.</summary>
    void SetClip(Vector2 topLeft, Vector2 size) { }
    void ClearClip() { }
    /// <summary>Adds what follows to the colours below rather than covering them, until turned off.</summary>
    void SetAdditive(bool additive) { }
    /// <summary>What draws next (a graphic or an older screen element), for painters that check layouts.</summary>
    void Begin(Component source) { }
}
