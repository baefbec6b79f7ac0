/*
 * Runs the ability button of the touch HUD, both as an input source and as a charge display.
 * OnCreate finds the custom controller and subscribes UpdateInputSources to the mapper, and
 * OnDestroyed unsubscribes it. Pointer events reach Press, which only records buttonDown and
 * repaints; the controller element is written later, when the mapper raises its update.
 * UpdateAvailability and UpdateReload drive the ring, and isReloading decides which of them may.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Input.Mapping;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

/// <summary>
/// The special-ability button: held, it sets the touch controller's "SpecialAbility" element; its ring
/// shows the stored charge out of the full charge.
/// </summary>
public sealed class JumpButton : Component, IUiPointerDown, IUiPointerUp
{
    public Color colorNormal = MenuStyle.Panel.WithAlpha(0.75f), colorPressed = ArtPalette.Accent, colorReloading = ArtPalette.Bad.WithAlpha(0.6f);
    public Color colorSliderNormal = ArtPalette.Energy, colorSliderReloading = ArtPalette.Accent;
    public UiPicture? image, sliderFill;
    public HudSlider slider = new();
    public bool isReloading, buttonDown;
    public CustomController? customController;
    InputMapper? mapper;
    bool written;

    /// <summary>
    /// Only the colour follows this value, and a reload keeps its own colour. Press stores
    /// buttonDown separately, so the held state still reaches the controller during a reload.
    /// </summary>
    public bool pressed
    {
        set
        {
            if (!isReloading) Paint(value ? colorPressed : colorNormal);
        }
    }

    protected override void OnCreate()
    {
        if (sliderFill != null) sliderFill.Color = colorSliderNormal;
        pressed = false;
        mapper = GameObject.Runtime.Input.Mapping;
        customController = TouchControls.FindController(mapper);
        mapper.InputSourcesUpdating += UpdateInputSources;
    }

    protected override void OnDestroyed()
    {
        if (mapper != null) mapper.InputSourcesUpdating -= UpdateInputSources;
    }

    public void OnPointerDown(PointerEvent e) => Press(true);
    public void OnPointerUp(PointerEvent e) => Press(false);

    public void Press(bool down)
    {
        buttonDown = down;
        pressed = down;
    }

    /// <summary>Writes only a change, as the rosette does.</summary>
    public void UpdateInputSources()
    {
        // The flag written lets one release through: while held, true is written each update; the
        // first update after release writes false, and later ones return here until the next
        // press.
        if (customController == null || (!buttonDown && !written)) return;
        written = buttonDown;
        customController.SetButton("SpecialAbility", buttonDown);
    }

    public void EnableButton() => GameObject.SetActive(true);
    public void DisableButton() => GameObject.SetActive(false);

    public void UpdateAvailability(int max, int left)
    {
        if (isReloading) return;
        slider.Set(max, left, sliderFill);
        Paint(left != 0 ? colorNormal : colorReloading);
    }

    public void UpdateReload(float reloadTime, float reloadTimeRemaining, bool reloading)
    {
        // Colours change only on the two edges, found by comparing with the last call's state, so
        // isReloading must be assigned last.
        if (!isReloading && reloading)
        {
            if (sliderFill != null) sliderFill.Color = colorSliderReloading;
            Paint(colorReloading);
        }
        else if (isReloading && !reloading)
        {
            if (sliderFill != null) sliderFill.Color = colorSliderNormal;
            Paint(colorNormal);
        }
        // The ring fills as time passes: with a reload of 8 and 2 remaining it shows 6 of 8.
        slider.Set(reloadTime, reloadTime - reloadTimeRemaining, sliderFill);
        isReloading = reloading;
    }

    void Paint(Color color)
    {
        if (image != null) image.Color = color;
    }
}
