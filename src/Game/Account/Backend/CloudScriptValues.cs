using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>
/// The JSON rules of the account layer: records travel as objects of their public fields and
/// properties (exact names), enumeration members as their names. A result map's value is read through
/// its text, so a nested object and a text holding the same JSON read alike.
/// </summary>
public static class CloudScriptValues
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The arguments as one JSON object.</summary>
    public static JsonElement ToJson(IReadOnlyDictionary<string, object?> arguments) =>
        JsonSerializer.SerializeToElement(arguments, Options);

    /// <summary>A JSON object's members as a map of JSON values; null when the element is no object.</summary>
    public static Dictionary<string, object?>? ToMap(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject()) map[member.Name] = member.Value.Clone();
        return map;
    }

    /// <summary>The text form of a value: a JSON text's content, any other JSON value as written, null when absent.</summary>
    public static string? Text(IReadOnlyDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) ? Text(value) : null;

    public static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString(),
        JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined } => null,
        JsonElement e => e.GetRawText(),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => JsonSerializer.Serialize(value, value.GetType(), Options),
    };

    /// <summary>The value under a key read as T; default when absent or unreadable (logged).</summary>
    public static T? Read<T>(IReadOnlyDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) ? Read<T>(Text(value), key) : default;

    public static T? Read<T>(string? json, string what)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        try { return JsonSerializer.Deserialize<T>(json, Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("GameEnginePlayerAccount: '" + what + "' is not readable as " + typeof(T).Name + ": " + e.Message);
            return default;
        }
    }

    /// <summary>True only for a JSON true (or the text "true").</summary>
    public static bool IsTrue(IReadOnlyDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) && value switch
        {
            bool b => b,
            JsonElement { ValueKind: JsonValueKind.True } => true,
            JsonElement { ValueKind: JsonValueKind.String } e => string.Equals(e.GetString(), "true", StringComparison.OrdinalIgnoreCase),
            string s => string.Equals(s, "true", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };
}
