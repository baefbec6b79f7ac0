using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One button of the fire rosette: its face shows pressed, ready, reloading or unusable, and its ring
/// the rounds left or the reload's progress. The weapon on its mount drives it; the rosette presses it.
/// </summary>
public sealed class FireButton : Component, IFireButton
{
    public Color colorNormal = MenuStyle.Panel.WithAlpha(0.75f), colorPressed = ArtPalette.Accent, colorReloading = ArtPalette.Bad.WithAlpha(0.6f), colorNonInteractable = MenuStyle.Edge.WithAlpha(0.5f);
    public Color colorSliderNormal = ArtPalette.Good, colorSliderReloading = ArtPalette.Accent;
    public UiPicture? image, imageWeaponPreview, sliderFill;
    public HudSlider slider = new();
    public bool isReloading, interactable = true, isPressed;
    public WeaponStatus? weaponStatus;

    public bool pressed
    {
        set
        {
            isPressed = value;
            if (!isReloading && interactable) Paint(value ? colorPressed : colorNormal);
        }
    }

    public void SetInteractable(bool interactable)
    {
        this.interactable = interactable;
        if (!interactable) Paint(colorNonInteractable);
    }

    public void DisableButton()
    {
        weaponStatus = null;
        GameObject.SetActive(false);
    }

    /// <summary>Shows the button, with the weapon's picture where it has one.</summary>
    public void EnableButton(Weapon? weapon)
    {
        GameObject.SetActive(true);
        weaponStatus = weapon?.weaponStatus;
        if (imageWeaponPreview == null) return;
        imageWeaponPreview.Sprite = weapon?.fireButtonSprite;
        imageWeaponPreview.GameObject.SetActive(weapon?.fireButtonSprite != null);
    }

    public void UpdateAvailability(float max, float left)
    {
        if (isReloading) return;
        slider.Set(max, left, sliderFill);
        if (interactable) Paint(left < 1f ? colorReloading : isPressed ? colorPressed : colorNormal);
        if (weaponStatus != null) UpdateWeaponStatus();
    }

    public void UpdateReload(float reloadTime, float reloadTimeRemaining, bool reloading)
    {
        bool ended = false;
        if (!isReloading && reloading)
        {
            if (sliderFill != null) sliderFill.Color = colorSliderReloading;
            if (interactable) Paint(colorReloading);
        }
        else if (isReloading && !reloading)
        {
            ended = true;
            if (sliderFill != null) sliderFill.Color = colorSliderNormal;
            if (interactable) Paint(isPressed ? colorPressed : colorNormal);
        }
        slider.Set(reloadTime, reloadTime - reloadTimeRemaining, sliderFill);
        if (weaponStatus != null) UpdateWeaponStatus();
        isReloading = reloading;
        if (ended) weaponStatus?.Reloaded();
    }

    public void UpdateWeaponStatus() => weaponStatus?.UpdateStatus(slider.Fraction, isReloading);

    void Paint(Color color)
    {
        if (image != null) image.Color = color;
    }
}

/// <summary>A button's gauge: a value out of a maximum, shown as the fill of its ring.</summary>
public sealed class HudSlider
{
    public float maxValue = 1f, value = 1f;

    /// <summary>The value out of the maximum; 0 for a maximum of 0 or less.</summary>
    public float Fraction => maxValue > 0f ? Math.Clamp(value / maxValue, 0f, 1f) : 0f;

    public void Set(float max, float value, UiPicture? fill)
    {
        maxValue = max;
        this.value = Math.Clamp(value, 0f, Math.Max(0f, max));
        if (fill != null) fill.FillAmount = Fraction;
    }
}
