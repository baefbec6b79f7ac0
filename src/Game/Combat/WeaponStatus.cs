using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Tweens;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// A weapon's small ammunition, energy and reload gauge on the HUD: its fill follows the fire
/// button, its colour warns when low and while reloading, and it pulses once when a reload ends.
/// </summary>
public class WeaponStatus : Component
{
    public const string ImageAmmoName = "ImageAmmo";
    public const float LowFill = 0.3f, PulseScale = 2f, PulseTime = 0.4f;

    public UiPicture? imageAmmo;
    public IMechMatch? gameManager;
    /// <summary>The pulse after a reload has started.</summary>
    public bool didReload;

    protected override void OnCreate()
    {
        imageAmmo ??= Transform.Find(ImageAmmoName)?.GameObject.GetComponent<UiPicture>();
        gameManager = MechMatch.Find(GameObject.Runtime);
    }

    public void Enable()
    {
        GameObject.SetActive(true);
        didReload = false;
        ResetPulse();
    }

    public void Disable() => GameObject.SetActive(false);

    public void UpdateStatus(float fill, bool reloading)
    {
        if (imageAmmo == null) return;
        var match = gameManager ?? MechMatch.Find(GameObject.Runtime);
        if (reloading)
        {
            if (didReload) ResetPulse();
            didReload = false;
            imageAmmo.Color = match?.colorWeaponStatusReloading ?? ArtPalette.Accent;
        }
        else imageAmmo.Color = fill < LowFill ? match?.colorWeaponStatusLow ?? ArtPalette.Bad : match?.colorWeaponStatus ?? ArtPalette.Good;
        imageAmmo.FillAmount = fill;
    }

    /// <summary>The reload display ended: the gauge swells and settles again.</summary>
    public void Reloaded()
    {
        if (imageAmmo != null)
        {
            var go = imageAmmo.GameObject;
            Tweening.StopAll(go);
            // Out in 0.4 s, then (0.4 s after the start) back in 0.4 s.
            Tweening.ScaleTo(go, new Vector3(PulseScale), PulseTime).OnComplete = () => Tweening.ScaleTo(go, Vector3.One, PulseTime);
        }
        didReload = true;
    }

    void ResetPulse()
    {
        if (imageAmmo == null) return;
        Tweening.StopAll(imageAmmo.GameObject);
        imageAmmo.Transform.LocalScale = Vector3.One;
    }
}
