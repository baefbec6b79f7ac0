using Steelbay.Services;
using Steelbay.Services.Ads;
using System.Security.Cryptography;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.FileHost;
using Steelbay.Services.Platform;
using Steelbay.Services.Store;

namespace Steelbay.App;

/// <summary>
/// The desktop's device services behind the game's seams: the file host answered in process, the
/// social network and platform games sign-ins, and the keys the embedded backend checks them with.
/// </summary>
static class DesktopServices
{
    /// <summary>Files under the file host's address come from the content folder; everything else goes to the network.</summary>
    public static FileHostHandler FileHost() =>
        new(new FileHostResponder(Path.Combine(AppContext.BaseDirectory, "Content", "FileHost")), FileHostAddresses.DefaultBaseAddress);

    /// <summary>
    /// The secret the sign-in stand-ins sign their tokens with and the embedded backend checks them
    /// with: $STEELBAY_TOKEN_SECRET when set, else one made at random and kept user-only in the data folder.
    /// </summary>
    public static string SigningSecret(string dataFolder) =>
        Environment.GetEnvironmentVariable("STEELBAY_TOKEN_SECRET") is { Length: > 0 } fromEnvironment
            ? fromEnvironment
            : PlatformSigningKey.LoadOrCreate(Path.Combine(dataFolder, "backend"));

    /// <summary>
    /// The ad service's public key, so the embedded backend accepts the credits it signs; null refuses
    /// every ad credit. The settings are read now; the key (made on the first start) when the task runs.
    /// </summary>
    public static Task<string?> AdCreditPublicKey(Runtime runtime)
    {
        string pem = runtime.Platform.Settings.GetString(GameEngineAds.SigningKeySetting, ""), folder = GameEngineAds.AdsDataFolder(runtime);
        return Task.Run(() => PublicKey(pem, "the ad service's", "ad rewards will not be paid", p => PublicKeyOf(folder, AdCredits.DefaultKeyFileName, p)));
    }

    /// <summary>The in-app store's public key, so the embedded backend accepts the receipts it signs; null refuses every receipt.</summary>
    public static Task<string?> ReceiptPublicKey(Runtime runtime)
    {
        string pem = GameEngineInAppPurchase.SigningKeyPath(runtime), folder = GameEngineInAppPurchase.StoreDataFolder(runtime);
        return Task.Run(() => PublicKey(pem, "the store's", "purchases will not validate", p => PublicKeyOf(folder, StoreReceipts.DefaultKeyFileName, p)));
    }

    /// <summary>A stand-in's public key from the PEM file named (or its own when none is); null, logged, when it cannot be read.</summary>
    static string? PublicKey(string pem, string whose, string consequence, Func<string, string> read)
    {
        try { return read(pem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            Log.Error("DesktopServices: " + whose + " signing key " + pem + " cannot be read (" + e.Message + "); " + consequence);
            return null;
        }
    }

    static string PublicKeyOf(string folder, string fileName, string pem)
    {
        using var rsa = SigningKeyFile.Open(folder, fileName, pem, nameof(DesktopServices));
        return SigningKeyFile.PublicKeyBase64(rsa);
    }

    public static void InstallSignIns(Runtime runtime, string signingSecret)
    {
        string folder = Path.Combine(runtime.Platform.Paths.PersistentDataPath, "platform");
        PlayerAccountNeighbours.socialNetwork =
            new SocialNetworkSeam(new SocialNetworkStandIn(folder, signingSecret, FileHostAddresses.DefaultBaseAddress));
        GameEngineGameCenter.client =
            new GameCenterPlatformGames(new PlatformGamesStandIn(folder, signingSecret, FileHostAddresses.DefaultBaseAddress));
    }

    sealed class SocialNetworkSeam(SocialNetworkStandIn standIn) : IPlayerAccountSocialNetwork
    {
        public bool IsInitialized => standIn.IsInitialized;
        public void Init(Action onInitComplete) => standIn.Initialize(onInitComplete);
        public void ActivateApp() => standIn.ActivateApp();
        public bool IsLoggedIn => standIn.IsLoggedIn;
        public string? AccessToken => standIn.AccessToken;
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action onDone) => standIn.LogIn(permissions, _ => onDone());
        public void LogOut() => standIn.LogOut();
        public void AppInvite(string appLink, string previewImageUrl) => standIn.AppInvite(appLink, previewImageUrl);
    }
}
