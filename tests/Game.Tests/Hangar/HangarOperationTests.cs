/*
 * Runs purchases, upgrades, deliveries, paints and sales through the player's account against the
 * embedded backend, then checks the hangar and balances the client ends up with. Each operation
 * goes through Run, which hands an Outcome's callbacks to the call and runs frames until one of
 * them fires. Succeeded and Refused then judge that outcome. Steps within a test build on each
 * other, since balances, slots and mounted weapons carry over from one operation to the next.
 */
using Steelbay.Game.Backend;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

/// <summary>The hangar's operations from the account to the game's own scripts.</summary>
public sealed class HangarOperationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with a new
    /// player and the opening balances.
    /// </summary>
    readonly HangarGame g = new();

    public void Dispose() => g.Dispose();

    void RunUntil(Func<bool> done) => g.RunUntil(done);
    void SetRank4() => g.SetRank4();

    static PlayerAccount Account => PlayerAccount.Instance!;
    static Hanger H => Hanger.Instance!;
    int Balance(string currency) => Account.GetVirtualCurrencyBalance(currency);

    /// <summary>How an operation ended.</summary>
    sealed class Outcome
    {
        /// <summary>
        /// Each callback sets Done last, after the details it records, because Done is what ends
        /// the wait in Run. Short is filled only by the lack of funds and Error only by a failure,
        /// so a test can tell the two apart.
        /// </summary>
        public bool Done, Succeeded;
        public (string Currency, int Price)? Short;
        public string? Error;
        public int Price;
        public Action Ok => () => { Succeeded = true; Done = true; };
        public Action<int> Priced => p => { Price = p; Succeeded = true; Done = true; };
        public Action<string, int> Funds => (c, p) => { Short = (c, p); Done = true; };
        public Action<GameEnginePlayerAccountErrorExecuteCloudScript> Failed => e => { Error = e.errorMessage; Done = true; };
    }

    /// <summary>
    /// The outcome is made first and passed in, so the started operation can be given its
    /// callbacks. If none of them fires within the frame limit, RunUntil fails the test.
    /// </summary>
    Outcome Run(Action<Outcome> start)
    {
        var o = new Outcome();
        start(o);
        RunUntil(() => o.Done);
        return o;
    }

    static void Succeeded(Outcome o) => Assert.True(o.Succeeded, "refused: " + o.Error + (o.Short is { } s ? " short of " + s : ""));

    /// <summary>
    /// A refusal has to come as an error from the script. Lacking funds also leaves Succeeded
    /// false, so Short must be null for the reason to count.
    /// </summary>
    static void Refused(Outcome o, string reason)
    {
        Assert.False(o.Succeeded);
        Assert.Null(o.Short);
        Assert.Contains(reason, o.Error);
    }

    /// <summary>
    /// Holds a bare position with no check of its range, which lets a test send a mount point that
    /// does not exist, such as 42.
    /// </summary>
    sealed record Marker(MountPointPosition Position) : IPlayerAccountMountPointMarker
    {
        public int mountPointPosition => (int)Position;
    }

    /// <summary>
    /// Built from the instance id alone, so a test can name an item the player does not have.
    /// </summary>
    static IPlayerAccountUpgradeable Mech(string instanceID) => HangerUpgradeable.Of(new MechConfiguration { ItemInstanceID = instanceID });
    static IPlayerAccountUpgradeable Weapon(string instanceID, string itemID = "") =>
        HangerUpgradeable.Of(new WeaponConfiguration { weaponInstanceID = instanceID, weaponItemID = itemID });

    [Fact]
    public void Slots_are_bought_in_order_for_their_title_price_and_a_mech_is_bought_into_a_bought_slot()
    {
        // Slots are passed counting from zero, while messages count from one: argument 1 is "Slot
        // 2". The next call asks for the third slot and is told that the second must come first.
        Refused(Run(o => Account.PurchaseMech(1, "mech_sprinter", o.Ok, o.Funds, o.Failed)), "Slot 2 is not bought");
        Refused(Run(o => Account.PurchaseSlot(2, o.Ok, o.Funds, o.Failed)), "Slot 2 must be bought first");

        Succeeded(Run(o => Account.PurchaseSlot(1, o.Ok, o.Funds, o.Failed)));
        Assert.True(H.slots[1].slotPurchased);
        // The slot cost 500 of the opening 600 PT.
        Assert.Equal(100, Balance("PT"));
        Refused(Run(o => Account.PurchaseSlot(1, o.Ok, o.Funds, o.Failed)), "bought already");
        // The next slot costs 1500 PT: the reply names the full price, and nothing changed.
        Assert.Equal(("PT", 1500), Run(o => Account.PurchaseSlot(2, o.Ok, o.Funds, o.Failed)).Short);
        Assert.False(H.slots[2].slotPurchased);

        // The wasp needs rank 2; a new player is rank 1.
        Refused(Run(o => Account.PurchaseMech(1, "mech_wasp", o.Ok, o.Funds, o.Failed)), "Rank 2 required");
        Succeeded(Run(o => Account.PurchaseMech(1, "mech_sprinter", o.Ok, o.Funds, o.Failed)));
        var bought = H.slots[1].mechConfiguration!;
        Assert.True(H.slots[1].Deployed());
        // Both mechs are sprinters, so the instance id is what tells them apart.
        Assert.NotEqual(H.slots[0].mechConfiguration!.ItemInstanceID, bought.ItemInstanceID);
        Assert.Equal([MountPointPosition.ShoulderLeft, MountPointPosition.ShoulderRight], bought.weapons.Select(w => w.mountPointPosition));
        // The sprinter took 2000 of the 3000 LI. The 1000 left explains why the next purchase is
        // short, and the reply again names the full price.
        Assert.Equal(1000, Balance("LI"));
        Assert.Equal(("LI", 2000), Run(o => Account.PurchaseMech(1, "mech_sprinter", o.Ok, o.Funds, o.Failed)).Short);
        Refused(Run(o => Account.PurchaseMech(1, "wpn_laser_l", o.Ok, o.Funds, o.Failed)), "not for sale");
    }

    [Fact]
    public void Weapons_are_bought_onto_a_fitting_mount_point_upgraded_delivered_sold_and_mounted_again()
    {
        // The test keeps this object throughout and reads later changes from it, so the account
        // has to update the configuration in place.
        var mech = H.slots[0].mechConfiguration!;
        var m = HangerUpgradeable.Of(mech);
        var laser = Weapon("", "wpn_laser_l");
        // The laser needs rank 1; the sprinter's top mount point is light and empty.
        Succeeded(Run(o => Account.PurchaseWeapon(m, laser, new Marker(MountPointPosition.Top), o.Ok, o.Funds, o.Failed)));
        // The laser cost 1800 of the 3000 LI.
        Assert.Equal(1200, Balance("LI"));
        var top = mech.GetWeaponConfiguration(MountPointPosition.Top)!;
        Assert.Equal("wpn_laser_l", top.weaponDefinition!.itemID);

        // Buying onto an occupied mount point puts the weapon there into the inventory.
        var old = mech.GetWeaponConfiguration(MountPointPosition.ShoulderLeft)!;
        Succeeded(Run(o => Account.PurchaseWeapon(m, Weapon("", "wpn_autocannon_l"), new Marker(MountPointPosition.ShoulderLeft), o.Ok, o.Funds, o.Failed)));
        Assert.Contains(H.weapons, w => w.weaponInstanceID == old.weaponInstanceID);
        Assert.True(H.HasInventoryWeapons(MountPointType.Light));

        // An upgrade costs the next level's price and arrives after its delivery time; platinum ends it now.
        Succeeded(Run(o => Account.UpgradeWeapon(HangerUpgradeable.Of(top), m, o.Ok, o.Funds, o.Failed)));
        // Buying the upgrade only starts its delivery. The weapon stays at level 0 until that
        // ends, and a second upgrade is refused meanwhile.
        Assert.True(top.UpgradeInDelivery());
        Assert.Equal(0, top.upgradeLevel);
        Refused(Run(o => Account.UpgradeWeapon(HangerUpgradeable.Of(top), m, o.Ok, o.Funds, o.Failed)), "in delivery already");
        // No video was watched for the placement: the credit is the backend's record, not the client's word.
        Refused(Run(o => Account.UpgradeWeaponDelivery(HangerUpgradeable.Of(top), m, true, false, o.Ok, o.Funds, o.Failed)), "No watched video");
        int pt = Balance("PT");
        // Read before the call, since the purchased upgrade is no longer in delivery afterwards.
        // The same figure is then expected to leave the PT balance.
        int price = top.purchasedUpgrade.PurchaseNowPrice;
        Assert.True(price >= 1);
        Succeeded(Run(o => Account.UpgradeWeaponDelivery(HangerUpgradeable.Of(top), m, false, true, o.Ok, o.Funds, o.Failed)));
        Assert.False(top.UpgradeInDelivery());
        Assert.Equal(1, top.upgradeLevel);
        Assert.Equal(pt - price, Balance("PT"));

        // The autocannon taken off goes back on from the inventory; the one bought instead comes off.
        var bought = mech.GetWeaponConfiguration(MountPointPosition.ShoulderLeft)!;
        Succeeded(Run(o => Account.DeployWeapon(m, HangerUpgradeable.Of(old), new Marker(MountPointPosition.ShoulderLeft), o.Ok, o.Funds, o.Failed)));
        Assert.Equal(old.weaponInstanceID, mech.GetWeaponConfiguration(MountPointPosition.ShoulderLeft)!.weaponInstanceID);
        // Mounting onto an occupied point swaps the two weapons, so neither is lost.
        Assert.Contains(H.weapons, w => w.weaponInstanceID == bought.weaponInstanceID);
        Refused(Run(o => Account.DeployWeapon(m, HangerUpgradeable.Of(old), new Marker(MountPointPosition.ShoulderLeft), o.Ok, o.Funds, o.Failed)), "mounted already");

        // Selling needs rank 2 and, for a mounted weapon, the configuration's leave (which it does not give).
        var stored = Weapon(bought.weaponInstanceID);
        Refused(Run(o => Account.OnCalculateWeaponSellPrice(m, stored, new Marker(MountPointPosition.ShoulderLeft), o.Priced, o.Failed)), "Rank 2 required");
        // Lifts the rank bar that stopped the quote above, so the next refusal can only concern
        // the mounted weapon.
        SetRank4();
        Refused(Run(o => Account.OnCalculateWeaponSellPrice(m, HangerUpgradeable.Of(top), new Marker(MountPointPosition.Top), o.Priced, o.Failed)), "mounted weapon cannot be sold");
        var quote = Run(o => Account.OnCalculateWeaponSellPrice(m, stored, new Marker(MountPointPosition.ShoulderLeft), o.Priced, o.Failed));
        Succeeded(quote);
        // Half the autocannon's 800 LI.
        Assert.Equal(400, quote.Price);
        int li = Balance("LI");
        // The quoted price is passed back with the sale, and the balance has to rise by that same
        // amount.
        Succeeded(Run(o => Account.OnSellWeapon(m, stored, new Marker(MountPointPosition.ShoulderLeft), quote.Price, o.Ok, o.Failed)));
        Assert.Equal(li + 400, Balance("LI"));
        Assert.DoesNotContain(H.weapons, w => w.weaponInstanceID == bought.weaponInstanceID);
        // Of the two autocannons one is mounted and the other sold, so no light weapon is left in
        // the inventory.
        Assert.False(H.HasInventoryWeapons(MountPointType.Light));
    }

    [Fact]
    public void Mechs_are_moved_to_the_inventory_upgraded_painted_and_sold_from_there()
    {
        var first = H.slots[0].mechConfiguration!;
        var m = HangerUpgradeable.Of(first);
        // A mech in a slot is not for sale here.
        Refused(Run(o => Account.OnCalculateMechSellPrice(m, o.Priced, o.Failed)), "cannot be sold");
        // A new mech bought into the slot sends the one there to the inventory.
        Succeeded(Run(o => Account.PurchaseMech(0, "mech_sprinter", o.Ok, o.Funds, o.Failed)));
        // The second sprinter cost 2000 of the 3000 LI.
        Assert.Equal(1000, Balance("LI"));
        Assert.True(H.HasInventoryMechs());
        Assert.False(H.IsMechDeployed(first));
        var second = H.slots[0].mechConfiguration!;
        Refused(Run(o => Account.UseMech(0, second.ItemInstanceID, o.Ok, o.Failed)), "stands in a slot already");

        // The first mech is in the inventory by now, which does not stop it from being upgraded.
        Succeeded(Run(o => Account.UpgradeMech(m, o.Ok, o.Funds, o.Failed)));
        Assert.Equal(500, Balance("LI"));
        Assert.True(first.UpgradeInDelivery());
        // The level in use stays 0 while the purchased upgrade already names level 1.
        Assert.Equal((0, 1), (first.upgradeLevel, first.purchasedUpgrade.Level));
        Refused(Run(o => Account.UpgradeMech(m, o.Ok, o.Funds, o.Failed)), "in delivery already");

        // A watched video of the placement takes a quarter of the minute off, once per video.
        Refused(Run(o => Account.UpgradeMechDelivery(m, true, false, o.Ok, o.Funds, o.Failed)), "No watched video for UpgradeMechDelivery");
        Assert.Equal(15, first.purchasedUpgrade.ReduceTime);
        // Kept to measure how far the video moves the delivery time. The check below allows a
        // second either way around the 15 seconds.
        var due = first.purchasedUpgrade.DeliveryTime;
        // Records a watched video for this placement with the backend. The same delivery call that
        // was refused before then goes through once, and the next try finds the credit spent.
        Succeeded(Run(o => Account.ExecuteCloudScript("RewardedVideoWatched", TestAdCredits.Video(Account.userProfile.userPlayerAccountID, "UpgradeMechDelivery"),
            (_, _) => o.Ok(), o.Failed)));
        Succeeded(Run(o => Account.UpgradeMechDelivery(m, true, false, o.Ok, o.Funds, o.Failed)));
        Assert.InRange((due - first.purchasedUpgrade.DeliveryTime).TotalSeconds, 14, 16);
        Assert.True(first.UpgradeInDelivery());
        Refused(Run(o => Account.UpgradeMechDelivery(m, true, false, o.Ok, o.Funds, o.Failed)), "No watched video");
        // Asking for both ways at once is refused, whether or not either would have worked alone.
        Refused(Run(o => Account.UpgradeMechDelivery(m, true, true, o.Ok, o.Funds, o.Failed)), "Exactly one of Video and InApp");

        // Wraps a paint of this mech the way the paint panel would offer it, with the index naming
        // both the node and its definition.
        PaintOf Paint(int index) => new(new PanelPaintNode { index = index, mechPaintDefinition = first.mechDefinition!.mechUpgradeDefinition.Paints[index] });
        // The upgrade left 500 LI, too little for the 800 LI paint.
        Assert.Equal(("LI", 800), Run(o => Account.PurchasePaint(m, Paint(1), o.Ok, o.Funds, o.Failed)).Short);
        Refused(Run(o => Account.ApplyPaint(m, 3, o.Ok, o.Failed)), "not bought");
        Succeeded(Run(o => Account.PurchasePaint(m, Paint(3), o.Ok, o.Funds, o.Failed)));
        // Paint 3 cost 50 of the 600 PT. Buying it also puts it on, without a separate ApplyPaint.
        Assert.Equal((3, 550), (first.paintIndex, Balance("PT")));
        Assert.Contains(3, first.purchasedPaints);
        Refused(Run(o => Account.PurchasePaint(m, Paint(3), o.Ok, o.Funds, o.Failed)), "bought already");
        // The factory paint is free and needs no purchase.
        Succeeded(Run(o => Account.ApplyPaint(m, 0, o.Ok, o.Failed)));
        Assert.Equal(0, first.paintIndex);
        Refused(Run(o => Account.ApplyPaint(m, 9, o.Ok, o.Failed)), "no paint 9");

        // Half of the 2000 LI store price and of the 500 LI level bought.
        var quote = Run(o => Account.OnCalculateMechSellPrice(m, o.Priced, o.Failed));
        // Worked out as (2000 + 500) / 2 = 1250. The level counts although it is still in
        // delivery, and the 50 PT paint adds nothing.
        Assert.Equal(1250, quote.Price);
        // The ids are copied into a list before the sale, so the check afterwards does not depend
        // on what the sold mech still holds.
        var weapons = first.weapons.Select(w => w.weaponInstanceID).ToList();
        Succeeded(Run(o => Account.OnSellMech(m, quote.Price, o.Ok, o.Failed)));
        Assert.Equal(500 + 1250, Balance("LI"));
        Assert.DoesNotContain(H.mechs, x => x.ItemInstanceID == first.ItemInstanceID);
        // Its weapons stay the player's.
        Assert.All(weapons, id => Assert.Contains(H.weapons, w => w.weaponInstanceID == id));
    }

    /// <summary>
    /// Adapts a panel node to the paint interface the account takes. Name, currency and amount are
    /// read from the node's definition, which therefore has to be set.
    /// </summary>
    sealed class PaintOf(PanelPaintNode node) : IPlayerAccountPaint
    {
        public int index => node.index;
        public string Name => node.mechPaintDefinition!.Name;
        public string VC => node.mechPaintDefinition!.VC;
        public int Amount => node.mechPaintDefinition!.Amount;
    }

    /// <summary>
    /// The first text selects the forged call in the test's switch and the second must appear in
    /// the refusal. A new row needs a matching arm, or the test throws ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "use an unknown mech", "is not yours" },
        { "use a weapon as a mech", "is not yours" },
        { "mount an unknown weapon", "is not yours" },
        { "mount on a mount point the sprinter lacks", "has no mount point Back" },
        { "mount a medium weapon on a light mount point", "does not fit" },
        { "mount on a made-up mount point", "There is no mount point" },
        { "buy a slot past the last", "There is no slot" },
        { "sell a weapon off a mount point it is not on", "not on that mount point" },
        { "upgrade another mech's weapon", "is not yours" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Instance_ids_slots_and_mount_points_the_player_does_not_own_are_refused(string forgery, string reason)
    {
        // Raises the rank first, so that a refusal for too low a rank does not hide the one each
        // row expects.
        SetRank4();
        var mech = H.slots[0].mechConfiguration!;
        var m = HangerUpgradeable.Of(mech);
        // A weapon the player does own, which the rows then misuse: as a mech, on the wrong mount
        // point, or under a mech it does not belong to.
        var shoulder = mech.GetWeaponConfiguration(MountPointPosition.ShoulderLeft)!;
        var w = HangerUpgradeable.Of(shoulder);
        var li = Balance("LI");
        // Each arm gets one part of the call wrong and keeps the rest genuine, so the refusal can
        // be traced to that part.
        var o = forgery switch
        {
            "use an unknown mech" => Run(o => Account.UseMech(0, "0000BEEF", o.Ok, o.Failed)),
            "use a weapon as a mech" => Run(o => Account.UseMech(0, shoulder.weaponInstanceID, o.Ok, o.Failed)),
            "mount an unknown weapon" => Run(o => Account.DeployWeapon(m, Weapon("0000BEEF"), new Marker(MountPointPosition.Top), o.Ok, o.Funds, o.Failed)),
            "mount on a mount point the sprinter lacks" => Run(o => Account.PurchaseWeapon(m, Weapon("", "wpn_laser_l"), new Marker(MountPointPosition.Back), o.Ok, o.Funds, o.Failed)),
            "mount a medium weapon on a light mount point" => Run(o => Account.PurchaseWeapon(m, Weapon("", "wpn_railgun_m"), new Marker(MountPointPosition.Top), o.Ok, o.Funds, o.Failed)),
            "mount on a made-up mount point" => Run(o => Account.PurchaseWeapon(m, Weapon("", "wpn_laser_l"), new Marker((MountPointPosition)42), o.Ok, o.Funds, o.Failed)),
            "buy a slot past the last" => Run(o => Account.PurchaseSlot(9, o.Ok, o.Funds, o.Failed)),
            "sell a weapon off a mount point it is not on" => Run(o => Account.OnSellWeapon(m, w, new Marker(MountPointPosition.Top), 0, o.Ok, o.Failed)),
            "upgrade another mech's weapon" => Run(o => Account.UpgradeWeapon(w, Mech("0000BEEF"), o.Ok, o.Funds, o.Failed)),
            _ => throw new ArgumentOutOfRangeException(nameof(forgery)),
        };
        Refused(o, reason);
        // A refused call must leave nothing half done: the LI balance is unchanged and the
        // shoulder still carries the same weapon.
        Assert.Equal(li, Balance("LI"));
        Assert.Equal(shoulder.weaponInstanceID, mech.GetWeaponConfiguration(MountPointPosition.ShoulderLeft)!.weaponInstanceID);
    }
}
