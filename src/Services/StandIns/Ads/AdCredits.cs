using System.Security.Cryptography;
using System.Text;
using Steelbay.Services.Backend;

namespace Steelbay.Services.Ads;

/// <summary>A credit and the ad service's signature of its exact text, as the backend checks it.</summary>
public sealed record SignedAdCredit(AdCredit Credit, string Text, string Signature);

/// <summary>
/// The ad service's signing key and the credits it signs: a rewarded video watched to its end, an
/// offerwall task done. The key is the settings' PEM file, or a pair made in the ads data folder;
/// the backend checks credits with <see cref="PublicKeyBase64"/>.
/// </summary>
public sealed class AdCredits : IDisposable
{
    public const string DefaultKeyFileName = "ads-signing-key.pem";

    readonly RSA rsa;

    AdCredits(RSA rsa) => this.rsa = rsa;

    public static AdCredits Open(string dataFolder, string? pemPath) =>
        new(SigningKeyFile.Open(dataFolder, DefaultKeyFileName, pemPath, nameof(AdCredits)));

    /// <summary>A key of this run only: what it signs no other run's backend takes.</summary>
    public static AdCredits ForThisRun() => new(RSA.Create(2048));

    public string PublicKeyBase64 => SigningKeyFile.PublicKeyBase64(rsa);

    public SignedAdCredit Sign(AdCredit credit)
    {
        string text = credit.ToJson();
        return new SignedAdCredit(credit, text, Convert.ToBase64String(rsa.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)));
    }

    public void Dispose() => rsa.Dispose();
}
