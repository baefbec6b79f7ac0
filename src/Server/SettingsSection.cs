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

    /// <summary>The secrets the shipped server.json carries: anyone can read them, so they do for loopback only.</summary>
    public static readonly string[] ShippedSecrets =
        ["steelbay-development-token-secret", "steelbay-development-chat-secret", "steelbay-development-ticket-secret"];

    /// <summary>Refuses a shipped secret on a service that listens beyond this machine.</summary>
    public static void RequireOwnSecretOffLoopback(string module, string address, string? secret)
    {
        if (secret == null || !ShippedSecrets.Contains(secret)) return;
        if (System.Net.IPAddress.TryParse(address, out var ip) && System.Net.IPAddress.IsLoopback(ip)) return;
        throw new InvalidDataException(module + ": listening on " + address + " needs secrets of its own, not the shipped ones");
    }
}
