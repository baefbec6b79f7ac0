/*
 * Finds a flag sprite by country code, and can build its own set of flags by painting simple
 * patterns instead of loading images. Drawn walks the design table and hands each row to Draw,
 * which colours the picture point by point through a callback and passes the code on as the
 * sprite's name. That name is the only link between the two halves: GetFlagForCountryCode compares
 * it with the requested code. A country is therefore added with one table row, as long as its
 * pattern kind gets the number of colours that Draw indexes.
 */
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

// The profile holds the flags; the menus that show them own this asset's type.
/// <summary>Flag sprites by ISO country code.</summary>
public sealed class CountryFlags
{
    /// <summary>
    /// Searched from the front, so an earlier flag hides a later one of the same name. Null entries
    /// are tolerated and skipped.
    /// </summary>
    public List<Sprite> flags = new();

    /// <summary>The first flag whose name equals the code, both lower-cased; none for an empty code.</summary>
    public Sprite? GetFlagForCountryCode(string? isoCountryCode)
    {
        if (string.IsNullOrEmpty(isoCountryCode)) return null;
        string code = isoCountryCode.ToLowerInvariant();
        foreach (var flag in flags)
            if (flag != null && (flag.Name ?? "").ToLowerInvariant() == code) return flag;
        // A code without a flag ends here too, so callers must cope with null even for a
        // well-formed code.
        return null;
    }

    /// <summary>
    /// Draw measures discs, diamonds and crosses in these pixels, with fixed radii and widths, so
    /// changing the size means changing those numbers as well.
    /// </summary>
    const int Width = 48, Height = 32;

    // Each flag as bands, a cross or a disc in its colours; simplified to what reads at 24 px tall.
    enum Kind { Horizontal, Vertical, NordicCross, Disc, Canton, Saltire }

    /// <summary>
    /// Colour order depends on the kind: bands run from the top or the left; crosses and discs list
    /// the field first, then the shape, then an optional inner shape; cantons list two stripe
    /// colours, then the corner. Repeating a colour widens its band: CO's four entries give yellow
    /// the upper half. Canton and Saltire read index 2, so they need three colours.
    /// </summary>
    static readonly (string Code, Kind Kind, uint[] Colours)[] designs =
    {
        ("DE", Kind.Horizontal, new uint[] { 0x000000, 0xDD0000, 0xFFCE00 }),
        ("AT", Kind.Horizontal, new uint[] { 0xC8102E, 0xFFFFFF, 0xC8102E }),
        ("NL", Kind.Horizontal, new uint[] { 0xAE1C28, 0xFFFFFF, 0x21468B }),
        ("RU", Kind.Horizontal, new uint[] { 0xFFFFFF, 0x0039A6, 0xD52B1E }),
        ("HU", Kind.Horizontal, new uint[] { 0xCD2A3E, 0xFFFFFF, 0x436F4D }),
        ("BG", Kind.Horizontal, new uint[] { 0xFFFFFF, 0x00966E, 0xD62612 }),
        ("LT", Kind.Horizontal, new uint[] { 0xFDB913, 0x006A44, 0xC1272D }),
        ("EE", Kind.Horizontal, new uint[] { 0x0072CE, 0x000000, 0xFFFFFF }),
        ("PL", Kind.Horizontal, new uint[] { 0xFFFFFF, 0xDC143C }),
        ("UA", Kind.Horizontal, new uint[] { 0x0057B7, 0xFFD700 }),
        ("ID", Kind.Horizontal, new uint[] { 0xCE1126, 0xFFFFFF }),
        ("CO", Kind.Horizontal, new uint[] { 0xFCD116, 0xFCD116, 0x003893, 0xCE1126 }),
        ("AR", Kind.Horizontal, new uint[] { 0x74ACDF, 0xFFFFFF, 0x74ACDF }),
        ("IN", Kind.Horizontal, new uint[] { 0xFF9933, 0xFFFFFF, 0x138808 }),
        ("ES", Kind.Horizontal, new uint[] { 0xAA151B, 0xF1BF00, 0xF1BF00, 0xAA151B }),
        ("FR", Kind.Vertical, new uint[] { 0x0055A4, 0xFFFFFF, 0xEF4135 }),
        ("IT", Kind.Vertical, new uint[] { 0x009246, 0xFFFFFF, 0xCE2B37 }),
        ("BE", Kind.Vertical, new uint[] { 0x000000, 0xFDDA24, 0xEF3340 }),
        ("IE", Kind.Vertical, new uint[] { 0x169B62, 0xFFFFFF, 0xFF883E }),
        ("RO", Kind.Vertical, new uint[] { 0x002B7F, 0xFCD116, 0xCE1126 }),
        ("MX", Kind.Vertical, new uint[] { 0x006847, 0xFFFFFF, 0xCE1126 }),
        ("NG", Kind.Vertical, new uint[] { 0x008751, 0xFFFFFF, 0x008751 }),
        ("CA", Kind.Vertical, new uint[] { 0xD52B1E, 0xFFFFFF, 0xFFFFFF, 0xD52B1E }),
        ("SE", Kind.NordicCross, new uint[] { 0x006AA7, 0xFECC00 }),
        ("FI", Kind.NordicCross, new uint[] { 0xFFFFFF, 0x002F6C }),
        ("DK", Kind.NordicCross, new uint[] { 0xC8102E, 0xFFFFFF }),
        ("NO", Kind.NordicCross, new uint[] { 0xBA0C2F, 0xFFFFFF, 0x00205B }),
        ("JP", Kind.Disc, new uint[] { 0xFFFFFF, 0xBC002D }),
        ("BD", Kind.Disc, new uint[] { 0x006A4E, 0xF42A41 }),
        ("KR", Kind.Disc, new uint[] { 0xFFFFFF, 0xCD2E3A }),
        ("US", Kind.Canton, new uint[] { 0xB22234, 0xFFFFFF, 0x3C3B6E }),
        ("MY", Kind.Canton, new uint[] { 0xCC0001, 0xFFFFFF, 0x010066 }),
        ("CN", Kind.Canton, new uint[] { 0xEE1C25, 0xEE1C25, 0xFFFF00 }),
        ("TR", Kind.Disc, new uint[] { 0xE30A17, 0xFFFFFF }),
        ("GB", Kind.Saltire, new uint[] { 0x012169, 0xFFFFFF, 0xC8102E }),
        ("CH", Kind.Saltire, new uint[] { 0xDA291C, 0xDA291C, 0xFFFFFF }),
        ("BR", Kind.Disc, new uint[] { 0x009C3B, 0xFFDF00, 0x002776 }),
        ("AU", Kind.Canton, new uint[] { 0x00008B, 0x00008B, 0x012169 }),
    };

