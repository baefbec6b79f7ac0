/*
 * Fills the lab's panels for the one mech or weapon on show and places its model under
 * transformModelRoot. UpdatePreview calls ShowMech or ShowWeapon after it has destroyed the
 * previous model and hidden the listed panels, so the code here mostly just switches on what
 * applies. Both views read a configuration field and, when it has no definition, store the first
 * entry for sale in it. ShowWeapon also instantiates the battle template, reads its facts and
 * passes them on to the range chart, the damage chart and the aim text.
 */
using System.Globalization;
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

// The mech view and the weapon view.
public partial class MenuPreview
{
    /// <summary>
    /// The counts and seconds are literal text, not read from the mech, so a change to the
    /// abilities has to be repeated here by hand.
    /// </summary>
    public const string JumpText = "Can jump 2 times every 10 seconds";
    public const string SpeedText = "Has speed boost, can be used every 10 seconds";
    public const string BurstText = "Supports burst shooting";

    /// <summary>Where a weapon model stands on the stage.</summary>
    public static readonly Vector3 WeaponModelPosition = new(0, 2, 0);

    /// <summary>
    /// Groups thousands, where Plain does not: 12500 gives "12,500" here and "12500" there. The
    /// invariant culture keeps separators the same on every machine.
    /// </summary>
    static string N0(int value) => value.ToString("N0", CultureInfo.InvariantCulture);
    static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);
    static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);

    public void ShowMech()
    {
        if (mechConfiguration.mechDefinition == null)
        {
            // With nothing for sale the view ends before SetTabs, so the tab pictures stay as they
            // were and the panels stay hidden.
            if (MechsForSale.Count == 0) return;
            mechConfiguration = MechsForSale[0];
        }
        var definition = mechConfiguration.mechDefinition;
        if (definition == null) return;
        SetTabs(mechs: true);

        // Without a root or a created model, mechHanger keeps the null set by UpdatePreview; the
        // mount point counts below are then 0 and their panel stays hidden, while the texts still
        // show.
        if (transformModelRoot != null && MechHanger.Create(definition, transformModelRoot) is { } model)
        {
            mechHanger = model;
            model.mechSlot = null;
            model.Transform.LocalPosition = Vector3.Zero;
            // The model carries the weapons of the configuration on show, which for an owned mech
            // can differ from the defaults listed further down.
            model.SetupWeapons(mechConfiguration);
            model.ShowMountPointIndicators(true, false);
        }

        if (labelHeader != null) labelHeader.Text = definition.itemName;
        Show(panelDescription, definition.itemDescription);

        var (heavy, medium, light) = CountMountPoints(mechHanger);
        if (heavy + medium + light > 0)
        {
            Show(panelDefaults);
            Show(panelDefaultsMountpoints);
            (int count, string kind)[] lines = [(heavy, " x Heavy"), (medium, " x Medium"), (light, " x Light")];
            // The index is the size class, matching the order of panelDefaultsMountpoint. Counts
            // of 2, 0 and 1 show "2 x Heavy" in panel 0 and "1 x Light" in panel 2; panel 1 stays
            // hidden.
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].count > 0 && i < panelDefaultsMountpoint.Length)
                    Show(panelDefaultsMountpoint[i], Plain(lines[i].count) + lines[i].kind);
        }

        // Default weapons come from the version for sale with the same item id, not from
        // mechConfiguration. A mech that is not for sale lists none.
        var forSale = MechsForSale.Find(m => m.MechItemID == definition.itemID);
        int h = 0;
        foreach (var weapon in forSale?.weapons ?? new List<WeaponConfiguration>())
        {
            // An empty slot is skipped without advancing h, so the panels fill without gaps: with
            // the second of three slots empty, the weapons land in panels 0 and 1.
            if (weapon == null || string.IsNullOrEmpty(weapon.weaponItemID)) continue;
            Show(panelDefaults);
            Show(panelDefaultsWeapons);
            // An entry may hold only its id, so the definition is looked up; an id that belongs to
            // something other than a weapon gives null through the cast, and the panel then keeps
            // its old name.
            var weaponDefinition = weapon.weaponDefinition ?? Items.Instance?.GetItemDefinitionByID(weapon.weaponItemID) as WeaponDefinition;
            // Weapons beyond the last panel are left out rather than indexing past the array.
            if (h < panelDefaultsWeapon.Length) Show(panelDefaultsWeapon[h], weaponDefinition?.itemName, ItemPictures.Of(weaponDefinition) ?? ItemIcons.For(weaponDefinition));
            h++;
        }

        var first = definition.GetUpgrade(0);
        var last = definition.GetUpgrade(definition.mechUpgradeDefinition.Upgrades.Length - 1);
        Show(panelCoreStats);
        Show(panelCoreStatsClass, definition.mechType.ToString(), ItemIcons.MechClass(definition.mechType));
        // Both ends of the range are needed; if either level is missing, health and speed stay
        // hidden but the class still shows.
        if (first != null && last != null)
        {
            Show(panelCoreStatsHealth, N0(first.HP) + " - " + N0(last.HP));
            Show(panelCoreStatsSpeed, Plain(first.Speed) + "km/h - " + Plain(last.Speed) + "km/h");
        }

        // A missing battle template yields null, which matches no case, so the abilities panel
        // stays hidden just as for a mech with another ability.
        switch (definition.BattleTemplate()?.specialAbility)
        {
            case Mech.SpecialAbility.Jump:
                Show(panelAbilities);
                Show(panelAbilityJump, JumpText);
                break;
            case Mech.SpecialAbility.Speed:
                Show(panelAbilities);
                Show(panelAbilitySpeed, SpeedText);
                break;
        }
    }

    /// <summary>The model's mount points that exist and carry a marker, by size class.</summary>
    public static (int heavy, int medium, int light) CountMountPoints(MechHanger? model)
    {
        int heavy = 0, medium = 0, light = 0;
        // A null model is read as an empty list and gives (0, 0, 0).
        foreach (var point in model?.mountPoints ?? Array.Empty<MountPoint?>())
        {
            if (!point.IsAlive() || point!.mountPointIndicatorPosition == null) continue;
            switch (point.mountPointType)
            {
                case MountPoint.MountPointType.Heavy: heavy++; break;
                case MountPoint.MountPointType.Medium: medium++; break;
                case MountPoint.MountPointType.Light: light++; break;
            }
        }
        return (heavy, medium, light);
    }

    public void ShowWeapon()
    {
        if (weaponConfiguration.weaponDefinition == null)
        {
            if (WeaponsForSale.Count == 0) return;
            weaponConfiguration = WeaponsForSale[0];
        }
        var definition = weaponConfiguration.weaponDefinition;
        if (definition == null) return;
        SetTabs(mechs: false);

        GameObject? template = null;
        // The template stays null without a root or a template name. The statistics still show,
        // with the defaults ReadWeaponTemplate returns for null.
        if (transformModelRoot != null && !string.IsNullOrEmpty(definition.templateWeapon))
        {
            template = GameObject.Runtime.Templates.Instantiate(definition.templateWeapon, transformModelRoot.Position, transformModelRoot.Rotation, transformModelRoot);
            if (template != null)
            {
                template.Transform.LocalPosition = WeaponModelPosition;
                HoldStill(template);
            }
        }

        if (labelHeader != null) labelHeader.Text = definition.itemName;
        Show(panelDescription, definition.itemDescription);
        Show(panelWeaponInfo);
        Show(panelCoreStats);
        // A missing level counts as 0. DamageOnShow reads the same two levels for the charts, so
        // the two places must change together or text and chart will disagree.
        int d0 = definition.GetUpgrade(0)?.D ?? 0;
        int dn = definition.GetUpgrade(definition.weaponSpecification.Upgrades.Length - 1)?.D ?? 0;
        // The fallback also matters for the ballistic chart, since BallisticDamageSeries throws on
        // null attributes.
        var attributes = definition.weaponSpecification.Attributes ?? new WeaponAttributes();
        var profile = GameProfile.Instantiated() ? GameProfile.Instance : null;
        var facts = ReadWeaponTemplate(template);

        switch (definition.weaponType)
        {
            case WeaponDefinition.WeaponType.Kinetic:
            case WeaponDefinition.WeaponType.Rocket:
            case WeaponDefinition.WeaponType.HomingMissile:
                Show(panelCoreStatsDamage, "Damage " + N0(d0) + " - " + N0(dn));
                Show(panelWeaponType, TypeName(definition.weaponType), TypeSprite(profile, definition.weaponType));
                ShowBallistic(definition, attributes, facts, d0, dn);
                break;
            case WeaponDefinition.WeaponType.Energy:
                // Per second, because EnergyDamageSeries adds a hundredth of this value for each
                // 0.01 s step: 100 adds 1 per step.
                Show(panelCoreStatsDamage, "Damage " + N0(d0) + " - " + N0(dn) + " / s");
                Show(panelWeaponType, TypeName(definition.weaponType), TypeSprite(profile, definition.weaponType));
                // For energy weapons the clip is shown as a duration: 300 gives "Fireduration 5s".
                Show(panelCoreStatsClipSize, "Fireduration " + Plain(attributes.BulletsPerClip / 60) + "s");
                Show(panelCoreStatsReloadDelay, "Reloadtime " + Plain(attributes.ReloadTime) + "s");
                ShowRangeCurve(facts.damageFactorOverDistance);
                // The series are computed from weaponConfiguration, not from the null argument, so
                // that field must already hold the weapon on show.
                GetDamageCurveEnergy(null, out var eMin, out var eMax, out float a, out float b, out float c, out float d);
                ShowDamageCurve(weaponConfiguration, eMin, eMax, a, b, c, d);
                ShowAimSupport(facts);
                break;
            case WeaponDefinition.WeaponType.Shield:
                // A shield shows its two values as absorption in the health panel instead of as
                // damage, and gets neither charts nor aim text.
                panelCoreStatsDamage?.SetActive(false);
                Show(panelCoreStatsHealth, "Absorption " + Plain(d0) + " - " + Plain(dn));
                Show(panelWeaponType, TypeName(definition.weaponType), TypeSprite(profile, definition.weaponType));
                Show(panelCoreStatsClipSize, "Active above " + Plain(attributes.ShieldMinPercentForActive) + "%");
                Show(panelCoreStatsReloadDelay, "Reloadtime " + Plain(attributes.ReloadTime) + "s");
                break;
        }

        (string text, Steelbay.Engine.Rendering.Sprite? sprite)? mount = definition.weaponMountType switch
        {
            WeaponDefinition.WeaponMountType.Light => ("Light", profile?.spriteMountPointLight ?? ItemIcons.MountSize(definition.weaponMountType)),
            WeaponDefinition.WeaponMountType.Medium => ("Medium", profile?.spriteMountPointMedium ?? ItemIcons.MountSize(definition.weaponMountType)),
            WeaponDefinition.WeaponMountType.Heavy => ("Heavy", profile?.spriteMountPointHeavy ?? ItemIcons.MountSize(definition.weaponMountType)),
            _ => null,
        };
        if (mount is { } m) Show(panelWeaponMountpoint, m.text, m.sprite);
    }

    void ShowBallistic(WeaponDefinition definition, WeaponAttributes attributes, WeaponTemplateFacts facts, int d0, int dn)
    {
        Show(panelCoreStatsClipSize, "Clipsize " + Plain(attributes.BulletsPerClip));
        Show(panelCoreStatsFireDelay, "Firedelay " + Plain(attributes.FireDelay) + "s");
        Show(panelCoreStatsReloadDelay, "Reloadtime " + Plain(attributes.ReloadTime) + (facts.reloadWhileShooting ? "s (*)" : "s"));
        // Burst includes the first shot, as BallisticDamageSeries leaves Burst - 1 to follow it,
        // so 1 means single shots and shows no line. Burst 3 with a delay of 0.1 reads "Bursts 3 @
        // 0.1s".
        if (attributes.Burst > 1) Show(panelCoreStatsBurst, "Bursts " + Plain(attributes.Burst) + " @ " + Plain(attributes.BurstDelay) + "s");
        if (facts.reloadWhileShooting)
        {
            Show(panelAbilities);
            Show(panelAbilityReload);
        }
        if (attributes.Burst > 1)
        {
            Show(panelAbilities);
            Show(panelAbilityBurst, BurstText);
        }
        if (definition.weaponType == WeaponDefinition.WeaponType.HomingMissile)
        {
            Show(panelAbilities);
            Show(panelAbilityHoming);
        }
        ShowRangeCurve(facts.damageFactorOverDistance);
        GetDamageCurveBallistic(null, attributes, out var bMin, out var bMax, out float a, out float b, out float c, out float d);
        ShowDamageCurve(weaponConfiguration, bMin, bMax, a, b, c, d);
        ShowAimSupport(facts);
    }

    /// <summary>
    /// The pair is horizontal, then vertical. A template without a weapon reports both as true and
    /// so reads "Full aimsupport".
    /// </summary>
    void ShowAimSupport(WeaponTemplateFacts facts) => Show(panelCoreStatsAimSupport, (facts.autoAimHorizontal, facts.autoAimVertical) switch
    {
        (true, true) => "Full aimsupport",
        (false, true) => "Vertical aimsupport",
        (true, false) => "Horizontal aimsupport",
        _ => "No aimsupport",
    });

    static string TypeName(WeaponDefinition.WeaponType type) => type == WeaponDefinition.WeaponType.HomingMissile ? "Homing Missile" : type.ToString();

    /// <summary>A weapon kind's picture: the game profile's own, else the drawn icon.</summary>
    internal static Steelbay.Engine.Rendering.Sprite? TypeSprite(WeaponDefinition.WeaponType type) =>
        TypeSprite(GameProfile.Instantiated() ? GameProfile.Instance : null, type);

    /// <summary>
    /// The icon stands in when there is no profile, when its sprite is unset and when the type has
    /// no case here.
    /// </summary>
    internal static Steelbay.Engine.Rendering.Sprite? TypeSprite(GameProfile? profile, WeaponDefinition.WeaponType type) => (type switch
    {
        WeaponDefinition.WeaponType.Kinetic => profile?.spriteWeaponTypeKinetic,
        WeaponDefinition.WeaponType.Rocket => profile?.spriteWeaponTypeRocket,
        WeaponDefinition.WeaponType.HomingMissile => profile?.spriteWeaponTypeHomingMissile,
        WeaponDefinition.WeaponType.Energy => profile?.spriteWeaponTypeEnergy,
        WeaponDefinition.WeaponType.Shield => profile?.spriteWeaponTypeShield,
        _ => null,
    }) ?? ItemIcons.WeaponKind(type);

    void SetTabs(bool mechs)
    {
        if (buttonMechsImage != null) buttonMechsImage.Sprite = mechs ? buttonSpriteActive : buttonSpriteInActive;
        if (buttonWeaponsImage != null) buttonWeaponsImage.Sprite = mechs ? buttonSpriteInActive : buttonSpriteActive;
    }

    // A model on show simulates nothing: no bodies fall, no weapon fires.
    static void HoldStill(GameObject model)
    {
        // Includes bodies on inactive children. Weapon components are left in place, as
        // ReadWeaponTemplate reads them afterwards.
        foreach (var body in model.GetComponentsInChildren<Steelbay.Engine.Physics.RigidBody>(includeInactive: true))
        {
            body.IsKinematic = true;
            Destroy(body);
        }
    }

    /// <summary>What the lab reads of a weapon's battle template.</summary>
    public readonly record struct WeaponTemplateFacts(AnimationCurve? damageFactorOverDistance, bool reloadWhileShooting, bool autoAimHorizontal, bool autoAimVertical);

    /// <summary>The template's own weapon: a ballistic weapon's range curve and reload, every weapon's aim axes.</summary>
    protected virtual WeaponTemplateFacts ReadWeaponTemplate(GameObject? template)
    {
        // Looks on the template's own object, not its children; ballistic is null for other kinds
        // of weapon.
        var weapon = template?.GetComponent<Weapon>();
        var ballistic = weapon as WeaponBallistic;
        // The rig's curve is used when the weapon is not ballistic or its own curve is null; with
        // neither, the range chart draws a flat 1.0. Without a weapon, reload is false and both
        // aim axes are true.
        return new(ballistic?.damageFactorOverDistance ?? template?.GetComponent<WeaponRig>()?.damageFactorOverDistance,
            ballistic?.reloadWhileShooting ?? false, weapon?.autoAimHorizontal ?? true, weapon?.autoAimVertical ?? true);
    }
}
