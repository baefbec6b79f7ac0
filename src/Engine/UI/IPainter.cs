using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>What a screen element may draw with. The window host paints through Raylib; headless hosts never paint.</summary>
public interface IPainter
{
    int Width { get; }
    int Height { get; }
    void FillRect(Vector2 topLeft, Vector2 size, Color color);
    /// <summary>A ring segment between two angles in degrees (0 = right, growing clockwise on screen).</summary>
    void FillRingArc(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);
    Vector2 MeasureText(string text, float fontSize);
}
