using System.Globalization;
using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

// The owned state, rebuilt from the read-only "Hanger" record and the inventory's custom data after
// a login and after every backend operation that hands the record back.
public sealed partial class Hanger
{
    public const string UserDataKey = "Hanger";

    /// <summary>Only the read-only data is read; a refresh without a "Hanger" entry changes nothing.</summary>
    public void OnUserDataReceived(Dictionary<string, UserDataRecord>? userData, Dictionary<string, UserDataRecord>? userReadOnlyData)
    {
        if (userReadOnlyData == null || !userReadOnlyData.TryGetValue(UserDataKey, out var record) || record == null) return;
        var data = CloudScriptValues.Read<HangerPlayerData>(record.Value, UserDataKey);
        if (data == null)
        {
            // Half a model is worse than the last good one: the panels would sell what is not there.
            Log.Error("Hanger: the \"Hanger\" record is not readable; the hangar stays as it was");
            return;
        }
        Refresh(data);
    }

    internal void Refresh(HangerPlayerData data)
    {
        RefreshMechs(data.Mechs);
        RefreshWeapons(data.Weapons);
        RefreshSlots(data.Slots);
        // What is left over has left the hangar.
        previousMechs.Clear();
        previousWeapons.Clear();
    }

    void RefreshMechs(List<MechPlayerData>? entries)
    {
        previousMechs = new List<MechConfiguration>(mechs);
        mechs = new List<MechConfiguration>();
        foreach (var entry in entries ?? new List<MechPlayerData>())
        {
            if (entry == null) continue;
            string id = entry.ItemInstanceID ?? "";
            var mech = TakeMech(id) ?? new MechConfiguration();
            mech.ItemInstanceID = id;
            // Not found: a reused mech keeps the definition it had.
            if (id.Length > 0 && Registry()?.GetItemDefinitionByInstanceID(id) is MechDefinition found) mech.mechDefinition = found;
            if (mech.mechDefinition == null)
            {
                Log.Error("No mechDefinition for " + id + " found");
                continue;
            }
            // The custom data says everything there is: a key gone since the last time is a reset.
            var upgrade = mech.purchasedUpgrade;
            upgrade.Level = 0;
            upgrade.DeliveryTime = DateTime.MinValue;
            upgrade.ReduceTime = 0;
            upgrade.PurchaseNowPrice = 0;
            mech.paintIndex = 0;
            mech.purchasedPaints = Array.Empty<int>();
            var data = mech.mechDefinition.GetItemInstance(id)?.customData;
            if (data != null)
            {
                ReadUpgrade(data, upgrade, id);
                if (data.TryGetValue("PaintIndex", out var paint) && ReadInt(paint, "PaintIndex", id) is { } p) mech.paintIndex = p;
                if (data.TryGetValue("PaintsPurchased", out var paints))
                {
                    var list = CloudScriptValues.Read<int[]>(paints, "PaintsPurchased");
                    if (list != null) mech.purchasedPaints = list;
                }
            }
            if (entry.Weapons != null) RefreshMountedWeapons(mech, entry.Weapons);
            mechs.Add(mech);
        }
    }

    void RefreshMountedWeapons(MechConfiguration mech, List<MechPlayerDataWeapons> entries)
    {
        previousWeapons = new List<WeaponConfiguration>(mech.weapons);
        mech.weapons = new List<WeaponConfiguration>();
        foreach (var entry in entries)
        {
            if (entry == null) continue;
            string id = entry.WeaponInstanceID ?? "";
            if (!MountPoint.TryParsePosition(entry.Mountpoint, out var position))
            {
                Log.Error("Hanger: weapon " + id + " of mech " + mech.ItemInstanceID + " is on an unknown mount point '" + entry.Mountpoint + "'; left out");
                continue;
            }
            var weapon = TakeWeapon(id) ?? new WeaponConfiguration();
            weapon.weaponInstanceID = id;
            weapon.mountPointPosition = position;
            if (ResolveWeapon(weapon)) mech.weapons.Add(weapon);
        }
    }

