namespace Steelbay.Game;

/// <summary>
/// The spawn payload of a networked mech: whose it is, its weapons by mount, its level, paint and (for
/// bots) its health and attack factors. It travels as MS-NRBF bytes, the one instantiation datum.
/// </summary>
public sealed partial class MechInstantiateData
{
    // Field order is the stream's member order.
    /// <summary>The network view id of the owning participant's player instance.</summary>
    public int playerInstanceViewID;
    public List<MechInstantiateDataWeapon> weapons = new();
    public MechUpgradeLevelDefinition? mechUpgradeLevelDefinition;
    /// <summary>Zero-based.</summary>
    public int upgradeLevel;
    public int paintIndex;
    /// <summary>Bots only: the factor on the mech's HP.</summary>
    public float healthFactor;
    /// <summary>Bots only: the bot pilot's attack factor.</summary>
    public float attackFactor;

    /// <summary>
    /// A player's mech: every weapon configuration in order (one without a definition travels with no id
    /// and no record), the effective levels and the applied paint. The factors stay 0.
    /// </summary>
    public void SetFromMechConfiguration(MechConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        foreach (var w in configuration.weapons)
        {
            if (w == null) continue;
            var entry = new MechInstantiateDataWeapon { mountPointPosition = (int)w.mountPointPosition };
            if (w.weaponDefinition != null)
            {
                entry.weaponID = w.weaponDefinition.itemID;
                entry.upgradeLevel = w.upgradeLevel;
                entry.weaponUpgradeLevelDefinition = w.weaponDefinition.GetUpgrade(entry.upgradeLevel);
            }
            weapons.Add(entry);
        }
        upgradeLevel = configuration.upgradeLevel;
        paintIndex = configuration.paintIndex;
        mechUpgradeLevelDefinition = configuration.mechDefinition?.GetUpgrade(upgradeLevel);
    }

    /// <summary>
    /// A bot's mech from the setup the backend chose (levels one-based there): weapons at mounts the
    /// type lacks, or of ids the registry does not know, are left out.
    /// </summary>
    public void SetFromBotConfiguration(string mechItemID, int level, float healthFactor, float attackFactor, IEnumerable<BotWeaponSetup> weaponSetups)
    {
        var registry = ItemRegistry.Current;
        var mechDefinition = registry?.GetItemDefinitionByID(mechItemID) as MechDefinition;
        foreach (var setup in weaponSetups ?? Enumerable.Empty<BotWeaponSetup>())
        {
            if (mechDefinition == null || !mechDefinition.HasMountPoint(setup.mountPointPosition)) continue;
            if (registry?.GetItemDefinitionByID(setup.weaponItemID) is not WeaponDefinition weaponDefinition) continue;
            var entry = new MechInstantiateDataWeapon
            {
                weaponID = setup.weaponItemID,
                mountPointPosition = (int)setup.mountPointPosition,
                upgradeLevel = setup.level - 1,
            };
            entry.weaponUpgradeLevelDefinition = weaponDefinition.GetUpgrade(entry.upgradeLevel);
            weapons.Add(entry);
        }
        upgradeLevel = level - 1;
        mechUpgradeLevelDefinition = mechDefinition?.GetUpgrade(upgradeLevel);
        paintIndex = 0;
        this.healthFactor = healthFactor;
        this.attackFactor = attackFactor;
    }
}

/// <summary>One mounted weapon of a spawn payload.</summary>
public sealed class MechInstantiateDataWeapon
{
    // Field order is the stream's member order.
    /// <summary>The weapon's item id; none for a mount that carries no weapon.</summary>
    public string? weaponID;
    public int mountPointPosition;
    public WeaponUpgradeLevelDefinition? weaponUpgradeLevelDefinition;
    /// <summary>Zero-based.</summary>
    public int upgradeLevel;
}

/// <summary>One weapon of a bot's mech setup as the backend chose it; the level is one-based.</summary>
public readonly record struct BotWeaponSetup(string weaponItemID, int level, MountPoint.MountPointPosition mountPointPosition);
