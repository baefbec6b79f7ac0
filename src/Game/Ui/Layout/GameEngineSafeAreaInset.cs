/*
 * Shifts an element's horizontal offsets when its span crosses a side of the safe rectangle.
 * ApplySafeArea measures the span afresh, works out a shift for the left and then the right side,
 * and writes the offsets at the end. The offsets stored at creation are what an edge returns to.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// Keeps an element's horizontal span inside the safe rectangle by moving its near edge (or the whole
/// element), and puts it back once there is room again.
/// </summary>
public sealed class GameEngineSafeAreaInset : GameEngineSafeAreaBase
{
    public enum InsetMode { Inset = 0, Move = 1 }

    public InsetMode insetLeft;
    public InsetMode insetRight;
    public Vector2 initialOffsetMin;
    public Vector2 initialOffsetMax;

    /// <summary>
    /// Marks an offset that neither side has set, so that it is not written.
    /// </summary>
    static readonly Vector2 NotSet = new(-1, -1);

    protected override void OnCreate()
    {
        base.OnCreate();
        initialOffsetMin = rectTransform.OffsetMin;
        initialOffsetMax = rectTransform.OffsetMax;
    }

    protected override void ApplySafeArea(Rect safeArea)
    {
        var span = GetScreenRectPosition(rectTransform);
        Vector2 newMin = NotSet, newMax = NotSet;
        var currentMin = rectTransform.OffsetMin;
        var currentMax = rectTransform.OffsetMax;

        if (debug)
        {
            Log.Info("SafeArea  : " + safeArea);
            Log.Info("ScreenRect: " + span + ", left: " + span.X + ", right: " + span.XMax);
            Log.Info("initialOffsetMin: " + initialOffsetMin + ", max: " + initialOffsetMax);
            Log.Info("currentOffsetMin: " + currentMin + ", max: " + currentMax);
        }

        float d = safeArea.X - span.X;
        // The edge lies inside the safe rectangle, so an earlier push is undone. If the minimum
        // offset went from 0 to 34, the shift is -34; an edge that was not pushed gets 0.
        if (d < -0.5f) d = currentMin.X > initialOffsetMin.X ? initialOffsetMin.X - currentMin.X : 0f;
        // Shifts of half a unit or less are ignored, so rounding does not move the element.
        if (d > 0.5f || d < -0.5f)
        {
            if (debug) Log.Info("inset left by " + d);
            newMin = currentMin + new Vector2(d, 0);
            if (insetLeft == InsetMode.Move) newMax = currentMax + new Vector2(d, 0);
        }

        float h = safeArea.XMax - span.XMax;
        // Mirrors the left side: a negative shift pulls the edge in, and a positive one restores
        // it if it sits left of its initial offset.
        if (h > 0.5f) h = currentMax.X < initialOffsetMax.X ? initialOffsetMax.X - currentMax.X : 0f;
        if (h < -0.5f || h > 0.5f)
        {
            if (debug) Log.Info("inset right by " + h);
            if (insetRight == InsetMode.Move) newMin = currentMin + new Vector2(h, 0);
            newMax = currentMax + new Vector2(h, 0);
        }

        if (Differs(newMin, NotSet) && Differs(newMin, rectTransform.OffsetMin)) rectTransform.OffsetMin = newMin;
        if (Differs(newMax, NotSet) && Differs(newMax, rectTransform.OffsetMax)) rectTransform.OffsetMax = newMax;
    }

    /// <summary>
    /// The limit is on the squared distance, so offsets less than about 0.00001 apart count as
    /// equal.
    /// </summary>
    static bool Differs(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) >= 1e-10f;
}
