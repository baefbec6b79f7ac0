/*
 * Supplies what the economy tests share: a fake account that records calls and answers scripts
 * from a delegate, and a headless game wired to it at a fixed time. Creating an EconomyRun
 * installs the clock, the account and the profile template in static places, so it must come
 * before any service instance is read. The static helpers build catalog items, price lists and
 * item instances from short arguments.
 */
using System.Text.Json;
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

/// <summary>An account the economy services talk to: balances, login state and scripted cloud-script answers.</summary>
sealed class FakeEconomyAccount : IEconomyAccount
{
    public bool LoggedIn = true;
    public bool InvalidSession { get; set; }
    public readonly Dictionary<string, int> Balances = new();
    public readonly Dictionary<string, DateTime> Recharge = new();
    public readonly List<(string Name, IReadOnlyDictionary<string, object?> Args)> Scripts = new();
    public readonly List<(bool Success, string Product, string Reason)> PurchaseEvents = new();
    public readonly List<string> Granted = new();
    /// <summary>Answers a script at once: a result object as JSON text, or null for an error; unset leaves every call unanswered.</summary>
    public Func<string, string?>? Answer;

    public bool IsUserLoggedIn() => LoggedIn;
    /// <summary>
    /// True means the state is bad: either nobody is logged in or the session was marked invalid.
    /// </summary>
    public bool ErrorOnInvalidState() => !LoggedIn || InvalidSession;
    public string PlayerId => LoggedIn ? "economy-player" : "";

    public void ExecuteCloudScript(string functionName, IReadOnlyDictionary<string, object?> arguments,
        Action<IReadOnlyDictionary<string, JsonElement>?>? onResult, Action<string>? onError)
    {
        // Recorded before any answer, so calls that fail or stay unanswered still show up in
        // ScriptNames.
        Scripts.Add((functionName, arguments));
        if (Answer == null) return;
        // The answer is worked out and delivered before this method returns, so tests need no
        // frames to pass between a call and its callback.
        var text = Answer(functionName);
        if (text == null)
        {
            onError?.Invoke("script failed");
            return;
        }
        using var doc = JsonDocument.Parse(text);
        // Values are cloned because the document is disposed when the method ends and callers may
        // keep them. Valid JSON that is not an object, such as "[]", reaches onResult as null and
        // not onError.
        onResult?.Invoke(doc.RootElement.ValueKind == JsonValueKind.Object
            ? doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone())
            : null);
    }

    /// <summary>
    /// A balance equal to the price is enough. A currency with no entry is not fundable, even at a
    /// price of 0.
    /// </summary>
    public bool IsItemFundable(GameEngineItemDefinition item, GameEngineStoreItemPrices prices) =>
        Balances.TryGetValue(prices.purchaseCurrencyID, out int b) && b >= prices.purchasePrice;

    public int GetVirtualCurrencyBalance(string currency) => Balances.TryGetValue(currency, out int b) ? b : 0;
    public DateTime? GetVirtualCurrencyRechargeTime(string currency) => Recharge.TryGetValue(currency, out var t) ? t : null;
    public void WritePurchaseEvent(bool success, string productId, string reason) => PurchaseEvents.Add((success, productId, reason));
    public void GrantItem(GameEngineItemDefinition item) => Granted.Add(item.itemID);

    public IEnumerable<string> ScriptNames => Scripts.Select(s => s.Name);
}

/// <summary>A headless game with the fake account installed and an item registry, at a fixed date.</summary>
sealed class EconomyRun : IDisposable
{
    public static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public readonly TestGame Game = new();
    public readonly FakeEconomyAccount Account = new();

    /// <summary>
    /// The game is created by a field initialiser, so its runtime exists when the profile is
    /// registered here.
    /// </summary>
    public EconomyRun()
    {
        GameClock.Set(Start);
        EconomyAccount.Current = Account;
        ShippedProfile(Game.Runtime, debugBuild: false);
    }

    /// <summary>
    /// The shipped game profile with the debug flag as given: the tests build in Debug, whose profile
    /// says debug build, and analytics, for one, then sends nothing.
    /// </summary>
    public static void ShippedProfile(Steelbay.Engine.Core.Runtime runtime, bool debugBuild) =>
        runtime.Templates.Register(GameProfile.TemplateName, go =>
        {
            // The build comes first: it provides the component looked up on the next line, and its
            // own debug flag must be overwritten afterwards.
            GameProfile.BuildTemplate(go);
            go.GetComponent<GameProfile>()!.isDebugBuild = debugBuild;
        });

    public Items Registry => Items.Instance!;

    /// <summary>
    /// Returns the same object it registered, so a test can go on to feed it catalog data.
    /// </summary>
    public T Add<T>(T definition) where T : GameEngineItemDefinition
    {
        Registry.AddItem(definition);
        return definition;
    }

    public void Frames(int n = 1) => Game.Host.RunFrames(n);
    /// <summary>
    /// Counts 60 frames to the second and rounds up, so at least the requested time passes: 0.51
    /// seconds is 30.6 and runs 31 frames.
    /// </summary>
    public void Seconds(float s) => Game.Host.RunFrames((int)Math.Ceiling(s * 60));

    public void Dispose() => Game.Dispose();

    /// <summary>
    /// Arguments left out leave the matching part of the item untouched. Giving either bundle
    /// argument creates the bundle, with the other half empty.
    /// </summary>
    public static CatalogItem Catalog(string id, string? prices = null, string? customData = null, string[]? bundleItems = null,
        Dictionary<string, uint>? bundleCurrencies = null, bool stackable = false, uint? uses = null, string? name = null)
    {
        var item = new CatalogItem { ItemId = id, DisplayName = name, CustomData = customData, IsStackable = stackable };
        if (prices != null) item.VirtualCurrencyPrices = PriceList(prices);
        if (bundleItems != null || bundleCurrencies != null)
            item.Bundle = new CatalogBundle { BundledItems = bundleItems?.ToList() ?? new(), BundledVirtualCurrencies = bundleCurrencies ?? new() };
        if (uses != null) item.Consumable = new CatalogConsumable { UsageCount = uses };
        return item;
    }

    /// <summary>"LI:500,PT:20" as an ordered price list.</summary>
    public static Dictionary<string, uint> PriceList(string text)
    {
        var list = new Dictionary<string, uint>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split(':');
            // "RM:499" becomes the entry RM with 499. A currency named twice keeps its last price,
            // empty text gives an empty list, and a part without a colon or with a negative number
            // throws.
            list[kv[0]] = uint.Parse(kv[1]);
        }
        return list;
    }

    /// <summary>
    /// The expiry is taken as UTC. A DateTime of kind Local throws on a machine whose offset is not
    /// zero.
    /// </summary>
    public static ItemInstance Instance(string id, string itemId, int? uses = null, DateTime? expires = null) =>
        new() { ItemInstanceId = id, ItemId = itemId, RemainingUses = uses, Expiration = expires == null ? null : new DateTimeOffset(expires.Value, TimeSpan.Zero) };
}
