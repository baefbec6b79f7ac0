/*
 * Tests the records behind a mech in battle, from catalog text to the numbers a receiving peer
 * accepts. Catalog custom data fills the definitions' upgrade tables, configurations turn a bought
 * level and its delivery time into an effective level, and MechInstantiateData carries that level
 * and its record to a peer, which checks them against its own table. The closing tests cover the
 * mount names used in transit and the check that compares battle mechs with hanger models. Tests
 * that need the clock, the item registry or the log open Game() first and hold it with using,
 * because Items.Instance and GameClock are reached statically.
 */
using System.Text.Json;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Game;
using Steelbay.Services.Backend;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

/// <summary>
/// In the tables built here a level is an index from 0, so a table of three has levels 0, 1 and 2.
/// Reading the expected numbers as counts from 1 would put each of them one off.
/// </summary>
public class CombatRecordTests
{
    /// <summary>
    /// A fixed instant, so that delivery times written as offsets from the game's clock give the
    /// same answer on each run.
    /// </summary>
    static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds the game, sets the clock, then touches the profile, after which Items.Instance can be
    /// used. The caller owns the result and has to dispose it.
    /// </summary>
    static TestGame Game()
    {
        var game = new TestGame();
        GameClock.Set(Now);
        // The profile makes the registry with the game's definitions, as at start.
        _ = GameProfile.Instance;
        return game;
    }

    /// <summary>
    /// Makes one level per number, in order: Table(800, 896) gives level 1 an HP of 896, a speed of
    /// 89.6 and a price of 896. Passing new int[5] makes five levels of zeros, for tests where only
    /// the length of the table counts.
    /// </summary>
    static MechSpecification Table(params int[] hp) => new()
    {
        Upgrades = hp.Select(h => new MechUpgradeLevelDefinition { HP = h, Speed = h / 10f, Price = new() { VC = "LI", Amount = h } }).ToArray(),
    };

    /// <summary>
    /// The weapon counterpart of Table, with the number as D. Using the same numbers in both lets
    /// one expected value serve a mech and a weapon.
    /// </summary>
    static WeaponSpecification WeaponTable(params int[] damage) => new()
    {
        Upgrades = damage.Select(d => new WeaponUpgradeLevelDefinition { D = d, Price = new() { VC = "LI", Amount = d } }).ToArray(),
    };

    // ---- Catalog merge ----

    const string MechData = "{\"MechType\":\"Light\",\"Rank\":\"2\",\"Paints\":[{\"Name\":\"Factory\",\"VC\":\"LI\",\"Amount\":0},{\"Name\":\"Desert\",\"VC\":\"PT\",\"Amount\":50}],"
        + "\"Upgrades\":[{\"HP\":800,\"Speed\":60.0,\"Price\":{\"VC\":\"LI\",\"Amount\":0},\"Time\":0},{\"HP\":896,\"Speed\":62.4,\"Price\":{\"VC\":\"LI\",\"Amount\":500},\"Time\":60}]}";

    /// <summary>
    /// Null and empty text leave the authored table alone without a warning. Readable JSON replaces
    /// the specification even when it has no Upgrades, which leaves zero levels. A null level, a
    /// wrong type or broken JSON keeps the authored level of HP 1 and warns, so a half-read table
    /// does not get through.
    /// </summary>
    [Theory]
    // custom data -> HP of each level afterwards (the authored table is a single level of HP 1), warned
    [InlineData(null, new[] { 1 }, false)]
    [InlineData("", new[] { 1 }, false)]
    [InlineData(MechData, new[] { 800, 896 }, false)]
    [InlineData("{\"Rank\":\"2\"}", new int[0], false)]
    [InlineData("{\"Upgrades\":[{\"HP\":800},null]}", new[] { 1 }, true)]
    [InlineData("{\"Upgrades\":\"many\"}", new[] { 1 }, true)]
    [InlineData("not json", new[] { 1 }, true)]
    public void TheCatalogsCustomDataReplacesTheMechSpecificationWholeOrNotAtAll(string? customData, int[] hp, bool warned)
    {
        using var game = Game();
        var mech = new MechDefinition { itemID = "mech_x", itemName = "Asset", mechUpgradeDefinition = Table(1) };
        Items.Instance!.AddItem(mech);
        mech.OnCatalogItemReceived(new CatalogItem { ItemId = "mech_x", DisplayName = "Sprinter", CustomData = customData });

        // The display name and the received flag are expected in all rows, so refused custom data
        // does not hold back the rest of the catalog item.
        Assert.Equal(("Sprinter", true), (mech.itemName, mech.configurationReceived));
        Assert.Equal(hp, mech.mechUpgradeDefinition.Upgrades.Select(u => u.HP));
        Assert.Equal(warned, game.Lines(LogLevel.Warning).Any(l => l.StartsWith("MechDefinition: custom data of mech_x", StringComparison.Ordinal)));
        if (customData == MechData)
        {
            Assert.Equal(new[] { "Factory", "Desert" }, mech.mechUpgradeDefinition.Paints.Select(p => p.Name));
            // Level 1 is the second entry of the JSON. Its speed, price and time are checked
            // together, so that a field lost in reading shows up even where HP came through.
            Assert.Equal((62.4f, "LI", 500, 60), (mech.GetUpgrade(1)!.Speed, mech.GetUpgrade(1)!.Price.VC, mech.GetUpgrade(1)!.Price.Amount, mech.GetUpgrade(1)!.Time));
            // The base merge read the same text: the rank rule sees "Rank".
            Assert.Equal("2", mech.itemCustomStoreData!["Rank"]);
        }
    }

