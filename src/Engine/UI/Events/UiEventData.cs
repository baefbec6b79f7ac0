using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.UI.Events;

/// <summary>What every UI event carries: the event system that sent it, and whether a handler took it.</summary>
public class UiEvent
{
    internal UiEvent(UiEventSystem system) { System = system; }
    public UiEventSystem System { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public enum MoveDirection { None, Left, Up, Right, Down }

/// <summary>A step of controller or key navigation.</summary>
public sealed class MoveEvent : UiEvent
{
    internal MoveEvent(UiEventSystem system, MoveDirection direction) : base(system) { Direction = direction; }
    public MoveDirection Direction { get; }
    /// <summary>The direction as a screen vector (y up).</summary>
    public Vector2 Vector => Direction switch
    {
        MoveDirection.Left => -Vector2.UnitX,
        MoveDirection.Right => Vector2.UnitX,
        MoveDirection.Up => Vector2.UnitY,
        MoveDirection.Down => -Vector2.UnitY,
        _ => Vector2.Zero,
    };
}

/// <summary>
/// One pointer (the mouse, or a finger) across the frames of a press. Positions are screen pixels
/// with the origin at the lower left. The same object is handed to every handler of the press,
/// so a drag handler can read where the press began.
/// </summary>
public sealed class PointerEvent : UiEvent
{
    internal PointerEvent(UiEventSystem system, int pointerId) : base(system) { PointerId = pointerId; }

    /// <summary>-1 for the mouse, the finger id for touches.</summary>
    public int PointerId { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel notches in this frame, for scroll handlers.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>The pointer has moved past the drag threshold during this press.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>A release now would still be a click (it is not once a drag went to another object).</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Clicks in quick succession on the same object: 1, 2, ...</summary>
    public int ClickCount { get; internal set; }
    internal double LastClickTime = double.NegativeInfinity;

    /// <summary>The graphic under the pointer, and its object.</summary>
    public UiGraphic? Hit { get; internal set; }
    public GameObject? Hovered => Hit?.GameObject;
    /// <summary>The object the press went to (the nearest pointer-down or click handler), and where the press landed.</summary>
    public GameObject? PressTarget { get; internal set; }
    public GameObject? PressHit { get; internal set; }
    public GameObject? DragTarget { get; internal set; }
    internal GameObject? ClickTarget;
    internal bool upSent;
    internal readonly List<GameObject> hovered = new();
    /// <summary>What a tap on a full-screen backdrop hit in the 3D scene, if anything.</summary>
    public RayHit? SceneHit { get; internal set; }

    /// <summary>Ray-casts the 3D scene through a camera (the main one when null) at the pointer.</summary>
    public bool RaycastScene(Camera? camera, out RayHit hit, float maxDistance = float.PositiveInfinity, int? layerMask = null)
    {
        hit = default;
        camera ??= Camera.Main;
        if (camera == null) return false;
        var ray = camera.ScreenPointToRay(Position);
        return camera.GameObject.Runtime.Physics.RayCast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);
    }
}

/// <summary>
/// The bottom layer of pointer routing: a full-screen area that takes the pointer only where no
/// screen UI and no world canvas is hit; its presses ray-cast the 3D scene into <see cref="PointerEvent.SceneHit"/>.
/// </summary>
public sealed class UiBackdrop : UiGraphic
{
    /// <summary>The camera taps ray-cast through (the main camera when null).</summary>
    public Camera? SceneCamera { get; set; }
    public int? SceneLayerMask { get; set; }
    public float SceneMaxDistance { get; set; } = 1000f;
    protected internal override void Paint(UiPaint paint) { }
}
