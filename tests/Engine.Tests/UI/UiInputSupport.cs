using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Engine.Tests.UI;

/// <summary>A pixel canvas with an event system, and a mouse and keys driven by the test.</summary>
sealed class UiInputWorld : IDisposable
{
    public readonly UiWorld World = new();
    public readonly UiEventSystem Events;

    public UiInputWorld()
    {
        Events = new GameObject("EventSystem").AddComponent<UiEventSystem>();
        Canvas = UiWorld.PixelCanvas();
        // The pointer starts off the screen, so nothing is hovered before a test moves it.
        Input.Mouse.MoveTo(new Vector2(-100, -100));
    }

    public UiNode Canvas { get; }
    public Runtime Runtime => World.Runtime;
    public InputSystem Input => World.Runtime.Input;

    public void Frames(int n = 1) => World.Frames(n);

    /// <summary>Moves the mouse (lower-left origin pixels) and runs a frame.</summary>
    public void MouseTo(float x, float y) { Input.Mouse.MoveTo(new Vector2(x, y)); Frames(); }
    public void MouseDown() { Input.Mouse.SetButton(MouseButton.Left, true); Frames(); }
    public void MouseUp() { Input.Mouse.SetButton(MouseButton.Left, false); Frames(); }
    public void Click(float x, float y) { MouseTo(x, y); MouseDown(); MouseUp(); }
    public void Tap(Key key) { Input.Keyboard.Press(key); Frames(); Input.Keyboard.Release(key); Frames(); }

    /// <summary>A picture at a lower-left corner with a size, under the canvas or a given parent.</summary>
    public UiNode Box(string name, float x, float y, float w, float h, UiNode? parent = null)
    {
        var n = Ui.Picture(name, Color.White).Anchor(0, 0).At(x, y).Size(w, h);
        (parent ?? Canvas).Add(n);
        return n;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes every pointer, selection and navigation event it gets into a shared log as "name:event".</summary>
class EventLog : Component, IUiPointerEnter, IUiPointerExit, IUiPointerDown, IUiPointerUp, IUiClick,
    IUiSelect, IUiDeselect, IUiSubmit, IUiCancel, IUiMove
{
    public List<string> Into = new();
    public string Label = "";
    protected string L => Label.Length > 0 ? Label : Name;
    public void OnPointerEnter(PointerEvent e) => Into.Add(L + ":enter");
    public void OnPointerExit(PointerEvent e) => Into.Add(L + ":exit");
    public void OnPointerDown(PointerEvent e) => Into.Add(L + ":down");
    public void OnPointerUp(PointerEvent e) => Into.Add(L + ":up");
    public void OnClick(PointerEvent e) => Into.Add(L + ":click");
    public void OnSelect(UiEvent e) => Into.Add(L + ":select");
    public void OnDeselect(UiEvent e) => Into.Add(L + ":deselect");
    public void OnSubmit(UiEvent e) => Into.Add(L + ":submit");
    public void OnCancel(UiEvent e) => Into.Add(L + ":cancel");
    public void OnMove(MoveEvent e) => Into.Add(L + ":move " + e.Direction);
}

/// <summary>The same, and the drags too.</summary>
sealed class DragLog : EventLog, IUiBeginDrag, IUiDrag, IUiEndDrag
{
    public readonly List<PointerEvent> Drags = new();
    public void OnBeginDrag(PointerEvent e) { Into.Add(L + ":begin"); Drags.Add(e); }
    public void OnDrag(PointerEvent e) { Into.Add(L + ":drag"); Drags.Add(e); }
    public void OnEndDrag(PointerEvent e) => Into.Add(L + ":end");
}
