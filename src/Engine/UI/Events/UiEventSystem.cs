using System.Numerics;
using System.Runtime.CompilerServices;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Input;

namespace Steelbay.Engine.UI.Events;

/// <summary>
/// Routes input to the UI: pointers to what they are over, navigation and submit/cancel to the
/// selected object. Runs once a frame right after the devices latch, before any update hook.
/// Pointers ray-cast screen canvases first, then world canvases through their cameras, and last a
/// <see cref="UiBackdrop"/>. The newest enabled event system of a runtime is the one that runs.
/// </summary>
public sealed class UiEventSystem : Component
{
    static readonly ConditionalWeakTable<Runtime, List<UiEventSystem>> perRuntime = new();

    readonly Dictionary<int, PointerEvent> pointers = new();
    readonly List<int> seen = new(), stale = new();
    readonly List<UiGraphic> picked = new();
    GameObject? selected;
    bool selecting;
    MoveDirection heldDirection;
    double nextMoveAt;
    Action? step;

    /// <summary>The running event system of the current runtime, or null.</summary>
    public static UiEventSystem? Current => Runtime.HasCurrent ? For(Runtime.Current) : null;

    public static UiEventSystem? For(Runtime runtime) =>
        perRuntime.TryGetValue(runtime, out var list) && list.Count > 0 ? list[^1] : null;

    /// <summary>Pixels a pressed pointer must travel before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Whether controller and key navigation, submit and cancel are sent.</summary>
    public bool SendNavigationEvents { get; set; } = true;
    public string HorizontalAction { get; set; } = "UIHorizontal";
    public string VerticalAction { get; set; } = "UIVertical";
    public string SubmitAction { get; set; } = "UISubmit";
    public string CancelAction { get; set; } = "UICancel";
    /// <summary>A held direction repeats after this delay, then at this rate (unscaled seconds).</summary>
    public float RepeatDelay { get; set; } = 0.5f;
    public float RepeatInterval { get; set; } = 0.1f;
    /// <summary>Two clicks closer than this count as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    public GameObject? SelectedObject => selected.IsAlive() ? selected : null;
    /// <summary>The object selected first in this scene, for screens that want a starting focus.</summary>
    public GameObject? FirstSelected { get; set; }

    // ---- lifecycle ----

    protected internal override void OnEnabled()
    {
        var list = perRuntime.GetOrCreateValue(GameObject.Runtime);
        list.Remove(this);
        list.Add(this);
        step ??= Process;
        GameObject.Runtime.Input.AddFrameStep(step);
    }

    protected internal override void OnStart()
    {
        if (FirstSelected != null && selected == null) SetSelected(FirstSelected);
    }

    protected internal override void OnDisabled()
    {
        if (perRuntime.TryGetValue(GameObject.Runtime, out var list)) list.Remove(this);
        if (step != null) GameObject.Runtime.Input.RemoveFrameStep(step);
        foreach (var pe in pointers.Values) ReleasePointer(pe, cancelled: true);
        pointers.Clear();
    }

    // ---- selection ----

    /// <summary>
    /// Makes an object the selection: the old one gets its deselect, the new one its select.
    /// Selecting the selected object again does nothing; clear first to raise the events anew.
    /// </summary>
    public void SetSelected(GameObject? go)
    {
        if (selecting)
        {
            Log.Warning("UiEventSystem: selection changed from inside a select or deselect handler; ignored");
            return;
        }
        if (!go.IsAlive()) go = null;
        if (ReferenceEquals(go, SelectedObject)) return;
        selecting = true;
        try
        {
            var old = SelectedObject;
            selected = go;
            var e = new UiEvent(this);
            if (old != null) Send<IUiDeselect>(old, h => h.OnDeselect(e));
            if (go != null) Send<IUiSelect>(go, h => h.OnSelect(e));
        }
        finally { selecting = false; }
        heldDirection = MoveDirection.None;
    }

    public void ClearSelection() => SetSelected(null);

    // ---- the frame ----

    void Process()
    {
        if (!IsActiveAndEnabled || For(GameObject.Runtime) != this) return;
        var input = GameObject.Runtime.Input;
        if (selected != null && !selected.IsAlive()) selected = null;
        if (SelectedObject is { } sel)
        {
            var e = new UiEvent(this);
            Send<IUiSelectedUpdate>(sel, h => h.OnUpdateSelected(e));
        }
        if (SendNavigationEvents) Navigate(input);
        ProcessPointers(input);
    }

