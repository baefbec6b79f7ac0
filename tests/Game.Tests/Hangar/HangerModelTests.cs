/*
 * Checks the Hanger model without a scene: what it takes from the title data, from the inventory
 * and from the account's record. A test fills the inventory first and then hands over the record,
 * because the record only names instance ids and the definitions and custom data come from the
 * inventory. Several tests hand over a second record and compare object references, since
 * configurations are meant to survive a refresh. Time comes from the fixed game clock, which a
 * test moves on itself.
 */
using Steelbay.Common;
using Steelbay.Services.Backend;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

public class HangerModelTests
{
    /// <summary>
    /// A delivery time counted from the fixed date, so results do not depend on the real clock.
    /// </summary>
    static string Future(double seconds) => HangarWorld.Now.AddSeconds(seconds).ToString("o");

    [Fact]
    public void TheTitleDataPricesTheSlotsAndListsWhatIsForSaleLeavingOutWhatTheRegistryLacks()
    {
        using var w = new HangarWorld();
        // Good entries stand beside ones that must drop out: a price too many, ids without a
        // definition and a mount point in the wrong case. Slot prices run 0, 100, 200 and so on,
        // so the order can be checked too.
        var title = new PlayerAccountTitleData
        {
            Hanger = new HangerTitleData { Slots = Enumerable.Range(0, Hanger.SlotCount + 1).Select(i => new SlotTitleData { Price = i * 100, Currency = "PT" }).ToList() },
            Mechs =
            [
                new() { MechItemID = "mech_wasp", Rank = 2, Weapons = [new() { WeaponItemID = "wpn_laser_l", Mountpoint = "ShoulderLeft" }, new() { WeaponItemID = "wpn_ghost", Mountpoint = "Top" }, new() { WeaponItemID = "wpn_laser_l", Mountpoint = "shoulderleft" }] },
                new() { MechItemID = "mech_ghost", Rank = 1 },
                new() { MechItemID = "mech_titan", Rank = 8 },
            ],
            Weapons = [new() { WeaponItemID = "wpn_beam_h", Rank = 8 }, new() { WeaponItemID = "wpn_ghost", Rank = 1 }],
        };
        w.Hanger.OnTitleDataReceived(title);

        var h = w.Hanger;
        Assert.Equal(new[] { 0, 100, 200, 300 }, h.slots.Select(s => s.slotTitleData!.Price));
        Assert.Equal(new[] { ("mech_wasp", 2), ("mech_titan", 8) }, h.mechsPurchase.Select(m => (m.mechDefinition!.itemID, m.minRank)));
        // Only the known weapon on a known mount point comes with it.
        var wasp = h.mechsPurchase[0];
        // Mount point names are matched by exact case: "shoulderleft" is refused although
        // "ShoulderLeft" is known.
        Assert.Equal(new[] { (MountPointPosition.ShoulderLeft, "wpn_laser_l") }, wasp.weapons.Select(x => (x.mountPointPosition, x.weaponDefinition!.itemID)));
        Assert.Empty(h.mechsPurchase[1].weapons);
        // An offer has no instance id and no bought upgrade; this tells it from an owned mech.
        Assert.Equal(("", 0), (wasp.ItemInstanceID, wasp.purchasedUpgrade.Level));
        Assert.Equal(new[] { "wpn_beam_h" }, h.weaponsPurchase.Select(x => x.weaponItemID));
        var errors = w.Game.Lines(LogLevel.Error).ToList();
        Assert.Contains("No mechDefinition for mech_ghost found", errors);
        Assert.Contains("No weaponConfiguration for wpn_ghost found", errors);
        Assert.Contains(errors, l => l.Contains("unknown mount point 'shoulderleft'", StringComparison.Ordinal));
        Assert.Contains(w.Game.Lines(LogLevel.Warning), l => l.StartsWith("Hanger: the title data prices 5 slots", StringComparison.Ordinal));
        // Nothing for sale is owned, mounted or deployed.
        Assert.False(h.IsMechDeployed(wasp));
        // The weapon sits on a mech, but on one for sale, and that does not count as deployed.
        Assert.False(h.IsWeaponDeployed(wasp.weapons[0]));
    }

