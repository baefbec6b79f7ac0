/*
 * Turns a weapon model and its filled WeaponRig into working components. WeaponTemplates.Build
 * makes the parts first, then calls Add, which chooses the behaviour by the model's type and
 * copies what it needs out of the rig, and finally AddStatus for the gauge. Energy weapons go
 * through the same ballistic setup as guns before they get their beam parts, while shields skip
 * it. The beam's impact object and the gauge are left inactive, so other code must activate them.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The behaviour a weapon template gets by its kind: a ballistic weapon for cannons, rockets and
/// missiles, a beam for energy weapons, a shield generator with its body; and each weapon's HUD gauge.
/// </summary>
public static class WeaponKinds
{
    public const string StatusName = "WeaponStatus", Impact = "BeamImpact", Flash = "ImpactFlash";
    public const float StatusWidth = 48f, StatusHeight = 7f;

    /// <summary>
    /// The rig is read once here, so its templates, damage curve, beam and shield body must be set
    /// before the call; a later change to the rig's fields does not reach the weapon. Only the
    /// energy case uses the audio source.
    /// </summary>
    public static Weapon Add(GameObject go, WeaponModel model, WeaponRig rig, AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(rig);
        switch (model.Type)
        {
            case "Shield":
                return AddShield(go, model, rig);
            case "Energy":
            {
                var beam = go.AddComponent<WeaponEnergy>();
                // The beam weapon is accepted as a WeaponBallistic, so it takes the same shell,
                // damage curve and clip settings as a gun.
                Ballistic(beam, rig);
                beam.energyHitLayerMask = CombatLayers.EnergyHits;
                beam.energyLineRenderer = rig.beam;
                // The loop is only assigned, not started. The weapon keeps the source so that it
                // can run the sound between the begin and end clips.
                source.Clip = GameSounds.BeamLoop;
                source.Loop = true;
                beam.energyAudioSource = source;
                beam.audioClipShootBegin = GameSounds.BeamBegin;
                beam.audioClipShootEnd = GameSounds.BeamEnd;
                beam.energyTransformImpact = BeamImpact(go, model).Transform;
                return beam;
            }
            // Cannons, rockets and missiles land here, and so does any type name the cases above
            // do not list.
            default:
            {
                var gun = go.AddComponent<WeaponBallistic>();
                Ballistic(gun, rig);
                // With no sound for this type and mount the array itself is null, so it never
                // holds a null clip.
                gun.audioClipsFire = GameSounds.Fire(model.Type, model.MountType) is { } fire ? [fire] : null;
                // A light cannon's rounds leave in a stream: a few visual-only rounds follow each real one.
                if (model.Type == "Kinetic" && model.MountType == "Light")
                {
                    gun.visualBulletsBurst = 1;
                    gun.visualBulletsBurstDelay = 0.05f;
                    gun.visualBulletsBurstPositionModificator = new GameEngineMinMaxRange(-0.04f, 0.04f);
                }
                return gun;
            }
        }
    }

    static void Ballistic(WeaponBallistic weapon, WeaponRig rig)
    {
        weapon.shellTemplate = rig.shellTemplate;
        weapon.templateBulletThrowOut = rig.casingTemplate;
        weapon.damageFactorOverDistance = rig.damageFactorOverDistance;
        // Unlimited clips: a weapon reloads for the whole battle.
        weapon.clips = -1f;
        weapon.audioClipOufOfRounds = GameSounds.OutOfRounds;
    }

    /// <summary>Where the beam rests: a hot glow and a spray of sparks, hidden until the beam strikes something.</summary>
    static GameObject BeamImpact(GameObject weapon, WeaponModel model)
    {
        // Starts at the weapon's origin; the beam weapon is given the transform so that it can
        // place it.
        var impact = ModelKit.Child(weapon.Transform, Impact, Vector3.Zero);
        var glow = impact.AddComponent<Billboard>();
        glow.Texture = Texture2D.SoftDot;
        glow.Size = new Vector2(model.Caliber * 12f);
        glow.Color = CombatTemplateData.ColorOf(model.Glow);
        glow.SharedMaterial = ModelKit.Glow("BeamImpact", Color.White);
        var sparks = ModelKit.Child(impact.Transform, "Sparks", Vector3.Zero).AddComponent<ParticleSystem>();
        // In world space, sparks already in flight stay on their own paths when the beam's end
        // moves.
        sparks.SimulationSpace = SimulationSpace.World;
        // At 40 a second and lives of 0.15 to 0.35 s, about ten sparks are alive at a time.
        sparks.RateOverTime = 40f;
        sparks.StartLifetime = new MinMax(0.15f, 0.35f);
        sparks.StartSpeed = new MinMax(2f, 6f);
        sparks.StartSize = new MinMax(0.06f, 0.14f);
        sparks.Shape = EmitterShape.Sphere;
        sparks.ShapeRadius = 0.1f;
        sparks.GravityModifier = 0.6f;
        sparks.StartColor = new MinMaxColor(Color.White, CombatTemplateData.ColorOf(model.Glow));
        sparks.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
        sparks.Renderer.SharedMaterial = new Material(Shader.ParticlesAdditive, "BeamSparks");
        impact.SetActive(false);
        return impact;
    }

    static WeaponShield AddShield(GameObject go, WeaponModel model, WeaponRig rig)
    {
        var weapon = go.AddComponent<WeaponShield>();
        // Without a body the weapon is still returned, but its shield field stays unset.
        if (rig.shieldBody is not { } body) return weapon;
        var shield = body.AddComponent<Shield>();
        shield.weaponShield = weapon;
        shield.collider = body.GetComponent<Collider>();
        shield.meshRenderer = body.GetComponent<MeshRenderer>();
        shield.audioClipShieldUp = GameSounds.ShieldUp;
        shield.audioClipShieldDown = GameSounds.ShieldDown;
        var full = CombatTemplateData.ColorOf(model.Glow);
        // Its own colour while it holds; red only when nearly spent.
        shield.colorGradient = new Gradient();
        // The last two keys share a colour, so it stays constant from 0.35 up to 1 and blends
        // towards red only below that; at 0.175 it is halfway.
        shield.colorGradient.SetKeys([new GradientColorKey(ArtPalette.Bad, 0f), new GradientColorKey(full, 0.35f), new GradientColorKey(full, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        var flash = ModelKit.Child(body.Transform, Flash, Vector3.Zero).AddComponent<Billboard>();
        flash.Texture = Texture2D.SoftDot;
        flash.SharedMaterial = ModelKit.Glow("ShieldFlash", Color.White);
        shield.impactFlash = flash;
        // BuildShieldBody already puts a HitArea on the body; reusing it keeps a hit from finding
        // two, one of them unlinked.
        var area = body.GetComponent<HitArea>() ?? body.AddComponent<HitArea>();
        area.hitableObject = shield;
        area.weaponShield = weapon;
        // The link runs both ways: the shield knows its weapon from above, and the weapon now
        // knows its shield.
        weapon.shield = shield;
        return weapon;
    }

    /// <summary>The weapon's gauge: a thin bar named "ImageAmmo" that fills from the left on a dark track, moved onto the HUD when shown.</summary>
    public static WeaponStatus AddStatus(GameObject weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        var go = new GameObject(StatusName, weapon.Transform);
        var rect = go.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(StatusWidth, StatusHeight);
        var track = go.AddComponent<UiPicture>();
        track.Color = MenuStyle.Panel.WithAlpha(0.8f);
        track.RaycastTarget = false;
        var ammo = new GameObject(WeaponStatus.ImageAmmoName, go.Transform);
        var fill = ammo.AddComponent<UiRect>();
        // Anchored to all four corners of the track and inset by 1 on each side, the 48 by 7 track
        // leaves a bar of 46 by 5.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.OffsetMin = new Vector2(1f, 1f);
        fill.OffsetMax = new Vector2(-1f, -1f);
        var bar = ammo.AddComponent<UiPicture>();
        bar.FillMethod = UiFillMethod.Horizontal;
        bar.FillAmount = 1f;
        bar.Color = ArtPalette.Good;
        bar.RaycastTarget = false;
        var status = go.AddComponent<WeaponStatus>();
        status.imageAmmo = bar;
        // Kept as a reference because the gauge leaves the weapon's hierarchy when it moves to the
        // HUD.
        status.weaponTransform = weapon.Transform;
        // Hidden until the local player's mech shows it.
        go.SetActive(false);
        return status;
    }
}