    /// <summary>
    /// An absent key and an explicit null are separate cases: a JSON reader can leave a default in
    /// place for the first and write null over it for the second. Both have to end as All.
    /// </summary>
    [Theory]
    // attributes JSON -> shield type
    [InlineData("{\"ReloadTime\":6}", "All")]
    [InlineData("{\"ReloadTime\":6,\"ShieldType\":\"Energy\"}", "Energy")]
    [InlineData("{\"ReloadTime\":6,\"ShieldType\":null}", "All")]
    public void AWeaponSpecificationWithoutAShieldTypeShieldsFromAll(string attributes, string shieldType)
    {
        using var game = Game();
        var weapon = new WeaponDefinition { itemID = "wpn_x" };
        Items.Instance!.AddItem(weapon);
        weapon.OnCatalogItemReceived(new CatalogItem
        {
            ItemId = "wpn_x",
            CustomData = "{\"Attributes\":" + attributes + ",\"Upgrades\":[{\"D\":18,\"Price\":{\"VC\":\"LI\",\"Amount\":0},\"Time\":0}]}",
        });
        Assert.Equal((shieldType, 6f, 18), (weapon.weaponSpecification.Attributes.ShieldType, weapon.weaponSpecification.Attributes.ReloadTime, weapon.GetUpgrade(0)!.D));
        // A weapon component reads its attributes through its definition: null before one is set,
        // and afterwards the definition's own object, not a copy. A change to the shared
        // specification is therefore seen by the weapons that use it.
        var equipped = new GameObject("gun").AddComponent<Weapon>();
        Assert.Null(equipped.weaponAttributes);
        equipped.weaponDefinition = weapon;
        Assert.Same(weapon.weaponSpecification.Attributes, equipped.weaponAttributes);
    }

    /// <summary>
    /// The table has levels 0 to 2. One step below or above gives null instead of an exception or
    /// the nearest level, so callers have to handle a missing record.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, 800)]
    [InlineData(2, 992)]
    [InlineData(3, null)]
    public void LevelsOutsideTheTableHaveNoRecord(int level, int? hp)
    {
        var mech = new MechDefinition { mechUpgradeDefinition = Table(800, 896, 992) };
        var weapon = new WeaponDefinition { weaponSpecification = WeaponTable(800, 896, 992) };
        Assert.Equal(hp, mech.GetUpgrade(level)?.HP);
        Assert.Equal(hp, weapon.GetUpgrade(level)?.D);
    }