    void Navigate(InputSystem input)
    {
        var sel = SelectedObject;
        if (sel == null || !sel.ActiveInHierarchy) { heldDirection = MoveDirection.None; return; }
        if (OwnsKeyboard(sel)) { heldDirection = MoveDirection.None; return; }
        var map = input.Mapping;

        var dir = ReadDirection(map);
        double now = GameObject.Runtime.Clock.UnscaledTime;
        bool send = false;
        if (dir == MoveDirection.None) heldDirection = MoveDirection.None;
        else if (dir != heldDirection) { heldDirection = dir; nextMoveAt = now + RepeatDelay; send = true; }
        else if (now >= nextMoveAt) { nextMoveAt = now + RepeatInterval; send = true; }
        if (send)
        {
            var m = new MoveEvent(this, dir);
            Send<IUiMove>(sel, h => h.OnMove(m));
        }
        sel = SelectedObject;
        if (sel != null && map.GetButtonDown(SubmitAction, -1))
        {
            var e = new UiEvent(this);
            Send<IUiSubmit>(sel, h => h.OnSubmit(e));
        }
        sel = SelectedObject;
        if (sel != null && map.GetButtonDown(CancelAction, -1))
        {
            var e = new UiEvent(this);
            Send<IUiCancel>(sel, h => h.OnCancel(e));
        }
    }

    MoveDirection ReadDirection(Input.Mapping.InputMapper map)
    {
        float h = 0, v = 0;
        foreach (var p in map.Players)
        {
            float ph = p.GetAxis(HorizontalAction), pv = p.GetAxis(VerticalAction);
            if (MathF.Abs(ph) > MathF.Abs(h)) h = ph;
            if (MathF.Abs(pv) > MathF.Abs(v)) v = pv;
        }
        const float threshold = 0.5f;
        if (MathF.Abs(h) < threshold && MathF.Abs(v) < threshold) return MoveDirection.None;
        if (MathF.Abs(h) >= MathF.Abs(v)) return h > 0 ? MoveDirection.Right : MoveDirection.Left;
        return v > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    static bool OwnsKeyboard(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is IUiKeyboardOwner { OwnsKeyboard: true } && c.IsActiveAndEnabled) return true;
        return false;
    }

    // ---- pointers ----

    void ProcessPointers(InputSystem input)
    {
        seen.Clear();
        if (input.Touches.HasFingers)
        {
            foreach (var t in input.Touches.All)
            {
                if (t.FromMouse) continue;
                seen.Add(t.Id);
                var pe = PointerFor(t.Id);
                bool pressed = t.Phase == TouchPhase.Began;
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                Step(pe, t.Position, pressed, released, Vector2.Zero, hovers: !released);
            }
        }
        else if (input.Mouse.Present)
        {
            seen.Add(-1);
            var m = input.Mouse;
            var pe = PointerFor(-1);
            Step(pe, m.Position, m.WentDown(MouseButton.Left), m.WentUp(MouseButton.Left), m.Wheel, hovers: true);
        }
        // Pointers that went away (a finger whose end we never saw, the mouse once fingers arrive).
        stale.Clear();
        foreach (var id in pointers.Keys) if (!seen.Contains(id)) stale.Add(id);
        foreach (var id in stale)
        {
            ReleasePointer(pointers[id], cancelled: true);
            pointers.Remove(id);
        }
    }

    PointerEvent PointerFor(int id)
    {
        if (!pointers.TryGetValue(id, out var pe))
        {
            pe = new PointerEvent(this, id);
            pointers[id] = pe;
        }
        return pe;
    }

    void Step(PointerEvent pe, Vector2 position, bool pressed, bool released, Vector2 wheel, bool hovers)
    {
        pe.Reset();
        pe.Delta = pe.hovered.Count > 0 || pe.IsPressed ? position - pe.Position : Vector2.Zero;
        pe.Position = position;
        pe.ScrollDelta = wheel;
        pe.Hit = Pick(position);
        var over = pe.Hovered;
        UpdateHover(pe, over);

        if (pressed && !pe.IsPressed) Press(pe, over);

        if (pe.IsPressed && !pressed && pe.DragTarget != null)
        {
            if (!pe.Dragging && Vector2.Distance(position, pe.PressPosition) >= DragThreshold)
            {
                pe.Dragging = true;
                Send<IUiBeginDrag>(pe.DragTarget, h => h.OnBeginDrag(pe));
                // The drag went elsewhere: the pressed object lets go and will not be clicked.
                if (pe.PressTarget != null && !ReferenceEquals(pe.PressTarget, pe.DragTarget))
                {
                    Send<IUiPointerUp>(pe.PressTarget, h => h.OnPointerUp(pe));
                    pe.upSent = true;
                    pe.EligibleForClick = false;
                }
            }
            if (pe.Dragging && pe.Delta != Vector2.Zero && pe.DragTarget.IsAlive())
                Send<IUiDrag>(pe.DragTarget, h => h.OnDrag(pe));
        }

        if (released && pe.IsPressed) ReleasePointer(pe, cancelled: false);

        if (wheel != Vector2.Zero && FindUpward<IUiScroll>(over) is { } scroller)
            Send<IUiScroll>(scroller, h => h.OnScroll(pe));

        if (!hovers) UpdateHover(pe, null);
    }

