/*
 * Turns presses, drags and direction input into a number within a range, and shows it by moving
 * the anchors of two optional rectangles. Changes go through Set, which limits and rounds the
 * value, stores it, redraws with ShowValue and only then tells listeners. Pointer input arrives as
 * a fraction of an area through NormalizedValue, direction input as plus or minus one Step.
 * Selection, state colours and navigation come from the base class.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Engine.UI.Selectables;

public enum UiSliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the control or by
/// direction input along its axis (direction input across it navigates as usual). The fill
/// rectangle stretches to the value and the handle sits at it.
/// </summary>
public class UiSlider : UiSelectable, IUiDrag, IUiBeginDrag
{
    float min, max = 1, value;
    bool whole;

    public UiRect? FillRect { get; set; }
    public UiRect? HandleRect { get; set; }
    public UiSliderDirection Direction { get; set; } = UiSliderDirection.LeftToRight;
    public event Action<float>? ValueChanged;

    /// <summary>
    /// Changing a bound or the rounding runs the current value through Set again, so it can move
    /// and raise ValueChanged: with value 0, raising the minimum to 0.5 makes it 0.5.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
    public bool WholeNumbers { get => whole; set { whole = value; Set(this.value, true); } }
    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. A minimum above the maximum still
        // works: from 10 to 0, the value 7.5 gives -2.5 / -10 = 0.25.
        get => max == min ? 0 : Math.Clamp((value - min) / (max - min), 0, 1);
        set => Value = min + (max - min) * Math.Clamp(value, 0, 1);
    }

    bool Horizontal => Direction is UiSliderDirection.LeftToRight or UiSliderDirection.RightToLeft;
    bool Reversed => Direction is UiSliderDirection.RightToLeft or UiSliderDirection.TopToBottom;

    /// <summary>A step of direction input: one for whole numbers, a tenth of the range otherwise.</summary>
    float Step => whole ? 1 : (max - min) * 0.1f;

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        // Sorted first because Math.Clamp throws when its lower bound exceeds the upper one.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        ShowValue();
        // Raised after the value is stored and shown, so a handler that reads Value gets the new
        // one.
        if (changed && notify) Listeners.Raise(ValueChanged, v, "UiSlider: a change handler of " + Name);
    }

    void ShowValue()
    {
        float t = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect != null)
        {
            Vector2 lo = Vector2.Zero, hi = Vector2.One;
            // At t = 0.25 the fill spans 0 to 0.25 of its parent along the axis, or 0.75 to 1 when
            // reversed.
            if (Reversed) { if (axis == 0) lo.X = 1 - t; else lo.Y = 1 - t; }
            else { if (axis == 0) hi.X = t; else hi.Y = t; }
            FillRect.AnchorMin = lo;
            FillRect.AnchorMax = hi;
        }
        if (HandleRect != null)
        {
            float at = Reversed ? 1 - t : t;
            HandleRect.AnchorMin = axis == 0 ? new Vector2(at, 0) : new Vector2(0, at);
            HandleRect.AnchorMax = axis == 0 ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }

    protected internal override void OnStart() => ShowValue();

    /// <summary>The value under a screen point, from the rectangle the handle moves in (this control's when no handle).</summary>
    void SetFromPointer(Vector2 screen)
    {
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? GetComponent<UiRect>();
        var canvas = area?.RootCanvas;
        if (area == null || canvas == null || canvas.ScreenToCanvas(screen) is not { } p) return;
        var b = area.CanvasBounds;
        float t = Horizontal ? (b.Width <= 0 ? 0 : (p.X - b.X) / b.Width) : (b.Height <= 0 ? 0 : (p.Y - b.Y) / b.Height);
        t = Math.Clamp(t, 0, 1);
        // With an area starting at 100 and 200 wide, a point at 150 gives 0.25; right to left
        // makes it 0.75, or 7.5 on a range of 0 to 10.
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEvent e) { if (IsInteractable()) SetFromPointer(e.Position); }
    public void OnDrag(PointerEvent e) { if (IsInteractable()) SetFromPointer(e.Position); }

    public override void OnMove(MoveEvent e)
    {
        if (!IsInteractable()) { base.OnMove(e); return; }
        float sign = Reversed ? -1 : 1;
        switch (e.Direction)
        {
            // Input along the axis changes the value unless explicit mode names a neighbour on
            // that side. The event is used even at the end of the range, so the selection stays
            // here.
            case MoveDirection.Right when Horizontal && Navigation.Mode != UiNavigationMode.Explicit || Horizontal && Navigation.Right == null:
                Value += Step * sign; e.Use(); return;
            case MoveDirection.Left when Horizontal && Navigation.Mode != UiNavigationMode.Explicit || Horizontal && Navigation.Left == null:
                Value -= Step * sign; e.Use(); return;
            case MoveDirection.Up when !Horizontal && Navigation.Mode != UiNavigationMode.Explicit || !Horizontal && Navigation.Up == null:
                Value += Step * sign; e.Use(); return;
            case MoveDirection.Down when !Horizontal && Navigation.Mode != UiNavigationMode.Explicit || !Horizontal && Navigation.Down == null:
                Value -= Step * sign; e.Use(); return;
        }
        base.OnMove(e);
    }
}