    /// <summary>The game's flag table, every flag drawn in code and named by its code.</summary>
    public static CountryFlags Drawn()
    {
        var table = new CountryFlags();
        foreach (var (code, kind, colours) in designs) table.flags.Add(Draw(code, kind, colours));
        return table;
    }

    static Sprite Draw(string code, Kind kind, uint[] colours)
    {
        // Converted once per flag, before the callback that runs for the picture's points.
        var c = colours.Select(MenuPictures.Rgb).ToArray();
        return MenuPictures.Draw(code, Width, Height, (u, v) =>
        {
            // u runs left to right, v bottom to top; bands count from the top and the left.
            float across = (u + 1f) / 2f, down = (1f - v) / 2f;
            switch (kind)
            {
                // With three colours, down = 0.5 gives (int)1.5 = 1, the middle band. The Min
                // catches down = 1, which would give index 3.
                case Kind.Horizontal: return c[Math.Min(c.Length - 1, (int)(down * c.Length))];
                case Kind.Vertical: return c[Math.Min(c.Length - 1, (int)(across * c.Length))];
                case Kind.NordicCross:
                {
                    // The inner cross is tested before the wider one that contains it. The
                    // fractions differ because the sides do: 0.04 * 48 and 0.06 * 32 are both 1.92
                    // pixels, so both arms look equally thick.
                    bool inner = c.Length > 2 && (MathF.Abs(across - 0.375f) < 0.04f || MathF.Abs(down - 0.5f) < 0.06f);
                    if (inner) return c[2];
                    bool cross = MathF.Abs(across - 0.375f) < 0.09f || MathF.Abs(down - 0.5f) < 0.13f;
                    return cross ? c[1] : c[0];
                }
                case Kind.Disc:
                {
                    float dx = (across - 0.5f) * Width, dy = (down - 0.5f) * Height;
                    // Three colours mean a disc of radius 6 on a diamond reaching 20 pixels
                    // sideways and 13 up and down, tested from the inside out. Two colours skip to
                    // the plain disc of radius 9.
                    if (c.Length > 2 && dx * dx + dy * dy < 36f) return c[2];
                    if (c.Length > 2 && MathF.Abs(dx) / 20f + MathF.Abs(dy) / 13f < 1f) return c[1];
                    return dx * dx + dy * dy < 81f ? c[1] : c[0];
                }
                case Kind.Canton:
                {
                    // Thirteen stripes, the first and last in c[0]; 0.54 * 13 is about 7, so the
                    // corner ends with the seventh stripe. Equal stripe colours, as in CN, leave a
                    // plain field.
                    if (across < 0.42f && down < 0.54f) return c[2];
                    return ((int)(down * 13f) % 2 == 0) ? c[0] : c[1];
                }
                default:
                {
                    // Saltire: a diagonal cross under an upright one (the plain upright cross when the first two agree).
                    float x = (across - 0.5f) * Width, y = (down - 0.5f) * Height;
                    bool upright = MathF.Abs(x) < 3.5f || MathF.Abs(y) < 3.5f;
                    // Must come before the upright test, whose arms run to the picture's edges;
                    // here they stop 10 pixels from the centre.
                    if (c[0].Equals(c[1])) return MathF.Abs(x) < 3.5f && MathF.Abs(y) < 10f || MathF.Abs(y) < 3.5f && MathF.Abs(x) < 10f ? c[2] : c[0];
                    if (upright) return c[2];
                    if (MathF.Abs(x) < 6f || MathF.Abs(y) < 6f) return c[1];
                    // Scaling x by 32 / 48 puts the diagonals through the corners: at x = 24, y =
                    // 16 the difference is 16 - 16 = 0.
                    bool diagonal = MathF.Abs(MathF.Abs(x) * Height / Width - MathF.Abs(y)) < 2.5f;
                    return diagonal ? c[1] : c[0];
                }
            }
        });
    }
}
