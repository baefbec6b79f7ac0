using System.Text.Json;

namespace Steelbay.Services.Backend;

/// <summary>
/// What the ad service proves a player earned: a rewarded video watched to its end, or an offerwall
/// task done. The ad service signs the record's text with its own key; the backend checks it and
/// takes each credit id once.
/// </summary>
public sealed record AdCredit
{
    public const string RewardedVideo = "RewardedVideo", Offerwall = "Offerwall";

    /// <summary>Single-use id, made by the ad service.</summary>
    public string CreditId { get; init; } = "";
    public string Kind { get; init; } = "";
    /// <summary>The player the ad was shown to, as the game told the ad service.</summary>
    public string PlayerId { get; init; } = "";
    /// <summary>The placement tag of a video; the offerwall's location for its credit.</summary>
    public string Placement { get; init; } = "";
    /// <summary>The offerwall's currency and amount; empty and 0 for a video.</summary>
    public string Currency { get; init; } = "";
    public int Amount { get; init; }
    /// <summary>Unix milliseconds on the ad service's clock.</summary>
    public long Time { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this, BackendJson.Options);

    public static AdCredit? FromJson(string text)
    {
        try
        {
            var c = JsonSerializer.Deserialize<AdCredit>(text, BackendJson.Options);
            return c is { CreditId.Length: > 0 and <= 128, PlayerId.Length: > 0, Kind: RewardedVideo or Offerwall } && c.Amount >= 0 ? c : null;
        }
        catch (JsonException) { return null; }
    }
}