    /// <summary>
    /// Hands over two records in a row. The first sets up mechs and weapons in various states; the
    /// second must find the same objects again by instance id while their levels, paints and
    /// deliveries are read anew.
    /// </summary>
    [Fact]
    public void ARefreshReusesTheConfigurationsStillListedAndReadsTheirCustomDataAfresh()
    {
        using var w = new HangarWorld();
        var h = w.Hanger;
        // Goes into slot 3, which neither record lists, to show that slots beyond the record's
        // list keep what they hold.
        var untouched = new MechConfiguration();
        h.slots[3].slotPurchased = true;
        h.slots[3].mechConfiguration = untouched;

        w.Inventory(
            ("m1", "mech_warden", "Level=3;Time=" + Future(3600) + ";ReduceTime=60;PurchaseNowPrice=40;PaintIndex=2;PaintsPurchased=[0,2]"),
            ("m2", "mech_sprinter", ""),
            ("w1", "wpn_railgun_m", "Level=1"),
            ("w2", "wpn_laser_l", ""),
            ("w3", "wpn_homing_m", "Level=2;Time=" + Future(60)),
            ("w4", "wpn_autocannon_l", ""));
        w.Record("""
            {"Slots":[{"IsPurchased":true,"ItemInstanceID":"m1"},{"IsPurchased":true,"ItemInstanceID":""},{"IsPurchased":false,"ItemInstanceID":"m2"}],
             "Mechs":[{"ItemInstanceID":"m1","Weapons":[{"WeaponInstanceID":"w1","Mountpoint":"ShoulderLeft"},{"WeaponInstanceID":"w2","Mountpoint":"CockpitLeft"}]},
                      {"ItemInstanceID":"m2","Weapons":[{"WeaponInstanceID":"w4","Mountpoint":"ShoulderRight"}]}],
             "Weapons":[{"WeaponInstanceID":"w3"},{"WeaponInstanceID":"w1"}]}
            """);

        var m1 = h.mechs[0];
        var (w1, w3) = (m1.weapons[0], h.weapons[0]);
        // Level=3 with its time still an hour away counts as level 2, as the level on its way is
        // not yet reached. The other values come straight from the custom data.
        Assert.Equal(("mech_warden", 2, true, 60, 40, 2), (m1.mechDefinition!.itemID, m1.upgradeLevel, m1.UpgradeInDelivery(), m1.purchasedUpgrade.ReduceTime, m1.purchasedUpgrade.PurchaseNowPrice, m1.paintIndex));
        Assert.Equal(new[] { 0, 2 }, m1.purchasedPaints);
        Assert.Equal(new[] { "w1", "w2" }, m1.weapons.Select(x => x.weaponInstanceID));
        // A weapon in the list of owned ones has no mount point. Its Level=2 is in delivery, so it
        // counts as 1.
        Assert.Equal((MountPointPosition.None, 1, true), (w3.mountPointPosition, w3.upgradeLevel, w3.UpgradeInDelivery()));
        Assert.Same(m1, h.slots[0].mechConfiguration);
        // A bought slot without a mech holds none; a slot for sale an empty record; slot 3 is not listed.
        Assert.Null(h.slots[1].mechConfiguration);
        Assert.Equal((false, null), (h.slots[2].slotPurchased, h.slots[2].mechConfiguration!.mechDefinition));
        Assert.Same(untouched, h.slots[3].mechConfiguration);
        // A slot is usable only when it is bought and also holds a mech: slot 1 lacks the mech,
        // slot 2 the purchase.
        Assert.Equal((true, false, false), (h.slots[0].Useable(), h.slots[1].Useable(), h.slots[2].Useable()));
        // m2 stands in no slot; w1 is listed as owned and mounted, so only w3 is in the store room.
        Assert.True(h.HasInventoryMechs());
        // This entry is w1 from the list of owned weapons; it counts as deployed because m1, which
        // stands in slot 0, carries the same instance.
        Assert.True(h.IsWeaponDeployed(h.weapons[1]));
        Assert.True(h.HasInventoryWeapons(MountPointType.Medium));
        Assert.False(h.HasInventoryWeapons(MountPointType.Light));
        // w3 reaches level 2 only once delivered.
        Assert.False(h.IsAnyWeaponUpgraded());

        var model = new Engine.Core.GameObject("Model");
        // Stands for the model a bay would have built. A refresh that lost it would cut the link
        // between mech and scene.
        m1.mechHanger = model;
        // Second refresh: m1's paint and delivery keys are gone, w3 lost its "Time", m1 lists no
        // weapons (keeps them), m2 lists none (loses them), m2 twice, a new weapon w5.
        w.Inventory(
            ("m1", "mech_warden", "Level=3"),
            ("m2", "mech_sprinter", ""),
            ("w1", "wpn_railgun_m", ""),
            ("w2", "wpn_laser_l", ""),
            ("w3", "wpn_homing_m", "Level=2"),
            ("w4", "wpn_autocannon_l", ""),
            ("w5", "wpn_shield_m", ""));
        w.Record("""
            {"Slots":[{"IsPurchased":true,"ItemInstanceID":"m2"}],
             "Mechs":[{"ItemInstanceID":"m1"},{"ItemInstanceID":"m2","Weapons":[]},{"ItemInstanceID":"m2"}],
             "Weapons":[{"WeaponInstanceID":"w3"},{"WeaponInstanceID":"w5"}]}
            """);

        Assert.Same(m1, h.mechs[0]);
        Assert.Same(model, m1.mechHanger);
        // Without a time Level=3 counts in full, so the level goes from 2 to 3, and each key no
        // longer present falls back to zero or an empty list.
        Assert.Equal((3, false, 0, 0, 0), (m1.upgradeLevel, m1.UpgradeInDelivery(), m1.purchasedUpgrade.ReduceTime, m1.paintIndex, m1.purchasedPaints.Length));
        Assert.Same(w1, m1.weapons[0]);
        Assert.Empty(h.mechs[1].weapons);
        // The same instance twice: two configurations, the first one the earlier object.
        Assert.Equal(3, h.mechs.Count);
        Assert.NotSame(h.mechs[1], h.mechs[2]);
        Assert.Same(h.mechs[1], h.slots[0].mechConfiguration);
        // A reused weapon keeps a delivery time its custom data no longer names; a new one has none.
        Assert.Same(w3, h.weapons[0]);
        // This differs from m1 above: w3 keeps its time of 60 seconds ahead, so its Level=2 still
        // counts as 1.
        Assert.Equal((true, 1), (w3.UpgradeInDelivery(), w3.upgradeLevel));
        Assert.Equal(("w5", false), (h.weapons[1].weaponInstanceID, h.weapons[1].UpgradeInDelivery()));
        // The second record lists one slot only, so slot 1 stays bought and empty from the first.
        Assert.Equal((true, null), (h.slots[1].slotPurchased, h.slots[1].mechConfiguration));
        // The lists of earlier configurations serve only during a refresh and hold nothing
        // afterwards.
        Assert.Empty(h.previousMechs);
        Assert.Empty(h.previousWeapons);
    }

