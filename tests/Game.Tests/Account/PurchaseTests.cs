/*
 * Drives purchases with real money and with virtual currency through a scripted backend and an
 * in-app store, and checks what the caller hears, what the backend is sent and what stays pending.
 * Each test builds a PurchaseGame, which logs in and waits for the store, then scripts the
 * backend's answers, calls PurchaseItem with the two callbacks of an Outcome, and runs frames
 * until one of them is heard. A real-money purchase also needs a button pressed in the store's
 * dialog between the call and the wait. Tests that look at the middle of a purchase hold a backend
 * answer back and release it later.
 */
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Store;

namespace Steelbay.Game.Tests;

/// <summary>A logged-in account with the in-app purchase stand-in and one real-money and two virtual items.</summary>
sealed class PurchaseGame : IDisposable
{
    /// <summary>
    /// The same text must appear in the store's product definition, in the pack's catalog data and
    /// in a saved pending purchase, because it is what links the three.
    /// </summary>
    public const string ProductId = "steelbay.platinum.small";

    /// <summary>
    /// Owned here and released by Dispose; the other members read their state through it.
    /// </summary>
    public readonly AccountGame G = new();
    public readonly GameEngineItemDefinition Pack;
    public readonly GameEngineItemDefinition Laser = new() { itemID = "wpn_laser" };
    public readonly GameEngineItemDefinition Cannon = new() { itemID = "wpn_cannon" };

    /// <summary>
    /// The order of the steps matters. Products, items and prices are in place before the store is
    /// first touched, and beforeStoreStarts runs just ahead of that, so files it writes are there
    /// when the store loads. Login comes next, and the wait for the controller last.
    /// </summary>
    public PurchaseGame(uint packCents = 199, Action<string>? beforeStoreStarts = null)
    {
        G.StandardScripts();
        // Set as a function before the first use of GameEngineInAppPurchase.Instance below, so the
        // store finds this one product when it asks.
        GameEngineInAppPurchase.productDefinitions = () => new[] { new GameEngineInAppProductDefinition { identifier = ProductId, productTypeTag = "Currency" } };
        _ = GameProfile.Instance;
        // The shipped pack, priced here as the test needs.
        Pack = Items.Instance!.GetItemDefinitionByID("pt_pack_small")!;
        foreach (var d in new[] { Laser, Cannon }) Items.Instance.AddItem(d);
        // The RM price is in whole cents, so 199 stands for 1.99. The InAppItem entry in the
        // custom data ties the item to the store product and so makes it a real-money purchase.
        Pack.OnCatalogItemReceived(new CatalogItem
        {
            ItemId = Pack.itemID, VirtualCurrencyPrices = new() { ["RM"] = packCents }, CustomData = "{\"InAppItem\": \"" + ProductId + "\"}",
        });
        // Virtual prices are plain amounts of the currency: 100 LI for the laser and 200 LI for
        // the cannon, numbers the balance checks below count on.
        Laser.OnCatalogItemReceived(new CatalogItem { ItemId = Laser.itemID, VirtualCurrencyPrices = new() { ["LI"] = 100 } });
        Cannon.OnCatalogItemReceived(new CatalogItem { ItemId = Cannon.itemID, VirtualCurrencyPrices = new() { ["LI"] = 200 } });
        beforeStoreStarts?.Invoke(GameEngineInAppPurchase.StoreDataFolder(G.Game.Runtime));
        // Read only for its effect: the first access brings the service up, after everything it
        // needs has been set.
        _ = GameEngineInAppPurchase.Instance;
        Assert.Null(G.DeviceLogin().Error);
        // Store relies on a controller that is not null, so no test may start before the store has
        // finished its own start-up.
        G.RunUntil(() => Purchases.controller != null);
        // The empty backend catalog must not undo the definitions' prices.
        G.Account.catalogItems.Clear();
    }

