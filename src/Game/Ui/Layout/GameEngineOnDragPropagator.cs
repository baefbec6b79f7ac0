using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

/// <summary>
/// Passes drags on to other components (an outer scroll view), but only once the pointer has moved
/// past the thresholds, so short movements never reach them. Distances are screen pixels.
/// </summary>
public sealed class GameEngineOnDragPropagator : Component, IUiBeginDrag, IUiDrag, IUiEndDrag
{
    public List<Component> targets = new();
    public float threshold;
    public float thresholdHorizonal;
    public float thresholdVertical;
    bool beginCalled;

    public bool IsThresholdReached(PointerEvent eventData) => IsThresholdReached(eventData.PressPosition, eventData.Position);

    public bool IsThresholdReached(Vector2 press, Vector2 position)
    {
        if (thresholdHorizonal > 0 && MathF.Abs(press.X - position.X) < thresholdHorizonal) return false;
        if (thresholdVertical > 0 && MathF.Abs(press.Y - position.Y) < thresholdVertical) return false;
        if (threshold > 0) return Vector2.Distance(press, position) >= threshold;
        return true;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (!IsThresholdReached(e)) return;
        beginCalled = true;
        // A target that does not take a kind of drag event simply misses that kind.
        foreach (var t in targets) if (t.IsAlive() && t is IUiBeginDrag h) h.OnBeginDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsThresholdReached(e)) return;
        if (!beginCalled) OnBeginDrag(e);
        foreach (var t in targets) if (t.IsAlive() && t is IUiDrag h) h.OnDrag(e);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (beginCalled)
            foreach (var t in targets) if (t.IsAlive() && t is IUiEndDrag h) h.OnEndDrag(e);
        beginCalled = false;
    }

    public bool BeginCalled => beginCalled;
}