    /// <summary>
    /// Levels are worked out from the clock at each reading, so a delivery completes without a new
    /// record. Both items are due after 3600 seconds.
    /// </summary>
    [Fact]
    public void AnUpgradeInDeliveryCountsOnceTheLocalClockPassesItsTime()
    {
        using var w = new HangarWorld();
        w.Inventory(("m1", "mech_bulwark", "Level=3;Time=" + Future(3600)), ("w1", "wpn_cannon_h", "Level=2;Time=" + Future(3600)));
        w.Record("""{"Mechs":[{"ItemInstanceID":"m1"}],"Weapons":[{"WeaponInstanceID":"w1"}]}""");
        var (mech, weapon) = (w.Hanger.mechs[0], w.Hanger.weapons[0]);

        Assert.Equal((2, true, 3600), (mech.upgradeLevel, mech.UpgradeInDelivery(), mech.UpgradeInDeliveryTimeRemaining()));
        Assert.False(w.Hanger.IsAnyWeaponUpgraded());
        w.Game.Clock.Advance(3599.5);
        // Half a second is left. The remaining time is cut to whole seconds and reads 0, yet the
        // level is still 2: a remaining time of 0 does not mean delivered.
        Assert.Equal((2, 0), (mech.upgradeLevel, mech.UpgradeInDeliveryTimeRemaining()));
        w.Game.Clock.Advance(1);
        // Now 3600.5 seconds have passed, and the level on its way counts.
        Assert.Equal((3, false), (mech.upgradeLevel, mech.UpgradeInDelivery()));
        Assert.Equal((2, true), (weapon.upgradeLevel, w.Hanger.IsAnyWeaponUpgraded()));
    }

    /// <summary>
    /// Two kinds of refresh: those that carry no "Hanger" key, and those whose value is cut short
    /// or is an array instead of an object. The text only names the case when a check fails.
    /// </summary>
    public static TheoryData<string, Dictionary<string, UserDataRecord>?> RefreshesThatChangeNothing => new()
    {
        { "user data only", null },
        { "other read-only keys", new() { ["Offers"] = new UserDataRecord { Value = "[]" } } },
        { "an unreadable record", HangarWorld.ReadOnly("{\"Mechs\":") },
        { "a record that is no object", HangarWorld.ReadOnly("[1,2]") },
    };

