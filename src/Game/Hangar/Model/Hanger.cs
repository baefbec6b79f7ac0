using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The player's hangar between battles: the slots, the mechs and weapons owned, and those for sale.
/// It decides nothing: every change comes back from the backend as title data, the read-only
/// "Hanger" record and the inventory's custom data, and the model is rebuilt from them. A mech or
/// weapon still listed keeps its configuration object across refreshes, so the 3D hangar and open
/// panels can hold on to it.
/// </summary>
[Template(TemplateName)]
public sealed partial class Hanger : GameEngineSingleton<Hanger>
{
    public const string TemplateName = "Hanger";
    /// <summary>The slots the template has: the backend's rules hand out as many.</summary>
    public const int SlotCount = 4;

    public Slot[] slots = Array.Empty<Slot>();
    /// <summary>Owned mechs, in the record's order.</summary>
    public List<MechConfiguration> mechs = new();
    /// <summary>Mechs for sale, in title-data order.</summary>
    public List<MechConfiguration> mechsPurchase = new();
    /// <summary>Owned weapon instances, in the record's order; some of them may be mounted too.</summary>
    public List<WeaponConfiguration> weapons = new();
    public List<WeaponConfiguration> weaponsPurchase = new();
    /// <summary>Working lists of a refresh: what may still be reused.</summary>
    public List<MechConfiguration> previousMechs = new();
    public List<WeaponConfiguration> previousWeapons = new();

    static readonly RuntimeLocal<Func<bool>?> localMech = new();

    /// <summary>
    /// Whether the local player's mech of the running battle exists and is undamaged; the match
    /// controller sets it. Without one there is no battle mech to count.
    /// </summary>
    public static Func<bool>? localBattleMechUndamaged { get => localMech.Value; set => localMech.Value = value; }

    public static void BuildTemplate(GameObject go)
    {
        var hanger = go.AddComponent<Hanger>();
        hanger.slots = Enumerable.Range(0, SlotCount).Select(_ => new Slot()).ToArray();
    }

