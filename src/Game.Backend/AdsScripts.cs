using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>How often the backend lets the game show ads.</summary>
public sealed record AdsPacing
{
    /// <summary>Seconds of play before the first interstitial.</summary>
    public int GraceSeconds { get; init; } = 600;
    /// <summary>Seconds between two interstitials, counted from the last one shown or closed.</summary>
    public int MinimumGapSeconds { get; init; } = 180;
    /// <summary>Item class whose unexpired instances mark a VIP player, who never sees interstitials.</summary>
    public string VipItemClass { get; init; } = VipMembership.ItemClass;
}

/// <summary>
/// The backend side of ad pacing: whether a menu may show an interstitial now, the record of closed
/// interstitials, and the credit a watched rewarded video earns: one per placement tag, held until a
/// script of that placement spends it with <see cref="TryConsumeCredit"/>. Videos and offerwall
/// tasks count only with the ad service's signed credit, each taken once.
/// </summary>
public static class AdsScripts
{
    const string PacingKey = "AdPacing";
    const string CreditsKey = "AdCredits";
    const int MaxTag = 64;
    /// <summary>The most one offerwall credit pays (what the offer tile says it pays at most).</summary>
    public const int OfferwallMostAmount = 100000;

    public static void Register(BackendScripts scripts) => Register(scripts, new AdsPacing());

    public static void Register(BackendScripts scripts, AdsPacing pacing)
    {
        scripts.Register("ShouldShowInterstitial", (ctx, args) => ShouldShowInterstitial(ctx, args, pacing));
        scripts.Register("DidShowInterstitial", DidShowInterstitial);
        scripts.Register("RewardedVideoWatched", RewardedVideoWatched);
        scripts.Register("OfferwallCompleted", OfferwallCompleted);
    }

    /// <summary>Pays an offerwall task the ad service signed: its currency and amount, never the client's.</summary>
    static JsonNode OfferwallCompleted(ScriptContext ctx, JsonElement args)
    {
        var proof = ctx.TakeAdCredit(args.Text("Credit", 4096), args.Text("Signature", 1024), AdCredit.Offerwall);
        if (proof.Currency == BackendContent.RealMoney || !ctx.Content.Currencies.ContainsKey(proof.Currency))
            throw new ScriptException("The offerwall pays no currency " + proof.Currency);
        if (proof.Amount is <= 0 or > OfferwallMostAmount) throw new ScriptException("An offerwall credit pays 1 to " + OfferwallMostAmount);
        // What the game was told must be what the ad service signed.
        if (args.Int("Amount", -1) != proof.Amount || args.Text("CurrencyID", 8) != proof.Currency)
            throw new ScriptException("The offerwall credit is " + proof.Amount + " " + proof.Currency + ", not what the client says");
        ctx.AddCurrency(proof.Currency, proof.Amount);
        return new JsonObject { ["UserInventory"] = ctx.InventoryReply() };
    }

    static JsonNode ShouldShowInterstitial(ScriptContext ctx, JsonElement args, AdsPacing pacing)
    {
        args.Text("Tag", MaxTag);
        // The play time is the client's own count: a wrong one can only spare that player ads.
        int playTime = Math.Max(0, args.Int("PlayTime", 0));
        var state = Pacing(ctx);
        long now = ctx.Now.ToUnixTimeMilliseconds();
        long last = Math.Max(Millis(state, "LastShown"), Millis(state, "LastClosed"));
        bool show = playTime >= pacing.GraceSeconds
                    && !IsVip(ctx, pacing)
                    && (last == 0 || now - last >= pacing.MinimumGapSeconds * 1000L);
        if (show)
        {
            state["LastShown"] = now;
            ctx.SetReadOnlyData(PacingKey, state.ToJsonString());
        }
        return new JsonObject { ["Show"] = show, ["Rewarded"] = false };
    }

    static JsonNode? DidShowInterstitial(ScriptContext ctx, JsonElement args)
    {
        args.OptionalText("Tag", MaxTag);
        var state = Pacing(ctx);
        state["LastClosed"] = ctx.Now.ToUnixTimeMilliseconds();
        ctx.SetReadOnlyData(PacingKey, state.ToJsonString());
        return null;
    }

    static JsonNode? RewardedVideoWatched(ScriptContext ctx, JsonElement args)
    {
        string tag = args.Text("Tag", MaxTag);
        // The ad service's word, not the client's: a signed credit of this placement, taken once.
        var proof = ctx.TakeAdCredit(args.Text("Credit", 4096), args.Text("Signature", 1024), AdCredit.RewardedVideo);
        if (proof.Placement != tag) throw new ScriptException("The ad credit is for the placement " + proof.Placement + ", not " + tag);
        var credits = Credits(ctx);
        if (credits.ContainsKey(tag))
        {
            ctx.Log("RewardedVideoWatched: a credit for " + tag + " is held already");
            return null;
        }
        credits[tag] = ctx.Now.ToUnixTimeMilliseconds();
        ctx.SetReadOnlyData(CreditsKey, credits.ToJsonString());
        return null;
    }

    /// <summary>Spends the caller's credit of a placement, when one is held: the reward a video earned.</summary>
    public static bool TryConsumeCredit(ScriptContext ctx, string tag)
    {
        var credits = Credits(ctx);
        if (!credits.Remove(tag)) return false;
        ctx.SetReadOnlyData(CreditsKey, credits.Count == 0 ? null : credits.ToJsonString());
        return true;
    }

    /// <summary>Whether the caller holds a credit of the placement.</summary>
    public static bool HasCredit(ScriptContext ctx, string tag) => Credits(ctx).ContainsKey(tag);

    static bool IsVip(ScriptContext ctx, AdsPacing pacing) => VipMembership.IsActive(ctx, pacing.VipItemClass);

    static JsonObject Pacing(ScriptContext ctx) => ReadObject(ctx.ReadOnlyData(PacingKey));
    static JsonObject Credits(ScriptContext ctx) => ReadObject(ctx.ReadOnlyData(CreditsKey));

    // Our own records: one that does not read starts over rather than stopping the script.
    static JsonObject ReadObject(string? text)
    {
        if (text == null) return new JsonObject();
        try { return JsonNode.Parse(text) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return new JsonObject(); }
    }

    static long Millis(JsonObject state, string key) =>
        state[key] is JsonValue v && v.TryGetValue<long>(out long ms) ? ms : 0;
}
