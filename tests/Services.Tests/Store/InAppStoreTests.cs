/*
 * Drives InAppStore through its life as a game would see it: initialize, buy through the dialog,
 * receive the product, confirm it, restart. Run builds a headless host and a store over one
 * folder, and Listener turns the store's callbacks into short strings that the tests compare in
 * order. A bought product stays pending until ConfirmPendingPurchase, and what is pending lives in
 * the folder, so a second Run on the same folder stands for a program restart. The remaining tests
 * cover refused and failed purchases, the signing key and a damaged pending file.
 */
using System.Text.Json;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Services.Store;

namespace Steelbay.Services.Tests.Store;

public class InAppStoreTests
{
    sealed class Listener : IStoreListener
    {
        /// <summary>
        /// One line for each callback in the order they arrive. Tests compare these texts
        /// literally, so changing a format string below breaks them.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly List<StoreProduct> Purchases = new();
        public InAppStore? Store;

        public void OnInitialized(InAppStore store) { Store = store; Calls.Add("initialized"); }
        public void OnInitializeFailed(StoreInitFailure reason) => Calls.Add("init failed " + reason);
        public void ProcessPurchase(StoreProduct product) { Purchases.Add(product); Calls.Add("purchase " + product.Id); }
        public void OnPurchaseFailed(StoreProduct product, StoreFailureReason reason) => Calls.Add("failed " + product.Id + " " + reason);
    }

    sealed class Run : IDisposable
    {
        public readonly string Folder;
        public readonly HeadlessHost Host;
        public readonly Listener Listener = new();
        public readonly InAppStore Store;

