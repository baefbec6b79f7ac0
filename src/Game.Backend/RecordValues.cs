using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Steelbay.Game.Backend;

/// <summary>
/// Reading the fields of the records the scripts keep (their own JSON, not a client's arguments):
/// a missing or ill-typed field reads as none, and times are written in one form.
/// </summary>
static class RecordValues
{
    public static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public static int Int(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<int>(out int n) ? n : 0;

    public static bool Bool(JsonObject o, string key) => o[key]?.GetValueKind() == JsonValueKind.True;

    /// <summary>A time as the records keep it: UTC, round-trip form.</summary>
    public static string Stamp(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
}
