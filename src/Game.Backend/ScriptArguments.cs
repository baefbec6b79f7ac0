using System.Text.Json;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>Reading a script's arguments: a missing or ill-typed one is a refusal naming it.</summary>
public static class ScriptArguments
{
    /// <summary>A switch: true only when given as true; missing or anything else is off.</summary>
    public static bool Flag(this JsonElement args, string name) =>
        args.ValueKind == JsonValueKind.Object && args.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    public static string? OptionalText(this JsonElement args, string name, int maxLength)
    {
        if (args.ValueKind != JsonValueKind.Object || !args.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ScriptException(name + " must be a text");
        string text = v.GetString()!;
        if (text.Length > maxLength) throw new ScriptException(name + " is longer than " + maxLength + " characters");
        return text;
    }

    public static string Text(this JsonElement args, string name, int maxLength)
    {
        string? text = args.OptionalText(name, maxLength);
        return string.IsNullOrEmpty(text) ? throw new ScriptException(name + " is required") : text;
    }

    /// <summary>A whole number, also when the client sent it as a text.</summary>
    public static int Int(this JsonElement args, string name, int? fallback = null)
    {
        if (args.ValueKind == JsonValueKind.Object && args.TryGetProperty(name, out var v))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
            if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out n)) return n;
            throw new ScriptException(name + " must be a whole number");
        }
        return fallback ?? throw new ScriptException(name + " is required");
    }
}