    /// <summary>
    /// The mounts are looked up by position on the template of the mech's item, so these rows
    /// change when a template gains or loses a socket. None is a valid argument and gives false.
    /// </summary>
    [Theory]
    [InlineData("mech_sprinter", MountPointPosition.Top, true)]
    [InlineData("mech_sprinter", MountPointPosition.CockpitLeft, false)]
    [InlineData("mech_sprinter", MountPointPosition.Back, false)]
    [InlineData("mech_warden", MountPointPosition.CockpitRight, true)]
    [InlineData("mech_bulwark", MountPointPosition.Back, true)]
    [InlineData("mech_bulwark", MountPointPosition.None, false)]
    public void AMechHasTheMountsOfItsBattleTemplate(string mechItemID, MountPointPosition position, bool has)
    {
        using var game = Game();
        var mech = (MechDefinition)Items.Instance!.GetItemDefinitionByID(mechItemID)!;
        Assert.Equal(has, mech.HasMountPoint(position));
        // A template name that cannot be found means no mounts and does not throw. ShoulderLeft is
        // asked for because it is the enum's zero value, which a lookup falling back to a default
        // could wrongly match.
        Assert.False(new MechDefinition { templateMech = "NoSuchTemplate" }.HasMountPoint(MountPointPosition.ShoulderLeft));
    }

    // ---- Effective level, delivery, upgrades ----

    [Theory]
    // bought level, delivery in seconds from now (null: none, the minimum date), levels in the table
    //   -> effective level, in delivery, can upgrade
    [InlineData(3, 60, 5, 2, true, true)]
    [InlineData(3, -1, 5, 3, false, true)]
    [InlineData(4, -1, 5, 4, false, false)]
    [InlineData(4, 60, 5, 3, true, true)]
    [InlineData(0, null, 1, 0, false, false)]
    [InlineData(0, null, 2, 0, false, true)]
    public void ABoughtLevelCountsOnceDelivered(int level, int? deliveryIn, int tableLength, int effective, bool inDelivery, bool canUpgrade)
    {
        using var game = Game();
        // The minimum date stands for no delivery at all, and it lies in the past like a finished
        // one, so both count as delivered.
        var upgrade = new PurchasedUpgrade { Level = level, DeliveryTime = deliveryIn is int s ? GameClock.Now.AddSeconds(s) : DateTime.MinValue };
        var mech = new MechConfiguration { mechDefinition = new MechDefinition { mechUpgradeDefinition = Table(new int[tableLength]) }, purchasedUpgrade = upgrade };
        var weapon = new WeaponConfiguration
        {
            weaponDefinition = new WeaponDefinition { weaponSpecification = WeaponTable(new int[tableLength]) },
            weaponInstanceID = "W1",
            purchasedUpgrade = upgrade,
        };
        // With five levels the last index is 4. Bought level 4 with 60 seconds to go still plays
        // as 3, and 3 is below 4, so CanUpgrade is true; once delivered it plays as 4 and
        // CanUpgrade is false. CanUpgrade thus goes by the effective level and does not tell
        // whether a delivery is running.
        Assert.Equal((effective, inDelivery, canUpgrade), (mech.upgradeLevel, mech.UpgradeInDelivery(), mech.CanUpgrade()));
        Assert.Equal((effective, inDelivery, canUpgrade), (weapon.upgradeLevel, weapon.UpgradeInDelivery(), weapon.CanUpgrade()));
    }

    [Fact]
    public void AWeaponForSaleNeverUpgradesAndOneWithoutDefinitionIsNeverInDelivery()
    {
        using var game = Game();
        var inDelivery = new PurchasedUpgrade { Level = 1, DeliveryTime = GameClock.Now.AddHours(1) };
        // The table has three levels, so the refusal cannot come from a full table. The
        // configuration has an item id but no instance id, the mark of a weapon not owned yet.
        var forSale = new WeaponConfiguration { weaponDefinition = new WeaponDefinition { weaponSpecification = WeaponTable(1, 2, 3) }, weaponItemID = "wpn_x" };
        Assert.False(forSale.CanUpgrade());
        var unknown = new WeaponConfiguration { weaponInstanceID = "W1", purchasedUpgrade = inDelivery };
        // The delivery is an hour away, yet without a definition the bought level 1 is returned as
        // it is, not lowered to 0, and CanUpgrade has no table to go by.
        Assert.Equal((false, 1, false), (unknown.UpgradeInDelivery(), unknown.upgradeLevel, unknown.CanUpgrade()));
    }

