using System.Text.Json.Serialization;
using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>The game versions an offer is meant for; an empty bound is no bound.</summary>
public class GameEnginePlayerAccountOfferRules
{
    public string GameVersionMin = "";
    public string GameVersionMax = "";
}

/// <summary>
/// One personal offer as the backend puts it in the read-only user data "Offers". The capitalised
/// fields are the record's members; the others are filled by <see cref="Prepare"/>.
/// </summary>
public class GameEnginePlayerAccountOffer
{
    public const int DefaultWidth = 350;
    public const string DefaultBackgroundColor = "#2E2E2EFF";
    /// <summary>How long an offer counts as new after it was posted.</summary>
    public const double NewBadgeSeconds = 3600;

    public string Name = "";
    public string DisplayName = "";
    public string SubTitle = "";
    public string Badge = "";
    public string UIDOffer = "";
    public int Width;
    public DateTime ExpireTime;
    public DateTime PostedTime;
    public OfferPurchase? Purchase;
    public bool Redeemed;
    public string BackgroundImage = "";
    public string BackgroundImageColor = "";
    public string InnerAreaColor = "";
    public GameEnginePlayerAccountOfferRules? Rules;

    [JsonIgnore] public PixelImage? spriteBackground;
    [JsonIgnore] public Color colorBackground;
    [JsonIgnore] public Color colorInnerArea;
    [JsonIgnore] public int width;

    /// <summary>Fills the card's run-time fields and starts the background download (through the download cache).</summary>
    public void Prepare()
    {
        width = Width == 0 ? DefaultWidth : Width;
        colorInnerArea = Color.Clear;
        if (!string.IsNullOrEmpty(InnerAreaColor) && Color.FromHex(InnerAreaColor) is Color inner) colorInnerArea = inner;
        string background = string.IsNullOrEmpty(BackgroundImageColor) ? DefaultBackgroundColor : BackgroundImageColor;
        colorBackground = Color.FromHex(background) ?? Color.FromHex(DefaultBackgroundColor)!.Value;
        if (spriteBackground == null && !string.IsNullOrEmpty(BackgroundImage) && Runtime.HasCurrent)
            GameEngineDownload.Instance?.DownloadImage(BackgroundImage, picture =>
            {
                if (picture != null) spriteBackground = picture;
            });
    }

    static DateTime Utc(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t,
        DateTimeKind.Local => t.ToUniversalTime(),
        _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
    };

    /// <summary>Whole seconds until the offer ends (the fraction cut off); -1 from its end on.</summary>
    public int ExpiresInSeconds()
    {
        var now = GameClock.UtcNow;
        var end = Utc(ExpireTime);
        if (now >= end) return -1;
        return (int)Math.Min(int.MaxValue, Math.Floor((end - now).TotalSeconds));
    }

    /// <summary>
    /// Meant for this game version (bounds inclusive), not expired and not redeemed. An offer without
    /// rules has no version bounds; a bound that is not a version number is not met.
    /// </summary>
    public bool IsEgliable()
    {
        if (Rules != null && !GameVersionNumber.InRange(GameEngine.buildConfiguration?.gameVersion ?? "0.0.0", Rules.GameVersionMin, Rules.GameVersionMax))
            return false;
        return ExpiresInSeconds() >= 0 && !Redeemed;
    }

    public bool ShouldShowNewBadge() => (GameClock.UtcNow - Utc(PostedTime)).TotalSeconds < NewBadgeSeconds;

    internal DateTime PostedTimeUtc => Utc(PostedTime);
}

/// <summary>A reward read from a reward item's instance custom data.</summary>
public sealed class GameEnginePlayerAccountReward
{
    public string Title = "";
    public string Description = "";
    public string Button = "";
    public string Id = "";
    public Dictionary<string, uint>? Currency;
    public List<string>? Items;

    [JsonIgnore] public GameEngineItemInstance? itemInstance;
    [JsonIgnore] public GameEngineItemDefinition? itemDefinition;
}
