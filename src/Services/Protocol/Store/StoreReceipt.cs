using System.Text.Json;
using System.Text.Json.Nodes;

namespace Steelbay.Services.Store;

/// <summary>
/// The receipt text the store hands the game for a purchase: {"Store", "TransactionID", "Payload"},
/// whose payload is {"json", "signature"}, the purchase data exactly as the store signed it and the
/// signature the backend checks. The store writes it; the game reads it to send both parts on.
/// </summary>
public readonly record struct StoreReceipt(string PurchaseJson, string Signature)
{
    public const string StoreName = "GooglePlay";

    public static string Write(string orderId, string purchaseJson, string signature)
    {
        var payload = new JsonObject { ["json"] = purchaseJson, ["signature"] = signature }.ToJsonString();
        return new JsonObject { ["Store"] = StoreName, ["TransactionID"] = orderId, ["Payload"] = payload }.ToJsonString();
    }

    /// <summary>
    /// Null when the text is no JSON object (nothing worth sending); a part it lacks is an empty text,
    /// so a receipt that is readable but incomplete is still sent and answered as invalid.
    /// </summary>
    public static StoreReceipt? Read(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var outer = JsonDocument.Parse(text);
            if (outer.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!outer.RootElement.TryGetProperty("Payload", out var payload)) return new StoreReceipt("", "");
            string? payloadText = payload.ValueKind == JsonValueKind.String ? payload.GetString() : payload.GetRawText();
            if (string.IsNullOrEmpty(payloadText)) return new StoreReceipt("", "");
            using var inner = JsonDocument.Parse(payloadText);
            var root = inner.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string json = root.TryGetProperty("json", out var j) && j.ValueKind == JsonValueKind.String ? j.GetString()! : "";
            string signature = root.TryGetProperty("signature", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
            return new StoreReceipt(json, signature);
        }
        catch (JsonException) { return null; }
    }
}