    void RefreshWeapons(List<WeaponPlayerData>? entries)
    {
        previousWeapons = new List<WeaponConfiguration>(weapons);
        weapons = new List<WeaponConfiguration>();
        foreach (var entry in entries ?? new List<WeaponPlayerData>())
        {
            if (entry == null) continue;
            string id = entry.WeaponInstanceID ?? "";
            var weapon = TakeWeapon(id) ?? new WeaponConfiguration();
            weapon.weaponInstanceID = id;
            weapon.mountPointPosition = MountPoint.MountPointPosition.None;
            if (ResolveWeapon(weapon)) weapons.Add(weapon);
        }
    }

    /// <summary>
    /// The weapon's definition by its instance, and the upgrade keys its instance has. A weapon is not
    /// reset first: a key that is missing keeps what a reused weapon had. False when it has no definition.
    /// </summary>
    bool ResolveWeapon(WeaponConfiguration weapon)
    {
        string id = weapon.weaponInstanceID;
        var definition = id.Length > 0 ? Registry()?.GetItemDefinitionByInstanceID(id) as WeaponDefinition : null;
        weapon.weaponDefinition = definition;
        if (definition == null) return false;
        var data = definition.GetItemInstance(id)?.customData;
        if (data != null) ReadUpgrade(data, weapon.purchasedUpgrade, id);
        return true;
    }

    void RefreshSlots(List<SlotPlayerData>? entries)
    {
        if (entries == null) return;
        if (entries.Count > slots.Length)
            Log.Warning("Hanger: the record lists " + entries.Count + " slots, the hangar has " + slots.Length + "; the extra ones are left out");
        for (int i = 0; i < entries.Count && i < slots.Length; i++)
        {
            var entry = entries[i] ?? new SlotPlayerData();
            var slot = slots[i];
            slot.slotPurchased = entry.IsPurchased;
            slot.mechConfiguration = entry.IsPurchased
                ? (string.IsNullOrEmpty(entry.ItemInstanceID) ? null : GetMechConfigurationByInstanceID(entry.ItemInstanceID))
                : new MechConfiguration();
        }
    }

    MechConfiguration? TakeMech(string id)
    {
        int i = previousMechs.FindIndex(m => m.ItemInstanceID == id);
        if (i < 0) return null;
        var mech = previousMechs[i];
        previousMechs.RemoveAt(i);
        return mech;
    }

    WeaponConfiguration? TakeWeapon(string id)
    {
        int i = previousWeapons.FindIndex(w => w.weaponInstanceID == id);
        if (i < 0) return null;
        var weapon = previousWeapons[i];
        previousWeapons.RemoveAt(i);
        return weapon;
    }

    static void ReadUpgrade(Dictionary<string, string> data, PurchasedUpgrade upgrade, string id)
    {
        if (data.TryGetValue("Level", out var level) && ReadInt(level, "Level", id) is { } l) upgrade.Level = l;
        if (data.TryGetValue("Time", out var time))
        {
            // A time with a zone turns into local time, which the delivery check compares with.
            if (DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)) upgrade.DeliveryTime = when;
            else Log.Warning("Hanger: \"Time\" of " + id + " is no date (" + time + "); kept the earlier one");
        }
        if (data.TryGetValue("ReduceTime", out var reduce) && ReadInt(reduce, "ReduceTime", id) is { } r) upgrade.ReduceTime = r;
        if (data.TryGetValue("PurchaseNowPrice", out var price) && ReadInt(price, "PurchaseNowPrice", id) is { } n) upgrade.PurchaseNowPrice = n;
    }

    static int? ReadInt(string? text, string key, string id)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        Log.Warning("Hanger: \"" + key + "\" of " + id + " is no number (" + text + "); kept the earlier value");
        return null;
    }
}
