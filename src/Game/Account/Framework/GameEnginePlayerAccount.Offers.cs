using Steelbay.Services.Backend;

namespace Steelbay.Game;

// Personal offers from the read-only user data "Offers": counted, timed, and the new ones since the
// offers menu was last opened.
public abstract partial class GameEnginePlayerAccount<T>
{
    public const string OffersKey = "Offers";
    public const string LastOfferShowTimeKey = "LastOfferShowTime";

    /// <summary>The offers of the last read-only user data; null until user data first arrives.</summary>
    public List<Offer>? Offers;

    // The "Offers" record as it last arrived; each arrival makes new offer objects from it.
    string? offersRecord;

    /// <summary>Takes the offers of newly arrived read-only user data (an absent map keeps the last record) and prepares each.</summary>
    public void UpdateOffers(IReadOnlyDictionary<string, UserDataRecord>? userReadOnlyData)
    {
        if (userReadOnlyData != null)
            offersRecord = userReadOnlyData.TryGetValue(OffersKey, out var record) ? record?.Value : null;
        UpdateOffers();
    }

    public void UpdateOffers()
    {
        var offers = CloudScriptValues.Read<List<Offer>>(offersRecord, OffersKey) ?? new List<Offer>();
        offers.RemoveAll(o => o == null);
        foreach (var offer in offers) offer.Prepare();
        Offers = offers;
    }

    public int OffersAvailable() => Offers?.Count(o => o.IsEgliable()) ?? 0;

    /// <summary>Eligible offers posted after the offers menu was last opened; all eligible ones when it never was.</summary>
    public int NewOffersAvailable()
    {
        if (Offers == null) return 0;
        var last = LastOfferShowTime();
        return Offers.Count(o => o.IsEgliable() && (last == null || o.PostedTimeUtc > last.Value));
    }

    static DateTime? LastOfferShowTime()
    {
        var storage = GameEngineStorage.Instance;
        if (storage?.plist == null || !storage.plist.ContainsKey(LastOfferShowTimeKey)) return null;
        try
        {
            var t = storage.plist.getDate(LastOfferShowTimeKey, DateTime.MinValue);
            return t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException)
        {
            // A damaged value counts as never shown: every offer shows as new once more.
            return null;
        }
    }

    public void MarkOfferShowTime()
    {
        var storage = GameEngineStorage.Instance;
        if (storage == null) return;
        storage.plist.setDate(LastOfferShowTimeKey, GameClock.UtcNow);
        storage.Save();
    }

    public Offer? GetOffer(string name) => Offers?.FirstOrDefault(o => o.Name == name);
}