    void Press(PointerEvent pe, GameObject? over)
    {
        pe.IsPressed = true;
        pe.PressPosition = pe.Position;
        pe.Dragging = false;
        pe.EligibleForClick = true;
        pe.upSent = false;
        pe.PressHit = over;
        pe.SceneHit = null;
        HitScene(pe);

        // A press on nothing selectable clears the selection; selectables select themselves on press.
        if (FindUpward<IUiSelect>(over) == null) ClearSelection();

        var down = FindUpward<IUiPointerDown>(over);
        var click = FindUpward<IUiClick>(over);
        pe.PressTarget = down ?? click;
        pe.ClickTarget = click;
        pe.DragTarget = FindUpward<IUiDrag>(over);
        if (down != null) Send<IUiPointerDown>(down, h => h.OnPointerDown(pe));
    }

    void ReleasePointer(PointerEvent pe, bool cancelled)
    {
        if (!pe.IsPressed) { if (cancelled) UpdateHover(pe, null); return; }
        pe.IsPressed = false;
        if (pe.PressTarget.IsAlive() && !pe.upSent) Send<IUiPointerUp>(pe.PressTarget!, h => h.OnPointerUp(pe));
        if (!cancelled && pe.EligibleForClick && pe.ClickTarget.IsAlive()
            && ReferenceEquals(FindUpward<IUiClick>(pe.Hovered), pe.ClickTarget))
        {
            double now = GameObject.Runtime.Clock.UnscaledTime;
            pe.ClickCount = now - pe.LastClickTime <= MultiClickTime ? pe.ClickCount + 1 : 1;
            pe.LastClickTime = now;
            HitScene(pe);
            Send<IUiClick>(pe.ClickTarget!, h => h.OnClick(pe));
        }
        if (pe.Dragging && pe.DragTarget.IsAlive()) Send<IUiEndDrag>(pe.DragTarget!, h => h.OnEndDrag(pe));
        pe.Dragging = false;
        pe.EligibleForClick = false;
        pe.PressTarget = pe.DragTarget = pe.ClickTarget = null;
        if (cancelled) UpdateHover(pe, null);
    }

    // A press or click on a backdrop is meant for the 3D scene behind the screen.
    static void HitScene(PointerEvent pe)
    {
        if (pe.Hit is UiBackdrop backdrop && pe.RaycastScene(backdrop.SceneCamera, out var hit, backdrop.SceneMaxDistance, backdrop.SceneLayerMask))
            pe.SceneHit = hit;
    }

    // Enter and exit follow the chain of objects from the hit up to its root.
    readonly List<GameObject> chain = new();

    void UpdateHover(PointerEvent pe, GameObject? over)
    {
        chain.Clear();
        for (var t = over?.Transform; t != null; t = t.Parent) chain.Add(t.GameObject);
        for (int i = 0; i < pe.hovered.Count; i++)
        {
            var go = pe.hovered[i];
            if (!chain.Contains(go) && go.IsAlive()) Send<IUiPointerExit>(go, h => h.OnPointerExit(pe));
        }
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!pe.hovered.Contains(chain[i])) Send<IUiPointerEnter>(chain[i], h => h.OnPointerEnter(pe));
        pe.hovered.Clear();
        pe.hovered.AddRange(chain);
    }

    /// <summary>The topmost graphic under a point; backdrops only where nothing else is.</summary>
    UiGraphic? Pick(Vector2 position)
    {
        UiGraphic? backdrop = null;
        UiPass.Raycast(GameObject.Runtime, position, picked);
        try
        {
            foreach (var g in picked)
            {
                if (g is UiBackdrop) { backdrop ??= g; continue; }
                return g;
            }
            return backdrop;
        }
        finally { picked.Clear(); }
    }

    // ---- delivery ----

    /// <summary>The object itself or its nearest ancestor with an enabled component of type T.</summary>
    public static GameObject? FindUpward<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (Has<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    static bool Has<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Hands an event to every enabled component of the object that takes it; a throwing handler is logged.</summary>
    public static void Send<T>(GameObject go, Action<T> call) where T : class
    {
        // A handler may add or remove components; walk a snapshot.
        var copy = CopySmall(go.Components);
        for (int i = 0; i < copy.Length; i++)
        {
            var c = copy[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception e) { Log.Error(c.GetType().Name + ": " + typeof(T).Name[3..] + " handler failed: " + e); }
        }
    }

    static Component[] CopySmall(IReadOnlyList<Component> list)
    {
        var a = new Component[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }
}
