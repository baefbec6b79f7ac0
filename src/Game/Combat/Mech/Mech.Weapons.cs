/*
 * Fills equippedWeapons, one slot per mount position, and turns fire control into calls on the
 * weapons held there. OnStart runs SetUpWeapons only after it has set isBot and isPlayerMech,
 * because EquipMountPoint copies both onto the weapon and picks the HUD handling by the second.
 * Shoot hands a mode to one weapon or to all of them through ShootWeapon. For a fire end it also
 * gathers the mounts concerned in a bit mask and sends them in a single CmdShootEnd, which walks
 * the same bits.
 */
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

// The weapons on the mech's mount points: mounted from the payload or by hand, and fired by mount.
public partial class Mech
{
    void SetUpWeapons(MechInstantiateData data)
    {
        if (isPlayerMech) gameManager?.hud?.DisableAllFireButtons();
        var registry = ItemRegistry.Current;
        foreach (var w in data.weapons)
        {
            // An entry without an ID, or one the registry does not hold as a weapon, leaves its
            // mount as it was; the remaining entries are still mounted.
            if (w.weaponID == null || registry?.GetItemDefinitionByID(w.weaponID) is not WeaponDefinition definition) continue;
            EquipMountPoint((MountPoint.MountPointPosition)w.mountPointPosition, definition, w.upgradeLevel, w.weaponUpgradeLevelDefinition);
        }
    }

    /// <summary>Mounts the definition's weapon at the position, replacing what was there.</summary>
    public void EquipMountPoint(MountPoint.MountPointPosition position, WeaponDefinition? definition, int upgradeLevel, WeaponUpgradeLevelDefinition? upgradeLevelDefinition)
    {
        int index = (int)position;
        if (index < 0 || index >= equippedWeapons.Length) return;
        if (equippedWeapons[index] is { } old)
        {
            if (old.IsAlive()) Destroy(old.GameObject);
            equippedWeapons[index] = null;
        }
        var mount = mountPoints[index];
        // The old weapon is already gone at this point, so passing a null definition empties the
        // mount.
        if (definition == null || string.IsNullOrEmpty(definition.templateWeapon) || !mount.IsAlive()) return;

        var socket = mount!.Transform;
        var go = GameObject.Runtime.Templates.Instantiate(definition.templateWeapon, socket.Position, socket.Rotation, socket);
        if (go == null)
        {
            Log.Warning("Mech: no weapon template " + definition.templateWeapon + " for " + MountPoint.PositionName(position));
            return;
        }
        var weapon = go.GetComponent<Weapon>() ?? go.AddComponent<Weapon>();
        weapon.weaponDefinition = definition;
        weapon.upgradeLevelDefinition = upgradeLevelDefinition;
        weapon.upgradeLevel = upgradeLevel;
        weapon.isBot = isBot;
        weapon.isPlayer = isPlayerMech;

        if (isPlayerMech)
        {
            gameManager?.hud?.EnableFireButtonForWeapon(position, weapon);
            UpdateLocalPlayerWeaponStatusForWeapon(weapon);
        }
        else weapon.weaponStatus?.Disable();

        weapon.Equip(this);
        equippedWeapons[index] = weapon;
        // ShootWeapon builds its mask from this field, so it has to agree with the slot index.
        weapon.mountPointPosition = position;
        weapon.Prepare();
    }

    /// <summary>Fire control of one mount (0 to 4) or of all (<see cref="MountPoint.MountPointPosition.All"/>).</summary>
    public void Shoot(MountPoint.MountPointPosition mountPointWeapon, Weapon.ShootMode shootMode)
    {
        if (isDamaged) return;
        int shootEndWeapons = 0;
        if (mountPointWeapon == MountPoint.MountPointPosition.All)
        {
            foreach (var weapon in equippedWeapons) ShootWeapon(weapon, shootMode, ref shootEndWeapons);
        }
        else
        {
            int index = (int)mountPointWeapon;
            if (index >= 0 && index < equippedWeapons.Length) ShootWeapon(equippedWeapons[index], shootMode, ref shootEndWeapons);
        }
        // Start and Repeat send nothing from here, nor does an end that reached no weapon.
        if (shootMode != Weapon.ShootMode.End || shootEndWeapons == 0 || networkView == null) return;
        if (DebugOutgoingCalls) Log.Info("CmdShootEnd " + pilotName + "," + GameObject.Name + " (" + shootEndWeapons + ")");
        networkView.Call(nameof(CmdShootEnd), NetworkTargets.All, networkView.ViewId, shootEndWeapons);
    }

    /// <summary>One weapon's share of <see cref="Shoot"/>: a fire end marks its mount in the mask.</summary>
    public void ShootWeapon(Weapon? weapon, Weapon.ShootMode shootMode, ref int shootEndWeapons)
    {
        // Empty mounts and shields neither fire nor get a bit, so firing all mounts passes over
        // them.
        if (!weapon.IsAlive() || weapon!.IsShield) return;
        // Ending mounts 0 and 2 gives 1 | 4 = 5. A negative position is kept out because C# wraps
        // the shift count: 1 << -1 would set bit 31.
        if (shootMode == Weapon.ShootMode.End && weapon.mountPointPosition >= 0) shootEndWeapons |= 1 << (int)weapon.mountPointPosition;
        weapon.Shoot(shootMode);
    }

    /// <summary>
    /// Both flags must be set; without a profile the logging is off.
    /// </summary>
    static bool DebugOutgoingCalls =>
        GameProfile.Instantiated() && GameProfile.Instance is { isDebugBuild: true, debugOutgoingRPC: true };
}