    /// <summary>
    /// Fractions are cut, so 90.7 gives 90, and the sign is dropped, so a delivery 30 seconds ago
    /// also gives 30. The caller has to ask UpgradeInDelivery which side of now it is on. From the
    /// minimum date about 63.9 billion seconds have passed, more than an int holds, and the result
    /// stays at int.MaxValue instead of wrapping round.
    /// </summary>
    [Theory]
    // delivery in seconds from now (null: the minimum date) -> whole seconds reported
    [InlineData(90.7, 90)]
    [InlineData(-30.0, 30)]
    [InlineData(null, int.MaxValue)]
    public void TheTimeToDeliveryCountsWholeSecondsEitherWay(double? deliveryIn, int seconds)
    {
        using var game = Game();
        var upgrade = new PurchasedUpgrade { DeliveryTime = deliveryIn is double s ? GameClock.Now.AddSeconds(s) : DateTime.MinValue };
        Assert.Equal(seconds, new MechConfiguration { purchasedUpgrade = upgrade }.UpgradeInDeliveryTimeRemaining());
        // A delivery time given in UTC means the same instant.
        var utc = new PurchasedUpgrade { DeliveryTime = GameClock.UtcNow.AddSeconds(90.7) };
        Assert.Equal(90, new WeaponConfiguration { purchasedUpgrade = utc }.UpgradeInDeliveryTimeRemaining());
    }

    [Fact]
    public void AMechFindsItsWeaponByMount()
    {
        var top = new WeaponConfiguration { mountPointPosition = MountPointPosition.Top };
        // Two weapons claim Top, and the first in list order is returned. The default one in front
        // of them shows that the search goes by mount and does not simply take the first entry.
        var mech = new MechConfiguration { weapons = { new WeaponConfiguration(), top, new WeaponConfiguration { mountPointPosition = MountPointPosition.Top } } };
        Assert.Same(top, mech.GetWeaponConfiguration(MountPointPosition.Top));
        Assert.Null(mech.GetWeaponConfiguration(MountPointPosition.Back));
        // ShoulderLeft is the default, so a configuration whose mount was left unset counts as
        // mounted there, not as unmounted.
        Assert.Equal(MountPointPosition.ShoulderLeft, new WeaponConfiguration().mountPointPosition);
    }

    /// <summary>
    /// Useable needs a mech with a definition and a slot not yet used; the third row shows that the
    /// purchase plays no part in it. Deployed needs the purchase and the mech with its definition,
    /// and ignores use.
    /// </summary>
    [Theory]
    // purchased, mech (0 none, 1 without definition, 2 with), used -> useable, deployed
    [InlineData(true, 2, false, true, true)]
    [InlineData(true, 2, true, false, true)]
    [InlineData(false, 2, false, true, false)]
    [InlineData(true, 1, false, false, false)]
    [InlineData(true, 0, false, false, false)]
    public void ASlotIsUseableAndDeployedByItsMech(bool purchased, int mech, bool used, bool useable, bool deployed)
    {
        var slot = new Slot
        {
            slotPurchased = purchased,
            used = used,
            mechConfiguration = mech == 0 ? null : new MechConfiguration { mechDefinition = mech == 2 ? new MechDefinition() : null },
        };
        Assert.Equal((useable, deployed), (slot.Useable(), slot.Deployed()));
    }

    // ---- Filling the payload ----

    [Fact]
    public void APlayersPayloadCarriesTheEffectiveLevelsAndEveryMount()
    {
        using var game = Game();
        var mechDefinition = new MechDefinition { mechUpgradeDefinition = Table(800, 896, 992, 1088, 1184) };
        var gun = new WeaponDefinition { itemID = "wpn_x", weaponSpecification = WeaponTable(18, 20, 23) };
        // The mech's level 3 is still ten minutes from delivery, so level 2 with HP 992 is what
        // should be sent. The weapons set no delivery time, so their level 2 counts at once.
        var mech = new MechConfiguration
        {
            mechDefinition = mechDefinition,
            paintIndex = 3,
            purchasedUpgrade = new PurchasedUpgrade { Level = 3, DeliveryTime = GameClock.Now.AddMinutes(10) },
            weapons =
            {
                new WeaponConfiguration { weaponDefinition = gun, mountPointPosition = MountPointPosition.Top, purchasedUpgrade = new PurchasedUpgrade { Level = 2 } },
                new WeaponConfiguration { mountPointPosition = MountPointPosition.ShoulderRight, purchasedUpgrade = new PurchasedUpgrade { Level = 2 } },
            },
        };
        var payload = new MechInstantiateData { playerInstanceViewID = 10001 };
        payload.SetFromMechConfiguration(mech);

        // Both factors stay 0 in a player's payload; only the bot path below fills them in.
        Assert.Equal((2, 3, 0f, 0f), (payload.upgradeLevel, payload.paintIndex, payload.healthFactor, payload.attackFactor));
        Assert.Same(mechDefinition.GetUpgrade(2), payload.mechUpgradeLevelDefinition);
        // The mount goes into the payload as the enum's number, 4 for Top. Renumbering
        // MountPointPosition would therefore change what peers read.
        Assert.Equal(("wpn_x", 4, 2), (payload.weapons[0].weaponID, payload.weapons[0].mountPointPosition, payload.weapons[0].upgradeLevel));
        Assert.Same(gun.GetUpgrade(2), payload.weapons[0].weaponUpgradeLevelDefinition);
        // A weapon without a definition still takes its mount, with nothing on it.
        Assert.Equal(((string?)null, 1, 0, (WeaponUpgradeLevelDefinition?)null),
            (payload.weapons[1].weaponID, payload.weapons[1].mountPointPosition, payload.weapons[1].upgradeLevel, payload.weapons[1].weaponUpgradeLevelDefinition));
    }