        /// <summary>
        /// Without a folder each run starts from an empty temporary one; passing the folder of an
        /// earlier run continues from what that run left on disk. With pem null the store is given
        /// no key file by name.
        /// </summary>
        public Run(string? folder = null, string? pem = null)
        {
            Folder = folder ?? Directory.CreateTempSubdirectory("steelbay-store-").FullName;
            Host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = Path.Combine(Folder, "data") });
            Store = new InAppStore(Host.Runtime, new StoreOptions
            {
                DataFolder = Path.Combine(Folder, "store"),
                PrivateKeyPemPath = pem,
                Listings = new[]
                {
                    new StoreListing { Id = "pt_small", Title = "Crate of platinum", PriceText = "$1.99", CurrencyCode = "USD", Price = 1.99m },
                    new StoreListing { Id = "vip_week", Title = "VIP week", PriceText = "2,99 €", CurrencyCode = "EUR", Price = 2.99m },
                },
            });
            // The third id has no entry in Listings on purpose: it gives the tests a product the
            // store knows of but cannot sell.
            Store.Initialize(new[] { ("pt_small", StoreProductType.Consumable), ("vip_week", StoreProductType.NonConsumable), ("unlisted", StoreProductType.Consumable) }, Listener);
            // Tests look at the listener as soon as the constructor returns, so the frame is run
            // here, once for all of them.
            Host.RunFrames(1);
        }

        /// <summary>
        /// The store goes first because it was built on the host's runtime. The folder is left in
        /// place, since the restart tests open it again.
        /// </summary>
        public void Dispose()
        {
            Store.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void ProductsCarryTheListingAndUnlistedOnesAreUnavailable()
    {
        using var run = new Run();
        Assert.Equal(new[] { "initialized" }, run.Listener.Calls);
        var vip = run.Store.WithId("vip_week")!;
        Assert.Equal(("VIP week", "2,99 €", "EUR", 2.99m, true), (vip.Title, vip.PriceText, vip.CurrencyCode, vip.Price, vip.Available));
        var unlisted = run.Store.WithId("unlisted")!;
        Assert.False(unlisted.Available);
        Assert.Equal("", unlisted.PriceText);

        // The refusal comes as a callback, not an exception, and no dialog opens for a product
        // that cannot be bought.
        run.Store.InitiatePurchase("unlisted");
        Assert.Equal("failed unlisted ProductUnavailable", run.Listener.Calls[^1]);
        Assert.Null(run.Store.DialogProduct);
    }

    [Fact]
    public void ABoughtProductCarriesAReceiptTheBackendKeyVerifies()
    {
        using var run = new Run();
        run.Store.InitiatePurchase("pt_small");
        Assert.Equal("pt_small", run.Store.DialogProduct?.Id);
        Assert.True(run.Store.PressDialog("Buy"));

        // No frame is run after the button press: the listener must have the purchase by the time
        // PressDialog returns.
        var product = Assert.Single(run.Listener.Purchases);
        Assert.True(StoreReceipts.Verify(product.Receipt!, run.Store.PublicKeyBase64!));
        using var receipt = JsonDocument.Parse(product.Receipt!);
        Assert.Equal("GooglePlay", receipt.RootElement.GetProperty("Store").GetString());
        Assert.Equal(product.TransactionId, receipt.RootElement.GetProperty("TransactionID").GetString());
        // The receipt is JSON within JSON: Payload is a string holding an object, whose json field
        // is again a string holding the purchase. Each layer has to be parsed by itself.
        using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
        using var purchase = JsonDocument.Parse(payload.RootElement.GetProperty("json").GetString()!);
        // Compares a sequence, so the order of the fields counts as well as their names.
        Assert.Equal(new[] { "orderId", "packageName", "productId", "purchaseTime", "purchaseState", "purchaseToken" },
            purchase.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("pt_small", purchase.RootElement.GetProperty("productId").GetString());
        Assert.Equal(product.TransactionId, purchase.RootElement.GetProperty("orderId").GetString());

        // A receipt whose purchase text was changed no longer verifies.
        var forged = product.Receipt!.Replace("pt_small", "pt_large");
        Assert.False(StoreReceipts.Verify(forged, run.Store.PublicKeyBase64!));
    }

    [Theory]
    [InlineData("Cancel", StoreFailureReason.UserCancelled)]
    [InlineData("FailDeclined", StoreFailureReason.PaymentDeclined)]
    [InlineData("FailUnknown", StoreFailureReason.Unknown)]
    public void TheDialogsOtherAnswersFailThePurchase(string button, StoreFailureReason reason)
    {
        using var run = new Run();
        run.Store.InitiatePurchase("pt_small");
        Assert.True(run.Store.PressDialog(button));
        // After a failure nothing may stay pending and the dialog must be closed, or the next
        // purchase of the product would be blocked.
        Assert.Equal("failed pt_small " + reason, run.Listener.Calls[^1]);
        Assert.Empty(run.Store.Pending);
        Assert.Null(run.Store.DialogProduct);
    }

    [Fact]
    public void AnUnconfirmedPurchaseBlocksASecondOneAndComesBackAfterARestart()
    {
        // The folder is made here and not by Run, because three runs in turn share it. Each is
        // disposed before the next begins.
        var folder = Directory.CreateTempSubdirectory("steelbay-store-").FullName;
        string orderId;
        using (var first = new Run(folder))
        {
            first.Store.InitiatePurchase("pt_small");
            first.Store.PressDialog("Buy");
            orderId = first.Listener.Purchases[0].TransactionId!;
            // The listener has received the product but nobody has confirmed it, so a second
            // purchase of the same id is turned down even though it is a consumable.
            first.Store.InitiatePurchase("pt_small");
            Assert.Equal("failed pt_small ExistingPurchasePending", first.Listener.Calls[^1]);
        }
        using (var second = new Run(folder))
        {
            // The purchase comes back during initialization, without a dialog, and with the same
            // order id. That id lets a game recognise a purchase it has already granted.
            Assert.Equal(new[] { "initialized", "purchase pt_small" }, second.Listener.Calls);
            var again = second.Listener.Purchases[0];
            Assert.Equal(orderId, again.TransactionId);
            Assert.True(StoreReceipts.Verify(again.Receipt!, second.Store.PublicKeyBase64!));
            Assert.True(second.Store.ConfirmPendingPurchase(again));
            // Confirming works once: the first call removes the pending entry, so the second finds
            // none and returns false. The third run then shows that the removal reached the disk.
            Assert.False(second.Store.ConfirmPendingPurchase(again));
        }
        using (var third = new Run(folder))
            Assert.Equal(new[] { "initialized" }, third.Listener.Calls);
    }

    [Fact]
    public void ANamedKeyFileSignsAndAMissingOneLeavesPurchasingUnavailable()
    {
        var folder = Directory.CreateTempSubdirectory("steelbay-store-").FullName;
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var pem = Path.Combine(folder, "key.pem");
        File.WriteAllText(pem, rsa.ExportPkcs8PrivateKeyPem());
        // Compares with the public half of the key just written, which proves that the store used
        // the named file and did not make a key of its own.
        using (var named = new Run(folder, pem))
            Assert.Equal(Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), named.Store.PublicKeyBase64);

        // A path that was given but does not exist is an error: initialization fails instead of
        // falling back to a new key.
        using var missing = new Run(folder, Path.Combine(folder, "nowhere.pem"));
        Assert.Equal(new[] { "init failed PurchasingUnavailable" }, missing.Listener.Calls);
        Assert.False(missing.Store.IsInitialized);
    }

    [Fact]
    public void ADamagedPendingFileIsKeptAsideNotDropped()
    {
        var folder = Directory.CreateTempSubdirectory("steelbay-store-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "store"));
        // The folder must match the DataFolder that Run sets, and the file must exist before the
        // store starts, as this test reaches it only through initialization.
        File.WriteAllText(Path.Combine(folder, "store", InAppStore.PendingFileName), "[{ broken");
        using var run = new Run(folder);
        Assert.Equal(new[] { "initialized" }, run.Listener.Calls);
        // Initialization succeeds with nothing pending, while the unreadable text stays on disk
        // under the added .bad ending.
        Assert.True(File.Exists(Path.Combine(folder, "store", InAppStore.PendingFileName + ".bad")));
    }
}
