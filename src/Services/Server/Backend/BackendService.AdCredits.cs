using System.Security.Cryptography;
using System.Text;

namespace Steelbay.Services.Backend.Server;

// Ad credits: the ad service signs what a player earned with its own key, and the backend checks
// the signature with the service's public key from the settings, as it checks store receipts.
public sealed partial class BackendService
{
    /// <summary>How long a signed ad credit may wait before it is spent.</summary>
    public static readonly TimeSpan AdCreditLifetime = TimeSpan.FromHours(24);

    RSA? adCreditKey;
    bool adCreditKeyRead;
    readonly object adCreditKeyGate = new();

    /// <summary>The credit when the ad service's key signed exactly this text; null otherwise (or without a key).</summary>
    internal AdCredit? VerifyAdCredit(string text, string signature)
    {
        if (text.Length == 0 || text.Length > 4096 || signature.Length == 0) return null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(signature); }
        catch (FormatException) { return null; }
        lock (adCreditKeyGate)
        {
            if (!adCreditKeyRead)
            {
                adCreditKeyRead = true;
                adCreditKey = PublicKey(options.AdCreditPublicKey ?? options.AdCreditPublicKeySource?.Invoke(), "AdCreditPublicKey");
            }
            if (adCreditKey == null || !adCreditKey.VerifyData(Encoding.UTF8.GetBytes(text), bytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)) return null;
        }
        return AdCredit.FromJson(text);
    }
}
