using Steelbay.Common;

namespace Steelbay.Game;

// What a receiving client keeps of another player's payload. The level records travel with it, but a
// sender could write any HP, Speed or damage there: each client puts its own catalog's records in
// their place and drops a payload whose numbers are not that catalog's. A weapon this client does not
// know leaves its mount empty; the mech still comes.
public sealed partial class MechInstantiateData
{
    /// <summary>
    /// Reads another client's payload for a mech of the given type and takes this client's own level
    /// records for it; null (with a log line) when the bytes are no payload or their numbers differ.
    /// </summary>
    public static MechInstantiateData? ReadFromPeer(byte[]? bytes, MechDefinition mechDefinition, IItemRegistry? registry = null)
    {
        ArgumentNullException.ThrowIfNull(mechDefinition);
        var data = FromByteArray(bytes);
        if (data == null) return null;
        string? fault = data.TakeOwnLevelRecords(mechDefinition, registry ?? ItemRegistry.Current);
        if (fault == null) return data;
        Log.Warning("MechInstantiateData: payload of " + mechDefinition.itemID + " for view " + data.playerInstanceViewID + " refused, " + fault);
        return null;
    }

    /// <summary>
    /// Levels clamped to this client's tables and the records replaced by its own; the fault, or null
    /// when the sender's records (where it sent any) agree with them.
    /// </summary>
    string? TakeOwnLevelRecords(MechDefinition mechDefinition, IItemRegistry? registry)
    {
        var mechLevels = mechDefinition.mechUpgradeDefinition.Upgrades;
        if (mechLevels.Length == 0) return "no level table for " + mechDefinition.itemID;
        upgradeLevel = Math.Clamp(upgradeLevel, 0, mechLevels.Length - 1);
        var ownMech = mechLevels[upgradeLevel];
        var sent = mechUpgradeLevelDefinition;
        if (sent != null && (sent.HP != ownMech.HP || sent.Speed != ownMech.Speed))
            return "level " + upgradeLevel + " with HP " + sent.HP + " and Speed " + sent.Speed + ", not " + ownMech.HP + " and " + ownMech.Speed;
        mechUpgradeLevelDefinition = ownMech;

        List<string>? unknown = null;
        foreach (var w in weapons)
        {
            if (w.weaponID == null)
            {
                // A mount without a weapon: nothing of it is read.
                w.weaponUpgradeLevelDefinition = null;
                w.upgradeLevel = 0;
                continue;
            }
            if (registry?.GetItemDefinitionByID(w.weaponID) is not WeaponDefinition weapon)
            {
                // A weapon of a newer build, say: the mech comes with the rest and this mount stays empty.
                (unknown ??= new()).Add(w.weaponID);
                w.weaponID = null;
                w.weaponUpgradeLevelDefinition = null;
                w.upgradeLevel = 0;
                continue;
            }
            var levels = weapon.weaponSpecification.Upgrades;
            if (levels.Length == 0) return "no level table for " + w.weaponID;
            w.upgradeLevel = Math.Clamp(w.upgradeLevel, 0, levels.Length - 1);
            var own = levels[w.upgradeLevel];
            if (w.weaponUpgradeLevelDefinition is { } sentWeapon && sentWeapon.D != own.D)
                return w.weaponID + " level " + w.upgradeLevel + " with D " + sentWeapon.D + ", not " + own.D;
            w.weaponUpgradeLevelDefinition = own;
        }
        if (unknown != null)
            Log.Warning("MechInstantiateData: payload of " + mechDefinition.itemID + " for view " + playerInstanceViewID + " names weapons this client does not know, left empty: "
                + string.Join(", ", unknown.Select(id => "'" + id + "'")));
        return null;
    }
}
