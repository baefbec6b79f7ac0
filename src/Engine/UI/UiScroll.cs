using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

public enum UiScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and by the wheel, with inertia and an
/// elastic pull-back past the ends (or a hard stop when clamped). Normalised positions run 0..1 per
/// axis, 0 being the left or bottom end. Input code calls the drag and wheel methods; other drag
/// handlers on the same object are free to listen to the same input.
/// </summary>
public sealed class UiScroll : Component, Events.IUiBeginDrag, Events.IUiDrag, Events.IUiEndDrag, Events.IUiScroll
{
    UiRect? viewport;
    bool dragging;
    Vector2 dragStartPointer, dragStartContent, prevPosition;
    bool havePrev;

    public UiRect? Content { get; set; }
    /// <summary>The visible area; the object's own rectangle when not set.</summary>
    public UiRect? Viewport { get => viewport ?? GetComponent<UiRect>(); set => viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public UiScrollMovement Movement { get; set; } = UiScrollMovement.Elastic;
    /// <summary>Seconds the elastic pull-back takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 20f;
    /// <summary>Content speed in canvas units a second.</summary>
    public Vector2 Velocity { get; set; }
    public bool Dragging => dragging;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public event Action<Vector2>? ValueChanged;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    float Scale => Content?.scale is > 0 and var s ? s : 1f;

    float GetNormalized(int axis)
    {
        if (Content == null || Viewport == null) return 0;
        var c = Content.CanvasBounds; var v = Viewport.CanvasBounds;
        float hidden = c.Size[axis] - v.Size[axis];
        if (hidden <= 0) return c.Min[axis] > v.Min[axis] ? 1 : 0;
        return (v.Min[axis] - c.Min[axis]) / hidden;
    }

    // Positions set while the screen is still being built (before layout can run) wait for the first frame.
    float?[] pending = new float?[2];
    bool running;

    void SetNormalized(int axis, float value)
    {
        if (Content == null || Viewport == null) return;
        if (!running && !IsActiveAndEnabled) { pending[axis] = value; return; }
        var c = Content.CanvasBounds; var v = Viewport.CanvasBounds;
        float hidden = c.Size[axis] - v.Size[axis];
        float wantMin = v.Min[axis] - value * hidden;
        float delta = (wantMin - c.Min[axis]) / Scale;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        SetContentPosition(p);
    }

    void SetContentPosition(Vector2 p)
    {
        if (Content == null) return;
        var old = Content.AnchoredPosition;
        if (!Horizontal) p.X = old.X;
        if (!Vertical) p.Y = old.Y;
        if (p == old) return;
        Content.AnchoredPosition = p;
        ValueChanged?.Invoke(NormalizedPosition);
    }

    /// <summary>How far (canvas units) the content would sit past its ends if moved by delta; zero inside them.</summary>
    public Vector2 OffsetPastEnds(Vector2 delta)
    {
        if (Content == null || Viewport == null) return Vector2.Zero;
        var c = Content.CanvasBounds; var v = Viewport.CanvasBounds;
        float s = Scale;
        var cMin = c.Min / s + delta; var cMax = c.Max / s + delta;
        var vMin = v.Min / s; var vMax = v.Max / s;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float cmin = cMin[axis], cmax = cMax[axis];
            // Content smaller than the view stays where its pivot puts it.
            float diff = (vMax[axis] - vMin[axis]) - (cmax - cmin);
            if (diff > 0)
            {
                float pivot = Content.Pivot[axis];
                cmin -= diff * pivot; cmax += diff * (1 - pivot);
            }
            float o = 0;
            if (cmin > vMin[axis]) o = vMin[axis] - cmin;
            else if (cmax < vMax[axis]) o = vMax[axis] - cmax;
            if (axis == 0) offset.X = o; else offset.Y = o;
        }
        return offset;
    }

    Vector2? PointerInUnits(Vector2 screen)
    {
        var canvas = GetComponent<UiRect>()?.RootCanvas;
        if (canvas == null) return screen;
        return canvas.ScreenToCanvas(screen) is { } p ? p / Scale : null;
    }

