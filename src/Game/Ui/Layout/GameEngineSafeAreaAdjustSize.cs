using System.Numerics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>Widens (or heightens) the element's size delta by the safe rectangle's inset on one side, times a factor.</summary>
public sealed class GameEngineSafeAreaAdjustSize : GameEngineSafeAreaBase
{
    public enum Direction { Top = 0, Left = 1, Right = 2, Bottom = 3 }

    public Direction side = Direction.Left;
    public float factor = 1f;
    public Vector2 initialSize;

    protected override void OnCreate()
    {
        base.OnCreate();
        initialSize = rectTransform.SizeDelta;
    }

    protected override void ApplySafeArea(Rect safeArea)
    {
        var target = side switch
        {
            // Both horizontal sides follow the left inset: the notch sits on either side in landscape.
            Direction.Left or Direction.Right => initialSize + new Vector2(safeArea.X * factor, 0),
            Direction.Top => initialSize + new Vector2(0, (GameEngineSafeArea.ReferenceHeight - safeArea.YMax) * factor),
            _ => initialSize + new Vector2(0, safeArea.Y * factor),
        };
        if (rectTransform.SizeDelta != target) rectTransform.SizeDelta = target;
    }
}