    /// <summary>
    /// Shortcuts that look the object up at each access instead of keeping a copy. They hold once
    /// the constructor has returned.
    /// </summary>
    public PlayerAccount Account => G.Account;
    public GameEngineInAppPurchase Purchases => GameEngineInAppPurchase.Instance!;
    public InAppStore Store => Purchases.controller!;

    /// <summary>
    /// Writes the local profile only; the backend is not told. It thus sets what the client
    /// believes it can spend.
    /// </summary>
    public void Balance(string currency, int amount) => Account.userProfile.userVirtualCurrency[currency] = amount;

    public void Dispose() => G.Dispose();
}

/// <summary>What one purchase call heard.</summary>
sealed class Outcome
{
    public int Successes;
    public readonly List<GameEnginePlayerAccountErrorPurchase> Failures = new();
    /// <summary>
    /// Turns true at the first callback and stays so. Counting instead of keeping a flag lets a
    /// test notice a second callback for the same purchase, which a wait on Done alone would miss.
    /// </summary>
    public bool Done => Successes + Failures.Count > 0;
    public void Success(GameEnginePurchaseItemResult _) => Successes++;
    public void Failed(GameEnginePlayerAccountErrorPurchase e) => Failures.Add(e);
}

public class PurchaseTests
{
    /// <summary>
    /// Each row is a backend error code and whether it settles the purchase. True marks answers
    /// that judge the receipt or its contents, where sending it again cannot help. False marks
    /// trouble with the session, the platform, the connection or the server, after which the same
    /// receipt may still be accepted, so it has to stay pending.
    /// </summary>
    public static IEnumerable<object[]> ReceiptAnswers() => new[]
    {
        new object[] { BackendErrorCode.InvalidParameters, true },
        new object[] { BackendErrorCode.InvalidReceipt, true },
        new object[] { BackendErrorCode.ReceiptAlreadyUsed, true },
        new object[] { BackendErrorCode.ReceiptCancelled, true },
        new object[] { BackendErrorCode.InvalidVirtualCurrency, true },
        new object[] { BackendErrorCode.NoInAppItemInReceipt, true },
        new object[] { BackendErrorCode.SeveralInAppItemsInReceipt, true },
        new object[] { BackendErrorCode.InvalidBundleId, true },
        new object[] { BackendErrorCode.NoCatalogItemForReceipt, true },
        new object[] { BackendErrorCode.InvalidCurrencyCode, true },
        new object[] { BackendErrorCode.NotAuthenticated, false },
        new object[] { BackendErrorCode.UnsupportedPlatform, false },
        new object[] { BackendErrorCode.InvalidSessionTicket, false },
        new object[] { BackendErrorCode.RequestTimedOut, false },
        new object[] { BackendErrorCode.ConnectionFailed, false },
        new object[] { BackendErrorCode.InternalError, false },
    };

    /// <summary>
    /// The caller hears the same kind of failure in both cases; the difference is only in the
    /// pending lists. A settled purchase leaves them at once, while an unsettled one stays and is
    /// sent again by ProcessPendingPurchases.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReceiptAnswers))]
    public void ARejectedReceiptSettlesOnlyForAnswersAboutTheReceiptItself(int code, bool settles)
    {
        using var p = new PurchaseGame();
        p.G.Transport.Fail("ValidateAndroidReceipt", code, "refused");
        var outcome = new Outcome();
        p.Account.PurchaseItem(p.Pack, outcome.Success, outcome.Failed);
        // The dialog is already open when PurchaseItem returns, so no frames are run first. The
        // assert makes sure the press really reached a button.
        Assert.True(p.Store.PressDialog("Buy"));
        p.G.RunUntil(() => outcome.Done);

        var failure = Assert.Single(outcome.Failures);
        Assert.Equal(code, failure.backendError?.Code);
        // The game's list and the store's list must agree: an entry left in just one of them would
        // either be replayed for nothing or be lost to the replay.
        Assert.Equal(settles ? 0 : 1, p.Purchases.pendingPurchases.Count);
        Assert.Equal(settles ? 0 : 1, p.Store.Pending.Count);

        // A replay (the next login) hands only a purchase that stayed pending to the backend again.
        p.G.Transport.Answer("ValidateAndroidReceipt", _ => ScriptedTransport.Reply(new ReceiptResult()));
        // Counted before the replay, so that only the extra request is measured: none for a
        // settled receipt, one for a pending one.
        int sent = p.G.Transport.Bodies("ValidateAndroidReceipt").Count();
        p.Purchases.ProcessPendingPurchases();
        p.G.RunFrames(3);
        Assert.Equal(sent + (settles ? 0 : 1), p.G.Transport.Bodies("ValidateAndroidReceipt").Count());
        // The replay has succeeded, so the list is empty in both cases. The original caller was
        // already told of the failure and must not hear a success for it afterwards.
        Assert.Empty(p.Store.Pending);
        Assert.Single(outcome.Failures);
        Assert.Equal(0, outcome.Successes);
    }

