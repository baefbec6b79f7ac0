using System.Numerics;
using System.Text;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// One field of the weapon-balance scene: a source mech carrying the field's weapons and a target
/// mech to shoot at, each created at its own place. The source fires only when the scene says.
/// </summary>
public sealed class Balance : Component
{
    /// <summary>The mounts the field's weapons go to, in the order a field fills them.</summary>
    public static readonly MountPoint.MountPointPosition[] FillOrder =
    [
        MountPoint.MountPointPosition.Top, MountPoint.MountPointPosition.ShoulderLeft, MountPoint.MountPointPosition.ShoulderRight,
        MountPoint.MountPointPosition.CockpitLeft, MountPoint.MountPointPosition.CockpitRight,
    ];

    public Transform? transformSource, transformTarget;
    public Mech? mechSource, mechTarget;
    public WeaponDefinition? weaponTop, weaponShoulderLeft, weaponShoulderRight, weaponCockpitLeft, weaponCockpitRight;
    /// <summary>Upgrade level (zero-based) of the field's mechs and weapons.</summary>
    public int upgradeLevel;
    public GameManager? gameManager;
    public BalanceManager? balanceManager;
    /// <summary>Hidden once the target is destroyed.</summary>
    public GameObject? killIndicator;

    public bool TargetDestroyed => mechTarget == null || !mechTarget.IsAlive() || mechTarget.isDamaged;

    public WeaponDefinition? WeaponAt(MountPoint.MountPointPosition mount) => mount switch
    {
        MountPoint.MountPointPosition.Top => weaponTop,
        MountPoint.MountPointPosition.ShoulderLeft => weaponShoulderLeft,
        MountPoint.MountPointPosition.ShoulderRight => weaponShoulderRight,
        MountPoint.MountPointPosition.CockpitLeft => weaponCockpitLeft,
        MountPoint.MountPointPosition.CockpitRight => weaponCockpitRight,
        _ => null,
    };

    public void SetWeapon(MountPoint.MountPointPosition mount, WeaponDefinition? definition)
    {
        switch (mount)
        {
            case MountPoint.MountPointPosition.Top: weaponTop = definition; break;
            case MountPoint.MountPointPosition.ShoulderLeft: weaponShoulderLeft = definition; break;
            case MountPoint.MountPointPosition.ShoulderRight: weaponShoulderRight = definition; break;
            case MountPoint.MountPointPosition.CockpitLeft: weaponCockpitLeft = definition; break;
            case MountPoint.MountPointPosition.CockpitRight: weaponCockpitRight = definition; break;
        }
    }

    /// <summary>
    /// The spawn payload of one of the field's mechs, for a participant of its own (the source
    /// blue, the target red); no weapons: the source is equipped once it stands. Null when the mech
    /// is unknown to the catalog.
    /// </summary>
    public object[]? CreateMechConfiguration(string mechName, bool isSource)
    {
        if (ItemRegistry.Current?.GetItemDefinitionByID(mechName) is not MechDefinition definition)
        {
            Log.Error("Balance: there is no mech " + mechName);
            return null;
        }
        var go = GameObject.Runtime.Templates.Instantiate(PlayerInstance.TemplateName, Vector3.Zero, Quaternion.Identity);
        var participant = go?.GetComponent<PlayerInstance>();
        if (participant == null || balanceManager == null || gameManager == null)
        {
            Log.Error("Balance: no participant for " + mechName);
            return null;
        }
        int viewID = balanceManager.playerInstanceViewID++;
        participant.networkView ??= participant.GetComponent<NetworkView>();
        if (participant.networkView != null) participant.networkView.ViewId = viewID;
        participant.gameManager = gameManager;
        participant.Name = "PlayerInstance_" + mechName + (isSource ? "_Source" : "_Target");
        participant.pilotName = mechName;
        participant.team = isSource ? TeamManager.Team.Blue : TeamManager.Team.Red;
        gameManager.RegisterPlayerInstance(participant);

        var payload = gameManager.CreateMechInstantiateData(viewID);
        payload.upgradeLevel = upgradeLevel;
        payload.paintIndex = 0;
        payload.mechUpgradeLevelDefinition = definition.GetUpgrade(upgradeLevel);
        return [payload.GetByteArray()];
    }

    /// <summary>Equips the source with the field's weapons (clearing the mounts it has none for) and names both mechs.</summary>
    public void CreateMechConfigurations()
    {
        if (mechSource.IsAlive())
        {
            foreach (var mount in FillOrder)
            {
                var weapon = WeaponAt(mount);
                mechSource!.EquipMountPoint(mount, weapon, upgradeLevel, weapon?.GetUpgrade(upgradeLevel));
            }
            NameMech(mechSource!, "_Source", TeamManager.Team.Blue);
            AddLabel(mechSource!);
        }
        if (mechTarget.IsAlive()) NameMech(mechTarget!, "_Target", TeamManager.Team.Red);
    }

    static void NameMech(Mech mech, string suffix, TeamManager.Team team)
    {
        string name = mech.mechName + suffix;
        mech.GameObject.Name = name;
        mech.pilotName = name;
        mech.pilotNameShort = name;
        mech.team = team;
    }

    void AddLabel(Mech source)
    {
        var label = GameObject.Runtime.Templates.Instantiate(balanceManager?.templateBalanceMechSourceDebug ?? BalanceScene.SourceLabelTemplate,
            source.Transform.Position + Vector3.UnitY * BalanceScene.LabelHeight, Quaternion.Identity, source.Transform);
        if (label?.GetComponent<TextLabel>() is { } text) text.Text = LabelText(source);
    }

    /// <summary>The mech's name, then each equipped weapon's level and item, in mount order.</summary>
    public static string LabelText(Mech source)
    {
        var text = new StringBuilder(source.mechName).Append('\n');
        foreach (var weapon in source.equippedWeapons)
            if (weapon.IsAlive() && weapon!.weaponDefinition is { } definition)
                text.Append(weapon.upgradeLevel).Append(' ').Append(definition.itemID);
        return text.ToString();
    }

    /// <summary>The source locks on the field's target, whatever its own lock would pick.</summary>
    public void SetAimingLock()
    {
        if (!mechSource.IsAlive()) return;
        mechSource!.mechAimingTarget = mechSource.GetAimingLockMech();
        mechSource.mechAimingTarget = mechTarget;
    }

    /// <summary>The source fires every mount in the mode.</summary>
    public void FireAll(Weapon.ShootMode shootMode)
    {
        if (mechSource.IsAlive()) mechSource!.Shoot(MountPoint.MountPointPosition.All, shootMode);
    }
}
