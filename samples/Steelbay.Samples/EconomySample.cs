/*
 * Sets up a lit crate scene with a menu canvas, then runs one of two service demos over it, chosen
 * by an environment variable. The purchase demo creates a store and hands it a Listener, whose
 * ready callback starts the purchase. The other demo creates ad mediation, picks the interstitial
 * or the rewarded ad, and shows it from its Loaded event. In both, the next step hangs on a
 * callback, so Build returns without waiting for a dialog or an ad.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Services.Ads;
using Steelbay.Services.Store;

namespace Steelbay.Samples;

/// <summary>
/// The ad and store stand-ins over a sample menu: an interstitial (or, with STEELBAY_ECONOMY_SHOW=rewarded,
/// a rewarded video; =purchase, the purchase confirm dialog).
/// </summary>
static class EconomySample
{
    static readonly Color Amber = Color.FromBytes(235, 160, 40);
    static readonly Color Steel = Color.FromBytes(45, 52, 68);

    public static void Build(Scene scene)
    {
        SampleKit.MainCamera(new Vector3(0, 2.5f, -7), new Vector3(0, 0.8f, 0));
        SampleKit.Sun(new Vector3(50, -30, 0));
        SampleKit.Shape("Crate", Steelbay.Engine.Rendering.MeshPrimitives.Box(1.4f), new Vector3(0, 0.7f, 0), Color.FromBytes(60, 70, 90));

        var menu = Ui.Column("Buttons", spacing: 12).Anchor(0.5f, 0.5f).Size(360, 260);
        foreach (var label in new[] { "BATTLE", "HANGAR", "SHOP", "OPTIONS" })
            menu.Add(Ui.Picture(label, Steel).Layout(preferredHeight: 52).Add(Ui.Text("Label", label, 26, Color.White).Stretch()));
        Ui.Canvas("Menu").Add(
            Ui.Text("Title", "STEELBAY", 56, Amber, UiAlign.UpperCenter).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1).At(0, -20).Size(0, 70),
            menu);

        string data = Path.Combine(Path.GetTempPath(), "steelbay-samples", "economy");
        // The comparison is exact and case-sensitive: unset, or any text other than "purchase" and
        // "rewarded", ends in the interstitial.
        string show = Environment.GetEnvironmentVariable("STEELBAY_ECONOMY_SHOW") ?? "interstitial";
        var driver = new GameObject("EconomySample").AddComponent<Driver>();
        if (show == "purchase")
        {
            var store = new InAppStore(Runtime.Current, new StoreOptions
            {
                DataFolder = Path.Combine(data, "store"),
                Listings = new[] { new StoreListing { Id = "pt_crate", Title = "Crate of platinum", Description = "500 platinum for upgrades and speed-ups.", PriceText = "$4.99", CurrencyCode = "USD", Price = 4.99m } },
            });
            // A purchase left pending by an earlier run would block the dialog: the sample starts clean.
            if (File.Exists(store.PendingFilePath)) File.Delete(store.PendingFilePath);
            // The same id, "pt_crate", has to appear in the listing, in this product list and in
            // InitiatePurchase. The purchase starts from the listener because the store is only
            // ready for it once OnInitialized has run.
            store.Initialize(new[] { ("pt_crate", StoreProductType.Consumable) }, new Listener(s => s.InitiatePurchase("pt_crate")));
            return;
        }
        var ads = new AdMediation(Runtime.Current, new AdMediationOptions { LoadDelaySeconds = 0.1f, WatchSeconds = 5f }) { ConsentPromptEnabled = false };
        ads.Start("sample");
        AdObject ad = show == "rewarded" ? ads.Rewarded : ads.Interstitial;
        // Subscribed before Load is called, so the event can't be raised before there is a handler
        // to show the ad.
        ad.Loaded += () => ad.Show();
        ad.Load();
        driver.Keep = ads;
    }

    sealed class Driver : Component
    {
        /// <summary>
        /// A reference held by a component in the scene, so the mediation stays reachable after
        /// Build and its locals are gone.
        /// </summary>
        public object? Keep;
    }

    /// <summary>
    /// Runs the given action only when initialization succeeds. A failure prints its reason and no
    /// purchase is started.
    /// </summary>
    sealed class Listener(Action<InAppStore> ready) : IStoreListener
    {
        public void OnInitialized(InAppStore store) => ready(store);
        public void OnInitializeFailed(StoreInitFailure reason) => Console.WriteLine("store failed: " + reason);
        public void ProcessPurchase(StoreProduct product) => Console.WriteLine("bought " + product.Id);
        public void OnPurchaseFailed(StoreProduct product, StoreFailureReason reason) => Console.WriteLine("failed " + product.Id + ": " + reason);
    }
}
