using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input.Mapping;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

/// <summary>
/// The touch fire rosette: a centre button that fires everything and five sector buttons, one per
/// mount. It never touches the mech: while a press is held it sets exactly one of the touch
/// controller's "Fire".."Fire5" elements, and the mech reads the action like any other input.
/// </summary>
public sealed class PanelControl : Component, IUiPointerDown, IUiPointerUp
{
    public const int Buttons = 6;
    /// <summary>Sector 0..4 counted from -164 degrees, to the button it presses.</summary>
    static readonly int[] sectorButtons = { 1, 2, 4, 5, 3 };

    public UiRect? rectTransform, rectTransformFireButtonCenter;
    public Vector2 normalizedSizeFireButtonCenter;
    /// <summary>Index 0 is the centre; 1..5 the mounts ShoulderLeft, ShoulderRight, CockpitLeft, CockpitRight, Top.</summary>
    public FireButton?[] fireButtons = new FireButton?[Buttons];
    public int buttonDownIndex;
    public bool buttonDown;
    public CustomController? customController;
    InputMapper? mapper;
    bool written;

    protected override void OnStart()
    {
        rectTransform ??= GetComponent<UiRect>();
        if (rectTransform != null && rectTransformFireButtonCenter != null && rectTransform.Width > 0f && rectTransform.Height > 0f)
            normalizedSizeFireButtonCenter = new Vector2(rectTransformFireButtonCenter.Width / rectTransform.Width, rectTransformFireButtonCenter.Height / rectTransform.Height);
        mapper = GameObject.Runtime.Input.Mapping;
        customController = TouchControls.FindController(mapper);
        mapper.InputSourcesUpdating += UpdateInputSources;
    }

    protected override void OnDestroyed()
    {
        if (mapper != null) mapper.InputSourcesUpdating -= UpdateInputSources;
    }

    /// <summary>Every button hidden, then the centre shown without a weapon picture.</summary>
    public void DisableAllFireButtons()
    {
        foreach (var b in fireButtons) b?.DisableButton();
        fireButtons[0]?.EnableButton(null);
    }

    public void EnableFireButtonForWeapon(Weapon weapon, MountPoint.MountPointPosition position)
    {
        int index = (int)position + 1;
        if (position < MountPoint.MountPointPosition.ShoulderLeft || index >= Buttons || fireButtons[index] is not { } button) return;
        button.EnableButton(weapon);
        weapon.fireButton = button;
    }

    public void OnPointerDown(PointerEvent e)
    {
        var canvas = rectTransform?.RootCanvas;
        if (canvas?.ScreenToCanvas(e.Position) is { } p) OnTouchStarted(p);
    }

    public void OnPointerUp(PointerEvent e) => OnTouchEnded();

    /// <summary>A press at a canvas point: outside the rosette's circle nothing happens.</summary>
    public void OnTouchStarted(Vector2 canvasPoint)
    {
        if (!GetNormalizedPoint(canvasPoint, out var local)) return;
        buttonDownIndex = ButtonAt(local, normalizedSizeFireButtonCenter.X);
        buttonDown = true;
        if (fireButtons[buttonDownIndex] is { } button) button.pressed = true;
    }

    public void OnTouchEnded()
    {
        if (!buttonDown) return;
        buttonDown = false;
        if (fireButtons[buttonDownIndex] is { } button) button.pressed = false;
    }

    /// <summary>The point in rosette units (its half width and half height are 1); false outside its circle.</summary>
    public bool GetNormalizedPoint(Vector2 canvasPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (rectTransform == null) return false;
        var b = rectTransform.CanvasBounds;
        var d = canvasPoint - b.Center;
        if (b.Width <= 0f || b.Height <= 0f || d.Length() > b.Width / 2f) return false;
        localPoint = new Vector2(d.X / (b.Width / 2f), d.Y / (b.Height / 2f));
        return true;
    }

    /// <summary>The button under a normalised point: the centre inside its size, else the sector of the angle.</summary>
    public static int ButtonAt(Vector2 localPoint, float centerSize) =>
        localPoint.Length() < centerSize ? 0 : ButtonForAngle(MathF.Atan2(localPoint.Y, localPoint.X) * 180f / MathF.PI);

    /// <summary>Five sectors of 72 degrees, counter-clockwise from the right, the first starting at -164.</summary>
    public static int ButtonForAngle(float degrees)
    {
        float v = degrees + 180f - 16f;
        v %= 360f;
        if (v < 0f) v += 360f;
        return sectorButtons[Math.Clamp((int)MathF.Floor(v / 72f), 0, 4)];
    }

    /// <summary>
    /// While held, exactly one element is set, also for a sector whose mount has no weapon; the update
    /// after the release clears them all once. Only a change is written, so a second rosette (another
    /// client's in one process) never clears this one's press.
    /// </summary>
    public void UpdateInputSources()
    {
        if (customController == null || (!buttonDown && !written)) return;
        written = buttonDown;
        customController.SetButton("Fire", buttonDown && buttonDownIndex == 0);
        for (int i = 1; i < Buttons; i++) customController.SetButton("Fire" + i, buttonDown && buttonDownIndex == i);
    }
}