    /// <summary>
    /// Registers the template and hands the account a hook that reaches the hangar, making it on the
    /// first title data if nothing asked for it before: a login must never find no model to fill.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Templates.Register(TemplateName, BuildTemplate);
        PlayerAccountNeighbours.hangar = new AccountHook();
        MatchNeighbours.hangar = new MatchHook();
    }

    protected override void OnCreate()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] ??= new Slot();
            slots[i].slotIndex = i;
            slots[i].used = false;
        }
        PlayerAccountNeighbours.hangar ??= new AccountHook();
    }

    // ---- Title data ----

    /// <summary>Slot prices and both purchase lists, from the account's title data; at each login.</summary>
    public void OnTitleDataReceived()
    {
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        OnTitleDataReceived(account?.titleData);
    }

    /// <summary>The same from a given title data record; a key it lacks leaves that part empty (logged).</summary>
    public void OnTitleDataReceived(PlayerAccountTitleData? titleData)
    {
        var prices = titleData?.Hanger?.Slots;
        if (prices == null) Log.Warning("Hanger: the title data has no \"Hanger\" with \"Slots\"; the slot prices stay as they were");
        else
        {
            if (prices.Count > slots.Length)
                Log.Warning("Hanger: the title data prices " + prices.Count + " slots, the hangar has " + slots.Length + "; the extra prices are left out");
            for (int i = 0; i < prices.Count && i < slots.Length; i++) slots[i].slotTitleData = prices[i];
        }
        if (titleData?.Mechs == null) Log.Warning("Hanger: the title data has no \"Mechs\"; no mech is for sale");
        BuildMechsPurchase(titleData?.Mechs);
        if (titleData?.Weapons == null) Log.Warning("Hanger: the title data has no \"Weapons\"; no weapon is for sale");
        BuildWeaponsPurchase(titleData?.Weapons);
    }

    void BuildMechsPurchase(List<MechTitleData>? entries)
    {
        mechsPurchase = new List<MechConfiguration>();
        foreach (var entry in entries ?? new List<MechTitleData>())
        {
            if (entry == null) continue;
            var mech = new MechConfiguration
            {
                MechItemID = entry.MechItemID ?? "",
                mechDefinition = Registry()?.GetItemDefinitionByID(entry.MechItemID ?? "") as MechDefinition,
                minRank = entry.Rank,
            };
            if (mech.mechDefinition == null)
            {
                Log.Error("No mechDefinition for " + entry.MechItemID + " found");
                continue;
            }
            foreach (var w in entry.Weapons ?? new List<MechTitleDataWeapon>())
            {
                if (w == null) continue;
                if (!MountPoint.TryParsePosition(w.Mountpoint, out var position))
                {
                    Log.Error("Hanger: " + entry.MechItemID + " comes with " + w.WeaponItemID + " on an unknown mount point '" + w.Mountpoint + "'; left out");
                    continue;
                }
                var weapon = new WeaponConfiguration
                {
                    weaponItemID = w.WeaponItemID ?? "",
                    mountPointPosition = position,
                    weaponDefinition = Registry()?.GetItemDefinitionByID(w.WeaponItemID ?? "") as WeaponDefinition,
                };
                if (weapon.weaponDefinition != null) mech.weapons.Add(weapon);
            }
            mechsPurchase.Add(mech);
        }
    }

    void BuildWeaponsPurchase(List<WeaponTitleData>? entries)
    {
        weaponsPurchase = new List<WeaponConfiguration>();
        foreach (var entry in entries ?? new List<WeaponTitleData>())
        {
            if (entry == null) continue;
            var weapon = new WeaponConfiguration
            {
                weaponItemID = entry.WeaponItemID ?? "",
                weaponDefinition = Registry()?.GetItemDefinitionByID(entry.WeaponItemID ?? "") as WeaponDefinition,
                minRank = entry.Rank,
            };
            if (weapon.weaponDefinition == null)
            {
                Log.Error("No weaponConfiguration for " + entry.WeaponItemID + " found");
                continue;
            }
            weaponsPurchase.Add(weapon);
        }
    }

    // ---- Battle ----

    /// <summary>Every slot may be chosen again; the matchmaking menu calls it when it opens.</summary>
    public void PrepareForBattle()
    {
        foreach (var slot in slots) slot.used = false;
    }

    /// <summary>
    /// Puts a new preview picture on a slot. The one it replaces is no longer shown anywhere, so its
    /// texture leaves the graphics memory now rather than with the run.
    /// </summary>
    public static void SetSlotPreview(Slot slot, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var old = slot.spritePreview;
        slot.spritePreview = sprite;
        if (old != null && !ReferenceEquals(old.Texture, sprite?.Texture)) old.Texture.ReleaseGpu();
    }

    // ---- Queries ----

    public MechConfiguration? GetMechConfigurationByInstanceID(string? instanceID)
    {
        foreach (var mech in mechs)
            if (mech.ItemInstanceID == instanceID) return mech;
        return null;
    }

    public bool IsMechSlotLeft() => slots.Any(s => s.Useable());

    public int MechsLeft() => slots.Count(s => s.Useable()) + (localBattleMechUndamaged?.Invoke() == true ? 1 : 0);

    public bool IsAnyMechDeployed() => slots.Any(s => s.mechConfiguration?.mechDefinition != null);

    public bool IsMechDeployed(MechConfiguration? mech) =>
        mech != null && !string.IsNullOrEmpty(mech.ItemInstanceID)
        && slots.Any(s => s.mechConfiguration?.ItemInstanceID == mech.ItemInstanceID);

    public bool HasInventoryMechs() => mechs.Any(m => !IsMechDeployed(m));

    public bool IsWeaponDeployed(WeaponConfiguration? weapon) =>
        weapon != null && !string.IsNullOrEmpty(weapon.weaponInstanceID)
        && mechs.Any(m => m.weapons.Any(w => w.weaponInstanceID == weapon.weaponInstanceID));

    public bool HasInventoryWeapons(MountPoint.MountPointType mountPointType) =>
        weapons.Any(w => !IsWeaponDeployed(w) && w.weaponDefinition != null && (int)w.weaponDefinition.weaponMountType == (int)mountPointType);

    public bool IsAnyWeaponUpgraded() => weapons.Any(w => w.upgradeLevel >= 2);

    static Items? Registry() => Items.Instance;
}
