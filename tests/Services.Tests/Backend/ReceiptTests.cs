/*
 * Checks that a store purchase is granted once, and that a receipt with a bad signature or
 * unsuitable contents grants nothing. Tests build the purchase text with Purchase, sign it with
 * Sign and send both through a logged-in client from Player. The fixture knows the public half of
 * the store key, so anything signed with the forger key must be refused. The signature covers the
 * exact UTF-8 bytes of the text, so what was signed must be sent unchanged. Tests about expiry
 * move the fixture's clock, f.Time.Now, and do not wait.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;

namespace Steelbay.Services.Tests.Backend;

public sealed class ReceiptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own two
    /// key pairs and Dispose releases them afterwards.
    /// </summary>
    readonly RSA store = RSA.Create(2048);
    readonly RSA forger = RSA.Create(2048);

    public void Dispose()
    {
        store.Dispose();
        forger.Dispose();
    }

    /// <summary>
    /// With withKey false the public key is left unset, which is the case of a backend that cannot
    /// check signatures. Tickets last 30 days because tests move the clock by a week and more; a
    /// shorter life could end the session before the expiry under test is reached.
    /// </summary>
    BackendFixture NewFixture(Transport transport = Transport.InProcess, bool withKey = true) =>
        new(transport, configure: o =>
        {
            if (withKey) o.ReceiptPublicKey = Convert.ToBase64String(store.ExportSubjectPublicKeyInfo());
            o.ReceiptPackageName = "com.steelbay.game";
            o.TicketLifetime = TimeSpan.FromDays(30);
        });

    /// <summary>
    /// The text is joined by hand, so the arguments must hold nothing that needs JSON escaping. A
    /// state of 0 is a completed purchase, and the "cancelled" case passes 1.
    /// </summary>
    static string Purchase(string orderId, string productId, int state = 0, string package = "com.steelbay.game") =>
        "{\"orderId\":\"" + orderId + "\",\"packageName\":\"" + package + "\",\"productId\":\"" + productId
        + "\",\"purchaseTime\":1767225600000,\"purchaseState\":" + state + ",\"purchaseToken\":\"tok-" + orderId + "\"}";

    /// <summary>
    /// Signs with SHA-256 and PKCS#1 padding; the backend must verify with the same pair, or every
    /// receipt here would be refused.
    /// </summary>
    static string Sign(RSA key, string json) => Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    /// <summary>The receipt text the store hands the game, as the game receives it.</summary>
    static string StoreReceipt(string json, string signature) => JsonSerializer.Serialize(new
    {
        Store = "GooglePlay", TransactionID = "GPA.1",
        Payload = JsonSerializer.Serialize(new { json, signature }),
    });

    static BackendClient Player(BackendFixture f, string device)
    {
        var client = f.NewClient();
        f.DeviceLogin(client, device);
        return client;
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void AValidReceiptGrantsItsItemOnceAndCountsTheSpending(Transport transport)
    {
        using var f = NewFixture(transport);
        var client = Player(f, "buyer");
        string json = Purchase("GPA.1000-1", "steelbay.platinum.medium");
        // The store's text is JSON within JSON: Payload is a string that holds the purchase text
        // and its signature. Read must return the purchase text character for character, since
        // re-encoding it would break the signature. The full type name is needed because this
        // class has a method called StoreReceipt.
        var (receiptJson, signature) = Steelbay.Services.Store.StoreReceipt.Read(StoreReceipt(json, Sign(store, json)))!.Value;
        Assert.Equal(json, receiptJson);

        var granted = f.Ok<ReceiptResult>((r, e) => client.ValidateAndroidReceipt(receiptJson, signature, "EUR", 499, r, e));
        Assert.Equal("pt_pack_medium", granted.ItemId);
        Assert.Equal(350, f.Inventory(client).VirtualCurrency["PT"]);
        var info = f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, new InfoRequest { Profile = true }, r, e));
        // The total counts whole units and drops the rest: 499 cents give 4, where rounding would
        // give 5.
        Assert.Equal(4, info.Profile!.TotalValueToDateInUsd); // 499 cents

        // The same order again, from the buyer or anyone else, is answered as granted before.
        f.Fails<ReceiptResult>(BackendErrorCode.ReceiptAlreadyUsed, (r, e) => client.ValidateAndroidReceipt(receiptJson, signature, "EUR", 499, r, e));
        var other = Player(f, "copycat");
        // A used order is remembered for the whole backend and not per player, so a copied receipt
        // is refused for another account too.
        f.Fails<ReceiptResult>(BackendErrorCode.ReceiptAlreadyUsed, (r, e) => other.ValidateAndroidReceipt(receiptJson, signature, "EUR", 499, r, e));
        Assert.Equal(350, f.Inventory(client).VirtualCurrency["PT"]);
        Assert.Equal(0, f.Inventory(other).VirtualCurrency.GetValueOrDefault("PT"));
    }

    /// <summary>
    /// The key source blocks until the event is set. If starting the backend or logging in asked
    /// for the key, the counter would no longer be 0 at the first check, and that step would hang
    /// until the ten-second limit.
    /// </summary>
    [Fact]
    public void AKeyStillBeingMadeHoldsBackOnlyTheFirstReceiptNotTheStartOrALogin()
    {
        // Declared before the fixture and therefore disposed after it, so the event still exists
        // while the backend shuts down.
        using var made = new ManualResetEventSlim(false);
        int asked = 0;
        using var f = new BackendFixture(Transport.InProcess, configure: o =>
        {
            o.ReceiptPublicKeySource = () =>
            {
                // The source may run on a different thread from the test, hence the interlocked
                // increment here and the volatile reads below.
                Interlocked.Increment(ref asked);
                Assert.True(made.Wait(TimeSpan.FromSeconds(10)), "the key was never made");
                return Convert.ToBase64String(store.ExportSubjectPublicKeyInfo());
            };
            o.ReceiptPackageName = "com.steelbay.game";
        });
        var client = Player(f, "early");
        Assert.Equal(0, Volatile.Read(ref asked));

        made.Set();
        string json = Purchase("GPA.1000-7", "steelbay.platinum.medium");
        Assert.Equal("pt_pack_medium", f.Ok<ReceiptResult>((r, e) => client.ValidateAndroidReceipt(json, Sign(store, json), "EUR", 499, r, e)).ItemId);
        // The second purchase needs its own order id, or it would be refused as already used.
        // Together the two show that the key is asked for once and then kept.
        string second = Purchase("GPA.1000-8", "steelbay.platinum.medium");
        f.Ok<ReceiptResult>((r, e) => client.ValidateAndroidReceipt(second, Sign(store, second), "EUR", 499, r, e));
        Assert.Equal(1, Volatile.Read(ref asked));
    }

    /// <summary>
    /// The kind strings steer the comparisons in the test that uses them. A kind misspelled here
    /// matches none of them and sends a valid receipt, so the test would fail for want of a
    /// refusal.
    /// </summary>
    public static IEnumerable<object[]> Refusals()
    {
        yield return new object[] { "forged signature", BackendErrorCode.InvalidReceipt };
        yield return new object[] { "tampered data", BackendErrorCode.InvalidReceipt };
        yield return new object[] { "signature not base64", BackendErrorCode.InvalidReceipt };
        yield return new object[] { "no receipt", BackendErrorCode.InvalidReceipt };
        yield return new object[] { "cancelled", BackendErrorCode.ReceiptCancelled };
        yield return new object[] { "other package", BackendErrorCode.InvalidBundleId };
        yield return new object[] { "unknown product", BackendErrorCode.NoCatalogItemForReceipt };
        yield return new object[] { "virtual item", BackendErrorCode.NoCatalogItemForReceipt };
        yield return new object[] { "bad currency code", BackendErrorCode.InvalidCurrencyCode };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ABadReceiptIsRefusedWithASettlingCodeAndGrantsNothing(string kind, int code)
    {
        using var f = NewFixture();
        var client = Player(f, "buyer");
        // Two kinds can give the same order id, as "tampered data" and "other package" both have
        // 13 characters. Each row runs on its own fixture, so the ids do not meet.
        string json = Purchase("GPA.2000-" + kind.Length, kind switch
        {
            "unknown product" => "steelbay.nothing",
            "virtual item" => "li_pack_small",
            _ => "steelbay.platinum.small",
        }, state: kind == "cancelled" ? 1 : 0, package: kind == "other package" ? "com.someone.else" : "com.steelbay.game");
        string signature = kind == "forged signature" ? Sign(forger, json) : Sign(store, json);
        // The change comes after signing: the signature is genuine but covers the small pack,
        // while the text sent names the large one.
        string sent = kind == "tampered data" ? json.Replace("platinum.small", "platinum.large") : json;
        if (kind == "signature not base64") signature = "not*base64";
        // A wrapper without a Payload still yields a pair and not null, and that pair is sent as
        // it is, so it is the backend that has to refuse it.
        if (kind == "no receipt") (sent, signature) = Steelbay.Services.Store.StoreReceipt.Read("{\"Store\": \"GooglePlay\"}")!.Value;
        string currency = kind == "bad currency code" ? "euro" : "EUR";

        f.Fails<ReceiptResult>(code, (r, e) => client.ValidateAndroidReceipt(sent, signature, currency, 199, r, e));
        // Each refusal in the table must be on the settling list. The missing-key test below
        // checks the opposite for InternalError, so a new refusal code has to be placed on the
        // right side of that line.
        Assert.Contains(code, BackendErrorCode.SettlingReceiptCodes);
        Assert.Equal(0, f.Inventory(client).VirtualCurrency["PT"]);
    }

    /// <summary>
    /// The receipt is good and the fault is the backend's own, so the code must stay off the
    /// settling list; otherwise the player's purchase would be settled without the item.
    /// </summary>
    [Fact]
    public void WithoutAKeyTheBackendRefusesWithoutSettlingThePurchase()
    {
        using var f = NewFixture(withKey: false);
        var client = Player(f, "buyer");
        string json = Purchase("GPA.3000", "steelbay.platinum.small");
        var error = f.Fails<ReceiptResult>(BackendErrorCode.InternalError, (r, e) => client.ValidateAndroidReceipt(json, Sign(store, json), "EUR", 199, r, e));
        Assert.DoesNotContain(error.Code, BackendErrorCode.SettlingReceiptCodes);
    }

    [Fact]
    public void ATimedPackageFromAReceiptExpires()
    {
        using var f = NewFixture();
        var client = Player(f, "vip");
        string json = Purchase("GPA.4000", "steelbay.vip.week");
        f.Ok<ReceiptResult>((r, e) => client.ValidateAndroidReceipt(json, Sign(store, json), "EUR", 299, r, e));
        var vip = f.Inventory(client).Inventory.Single();
        Assert.Equal("vip_week", vip.ItemId);
        Assert.Equal(f.Time.Now.AddDays(7), vip.Expiration);
        // One second past the seven days is enough for the item to vanish from the inventory, with
        // no further call needed to remove it.
        f.Time.Now += TimeSpan.FromDays(7) + TimeSpan.FromSeconds(1);
        Assert.Empty(f.Inventory(client).Inventory);
    }

    /// <summary>
    /// Time bought during a running membership is added to its end, not to the present. The week
    /// bought on day 0 ends on day 7; the month bought on day 2 moves that to day 37, where
    /// counting from the purchase would give day 32.
    /// </summary>
    [Fact]
    public void A_second_package_lengthens_the_running_membership_instead_of_adding_another()
    {
        using var f = NewFixture();
        var client = Player(f, "member");
        void Buy(string order, string product, uint cents)
        {
            string json = Purchase(order, product);
            f.Ok<ReceiptResult>((r, e) => client.ValidateAndroidReceipt(json, Sign(store, json), "EUR", cents, r, e));
        }
        var start = f.Time.Now;
        Buy("GPA.5000", "steelbay.vip.week", 299);
        f.Time.Now += TimeSpan.FromDays(2);
        Buy("GPA.5001", "steelbay.vip.month", 799);

        var held = f.Inventory(client);
        var vip = Assert.Single(held.Inventory, i => i.ItemClass == "VIP");
        Assert.Equal(start.AddDays(7 + 30), vip.Expiration);
        // The month's platinum comes all the same.
        Assert.Equal(200, held.VirtualCurrency["PT"]);

        // Once it has run out, a package starts a membership of its own from now.
        f.Time.Now = start.AddDays(40);
        // Day 40 lies past the end of the membership on day 37 and also past the 30-day ticket, so
        // the player must log in again before buying.
        f.DeviceLogin(client, "member");
        Buy("GPA.5002", "steelbay.vip.week", 299);
        vip = Assert.Single(f.Inventory(client).Inventory, i => i.ItemClass == "VIP");
        // The new week counts from day 40 and ends on day 47. Adding it to the old end would give
        // day 44, which has to fail here.
        Assert.Equal(f.Time.Now.AddDays(7), vip.Expiration);
    }
}