    [Fact]
    public void ABotsPayloadLowersTheLevelsAndLeavesOutWhatTheMechCannotCarry()
    {
        using var game = Game();
        var sprinter = (MechDefinition)Items.Instance!.GetItemDefinitionByID("mech_sprinter")!;
        // The tables are set on the registered definitions, because SetFromBotConfiguration is
        // handed only ids and looks the items up itself. Definitions made here and not registered
        // would not be found.
        sprinter.mechUpgradeDefinition = Table(800, 896);
        var gun = (WeaponDefinition)Items.Instance.GetItemDefinitionByID("wpn_autocannon_l")!;
        gun.weaponSpecification = WeaponTable(18, 20, 23);

        var payload = new MechInstantiateData { playerInstanceViewID = 20001 };
        // Bot setups count levels from 1 and the payload from 0, so mech level 1 is sent as 0 and
        // weapon level 3 as 2. The second weapon asks for a Back mount the sprinter lacks and the
        // third has an unknown id, so both are left out.
        payload.SetFromBotConfiguration("mech_sprinter", 1, 1.25f, 0.5f, new[]
        {
            new BotWeaponSetup("wpn_autocannon_l", 3, MountPointPosition.ShoulderLeft),
            new BotWeaponSetup("wpn_autocannon_l", 1, MountPointPosition.Back),
            new BotWeaponSetup("wpn_unknown", 1, MountPointPosition.Top),
        });

        // The health and attack factors arrive as given, and a bot has paint 0.
        Assert.Equal((0, 0, 1.25f, 0.5f), (payload.upgradeLevel, payload.paintIndex, payload.healthFactor, payload.attackFactor));
        Assert.Same(sprinter.GetUpgrade(0), payload.mechUpgradeLevelDefinition);
        var only = Assert.Single(payload.weapons);
        Assert.Equal(("wpn_autocannon_l", 0, 2), (only.weaponID, only.mountPointPosition, only.upgradeLevel));
        Assert.Same(gun.GetUpgrade(2), only.weaponUpgradeLevelDefinition);
    }

    // ---- A receiver's own numbers ----

