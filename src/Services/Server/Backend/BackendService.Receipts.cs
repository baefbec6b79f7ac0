/*
 * Turns a signed store receipt into a granted item. ValidateReceipt checks the signature over the
 * raw text before it parses anything, then checks package, state, currency code and product, and
 * opens a transaction only when these hold. That transaction records the order, adds to the
 * player's spending and grants the item together. ReceiptKey loads the public key on first use and
 * keeps it; receiptKeyGate covers both the loading and each use of the key.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Steelbay.Common;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

// Real-money purchases: the store signs the purchase data, the backend checks the signature with
// the store's public key, grants the product's item once per order and counts what was spent.
public sealed partial class BackendService
{
    RSA? receiptKey;
    /// <summary>
    /// Kept apart from receiptKey, because a null key may also mean that reading gave nothing. It
    /// is set before the read, so a missing or unreadable key is logged at most once and not tried
    /// again by later calls.
    /// </summary>
    bool receiptKeyRead;
    /// <summary>
    /// Also held while verifying, since instance members of RSA are not guaranteed to be
    /// thread-safe. ReceiptKey has released it by then, so ValidateReceipt takes it a second time.
    /// </summary>
    readonly object receiptKeyGate = new();

    void RegisterReceiptOperations()
    {
        Register<ValidateAndroidReceiptRequest>((c, q) => ValidateReceipt(c, q.ReceiptJson, q.Signature, q.CurrencyCode));
    }

    RSA ReceiptKey()
    {
        lock (receiptKeyGate)
        {
            if (!receiptKeyRead)
            {
                receiptKeyRead = true;
                receiptKey = PublicKey(options.ReceiptPublicKey ?? options.ReceiptPublicKeySource?.Invoke(), "ReceiptPublicKey");
            }
            // Not a fault of the receipt: the purchase stays pending until the backend is set up.
            return receiptKey ?? throw new BackendException(BackendErrorCode.InternalError, "The backend has no receipt key and cannot check purchases");
        }
    }

    /// <summary>A public key of the settings (base64 SubjectPublicKeyInfo); null when unset or unreadable (logged).</summary>
    static RSA? PublicKey(string? base64, string setting)
    {
        if (string.IsNullOrEmpty(base64)) return null;
        try
        {
            var rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64), out _);
            return rsa;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Error("BackendService: " + setting + " is not a base64 public key: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the compiler sees the throw at each
    /// call and knows the flow ends there.
    /// </summary>
    static BackendException BadReceipt(int code, string message) => new(code, message, "ReceiptJson");

    ReceiptResult ValidateReceipt(Caller c, string receiptJson, string signature, string currencyCode)
    {
        if (receiptJson.Length == 0 || signature.Length == 0) throw BadReceipt(BackendErrorCode.InvalidReceipt, "The receipt or its signature is missing");
        var key = ReceiptKey();
        byte[] signatureBytes;
        try { signatureBytes = Convert.FromBase64String(signature); }
        catch (FormatException) { throw BadReceipt(BackendErrorCode.InvalidReceipt, "The signature is not base64"); }
        bool valid;
        // The signature covers the UTF-8 bytes of the text as sent; parsing and writing the JSON
        // again before this check could change them and fail a genuine receipt.
        lock (receiptKeyGate) valid = key.VerifyData(Encoding.UTF8.GetBytes(receiptJson), signatureBytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        if (!valid) throw BadReceipt(BackendErrorCode.InvalidReceipt, "The receipt's signature does not match");

        // Signed, so the store wrote it; still read it defensively.
        string orderId, packageName, productId;
        int state;
        try
        {
            using var doc = JsonDocument.Parse(receiptJson);
            var p = doc.RootElement;
            orderId = p.GetProperty("orderId").GetString() ?? "";
            packageName = p.GetProperty("packageName").GetString() ?? "";
            productId = p.GetProperty("productId").GetString() ?? "";
            // A missing purchaseState counts as 0, the only state accepted below. A null order or
            // product becomes empty text and is refused there too.
            state = p.TryGetProperty("purchaseState", out var s) ? s.GetInt32() : 0;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw BadReceipt(BackendErrorCode.InvalidReceipt, "The purchase data is not readable");
        }
        if (orderId.Length == 0 || orderId.Length > 256 || productId.Length == 0) throw BadReceipt(BackendErrorCode.InvalidReceipt, "The purchase data lacks its order or product");
        if (options.ReceiptPackageName != null && packageName != options.ReceiptPackageName)
            throw BadReceipt(BackendErrorCode.InvalidBundleId, "The receipt is for another package");
        if (state != 0) throw BadReceipt(BackendErrorCode.ReceiptCancelled, "The purchase was cancelled or refunded");
        // An empty code is accepted. The code is checked for its form only; the value recorded
        // comes from the catalog's real-money price.
        if (currencyCode.Length > 0 && (currencyCode.Length != 3 || !currencyCode.All(char.IsAsciiLetterUpper)))
            throw new BackendException(BackendErrorCode.InvalidCurrencyCode, "The currency code is not an ISO code", "CurrencyCode");
        var item = Content.ItemForProduct(productId);
        if (item == null || !item.VirtualCurrencyPrices.TryGetValue(BackendContent.RealMoney, out uint cents) || cents == 0)
            throw BadReceipt(BackendErrorCode.NoCatalogItemForReceipt, "No item is sold for the product " + Shorten(productId));

        // SQLite's error 19 is a constraint violation, so an insert that loses the race for an
        // order gets the same answer as the count check gives.
        try
        {
            return Write(c.Id, (db, tx) =>
            {
                // A known order is answered as granted before, never granted again, whoever sends it.
                if (db.Scalar<long>("SELECT COUNT(*) FROM receipts WHERE order_id = $o", tx, ("$o", orderId)) > 0)
                    throw BadReceipt(BackendErrorCode.ReceiptAlreadyUsed, "This purchase was granted already");
                // Recorded in the same transaction as the grant: if granting throws, the order is
                // not left marked as used.
                db.Execute("INSERT INTO receipts (order_id, player_id, product_id, item_id, value, created) VALUES ($o, $p, $prod, $i, $v, $now)", tx,
                    ("$o", orderId), ("$p", c.Id), ("$prod", productId), ("$i", item.ItemId), ("$v", (long)cents), ("$now", Unix(c.Now)));
                db.Execute("UPDATE players SET value_to_date = value_to_date + $v WHERE id = $p", tx, ("$v", (long)cents), ("$p", c.Id));
                var granted = new Ledger(Content, db, c.Id, c.Now, canWrite: true).Grant(item.ItemId, (int)cents, BackendContent.RealMoney);
                return new ReceiptResult { OrderId = orderId, ItemId = item.ItemId, Items = granted };
            });
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // Another process granted the same order between the check and the insert.
            throw BadReceipt(BackendErrorCode.ReceiptAlreadyUsed, "This purchase was granted already");
        }
    }
}
