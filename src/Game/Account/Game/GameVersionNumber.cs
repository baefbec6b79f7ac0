using System.Globalization;

namespace Steelbay.Game;

/// <summary>
/// A game version of two to four dot-separated non-negative integers, compared component by component
/// from the left; a component one side lacks counts lower than any present one, so 1.2 &lt; 1.2.0.
/// </summary>
public readonly struct GameVersionNumber : IComparable<GameVersionNumber>
{
    readonly int[] parts;

    GameVersionNumber(int[] parts) => this.parts = parts;

    public static bool TryParse(string? text, out GameVersionNumber version)
    {
        version = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string[] components = text.Trim().Split('.');
        if (components.Length is < 2 or > 4) return false;
        var parts = new int[components.Length];
        for (int i = 0; i < components.Length; i++)
        {
            // Digits only: no signs, blanks or exponents inside a component.
            if (components[i].Length == 0 || !components[i].All(char.IsAsciiDigit)) return false;
            if (!int.TryParse(components[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return false;
        }
        version = new GameVersionNumber(parts);
        return true;
    }

    public int CompareTo(GameVersionNumber other)
    {
        int[] a = parts ?? Array.Empty<int>(), b = other.parts ?? Array.Empty<int>();
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }

    public override string ToString() => string.Join('.', parts ?? Array.Empty<int>());

    /// <summary>
    /// Whether <paramref name="version"/> lies within the bounds, both inclusive. An empty bound is no
    /// bound; a bound (or a version) that is not a version number is not met.
    /// </summary>
    public static bool InRange(string? version, string? min, string? max)
    {
        bool hasMin = !string.IsNullOrEmpty(min), hasMax = !string.IsNullOrEmpty(max);
        if (!hasMin && !hasMax) return true;
        if (!TryParse(version, out var value)) return false;
        if (hasMin && (!TryParse(min, out var low) || value.CompareTo(low) < 0)) return false;
        if (hasMax && (!TryParse(max, out var high) || high.CompareTo(value) < 0)) return false;
        return true;
    }
}