    /// <summary>
    /// Answers are released in the reverse order of the calls. If outcomes were matched by arrival
    /// instead of by purchase, the cannon's success would go to the laser's callbacks.
    /// </summary>
    [Fact]
    public void TwoOverlappingPurchasesEachReachTheirOwnCallbacks()
    {
        using var p = new PurchaseGame();
        // Enough for both prices together, 100 and 200, so neither purchase is refused locally and
        // both requests reach the backend.
        p.Balance("LI", 1000);
        p.G.Transport.Answer("PurchaseItem", body => body.GetProperty("ItemId").GetString() == p.Laser.itemID
            ? new BackendResponse(null, new BackendError(BackendErrorCode.InsufficientFunds, "short"))
            : ScriptedTransport.Reply(new PurchaseResult { Items = { new ItemInstance { ItemInstanceId = "c1", ItemId = p.Cannon.itemID, UnitPrice = 200, UnitCurrency = "LI" } } }));
        p.G.Transport.Hold.Add("PurchaseItem");
        var laser = new Outcome();
        var cannon = new Outcome();
        p.Account.PurchaseItem(p.Laser, laser.Success, laser.Failed);
        p.Account.PurchaseItem(p.Cannon, cannon.Success, cannon.Failed);
        // Held answers are numbered in the order of the requests: 0 is the laser and 1 the cannon.
        // Once 1 is released the laser is still at 0.
        Assert.Equal(2, p.G.Transport.HeldCount);

        // The second answer arrives first.
        p.G.Transport.Release(1);
        p.G.RunUntil(() => cannon.Done);
        Assert.False(laser.Done);
        p.G.Transport.Release(0);
        p.G.RunUntil(() => laser.Done);

        Assert.Equal((1, 0), (cannon.Successes, cannon.Failures.Count));
        Assert.Equal(0, laser.Successes);
        Assert.True(Assert.Single(laser.Failures).insufficientFunds);
    }

    /// <summary>
    /// The second call is turned down before the store is involved: its failure is there without a
    /// frame having run. The first purchase then goes on undisturbed, and its success must not
    /// reach the second caller as well.
    /// </summary>
    [Fact]
    public void ASecondRealMoneyPurchaseOfTheSameProductIsRefusedWithoutTakingTheFirstsOutcome()
    {
        using var p = new PurchaseGame();
        p.G.Transport.Answer("ValidateAndroidReceipt", _ => ScriptedTransport.Reply(new ReceiptResult()));
        var first = new Outcome();
        var second = new Outcome();
        p.Account.PurchaseItem(p.Pack, first.Success, first.Failed);
        p.Account.PurchaseItem(p.Pack, second.Success, second.Failed);
        Assert.Contains("already in progress", Assert.Single(second.Failures).errorMessage);

        Assert.True(p.Store.PressDialog("Buy"));
        p.G.RunUntil(() => first.Done);
        Assert.Equal(1, first.Successes);
        Assert.Empty(first.Failures);
        Assert.Equal(0, second.Successes);
    }

