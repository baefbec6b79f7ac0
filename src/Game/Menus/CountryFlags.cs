using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

// The profile holds the flags; the menus that show them own this asset's type.
/// <summary>Flag sprites by ISO country code.</summary>
public sealed class CountryFlags
{
    public List<Sprite> flags = new();

    /// <summary>The first flag whose name equals the code, both lower-cased; none for an empty code.</summary>
    public Sprite? GetFlagForCountryCode(string? isoCountryCode)
    {
        if (string.IsNullOrEmpty(isoCountryCode)) return null;
        string code = isoCountryCode.ToLowerInvariant();
        foreach (var flag in flags)
            if (flag != null && (flag.Name ?? "").ToLowerInvariant() == code) return flag;
        return null;
    }
}
