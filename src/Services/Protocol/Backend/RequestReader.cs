using System.Text.Json;

namespace Steelbay.Services.Backend;

/// <summary>
/// Reads one request body field by field: unknown fields are ignored, a field of the wrong type or
/// size is refused with an error record naming it.
/// </summary>
public readonly struct RequestReader
{
    readonly JsonElement body;

    public RequestReader(JsonElement body) => this.body = body;

    public JsonElement Body => body;

    /// <summary>The refusal of a field, as every check of a request makes it.</summary>
    internal static BackendException Invalid(string field, string message) => new(BackendErrorCode.InvalidParameters, message, field);

    bool TryGet(string field, out JsonElement value)
    {
        if (body.ValueKind == JsonValueKind.Object && body.TryGetProperty(field, out value) && value.ValueKind != JsonValueKind.Null) return true;
        value = default;
        return false;
    }

    public bool Has(string field) => TryGet(field, out _);

    public string? OptionalString(string field, int maxLength)
    {
        if (!TryGet(field, out var value)) return null;
        if (value.ValueKind != JsonValueKind.String) throw Invalid(field, field + " must be a text");
        string text = value.GetString()!;
        if (text.Length > maxLength) throw Invalid(field, field + " is longer than " + maxLength + " characters");
        return text;
    }

    public string RequiredString(string field, int maxLength)
    {
        string? text = OptionalString(field, maxLength);
        if (string.IsNullOrEmpty(text)) throw Invalid(field, field + " is required");
        return text;
    }

    public bool Bool(string field, bool defaultValue = false)
    {
        if (!TryGet(field, out var value)) return defaultValue;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Invalid(field, field + " must be true or false"),
        };
    }

    public int Int(string field, int defaultValue, int min, int max)
    {
        if (!TryGet(field, out var value)) return defaultValue;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int n)) throw Invalid(field, field + " must be a whole number");
        if (n < min || n > max) throw Invalid(field, field + " must lie between " + min + " and " + max);
        return n;
    }

    public List<string>? StringList(string field, int maxCount, int maxLength)
    {
        if (!TryGet(field, out var value)) return null;
        if (value.ValueKind != JsonValueKind.Array) throw Invalid(field, field + " must be a list of texts");
        if (value.GetArrayLength() > maxCount) throw Invalid(field, field + " holds more than " + maxCount + " entries");
        var list = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw Invalid(field, field + " must be a list of texts");
            string text = item.GetString()!;
            if (text.Length > maxLength) throw Invalid(field, "an entry of " + field + " is longer than " + maxLength + " characters");
            list.Add(text);
        }
        return list;
    }

    /// <summary>A map from key to text; a null value means the key is to be removed.</summary>
    public Dictionary<string, string?>? StringMap(string field, int maxCount, int maxKeyLength, int maxValueLength)
    {
        if (!TryGet(field, out var value)) return null;
        if (value.ValueKind != JsonValueKind.Object) throw Invalid(field, field + " must be an object of texts");
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var property in value.EnumerateObject())
        {
            if (map.Count == maxCount) throw Invalid(field, field + " holds more than " + maxCount + " entries");
            if (property.Name.Length == 0 || property.Name.Length > maxKeyLength) throw Invalid(field, "a key of " + field + " is empty or longer than " + maxKeyLength + " characters");
            string? text = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString(),
                JsonValueKind.Null => null,
                _ => throw Invalid(field, "the value of " + property.Name + " must be a text"),
            };
            if (text != null && text.Length > maxValueLength) throw Invalid(field, "the value of " + property.Name + " is longer than " + maxValueLength + " characters");
            map[property.Name] = text;
        }
        return map;
    }

    public RequestReader? Object(string field)
    {
        if (!TryGet(field, out var value)) return null;
        if (value.ValueKind != JsonValueKind.Object) throw Invalid(field, field + " must be an object");
        return new RequestReader(value);
    }

    public JsonElement? Any(string field) => TryGet(field, out var value) ? value : null;

    public T Enum<T>(string field, T defaultValue) where T : struct, Enum
    {
        string? text = OptionalString(field, 64);
        if (text == null) return defaultValue;
        if (text.Length == 0 || char.IsDigit(text[0]) || text[0] == '-' || !System.Enum.TryParse<T>(text, ignoreCase: false, out var parsed) || !System.Enum.IsDefined(parsed))
            throw Invalid(field, field + " must be one of " + string.Join(", ", System.Enum.GetNames<T>()));
        return parsed;
    }
}

/// <summary>
/// Whether every text of a body can be read: JSON admits bytes that are no UTF-8 and escapes of half
/// a character ("\udc00"), which no handler or script could read. Checked once, before any handler runs.
/// </summary>
public static class RequestText
{
    /// <summary>Why a body's texts cannot be read, or null when they all can.</summary>
    public static string? Problem(ReadOnlySpan<byte> body)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body)) return "The request is not valid UTF-8";
        // Only an escape can make half a character; most bodies have none, and are not walked.
        if (body.IndexOf("\\u"u8) < 0) return null;
        var reader = new Utf8JsonReader(body);
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped) reader.GetString();
        }
        catch (InvalidOperationException) { return "The request holds a text that is not valid Unicode"; }
        catch (JsonException) { return "The request is not JSON"; }
        return null;
    }
}
