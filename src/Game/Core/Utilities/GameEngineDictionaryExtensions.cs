using System.Globalization;

namespace Steelbay.Game;

public static class GameEngineDictionaryExtensions
{
    /// <summary>
    /// The value under the key as a T: as stored when it is exactly a T, else by the general type
    /// conversion; the default and false when missing, null or not convertible.
    /// </summary>
    public static bool TryGetValue<T>(this IDictionary<string, object?>? dictionary, string key, out T value)
    {
        value = default!;
        if (dictionary == null || key == null || !dictionary.TryGetValue(key, out object? stored) || stored == null) return false;
        if (stored.GetType() == typeof(T))
        {
            value = (T)stored;
            return true;
        }
        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            value = (T)Convert.ChangeType(stored, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            value = default!;
            return false;
        }
    }
}
