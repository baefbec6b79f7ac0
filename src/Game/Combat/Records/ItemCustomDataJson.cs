using System.Text.Json;
using System.Text.Json.Serialization;

namespace Steelbay.Game;

/// <summary>
/// Reads a catalog item's custom data as a mech's or a weapon's record: fields by their exact names,
/// other keys of the custom data ignored.
/// </summary>
public static class ItemCustomDataJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static MechSpecification? ReadMech(string text, out string? error)
    {
        var s = Read<MechSpecification>(text, out error);
        if (s == null) return null;
        s.Paints ??= Array.Empty<MechPaintDefinition>();
        s.Upgrades ??= Array.Empty<MechUpgradeLevelDefinition>();
        if (Array.Exists(s.Paints, p => p is null) || Array.Exists(s.Upgrades, u => u is null))
        {
            // A level or paint without its record is no table to build a mech from.
            error = "a paint or level is null";
            return null;
        }
        foreach (var p in s.Paints)
        {
            p.Name ??= "";
            p.VC ??= "";
        }
        foreach (var u in s.Upgrades) u.Price = Normalised(u.Price);
        return s;
    }

    public static WeaponSpecification? ReadWeapon(string text, out string? error)
    {
        var s = Read<WeaponSpecification>(text, out error);
        if (s == null) return null;
        s.Upgrades ??= Array.Empty<WeaponUpgradeLevelDefinition>();
        if (Array.Exists(s.Upgrades, u => u is null))
        {
            error = "a level is null";
            return null;
        }
        foreach (var u in s.Upgrades) u.Price = Normalised(u.Price);
        s.Attributes ??= new WeaponAttributes();
        s.Attributes.ShieldType ??= WeaponAttributes.ShieldTypeAll;
        return s;
    }

    static T? Read<T>(string text, out string? error) where T : class
    {
        error = null;
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, Options);
            if (value == null) error = "null";
            return value;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    // An explicit null in the custom data reads as the field's default, so no reader meets one.
    static UpgradeLevelPriceDefinition Normalised(UpgradeLevelPriceDefinition? price)
    {
        price ??= new UpgradeLevelPriceDefinition();
        price.VC ??= "";
        return price;
    }
}
