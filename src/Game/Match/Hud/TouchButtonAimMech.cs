using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

/// <summary>
/// The drag control that turns the camera: its knob follows the finger, and once the knob has moved
/// more than <see cref="Threshold"/> canvas units from where it last turned, the whole way is turned
/// at once, so slow drags add up instead of being lost. It feeds no input action.
/// </summary>
public sealed class TouchButtonAimMech : Component, IUiPointerDown, IUiPointerUp, IUiDrag, IAimStick
{
    public const float Threshold = 2f;

    public Vector3 lastStickPosition;
    public UiRect? imageStick;
    /// <summary>Canvas units of drag for one whole turn.</summary>
    public float maxAimValue = 1f;
    /// <summary>The signed drag that turned the camera in the last frame; 0 below the threshold.</summary>
    public float aimHorizontal;
    float IAimStick.aimHorizontal => aimHorizontal;
    public bool isDown;
    public CameraManager? cameraManager;

    public void OnPointerDown(PointerEvent e)
    {
        MoveKnob(e.Position);
        OnButtonDown();
    }

    public void OnDrag(PointerEvent e) => MoveKnob(e.Position);

    public void OnPointerUp(PointerEvent e)
    {
        OnButtonUp();
        if (imageStick != null) imageStick.AnchoredPosition = Vector2.Zero;
    }

    public void OnButtonDown()
    {
        isDown = true;
        lastStickPosition = KnobPosition();
    }

    public void OnButtonUp() => isDown = false;

    void MoveKnob(Vector2 screen)
    {
        if (imageStick?.ParentRect is not { } area || area.RootCanvas?.ScreenToCanvas(screen) is not { } p) return;
        var b = area.CanvasBounds;
        imageStick.AnchoredPosition = p - b.Center;
    }

    Vector3 KnobPosition()
    {
        if (imageStick == null) return Vector3.Zero;
        var c = imageStick.CanvasBounds.Center;
        return new Vector3(c.X, c.Y, 0f);
    }

    protected override void OnUpdate()
    {
        if (!isDown) return;
        var knob = KnobPosition();
        float d = Vector3.Distance(knob, lastStickPosition);
        if (!(d > Threshold))
        {
            aimHorizontal = 0f;
            return;
        }
        aimHorizontal = knob.X < lastStickPosition.X ? -d : d;
        lastStickPosition = knob;
        var cameras = cameraManager ?? GameManager.Instance?.cameraManager;
        if (maxAimValue > 0f) cameras?.Rotate(360f / maxAimValue * aimHorizontal);
    }
}
