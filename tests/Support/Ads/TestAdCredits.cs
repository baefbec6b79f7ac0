using Steelbay.Services.Ads;
using Steelbay.Services.Backend;

namespace Steelbay.Tests.Support;

/// <summary>The ad service's signing key for tests (one per run: a key takes a while to make) and the proofs it signs.</summary>
public static class TestAdCredits
{
    public static readonly AdCredits Signer = AdCredits.ForThisRun();
    public static string PublicKey => Signer.PublicKeyBase64;

    /// <summary>A signed credit, as the ad service hands it to the game.</summary>
    public static SignedAdCredit Credit(string playerId, string kind, string placement, string currency = "", int amount = 0, DateTimeOffset? time = null) =>
        Signer.Sign(new AdCredit
        {
            CreditId = Guid.NewGuid().ToString("N"), Kind = kind, PlayerId = playerId, Placement = placement,
            Currency = currency, Amount = amount, Time = (time ?? DateTimeOffset.UtcNow).ToUnixTimeMilliseconds(),
        });

    /// <summary>"RewardedVideoWatched"'s arguments for a video of the placement watched by the player.</summary>
    public static Dictionary<string, object?> Video(string playerId, string tag, DateTimeOffset? time = null)
    {
        var c = Credit(playerId, AdCredit.RewardedVideo, tag, time: time);
        return new Dictionary<string, object?> { ["Tag"] = tag, ["Credit"] = c.Text, ["Signature"] = c.Signature };
    }
}
