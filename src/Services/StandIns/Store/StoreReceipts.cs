using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Common;

namespace Steelbay.Services.Store;

/// <summary>
/// The store's signing key and the receipts it signs. The key is an RSA key in a PEM file: the one the
/// settings name, or, when there is none, a pair the store makes in its data folder (readable by the
/// user only). The backend checks receipts with <see cref="PublicKeyBase64"/>.
/// </summary>
public sealed class StoreReceipts : IDisposable
{
    public const string DefaultKeyFileName = "store-signing-key.pem";

    readonly RSA rsa;

    StoreReceipts(RSA rsa) => this.rsa = rsa;

    /// <summary>The public key as base64 SubjectPublicKeyInfo, the form the backend's options hold.</summary>
    public string PublicKeyBase64 => SigningKeyFile.PublicKeyBase64(rsa);

    /// <summary>
    /// Loads the key from <paramref name="pemPath"/>; when that is null or empty, from (or made in)
    /// the data folder. A named file that is missing or unreadable is an error: a store that signs
    /// with a key nobody configured would issue receipts the backend rejects.
    /// </summary>
    public static StoreReceipts Open(string dataFolder, string? pemPath) =>
        new(SigningKeyFile.Open(dataFolder, DefaultKeyFileName, pemPath, nameof(StoreReceipts)));

    /// <summary>Makes the receipt text of one purchase and its order id.</summary>
    public string Sign(string packageName, string productId, string orderId, long purchaseTimeMs, string purchaseToken)
    {
        var purchase = new JsonObject
        {
            ["orderId"] = orderId,
            ["packageName"] = packageName,
            ["productId"] = productId,
            ["purchaseTime"] = purchaseTimeMs,
            ["purchaseState"] = 0,
            ["purchaseToken"] = purchaseToken,
        }.ToJsonString();
        var signature = Convert.ToBase64String(rsa.SignData(Encoding.UTF8.GetBytes(purchase), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        return StoreReceipt.Write(orderId, purchase, signature);
    }

    /// <summary>Checks a receipt against a public key, as the backend does; for tests and tools.</summary>
    public static bool Verify(string receipt, string publicKeyBase64)
    {
        try
        {
            if (StoreReceipt.Read(receipt) is not { } read) return false;
            var signature = Convert.FromBase64String(read.Signature);
            using var key = RSA.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            return key.VerifyData(Encoding.UTF8.GetBytes(read.PurchaseJson), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or CryptographicException)
        {
            return false;
        }
    }

    public void Dispose() => rsa.Dispose();
}
