/*
 * Holds an element at a position computed from the one stored at creation, so repeated calls do
 * not push it further. The safe rectangle triggers the call through the base but does not enter
 * the sum.
 */
using System.Numerics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>Places the element at its initial position plus a fixed offset.</summary>
public sealed class GameEngineSafeAreaAdjustPos : GameEngineSafeAreaBase
{
    public Vector2 posAdjust;
    public Vector2 initialPos;

    protected override void OnCreate()
    {
        base.OnCreate();
        initialPos = rectTransform.AnchoredPosition;
    }

    protected override void ApplySafeArea(Rect safeArea)
    {
        var target = initialPos + posAdjust;
        if (rectTransform.AnchoredPosition != target) rectTransform.AnchoredPosition = target;
        var local = Transform.LocalPosition;
        // Depth is flattened to 0 while X and Y are kept.
        if (local.Z != 0) Transform.LocalPosition = local with { Z = 0 };
    }
}