    [Theory]
    // mech level sent, its HP (null: no record), weapon id, weapon level, its D (null: no record), mount
    //   -> kept, mech level and weapon level kept
    [InlineData(1, 896, "wpn_x", 1, 20, 0, true, 1, 1)]
    [InlineData(1, null, "wpn_x", 0, null, 0, true, 1, 0)]
    [InlineData(9, null, "wpn_x", 7, null, 5, true, 2, 2)]
    [InlineData(-1, null, "wpn_x", -4, null, 0, true, 0, 0)]
    [InlineData(1, 9999, "wpn_x", 1, 20, 0, false, 0, 0)]
    [InlineData(1, 896, "wpn_x", 1, 500, 0, false, 0, 0)]
    [InlineData(9, 992, "wpn_x", 0, 18, 0, true, 2, 0)]
    public void AReceiverTakesItsOwnLevelRecordsAndRefusesOtherNumbers(int level, int? hp, string weaponID, int weaponLevel, int? damage, int mount,
        bool kept, int keptLevel, int keptWeaponLevel)
    {
        // Levels outside the table are brought to its nearest end before records are compared: 9
        // becomes 2 and -4 becomes 0. That is why level 9 with HP 992 is kept, as 992 is level 2's
        // HP. A missing record is accepted, while one wrong number, the mech's or a weapon's,
        // refuses the whole payload.
        using var game = Game();
        var mech = new MechDefinition { itemID = "mech_x", mechUpgradeDefinition = Table(800, 896, 992) };
        var gun = new WeaponDefinition { itemID = "wpn_x", weaponSpecification = WeaponTable(18, 20, 23) };
        // The receiver gets the mech as an argument but finds weapons by id, so the gun has to be
        // registered.
        Items.Instance!.AddItem(gun);
        var sent = new MechInstantiateData
        {
            upgradeLevel = level,
            mechUpgradeLevelDefinition = hp is int h ? new() { HP = h, Speed = h / 10f } : null,
        };
        sent.weapons.Add(new() { weaponID = weaponID, upgradeLevel = weaponLevel, mountPointPosition = mount, weaponUpgradeLevelDefinition = damage is int d ? new() { D = d } : null });
        // A mount left empty: whatever record came with it is not kept.
        sent.weapons.Add(new() { mountPointPosition = 2, upgradeLevel = 3, weaponUpgradeLevelDefinition = new() { D = 9999 } });

        // Going through bytes makes new record objects on the receiving side, so the Assert.Same
        // checks below can pass only if the receiver puts its own records in their place.
        var received = MechInstantiateData.ReadFromPeer(sent.GetByteArray(), mech);
        Assert.Equal(kept, received != null);
        // A refusal shows as null and a warning naming the mech, and an accepted payload must not
        // log that warning.
        Assert.Equal(!kept, game.Lines(LogLevel.Warning).Any(l => l.StartsWith("MechInstantiateData: payload of mech_x", StringComparison.Ordinal)));
        if (received == null) return;
        Assert.Equal((keptLevel, keptWeaponLevel), (received.upgradeLevel, received.weapons[0].upgradeLevel));
        Assert.Same(mech.GetUpgrade(keptLevel), received.mechUpgradeLevelDefinition);
        Assert.Same(gun.GetUpgrade(keptWeaponLevel), received.weapons[0].weaponUpgradeLevelDefinition);
        // A mount without a weapon id stays in the list but loses its level and record. Its D of
        // 9999 is dropped, not compared, so it does not refuse the payload.
        Assert.Equal((0, (WeaponUpgradeLevelDefinition?)null), (received.weapons[1].upgradeLevel, received.weapons[1].weaponUpgradeLevelDefinition));
    }

    /// <summary>
    /// An empty table leaves nothing to check the sent HP of 800 against, so the receiver returns
    /// null and does not trust the sender's number.
    /// </summary>
    [Fact]
    public void AReceiverWithoutTheMechsTableRefusesItsPayload()
    {
        using var game = Game();
        var payload = new MechInstantiateData { mechUpgradeLevelDefinition = new() { HP = 800 } };
        Assert.Null(MechInstantiateData.ReadFromPeer(payload.GetByteArray(), new MechDefinition { itemID = "mech_x" }));
    }

    // ---- Mount names ----

    [Fact]
    public void MountFiveTravelsAsBackAndTheNoneAliasAsNone()
    {
        // Back and Max share a value, as do None and All, and .NET does not promise which name
        // ToString picks for a shared value. These lines pin the names other peers and the backend
        // are sent.
        Assert.Equal(("Back", "None"), (MountPointPosition.Back.ToString(), MountPointPosition.All.ToString()));
        Assert.Equal("\"Back\"", JsonSerializer.Serialize(MountPointPosition.Max, CloudScriptValues.Options));
        Assert.Equal("\"None\"", JsonSerializer.Serialize(MountPointPosition.All, CloudScriptValues.Options));
        // Each position has to come back from its name as the same number, so the writer and the
        // parser cannot drift apart.
        for (int i = 0; i < PositionCount; i++)
        {
            Assert.True(TryParsePosition(PositionName((MountPointPosition)i), out var p));
            Assert.Equal(i, (int)p);
        }
        Assert.Equal("Back", PositionName(MountPointPosition.Max));
        // Parsing is stricter than Enum.TryParse, which would accept the alias Max. It also minds
        // case, so back is refused.
        Assert.False(TryParsePosition("Max", out _));
        Assert.False(TryParsePosition("back", out _));
    }

    // ---- The template check ----

