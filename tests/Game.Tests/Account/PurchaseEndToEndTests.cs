using Steelbay.Engine.Platform;
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Store;
using Steelbay.Game.Backend;

namespace Steelbay.Game.Tests;

/// <summary>
/// Stands between the client and the embedded backend: an operation can be swallowed before the
/// backend sees it, or run at the backend with its reply lost, as when the program dies in between.
/// Everything else is answered synchronously.
/// </summary>
sealed class LossyTransport(IBackendTransport inner) : IBackendTransport
{
    public readonly HashSet<string> NeverArrives = new(StringComparer.Ordinal);
    public readonly HashSet<string> ReplyLost = new(StringComparer.Ordinal);
    public readonly List<string> Sent = new();

    public Task<BackendResponse> SendAsync(string operation, string? ticket, byte[] body, CancellationToken cancel)
    {
        Sent.Add(operation);
        if (NeverArrives.Contains(operation)) return new TaskCompletionSource<BackendResponse>().Task;
        if (ReplyLost.Contains(operation))
        {
            inner.SendAsync(operation, ticket, body, cancel).GetAwaiter().GetResult();
            return new TaskCompletionSource<BackendResponse>().Task;
        }
        // Answered before the send returns, so the reply is on the main-thread queue by the next frame.
        return Task.FromResult(inner.SendAsync(operation, ticket, body, cancel).GetAwaiter().GetResult());
    }
}

/// <summary>
/// One run of the game on a data folder that outlives it: the shipped content and build settings,
/// the in-app purchase stand-in, and the embedded backend given the store's public key.
/// </summary>
sealed class StoreRun : IDisposable
{
    public const string PackId = "pt_pack_small";
    public const string ProductId = "steelbay.platinum.small";

    public readonly TestGame Game;
    public readonly BackendService Service;
    public readonly LossyTransport Transport;
    public readonly GameEngineItemDefinition Pack;

    public StoreRun(string dataFolder)
    {
        Game = new TestGame(dataDirectory: dataFolder);
        EconomyRun.ShippedProfile(Game.Runtime, debugBuild: false);
        string publicKey;
        using (var keys = StoreReceipts.Open(GameEngineInAppPurchase.StoreDataFolder(Game.Runtime), null)) publicKey = keys.PublicKeyBase64;
        Service = BackendService.OpenEmbedded(dataFolder, Path.Combine(TestGame.ShippedContent, "Backend"), "purchase-tests", publicKey, [new GameScripts()]);
        Transport = new LossyTransport(new InProcessBackendTransport(Service));
        GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(Transport, Game.Runtime.MainThread));
        Game.Runtime.Platform.Reachability.Override = InternetReachability.ViaLocalAreaNetwork;
        _ = GameProfile.Instance;
        // The shipped definition of the pack, as the player buys it.
        Pack = Items.Instance!.GetItemDefinitionByID(PackId)!;
        _ = GameEngineInAppPurchase.Instance;
    }

    public PlayerAccount Account => PlayerAccount.Instance!;
    public GameEngineInAppPurchase Purchases => GameEngineInAppPurchase.Instance!;
    public int Platinum => Account.GetVirtualCurrencyBalance("PT");

    public void RunUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Game.Host.RunFrame();
        Assert.True(done(), "the condition did not hold within " + maxFrames + " frames; log:\n" + string.Join("\n", Game.AllLines.TakeLast(25)));
    }

    public void Frames(int n) => Game.Host.RunFrames(n);

    public void Login()
    {
        bool done = false;
        GameEnginePlayerAccountError? error = null;
        Account.Login(_ => done = true, e => error = e);
        RunUntil(() => done || error != null);
        Assert.Null(error);
        // The catalog arrives after the login has finished.
        RunUntil(() => Pack.catalogPrices.purchaseWithRealCurrency && Purchases.controller != null);
    }

    public void Dispose()
    {
        Service.CloseIdleConnections();
        Game.Dispose();
    }
}

