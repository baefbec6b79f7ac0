using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Tweens;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// A weapon's small ammunition, energy and reload gauge on the HUD: its fill follows the fire
/// button, its colour warns when low and while reloading, and it pulses once when a reload ends.
/// Made with the weapon, it moves onto the HUD's gauge layer when first shown and is drawn under
/// the weapon's place on the screen every frame; it goes when the weapon goes.
/// </summary>
public class WeaponStatus : Component
{
    public const string ImageAmmoName = "ImageAmmo";
    public const float LowFill = 0.3f, PulseScale = 2f, PulseTime = 0.4f;
    /// <summary>Canvas units from the weapon's point on the screen down to the gauge's middle.</summary>
    public const float BelowWeapon = 16f;

    public UiPicture? imageAmmo;
    public IMechMatch? gameManager;
    /// <summary>The pulse after a reload has started.</summary>
    public bool didReload;
    /// <summary>The weapon the gauge is drawn under; its parent until it moves onto the HUD.</summary>
    public Transform? weaponTransform;

    bool WeaponAlive => weaponTransform != null && weaponTransform.GameObject.IsAlive();

    protected override void OnCreate()
    {
        imageAmmo ??= Transform.Find(ImageAmmoName)?.GameObject.GetComponent<UiPicture>();
        gameManager = MechMatch.Find(GameObject.Runtime);
        weaponTransform ??= Transform.Parent;
    }

    public void Enable()
    {
        MoveOntoHud();
        GameObject.SetActive(true);
        didReload = false;
        ResetPulse();
        Follow();
    }

    // Under the 3D weapon no canvas draws it: the HUD's layer does.
    void MoveOntoHud()
    {
        var match = gameManager ?? MechMatch.Find(GameObject.Runtime);
        if (match?.hud?.weaponStatusLayer is not { } layer || Transform.Parent == layer) return;
        Transform.SetParent(layer, false);
        if (GetComponent<UiRect>() is { } rect) rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (!WeaponAlive)
        {
            Destroy(GameObject);
            return;
        }
        Follow();
    }

    /// <summary>Places the gauge under the weapon's point on the screen; hidden while that point is behind the camera.</summary>
    void Follow()
    {
        if (!WeaponAlive || GetComponent<UiRect>() is not { RootCanvas: { } canvas } rect || canvas.RenderMode != UiRenderMode.ScreenOverlay) return;
        var camera = GameObject.Runtime.Graphics.MainCamera;
        if (camera == null) return;
        var p = camera.WorldToScreenPoint(weaponTransform!.Position);
        bool visible = p.Z >= 0f;
        if (imageAmmo != null && imageAmmo.GameObject.ActiveSelf != visible) imageAmmo.GameObject.SetActive(visible);
        float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        rect.AnchoredPosition = new Vector2(p.X, p.Y) / scale - new Vector2(0f, BelowWeapon);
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