    sealed class HangerModel : Component, IMountPointCarrier
    {
        /// <summary>
        /// One entry per position, null where there is no mount. The interface returns this same
        /// array, so mounts set on the field are what the check sees.
        /// </summary>
        public MountPoint?[] mountPoints = new MountPoint?[PositionCount];
        MountPoint?[] IMountPointCarrier.MountPoints => mountPoints;
    }

    /// <summary>
    /// Makes the mount as a child of the owner but does not enter it in the owner's array. The
    /// caller picks the index, which lets a test put a mount into a slot that disagrees with its
    /// position.
    /// </summary>
    static MountPoint Mount(GameObject owner, MountPointPosition position, MountPointType type)
    {
        var mount = new GameObject(position.ToString(), owner.Transform).AddComponent<MountPoint>();
        mount.mountPointPosition = position;
        mount.mountPointType = type;
        return mount;
    }

    [Fact]
    public void TheTemplateCheckNamesEveryMountThatDisagrees()
    {
        using var game = Game();
        var mechObject = new GameObject("MechA");
        var a = mechObject.AddComponent<Mech>();
        a.mechName = "A";
        a.hitCollider = new GameObject("hit", mechObject.Transform).AddComponent<BoxCollider>();
        // Wiring the hit area back to its mech keeps A free of the hit area error that B is meant
        // to raise.
        a.hitCollider.GameObject.AddComponent<HitArea>().hitableObject = a;
        var hangerObject = new GameObject("MechAHanger");
        var hanger = hangerObject.AddComponent<HangerModel>();
        a.mountPoints[0] = Mount(mechObject, MountPointPosition.ShoulderLeft, MountPointType.Light);
        hanger.mountPoints[0] = Mount(hangerObject, MountPointPosition.ShoulderLeft, MountPointType.Light);
        // Slot 1 is filled on the mech only. Slot 2 has the same position on both sides but Heavy
        // against Medium, and slot 3 is filled on the hanger model only.
        a.mountPoints[1] = Mount(mechObject, MountPointPosition.CockpitLeft, MountPointType.Light);
        a.mountPoints[2] = Mount(mechObject, MountPointPosition.CockpitLeft, MountPointType.Heavy);
        hanger.mountPoints[2] = Mount(hangerObject, MountPointPosition.CockpitLeft, MountPointType.Medium);
        hanger.mountPoints[3] = Mount(hangerObject, MountPointPosition.CockpitRight, MountPointType.Light);
        a.mountPoints[4] = Mount(mechObject, MountPointPosition.Top, MountPointType.Heavy);
        hanger.mountPoints[4] = Mount(hangerObject, MountPointPosition.Top, MountPointType.Heavy);
        // The types agree here and the positions do not, so slot 5 has to raise the position error
        // and no type error.
        a.mountPoints[5] = Mount(mechObject, MountPointPosition.Back, MountPointType.Medium);
        hanger.mountPoints[5] = Mount(hangerObject, MountPointPosition.Top, MountPointType.Medium);
        // B has neither a hanger model nor a hit collider, and both faults have to be reported:
        // the first must not end the check of that mech.
        var b = new GameObject("MechB").AddComponent<Mech>();
        b.mechName = "B";

        var check = new GameObject("MechConstruction").AddComponent<MechConstructionBase>();
        check.mechs.AddRange(new[] { a, b });
        check.mechsHanger.Add(hanger);
        check.OnShowMountPoints();

        // The whole sequence is compared, so an extra error fails the test just as a missing one
        // does. Lines starting with "Mech: " are filtered out, as they are not in the check's own
        // format.
        Assert.Equal(new[]
        {
            "A: Invalid mount point 1",
            "A: Mech and Hanger Mech mount point type 2 differs",
            "A: Invalid hanger mech mount point 3, set in hanger mech, not in mech",
            "A: Mech and Hanger Mech mount point position 5 differs",
            "B: No Hanger Mech found",
            "B: Invalid hitarea",
        }, game.Lines(LogLevel.Error).Where(l => !l.StartsWith("Mech: ", StringComparison.Ordinal)));
        // The summary names only the mounts on which both models agree, slots 0 and 4 for A. B has
        // none and still gets its line.
        Assert.Contains("A: ShoulderLeft Light, Top Heavy", game.Lines(LogLevel.Info));
        Assert.Contains("B: ", game.Lines(LogLevel.Info));
    }
}