    public void BeginDrag(Vector2 screenPoint)
    {
        if (Content == null || PointerInUnits(screenPoint) is not { } p) return;
        dragging = true;
        Velocity = Vector2.Zero;
        dragStartPointer = p;
        dragStartContent = Content.AnchoredPosition;
    }

    public void Drag(Vector2 screenPoint)
    {
        if (!dragging || Content == null || PointerInUnits(screenPoint) is not { } p) return;
        var target = dragStartContent + (p - dragStartPointer);
        var offset = OffsetPastEnds(target - Content.AnchoredPosition);
        target += offset;
        if (Movement == UiScrollMovement.Elastic && Viewport != null)
        {
            var view = Viewport.CanvasBounds.Size / Scale;
            if (offset.X != 0) target.X -= Rubber(offset.X, view.X);
            if (offset.Y != 0) target.Y -= Rubber(offset.Y, view.Y);
        }
        else if (Movement == UiScrollMovement.Unrestricted) target -= offset;
        SetContentPosition(target);
    }

    public void EndDrag() => dragging = false;

    // The event system's drags and wheel turns over the view.
    void Events.IUiBeginDrag.OnBeginDrag(Events.PointerEvent e) { if (IsActiveAndEnabled) BeginDrag(e.PressPosition); Drag(e.Position); }
    void Events.IUiDrag.OnDrag(Events.PointerEvent e) { if (IsActiveAndEnabled) Drag(e.Position); }
    void Events.IUiEndDrag.OnEndDrag(Events.PointerEvent e) => EndDrag();
    void Events.IUiScroll.OnScroll(Events.PointerEvent e) { if (IsActiveAndEnabled) Scroll(e.ScrollDelta); }

    /// <summary>A wheel turn (y up = towards the top of the content).</summary>
    public void Scroll(Vector2 wheel)
    {
        if (Content == null) return;
        var d = wheel;
        // A single-axis view scrolls along its axis whichever wheel turned.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        d.Y = -d.Y; // turning up shows what is above: the content moves down
        var target = Content.AnchoredPosition + d * ScrollSensitivity;
        if (Movement == UiScrollMovement.Clamped) target += OffsetPastEnds(target - Content.AnchoredPosition);
        SetContentPosition(target);
    }

    static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    protected internal override void OnLateUpdate()
    {
        if (!running)
        {
            running = true;
            for (int axis = 0; axis < 2; axis++)
                if (pending[axis] is { } v) { pending[axis] = null; SetNormalized(axis, v); }
        }
        Step(GameObject.Runtime.Clock.UnscaledDelta);
    }

    /// <summary>Moves the content one frame: coasting, pulling back, clamping.</summary>
    public void Step(float dt)
    {
        if (Content == null || Viewport == null || dt <= 0) return;
        var offset = OffsetPastEnds(Vector2.Zero);
        var pos = Content.AnchoredPosition;
        var v = Velocity;
        if (!dragging && (offset != Vector2.Zero || v != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float o = offset[axis], vel = v[axis], p = pos[axis];
                if (Movement == UiScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
            }
            if (Movement == UiScrollMovement.Clamped)
            {
                var clampOffset = OffsetPastEnds(pos - Content.AnchoredPosition);
                pos += clampOffset;
                if (clampOffset.X != 0) v.X = 0;
                if (clampOffset.Y != 0) v.Y = 0;
            }
            Velocity = v;
            SetContentPosition(pos);
        }
        if (dragging && Inertia && havePrev)
        {
            var now = (Content.AnchoredPosition - prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, now, MathF.Min(1, dt * 10));
        }
        prevPosition = Content.AnchoredPosition;
        havePrev = true;
    }

    static float SmoothDamp(float current, float target, ref float velocity, float time, float dt)
    {
        time = MathF.Max(0.0001f, time);
        float omega = 2f / time, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }
}
