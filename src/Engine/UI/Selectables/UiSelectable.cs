using System.Numerics;
using System.Runtime.CompilerServices;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Engine.UI.Selectables;

public enum UiTransition { None, ColorTint, SpriteSwap }
public enum UiSelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum UiNavigationMode { None, Automatic, Explicit }

/// <summary>Colours multiplied onto the target graphic's own colour, per state.</summary>
public record struct UiColorStates(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeSeconds)
{
    public static UiColorStates Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f), 0.1f);

    public Color For(UiSelectionState s) => s switch
    {
        UiSelectionState.Highlighted => Highlighted,
        UiSelectionState.Pressed => Pressed,
        UiSelectionState.Selected => Selected,
        UiSelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Pictures swapped in per state; a missing one shows the picture's own sprite.</summary>
public sealed class UiSpriteStates
{
    public Sprite? Highlighted { get; set; }
    public Sprite? Pressed { get; set; }
    public Sprite? Selected { get; set; }
    public Sprite? Disabled { get; set; }

    public Sprite? For(UiSelectionState s) => s switch
    {
        UiSelectionState.Highlighted => Highlighted,
        UiSelectionState.Pressed => Pressed,
        UiSelectionState.Selected => Selected,
        UiSelectionState.Disabled => Disabled,
        _ => null,
    };
}

/// <summary>Where direction input goes from a control: nowhere, the nearest control that way, or named targets.</summary>
public sealed class UiNavigation
{
    public UiNavigationMode Mode { get; set; } = UiNavigationMode.Automatic;
    public UiSelectable? Up { get; set; }
    public UiSelectable? Down { get; set; }
    public UiSelectable? Left { get; set; }
    public UiSelectable? Right { get; set; }
}

/// <summary>
/// A control the player can point at, press and reach with a controller: it shows its state
/// (normal, highlighted, pressed, selected, disabled) by tinting or swapping its target picture,
/// selects itself when pressed, and moves the selection on direction input.
/// </summary>
public class UiSelectable : Component, IUiPointerEnter, IUiPointerExit, IUiPointerDown, IUiPointerUp, IUiSelect, IUiDeselect, IUiMove
{
    static readonly ConditionalWeakTable<Runtime, List<UiSelectable>> perRuntime = new();

    bool interactable = true, hovered, pressed, selectedFlag, baseTaken;
    Color baseColor = Color.White, shownColor, fadeFrom;
    float fadeTime = -1;
    Sprite? baseSprite;
    UiGraphic? target;
    UiSelectionState lastState = (UiSelectionState)(-1);

    public bool Interactable { get => interactable; set { interactable = value; Refresh(instant: false); } }
    /// <summary>The graphic that shows the state; the first graphic on this object unless set.</summary>
    public UiGraphic? TargetGraphic
    {
        get => target;
        set { target = value; baseTaken = false; Refresh(instant: true); }
    }
    public UiTransition Transition { get; set; } = UiTransition.ColorTint;
    public UiColorStates Colors { get; set; } = UiColorStates.Default;
    public UiSpriteStates Sprites { get; } = new();
    public UiNavigation Navigation { get; set; } = new();

    /// <summary>The target's own colour that the state colours multiply (taken from the graphic when first shown).</summary>
    public Color BaseColor { get => baseColor; set { baseColor = value; baseTaken = true; Refresh(instant: true); } }

    public bool IsPointerInside => hovered;
    public bool IsPointerDown => pressed;

    /// <summary>The selectables that are enabled in a runtime, for navigation searches.</summary>
    public static IReadOnlyList<UiSelectable> AllIn(Runtime runtime) => perRuntime.GetOrCreateValue(runtime);

    protected internal override void OnCreate()
    {
        target ??= GetComponent<UiGraphic>();
    }

    protected internal override void OnEnabled()
    {
        var list = perRuntime.GetOrCreateValue(GameObject.Runtime);
        if (!list.Contains(this)) list.Add(this);
        if (UiEventSystem.For(GameObject.Runtime)?.SelectedObject == GameObject) selectedFlag = true;
        Refresh(instant: true);
    }

    protected internal override void OnDisabled()
    {
        if (perRuntime.TryGetValue(GameObject.Runtime, out var list)) list.Remove(this);
        hovered = pressed = false;
        Refresh(instant: true);
    }

    /// <summary>Interactable here and in every group above (a group that is not interactable disables its controls).</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && UiGroup.IsInteractable(GameObject);

    public bool IsSelected => UiEventSystem.For(GameObject.Runtime)?.SelectedObject == GameObject;

    /// <summary>Makes this control the selection (does nothing without an event system).</summary>
    public void Select() => UiEventSystem.For(GameObject.Runtime)?.SetSelected(GameObject);

    public UiSelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return UiSelectionState.Disabled;
            if (pressed && hovered) return UiSelectionState.Pressed;
            if (selectedFlag) return UiSelectionState.Selected;
            if (hovered) return UiSelectionState.Highlighted;
            return UiSelectionState.Normal;
        }
    }

    // ---- events ----

    public virtual void OnPointerEnter(PointerEvent e) { hovered = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEvent e) { hovered = false; Refresh(false); }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        hovered = true;
        Select();
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEvent e) { pressed = false; Refresh(false); }
    public virtual void OnSelect(UiEvent e) { selectedFlag = true; Refresh(false); }
    public virtual void OnDeselect(UiEvent e) { selectedFlag = false; Refresh(false); }

    public virtual void OnMove(MoveEvent e)
    {
        var next = e.Direction switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next != null && next.CanTakeSelection())
        {
            e.Use();
            next.Select();
        }
    }

    /// <summary>Active in the hierarchy and interactable: may be navigated to.</summary>
    public bool CanTakeSelection() => GameObject.ActiveInHierarchy && IsInteractable();

    // ---- navigation ----

    public UiSelectable? FindSelectableOnLeft() => Find(Navigation.Left, -Vector2.UnitX);
    public UiSelectable? FindSelectableOnRight() => Find(Navigation.Right, Vector2.UnitX);
    public UiSelectable? FindSelectableOnUp() => Find(Navigation.Up, Vector2.UnitY);
    public UiSelectable? FindSelectableOnDown() => Find(Navigation.Down, -Vector2.UnitY);

    UiSelectable? Find(UiSelectable? explicitTarget, Vector2 dir) => Navigation.Mode switch
    {
        UiNavigationMode.Explicit => explicitTarget,
        UiNavigationMode.Automatic => FindSelectable(dir),
        _ => null,
    };

    /// <summary>
    /// The nearest control that can take the selection in a screen direction (y up), searched from
    /// this control's edge: controls more in line with the direction and nearer win.
    /// </summary>
    public UiSelectable? FindSelectable(Vector2 direction)
    {
        if (direction == Vector2.Zero || ScreenBounds(this) is not { } own) return null;
        var dir = Vector2.Normalize(direction);
        var half = own.Size / 2;
        var origin = own.Center + new Vector2(dir.X * half.X, dir.Y * half.Y);
        UiSelectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in AllIn(GameObject.Runtime))
        {
            if (s == this || s.Navigation.Mode == UiNavigationMode.None || !s.CanTakeSelection()) continue;
            if (ScreenBounds(s) is not { } b) continue;
            var v = b.Center - origin;
            float dot = Vector2.Dot(dir, v);
            if (dot <= 0) continue;
            float score = dot / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>A control's rectangle on the screen (lower-left origin pixels), through the camera for world canvases.</summary>
    internal static UiBounds? ScreenBounds(Component c)
    {
        var rect = c.GetComponent<UiRect>();
        var canvas = rect?.RootCanvas;
        if (rect == null || canvas == null) return null;
        canvas.Refresh();
        var b = rect.CanvasBounds;
        if (canvas.CanvasToScreen(b.Min) is not { } a || canvas.CanvasToScreen(b.Max) is not { } z) return null;
        var min = Vector2.Min(a, z);
        var max = Vector2.Max(a, z);
        return new UiBounds(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // ---- showing the state ----

    protected internal override void OnUpdate()
    {
        Refresh(false);
        if (fadeTime >= 0 && target != null)
        {
            fadeTime += GameObject.Runtime.Clock.UnscaledDelta;
            float d = Colors.FadeSeconds;
            float t = d <= 0 ? 1 : Math.Clamp(fadeTime / d, 0, 1);
            target.Color = Color.Lerp(fadeFrom, shownColor, t);
            if (t >= 1) fadeTime = -1;
        }
    }

    /// <summary>Shows the current state on the target; derived controls call it after their own changes.</summary>
    protected void Refresh(bool instant)
    {
        if (target == null || !GameObject.IsAlive()) return;
        if (!baseTaken)
        {
            baseColor = target.Color;
            baseSprite = (target as UiPicture)?.Sprite;
            baseTaken = true;
        }
        var state = CurrentState;
        if (state == lastState && !instant) return;
        lastState = state;
        switch (Transition)
        {
            case UiTransition.ColorTint:
                var c = Colors.For(state);
                shownColor = baseColor * c;
                if (instant || Colors.FadeSeconds <= 0 || !IsActiveAndEnabled) { target.Color = shownColor; fadeTime = -1; }
                else { fadeFrom = target.Color; fadeTime = 0; }
                break;
            case UiTransition.SpriteSwap:
                if (target is UiPicture p) p.Sprite = Sprites.For(state) ?? baseSprite;
                break;
        }
    }
}