public class PurchaseEndToEndTests
{
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "steelbay-purchase-tests-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ARealMoneyPurchaseIsValidatedByTheBackendAndRaisesTheBalanceOnce()
    {
        string folder = NewFolder();
        try
        {
            using var run = new StoreRun(folder);
            run.Login();
            int before = run.Platinum;
            Assert.True(before > 0);

            int successes = 0;
            GameEnginePlayerAccountErrorPurchase? failure = null;
            run.Account.PurchaseItem(run.Pack, _ => successes++, e => failure = e);
            Assert.Equal(StoreRun.ProductId, run.Purchases.controller!.DialogProduct?.Id);
            Assert.True(run.Purchases.controller.PressDialog("Buy"));
            run.RunUntil(() => successes > 0 || failure != null);
            Assert.Null(failure);
            run.RunUntil(() => run.Platinum != before);
            Assert.Equal(before + 120, run.Platinum);
            Assert.Empty(run.Purchases.pendingPurchases);
            Assert.Empty(run.Purchases.controller.Pending);

            // A replay of pending purchases finds nothing: the balance stays.
            run.Purchases.ProcessPendingPurchases();
            run.Frames(10);
            Assert.Equal(1, successes);
            Assert.Equal(before + 120, run.Platinum);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>The program dies before the client hears of the validation: before the backend saw the receipt, or after it granted.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKillBetweenPurchaseAndConfirmationStillRaisesTheBalanceOnce(bool backendGrantedBeforeTheKill)
    {
        string folder = NewFolder();
        try
        {
            int before;
            using (var first = new StoreRun(folder))
            {
                first.Login();
                before = first.Platinum;
                (backendGrantedBeforeTheKill ? first.Transport.ReplyLost : first.Transport.NeverArrives).Add("ValidateAndroidReceipt");
                first.Account.PurchaseItem(first.Pack, null, null);
                Assert.True(first.Purchases.controller!.PressDialog("Buy"));
                first.Frames(3);
                Assert.Contains("ValidateAndroidReceipt", first.Transport.Sent);
                Assert.Single(first.Purchases.controller.Pending);
                Assert.Equal(before, first.Platinum);
            }

            using (var second = new StoreRun(folder))
            {
                second.Login();
                second.RunUntil(() => second.Purchases.controller!.Pending.Count == 0);
                second.Frames(10);
                Assert.Equal(before + 120, second.Platinum);
                Assert.Empty(second.Purchases.pendingPurchases);
                // Granted before the kill, the receipt is answered as used and settles; else it is granted now.
                Assert.Equal(backendGrantedBeforeTheKill, second.Game.AllLines.Any(l => l.Contains("granted already")));
            }

            // A third start finds nothing left to deliver and the same balance.
            using var third = new StoreRun(folder);
            third.Login();
            third.Frames(10);
            Assert.Equal(before + 120, third.Platinum);
            Assert.DoesNotContain("ValidateAndroidReceipt", third.Transport.Sent);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>Every product of the build as the shipped catalog sells it: its title and its amount in dollars.</summary>
    [Fact]
    public void EveryProductShowsTheShippedCatalogsTitleAndPriceAndTheSheetChargesIt()
    {
        string folder = NewFolder();
        try
        {
            using var run = new StoreRun(folder);
            run.Login();
            using var catalog = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ShippedContent, "Backend", "Catalog.json")));
            var sold = catalog.RootElement.GetProperty("Items").EnumerateArray()
                .Where(i => i.TryGetProperty("CustomData", out var c) && c.ValueKind == System.Text.Json.JsonValueKind.Object && c.TryGetProperty("InAppItem", out _))
                .ToDictionary(i => i.GetProperty("CustomData").GetProperty("InAppItem").GetString()!,
                              i => (Title: i.GetProperty("DisplayName").GetString()!, Cents: i.GetProperty("Prices").GetProperty("RM").GetInt32()));
            Assert.NotEmpty(run.Purchases.availableProducts);
            foreach (var product in run.Purchases.availableProducts)
            {
                var (title, cents) = sold[product.productIdentifier];
                string price = "$" + (cents / 100m).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal((title, price, "USD", cents / 100m), (product.title, product.formattedPrice, product.currencyCode, product.priceDecimal));
            }

            run.Account.PurchaseItem(run.Pack, _ => { }, _ => { });
            var sheet = run.Purchases.controller!.DialogProduct!;
            var (packTitle, packCents) = sold[StoreRun.ProductId];
            Assert.Equal((packTitle, packCents / 100m), (sheet.Title, sheet.Price));
            Assert.Equal("Contains 120 Platinum", sheet.Description);
            Assert.True(run.Purchases.controller.PressDialog("Cancel"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
