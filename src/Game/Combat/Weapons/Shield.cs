using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The visible, hittable body of a shield weapon: invisible until hit, then shown with a ring that
/// shrinks from the impact point and a fade, tinted by the energy left. The energy itself lives in
/// the weapon; the body forwards its hits there.
/// </summary>
public class Shield : Hitable
{
    public const string MaskOffsetProperty = "_MaskOffset", FadeProperty = "_Fade", ImpactProperty = "_Impact", ColorProperty = "_bLayerColorA";

    public WeaponShield? weaponShield;
    public Collider? collider;
    public MeshRenderer? meshRenderer;
    public float fadeOutTime = 2f;
    public float currentFadeOutTime;
    public float impactMaskOffset = 5f;
    public float impactMaskTime = 10f;
    public float minVisualActiveTime = 0.25f;
    public float mask;
    /// <summary>Energy left as a share of the capacity, written by the weapon.</summary>
    public float energy;
    public AudioClip? audioClipShieldDown;
    public AudioClip? audioClipShieldUp;
    public Gradient colorGradient = new(ArtPalette.Bad, ArtPalette.TeamBlue);
    public float timeVisualActive;
    public bool delayedTurnOff;
    /// <summary>A bright mark at the impact point, grown by the ring value.</summary>
    public Billboard? impactFlash;
    /// <summary>The body's see-through-ness at full fade.</summary>
    public float baseAlpha = 0.3f;

    Material? material;

    protected override void OnCreate()
    {
        energy = 1f;
        if (meshRenderer != null)
        {
            // Its own copy: the effect values of one shield never show on another.
            material = meshRenderer.Material;
            meshRenderer.Enabled = false;
        }
        if (collider != null) collider.Enabled = true;
        if (impactFlash != null) impactFlash.Enabled = false;
    }

    bool Visible => meshRenderer != null && meshRenderer.Enabled;

    public override void Hit(HitData hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        mask = impactMaskOffset;
        material?.SetFloat(MaskOffsetProperty, mask);
        material?.SetFloat(FadeProperty, 1f);
        var mech = weaponShield?.mechMounted;
        if (!Visible && audioClipShieldUp != null && mech.IsAlive()) CombatEffects.PlayOnce(audioClipShieldUp, mech!.audioSource);
        if (meshRenderer != null) meshRenderer.Enabled = true;
        currentFadeOutTime = fadeOutTime;
        weaponShield?.ShieldHit(hit);
        var local = Transform.InverseTransformPoint(hit.worldHitPoint);
        material?.SetVector(ImpactProperty, new Vector4(local, 0f));
        material?.SetColor(ColorProperty, colorGradient.Evaluate(energy));
        if (impactFlash != null)
        {
            impactFlash.Transform.Position = hit.worldHitPoint;
            impactFlash.Enabled = true;
        }
        ShowLook(1f);
    }

    public void SetActive(bool active)
    {
        if (!active)
        {
            var mech = weaponShield?.mechMounted;
            if (Visible && audioClipShieldDown != null && mech.IsAlive()) CombatEffects.PlayOnce(audioClipShieldDown, mech!.audioSource);
            if (timeVisualActive > minVisualActiveTime) TurnOff();
            else delayedTurnOff = true;
            if (collider != null) collider.Enabled = false;
            return;
        }
        if (collider == null) return;
        delayedTurnOff = false;
        collider.Enabled = true;
        timeVisualActive = 0f;
    }

    void TurnOff()
    {
        if (meshRenderer != null) meshRenderer.Enabled = false;
        if (impactFlash != null) impactFlash.Enabled = false;
        currentFadeOutTime = 0f;
    }

    protected override void OnUpdate()
    {
        float dt = GameObject.Runtime.Clock.Delta;
        if (Visible) timeVisualActive += dt;
        if (delayedTurnOff && timeVisualActive > minVisualActiveTime)
        {
            TurnOff();
            timeVisualActive = 0f;
            delayedTurnOff = false;
        }
        if (currentFadeOutTime <= 0f) return;
        currentFadeOutTime -= dt;
        mask = MathF.Max(mask - dt * impactMaskTime, 1f);
        material?.SetFloat(MaskOffsetProperty, mask);
        float fade = currentFadeOutTime < 1f ? MathF.Max(currentFadeOutTime, 0f) : 1f;
        if (currentFadeOutTime < 1f) material?.SetFloat(FadeProperty, fade);
        if (currentFadeOutTime < 0f) TurnOff();
        else ShowLook(fade);
    }

    /// <summary>Our shader reads a colour only: the tint by energy, the fade in its alpha, the ring in the flash.</summary>
    void ShowLook(float fade)
    {
        if (material == null) return;
        var tint = colorGradient.Evaluate(energy);
        material.Color = tint.WithAlpha(baseAlpha * fade);
        if (impactFlash == null) return;
        // The ring runs from the offset down to 1: the flash is largest at the moment of the hit.
        float ring = (mask - 1f) / MathF.Max(impactMaskOffset - 1f, 0.01f);
        impactFlash.Size = new Vector2(0.6f + ring * 1.6f);
        var glow = Color.Lerp(tint, Color.White, 0.5f);
        impactFlash.Color = glow.WithAlpha(fade * (0.2f + 0.5f * ring));
    }
}