    [Theory]
    [MemberData(nameof(RefreshesThatChangeNothing))]
    public void ARefreshWithoutAReadableHangerRecordLeavesTheModelAsItWas(string what, Dictionary<string, UserDataRecord>? readOnly)
    {
        using var w = new HangarWorld();
        w.Inventory(("m1", "mech_warden", ""));
        w.Record("""{"Slots":[{"IsPurchased":true,"ItemInstanceID":"m1"}],"Mechs":[{"ItemInstanceID":"m1"}]}""");
        var mech = w.Hanger.mechs.Single();

        w.Hanger.OnUserDataReceived(new() { ["Anything"] = new UserDataRecord { Value = "1" } }, readOnly);

        // Compares references, as an equal but new object would mean that the mech had been
        // replaced and its links to the scene lost.
        Assert.True(w.Hanger.mechs.Count == 1 && ReferenceEquals(mech, w.Hanger.mechs[0]), what);
        Assert.Same(mech, w.Hanger.slots[0].mechConfiguration);
    }

    /// <summary>
    /// A bad entry costs only itself: the mech keeps its good weapon, the slots are filled and each
    /// problem leaves a line in the log.
    /// </summary>
    [Fact]
    public void BadEntriesOfTheRecordAreLeftOutWithALogAndTheRestApplies()
    {
        using var w = new HangarWorld();
        w.Inventory(("m1", "mech_warden", "Level=x"), ("w1", "wpn_railgun_m", ""), ("w2", "wpn_laser_l", ""));
        // Six entries for four slots, all naming m1, so the last two are surplus.
        var slots = string.Join(",", Enumerable.Repeat("""{"IsPurchased":true,"ItemInstanceID":"m1"}""", Hanger.SlotCount + 2));
        w.Record("""
            {"Slots":[SLOTS],
             "Mechs":[{"ItemInstanceID":"m1","Weapons":[{"WeaponInstanceID":"w1","Mountpoint":"Elbow"},{"WeaponInstanceID":"w2","Mountpoint":"Top"}]},
                      {"ItemInstanceID":"m9"}],
             "Weapons":[{"WeaponInstanceID":"w9"}]}
            """.Replace("SLOTS", slots));

        var mech = w.Hanger.mechs.Single();
        Assert.Equal(new[] { "w2" }, mech.weapons.Select(x => x.weaponInstanceID));
        // "x" cannot be read as a number, so the level stays 0; the mech itself is kept.
        Assert.Equal(0, mech.purchasedUpgrade.Level);
        // Slots find their mech by instance id, and the same id in several slots gives the same
        // object.
        Assert.All(w.Hanger.slots, s => Assert.Same(mech, s.mechConfiguration));
        Assert.Empty(w.Hanger.weapons);
        var log = w.Game.AllLines.ToList();
        Assert.Contains("No mechDefinition for m9 found", log);
        Assert.Contains(log, l => l.Contains("unknown mount point 'Elbow'", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("Hanger: the record lists 6 slots, the hangar has 4", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("Hanger: \"Level\" of m1 is no number", StringComparison.Ordinal));
    }

    /// <summary>
    /// MechsLeft counts usable slots not yet used, plus one while the mech in battle is undamaged.
    /// With two mechs and slot 0 used it is 1.
    /// </summary>
    [Fact]
    public void PreparingForABattleFreesEverySlotAndOnlyUsableSlotsCountAsMechsLeft()
    {
        using var w = new HangarWorld();
        w.Inventory(("m1", "mech_warden", ""), ("m2", "mech_wasp", ""));
        w.Record("""{"Slots":[{"IsPurchased":true,"ItemInstanceID":"m1"},{"IsPurchased":true,"ItemInstanceID":"m2"}],"Mechs":[{"ItemInstanceID":"m1"},{"ItemInstanceID":"m2"}]}""");
        var h = w.Hanger;
        h.slots[0].used = true;
        Assert.Equal((1, true, true), (h.MechsLeft(), h.IsMechSlotLeft(), h.IsAnyMechDeployed()));
        Hanger.localBattleMechUndamaged = () => true;
        h.slots[1].used = true;
        // Both slots are used, so the 1 is the undamaged mech in battle alone; IsMechSlotLeft
        // looks at the slots only and says no.
        Assert.Equal((1, false), (h.MechsLeft(), h.IsMechSlotLeft()));
        h.PrepareForBattle();
        // Both slots are free again, which gives 2, and the undamaged mech still adds 1.
        Assert.Equal(3, h.MechsLeft());
    }
}
