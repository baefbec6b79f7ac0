using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// A shield generator: it never fires; it holds the energy of its shield body, which absorbs hits,
/// regenerates over time (a full recharge in the weapon's reload time) and comes back above a
/// threshold once spent. Every client keeps its own energy; they agree by simulating the same hits.
/// </summary>
public class WeaponShield : Weapon
{
    public Shield? shield;
    /// <summary>The capacity: the level record's D.</summary>
    public float shieldEnergy;
    public float shieldEnergyLeft;
    public bool shieldActive;

    public override void Equip(Mech mech)
    {
        base.Equip(mech);
        shieldActive = true;
        shieldEnergy = shieldEnergyLeft = GetDamage();
        if (shield != null)
        {
            var area = shield.GetComponent<HitArea>();
            if (area != null)
            {
                area.mechMounted = mech;
                area.weaponShield = this;
            }
            // Known only now that the mech has given the weapon its definition.
            var layer = weaponAttributes?.ShieldType switch
            {
                WeaponAttributes.ShieldTypeBallistic => CombatLayers.HitAreaBallisticOnly,
                WeaponAttributes.ShieldTypeEnergy => CombatLayers.HitAreaEnergyOnly,
                _ => (int?)null,
            };
            var body = shield.collider?.GameObject ?? shield.GameObject;
            if (layer != null) body.Layer = layer.Value;
            shield.energy = 1f;
        }
        ShowEnergy(interactable: false);
    }

    void ShowEnergy(bool interactable = true)
    {
        if (!isPlayer || fireButton == null) return;
        if (!interactable) fireButton.SetInteractable(false);
        fireButton.UpdateReload(shieldEnergy, shieldEnergy - shieldEnergyLeft, !shieldActive);
    }

    /// <summary>Absorbs what it can; what it cannot goes back in the hit record. It goes down when the hit is at least the energy it had.</summary>
    public void ShieldHit(HitData hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        float before = shieldEnergyLeft;
        hit.remainingDamage = hit.damage > before ? hit.damage - before : 0f;
        shieldEnergyLeft = MathF.Max(0f, before - hit.damage);
        if (hit.damage >= before)
        {
            shieldActive = false;
            shield?.SetActive(false);
        }
        ShowEnergy();
        if (shield != null) shield.energy = shieldEnergy > 0f ? shieldEnergyLeft / shieldEnergy : 0f;
    }

    protected override void OnFixedStep()
    {
        if (mechMounted == null || mechMounted.isDamaged) return;
        var attributes = weaponAttributes;
        if (attributes != null && shieldEnergyLeft < shieldEnergy)
        {
            // No recharge time: back to full at once.
            float gain = attributes.ReloadTime > 0f ? shieldEnergy / attributes.ReloadTime * GameObject.Runtime.Clock.FixedDelta : shieldEnergy;
            shieldEnergyLeft = MathF.Min(shieldEnergy, shieldEnergyLeft + gain);
            if (100f / shieldEnergy * shieldEnergyLeft > attributes.ShieldMinPercentForActive && !shieldActive)
            {
                shieldActive = true;
                shield?.SetActive(true);
            }
            ShowEnergy();
        }
        if (shield != null) shield.energy = shieldEnergy > 0f ? shieldEnergyLeft / shieldEnergy : 0f;
    }

    public bool IsShieldActive() => shieldActive;

    public override void OnMechDestroyed()
    {
        shieldActive = false;
        shield?.SetActive(false);
    }
}