    /// <summary>
    /// Rounding guards against amounts that a binary fraction cannot hold: 0.29 times 100 in double
    /// is slightly under 29 and would be cut to 28. The rows also show 99.5 going up to 100, 1999.4
    /// going down to 1999, and a negative price becoming 0, since the result is unsigned. The
    /// prices are doubles because an attribute cannot take a decimal.
    /// </summary>
    [Theory]
    [InlineData(0.29, 29)]
    [InlineData(4.99, 499)]
    [InlineData(0.995, 100)]
    [InlineData(19.994, 1999)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void ALocalPriceIsRoundedToTheNearestCent(double price, uint cents) =>
        Assert.Equal(cents, GameEnginePlayerAccountBackend.PriceInCents((decimal)price));

    /// <summary>
    /// Follows one price the whole way, from catalog cents to the store's decimal price and back to
    /// cents in the request, where a cut instead of a rounding would show as 28.
    /// </summary>
    [Fact]
    public void TheReceiptCarriesThePriceInRoundedCents()
    {
        // The listing's price comes from the catalog's 29 cents: 0.29.
        using var p = new PurchaseGame(packCents: 29);
        p.G.Transport.Answer("ValidateAndroidReceipt", _ => ScriptedTransport.Reply(new ReceiptResult()));
        var outcome = new Outcome();
        p.Account.PurchaseItem(p.Pack, outcome.Success, outcome.Failed);
        Assert.True(p.Store.PressDialog("Buy"));
        p.G.RunUntil(() => outcome.Done);

        var body = Assert.Single(p.G.Transport.Bodies("ValidateAndroidReceipt"));
        Assert.Equal(29u, body.GetProperty("PurchasePrice").GetUInt32());
        Assert.Equal("USD", body.GetProperty("CurrencyCode").GetString());
        // ReceiptJson is a string that itself holds JSON, so the product is looked for as text,
        // quotes included.
        Assert.Contains("\"productId\":\"" + PurchaseGame.ProductId + "\"", body.GetProperty("ReceiptJson").GetString());
        Assert.NotEmpty(body.GetProperty("Signature").GetString()!);
    }

    [Fact]
    public void AReceiptThatIsNotJsonIsNotSentAndIsRefusedOffThePendingList()
    {
        using var p = new PurchaseGame(beforeStoreStarts: folder =>
        {
            // A purchase left from an earlier run whose receipt text was damaged.
            Directory.CreateDirectory(folder);
            // The outer list is valid JSON and only the receipt inside it is broken. The entry
            // therefore loads as a pending purchase, and the failure comes when its receipt is
            // read.
            File.WriteAllText(Path.Combine(folder, InAppStore.PendingFileName),
                "[{\"productId\":\"" + PurchaseGame.ProductId + "\",\"orderId\":\"GPA.1\",\"receipt\":\"{not json\",\"purchaseTime\":1}]");
        });
        p.Purchases.ProcessPendingPurchases();
        p.G.RunFrames(5);

        // No later run would read it either: it is refused as the backend refuses a bad receipt, and confirmed away.
        Assert.Empty(p.G.Transport.Bodies("ValidateAndroidReceipt"));
        Assert.Empty(p.Purchases.pendingPurchases);
        Assert.Empty(p.Store.Pending);
        Assert.Contains(p.G.Lines(LogLevel.Error), l => l.Contains("Invalid receipt for " + PurchaseGame.ProductId + "; refused"));
    }

    /// <summary>
    /// A balance equal to the price is enough; one unit less is refused on the client, and no
    /// request goes out.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(99, 100, false)]
    [InlineData(0, 100, false)]
    public void AVirtualPurchaseIsSentOnlyWhenTheLocalBalanceCoversThePrice(int balance, int price, bool sent)
    {
        using var p = new PurchaseGame();
        p.Balance("LI", balance);
        // Replaces the catalog price set by the constructor, so the row alone decides the
        // comparison.
        p.Laser.catalogPrices.purchasePrice = price;
        // An empty result still counts as a success: granting items is not a condition for the
        // callback.
        p.G.Transport.Answer("PurchaseItem", _ => ScriptedTransport.Reply(new PurchaseResult()));
        var outcome = new Outcome();
        p.Account.PurchaseItem(p.Laser, outcome.Success, outcome.Failed);
        p.G.RunUntil(() => outcome.Done);

        Assert.Equal(sent ? 1 : 0, p.G.Transport.Bodies("PurchaseItem").Count());
        Assert.Equal(sent ? 1 : 0, outcome.Successes);
        if (!sent) Assert.Equal(("Insufficient funds", true), (outcome.Failures[0].errorMessage, outcome.Failures[0].insufficientFunds));
    }

    /// <summary>
    /// The local balance is lowered by the UnitPrice in the answer, 1000 - 200 = 800, before the
    /// account is refreshed. The caller is told only after the refresh has ended, whether it worked
    /// or not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLocalBalanceDropsByWhatWasChargedUntilTheRefreshBringsTheBackendsOwn(bool refreshFails)
    {
        using var p = new PurchaseGame();
        p.Balance("LI", 1000);
        p.G.Transport.Answer("PurchaseItem", _ => ScriptedTransport.Reply(new PurchaseResult
        {
            Items = { new ItemInstance { ItemInstanceId = "c1", ItemId = p.Cannon.itemID, UnitPrice = 200, UnitCurrency = "LI" } },
        }));
        if (refreshFails) p.G.Transport.Fail("GetPlayerCombinedInfo", BackendErrorCode.ConnectionFailed, "offline");
        // Holding the refresh freezes the account between the charge and the refresh. A scripted
        // failure is held in the same way and arrives on release.
        p.G.Transport.Hold.Add("GetPlayerCombinedInfo");
        var outcome = new Outcome();
        p.Account.PurchaseItem(p.Cannon, outcome.Success, outcome.Failed);
        p.G.RunUntil(() => p.G.Transport.HeldCount == 1);
        Assert.Equal(800, p.Account.GetVirtualCurrencyBalance("LI"));
        Assert.Equal(1, p.Cannon.instancesCount);
        Assert.False(outcome.Done);
        p.G.Transport.Release(0);
        p.G.RunUntil(() => outcome.Done);
        // The purchase succeeds either way; a refresh that came back brings the backend's own balance.
        Assert.Equal(1, outcome.Successes);
        // A failed refresh leaves the locally computed 800 in place. After a good one the test
        // asks only that the value has been replaced, not which number came.
        if (refreshFails) Assert.Equal(800, p.Account.GetVirtualCurrencyBalance("LI"));
        else Assert.NotEqual(800, p.Account.GetVirtualCurrencyBalance("LI"));
    }

    [Fact]
    public void AnItemReportedWithoutAnInstanceIsNotHeld()
    {
        // So the backend reports a currency pack or an opened container: only its price counts.
        using var p = new PurchaseGame();
        p.Balance("LI", 1000);
        p.G.Transport.Answer("PurchaseItem", _ => ScriptedTransport.Reply(new PurchaseResult
        {
            Items = { new ItemInstance { ItemInstanceId = "", ItemId = p.Cannon.itemID, UnitPrice = 200, UnitCurrency = "LI" } },
        }));
        // With the refresh held, the values seen are the client's own: 1000 less 200 leaves 800,
        // while the cannon's count stays 0. With an instance id, the same answer counts one.
        p.G.Transport.Hold.Add("GetPlayerCombinedInfo");
        var outcome = new Outcome();
        p.Account.PurchaseItem(p.Cannon, outcome.Success, outcome.Failed);
        p.G.RunUntil(() => p.G.Transport.HeldCount == 1);
        Assert.Equal((800, 0), (p.Account.GetVirtualCurrencyBalance("LI"), p.Cannon.instancesCount));
    }

    /// <summary>
    /// The two conditions are tested at different points. An invalid session stops the purchase
    /// before a dialog opens, so nothing can be paid. An unsupported platform shows only after the
    /// store has sold the product, so the purchase fails for the caller but stays pending.
    /// </summary>
    [Fact]
    public void ARealMoneyPurchaseNeedsAValidSessionAndAPlatformWhoseReceiptsTheBackendChecks()
    {
        using var p = new PurchaseGame();
        p.Account.invalidSession = true;
        var expired = new Outcome();
        p.Account.PurchaseItem(p.Pack, expired.Success, expired.Failed);
        Assert.Equal("Session expired", Assert.Single(expired.Failures).errorMessage);
        Assert.Null(p.Store.DialogProduct);
        p.Account.invalidSession = false;

        // Changed after the store and the login are up, so only the choice of how to check the
        // receipt is affected.
        GameEngineDevice.Instance!.platform = GameEngineDevice.Platform.iOS;
        var other = new Outcome();
        p.Account.PurchaseItem(p.Pack, other.Success, other.Failed);
        Assert.True(p.Store.PressDialog("Buy"));
        p.G.RunUntil(() => other.Done);
        Assert.Equal(BackendErrorCode.UnsupportedPlatform, Assert.Single(other.Failures).backendError?.Code);
        Assert.Single(p.Store.Pending);
        Assert.Empty(p.G.Transport.Bodies("ValidateAndroidReceipt"));
    }

    /// <summary>
    /// The store's reason is passed on unchanged as the error message, and since there is no
    /// receipt, the backend is not asked.
    /// </summary>
    [Theory]
    [InlineData("FailDeclined", "PaymentDeclined")]
    [InlineData("Cancel", "UserCancelled")]
    public void AStoreFailureEndsThePurchaseWithTheStoresReasonAndConfirmsNothing(string button, string reason)
    {
        using var p = new PurchaseGame();
        var outcome = new Outcome();
        p.Account.PurchaseItem(p.Pack, outcome.Success, outcome.Failed);
        Assert.True(p.Store.PressDialog(button));
        p.G.RunUntil(() => outcome.Done);
        Assert.Equal(reason, Assert.Single(outcome.Failures).errorMessage);
        Assert.Empty(p.G.Transport.Bodies("ValidateAndroidReceipt"));

        // The store's failure without a reason.
        var again = new Outcome();
        p.Account.PurchaseItem(p.Pack, again.Success, again.Failed);
        // Tells the account directly, without the dialog, so that the result can hold just the
        // product id. The purchase is found by that id, and the missing reason is replaced by a
        // fixed text.
        p.Account.OnProductPurchaseFailed(new GameEngineInAppPurchaseProductResult(PurchaseGame.ProductId));
        Assert.Equal("Unknown error", Assert.Single(again.Failures).errorMessage);
    }

    /// <summary>
    /// A timeout ends only the wait of the caller, not the purchase: the dialog stays open and can
    /// still be confirmed. The late receipt is then validated and cleared, but the callbacks have
    /// been used up and stay silent.
    /// </summary>
    [Fact]
    public void APurchaseWithoutAnOutcomeTimesOutAndALateValidationStillGrantsWithoutACallback()
    {
        using var p = new PurchaseGame();
        p.Account.purchaseTimeoutSeconds = 2;
        p.G.Transport.Answer("ValidateAndroidReceipt", _ => ScriptedTransport.Reply(new ReceiptResult()));
        var outcome = new Outcome();
        p.Account.PurchaseItem(p.Pack, outcome.Success, outcome.Failed);
        // At 60 frames a second this is four seconds, twice the timeout set above.
        p.G.RunFrames(60 * 4);
        Assert.Equal("Purchase timed out", Assert.Single(outcome.Failures).errorMessage);

        Assert.True(p.Store.PressDialog("Buy"));
        // Both conditions are needed: an empty list by itself could also mean that the purchase
        // had not reached it yet.
        p.G.RunUntil(() => p.Store.Pending.Count == 0 && p.G.Transport.Bodies("ValidateAndroidReceipt").Any());
        p.G.RunFrames(3);
        Assert.Equal(0, outcome.Successes);
        Assert.Single(outcome.Failures);
        Assert.Empty(p.Purchases.pendingPurchases);
    }

    /// <summary>
    /// The casts choose the overload, and the two messages tell which one answered. Both callbacks
    /// come within the call, as no frame is run, and no entry is left behind that could block a
    /// later purchase.
    /// </summary>
    [Fact]
    public void MissingItemsFailAtOnce()
    {
        using var p = new PurchaseGame();
        var entry = new Outcome();
        var definition = new Outcome();
        p.Account.PurchaseItem((GameEngineStoreItem?)null, entry.Success, entry.Failed);
        p.Account.PurchaseItem((GameEngineItemDefinition?)null, definition.Success, definition.Failed);
        Assert.Equal("Item is not purchasable", Assert.Single(entry.Failures).errorMessage);
        Assert.Equal("Item is not purchasable - no fit", Assert.Single(definition.Failures).errorMessage);
        Assert.Empty(p.Account.purchasesInProgress);
    }

    [Fact]
    public void ASuccessfulRealMoneyPurchaseWritesItsStepsAndSuccessOnlyAfterValidation()
    {
        using var p = new PurchaseGame();
        p.G.Transport.Answer("ValidateAndroidReceipt", _ => ScriptedTransport.Reply(new ReceiptResult()));
        // Holding the validation splits the event log in two: what is written up to the request,
        // and what may be written only once the backend has agreed.
        p.G.Transport.Hold.Add("ValidateAndroidReceipt");
        var outcome = new Outcome();
        p.Account.PurchaseItem(p.Pack, outcome.Success, outcome.Failed);
        Assert.True(p.Store.PressDialog("Buy"));
        p.G.RunUntil(() => p.G.Transport.HeldCount == 1);

        // Joins the event name and the optional reason, as in
        // "player_realmoney_purchase_result:Validate Success", so that name, reason and order are
        // compared in one list.
        string Step(System.Text.Json.JsonElement e) =>
            e.GetProperty("EventName").GetString() + (e.GetProperty("Body").TryGetProperty("Reason", out var r) ? ":" + r.GetString() : "");
        // Reads the transport anew at each call, so it can be used before and after the release.
        // The prefix keeps other player events out of the comparison.
        List<string> Steps() => p.G.Transport.Bodies("WritePlayerEvent").Select(Step).Where(s => s.StartsWith("player_realmoney")).ToList();
        Assert.Equal(new[] { "player_realmoney_purchase_invoked", "player_realmoney_purchase_result:IAP Store item" }, Steps());
        var invoked = p.G.Transport.Bodies("WritePlayerEvent").First(e => e.GetProperty("EventName").GetString() == "player_realmoney_purchase_invoked").GetProperty("Body");
        Assert.Equal((p.Pack.itemID, PurchaseGame.ProductId), (invoked.GetProperty("Item").GetString(), invoked.GetProperty("InAppItem").GetString()));

        p.G.Transport.Release(0);
        p.G.RunUntil(() => outcome.Done);
        Assert.Equal(new[]
        {
            "player_realmoney_purchase_invoked", "player_realmoney_purchase_result:IAP Store item",
            "player_realmoney_purchase_result:IAP, Success", "player_realmoney_purchase_result:Validate Success",
            "player_realmoney_purchase_success",
        }, Steps());
        Assert.Equal(1, outcome.Successes);
    }
}
