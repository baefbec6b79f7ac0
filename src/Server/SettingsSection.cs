using System.Text.Json;

namespace Steelbay.Server;

/// <summary>Values of one module's section of the settings; a missing or ill-typed one reads as none.</summary>
static class SettingsSection
{
    /// <summary>A non-empty text, or null.</summary>
    public static string? Text(JsonElement section, string key) =>
        section.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0 ? v.GetString() : null;

    public static double? Number(JsonElement section, string key) =>
        section.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
}
