using System.Collections;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Services.FileHost;

namespace Steelbay.Game;

// Player pictures: downloaded by address into a bounded cache, and the local player's picture kept
// in "profileImage.png" so it shows before the network answers.
public abstract partial class GameEnginePlayerAccount<T>
{
    /// <summary>The engine setting naming the social network's graph endpoint (ending in "/").</summary>
    public const string GraphEndpointSetting = "SocialNetworkGraphEndpoint";

    /// <summary>At most this many pictures stay cached; the oldest goes first.</summary>
    public int avatarCacheLimit = 256;
    /// <summary>A picture answer larger than this is refused.</summary>
    public int avatarMaxBytes = 2 * 1024 * 1024;

    readonly Queue<string> avatarCacheOrder = new();

    public void InitializeAvatarCache()
    {
        avatarCache ??= new Dictionary<string, PixelImage?>(StringComparer.Ordinal);
        avatarCacheOrder.Clear();
        foreach (var key in avatarCache.Keys) avatarCacheOrder.Enqueue(key);
    }

    static string GraphEndpoint()
    {
        string value = Engine.Core.Runtime.HasCurrent
            ? Engine.Core.Runtime.Current.Platform.Settings.GetString(GraphEndpointSetting, "")
            : "";
        if (string.IsNullOrEmpty(value)) value = Steelbay.Services.FileHost.FileHostAddresses.DefaultBaseAddress.AbsoluteUri + "graph/";
        return value.EndsWith('/') ? value : value + "/";
    }

    /// <summary>
    /// Only https addresses and the file host's own are fetched: a picture address comes from other
    /// players' data and must not point the game at arbitrary machines or schemes.
    /// </summary>
    public static bool IsAllowedAvatarAddress(string url, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.UserInfo.Length > 0) return false;
        uri = parsed;
        if (parsed.Scheme == Uri.UriSchemeHttps) return true;
        foreach (var host in FileHostAddresses())
            if (Uri.TryCreate(host, UriKind.Absolute, out var b) && b.Scheme == parsed.Scheme && b.Authority == parsed.Authority
                && parsed.AbsolutePath.StartsWith(b.AbsolutePath, StringComparison.Ordinal))
                return true;
        return false;
    }

    static IEnumerable<string> FileHostAddresses()
    {
        yield return Steelbay.Services.FileHost.FileHostAddresses.DefaultBaseAddress.AbsoluteUri;
        string configured = GameEngine.buildConfiguration?.appConfigHostURL ?? "";
        if (configured.Length > 0) yield return configured.EndsWith('/') ? configured : configured + "/";
    }

    /// <summary>The local player's picture address: the social network's, else the platform games service's; null without either.</summary>
    public string? GetLocalUserAvatarURL()
    {
        var profile = userProfile;
        if (profile == null) return null;
        if (profile.IsFacebookAccount())
            return GraphEndpoint() + Uri.EscapeDataString(profile.FacebookID()!) + "/picture?type=square&width=128&height=128";
        if (profile.IsGooglePlayAccount() || profile.IsGameCenterAccount())
        {
            var games = PlayerAccountNeighbours.gameCenter as GameEngineGameCenter
                        ?? (GameEngineGameCenter.Instantiated() ? GameEngineGameCenter.Instance : null);
            return games?.GetAvatarURL();
        }
        return null;
    }

    /// <summary>Stores the local picture address at the backend; only a failure is heard of.</summary>
    public virtual void SetLocalUserAvatarURL()
    {
        string? url = GetLocalUserAvatarURL();
        var client = Backend.backendClient;
        if (string.IsNullOrEmpty(url) || client == null) return;
        client.UpdateAvatarUrl(url, null, _ => Log.Error("SetUserAvatarURL: failed to update avatar URL"));
    }

    /// <summary>The picture behind an address, from the cache or downloaded; null when it cannot be had.</summary>
    public static void GetAvatarFromURL(string? url, Action<PixelImage?>? result)
    {
        if (string.IsNullOrEmpty(url))
        {
            result?.Invoke(null);
            return;
        }
        var account = Instance;
        if (account == null)
        {
            result?.Invoke(null);
            return;
        }
        if (account.avatarCache.TryGetValue(url, out var cached))
        {
            result?.Invoke(cached);
            return;
        }
        if (!IsAllowedAvatarAddress(url, out var uri))
        {
            Log.Warning("GetAvatarFromURL_: refused '" + url + "': only https or the file host's addresses are fetched");
            result?.Invoke(null);
            return;
        }
        account.StartRoutine(account.DownloadAvatar(url, uri!.AbsoluteUri, result));
    }

    IEnumerator DownloadAvatar(string url, string escaped, Action<PixelImage?>? result)
    {
        var fetch = new WebFetch();
        yield return WebFetch.Get(escaped, fetch);
        PixelImage? picture = null;
        if (!fetch.Succeeded) Log.Warning("GetAvatarFromURL_: failed to download '" + url + "' with " + fetch.error);
        else if (fetch.bytes == null || fetch.bytes.Length > avatarMaxBytes)
            Log.Warning("GetAvatarFromURL_: failed to download '" + url + "' with an answer of " + (fetch.bytes?.Length ?? 0) + " bytes");
        else
        {
            picture = ImageDecoder.Decode(fetch.bytes);
            if (picture == null) Log.Warning("GetAvatarFromURL_: failed to download '" + url + "' with an answer that is no picture");
            else if (!avatarCache.ContainsKey(url))
            {
                while (avatarCacheOrder.Count > 0 && avatarCache.Count >= Math.Max(1, avatarCacheLimit))
                    avatarCache.Remove(avatarCacheOrder.Dequeue());
                avatarCache[url] = picture;
                avatarCacheOrder.Enqueue(url);
            }
        }
        result?.Invoke(picture);
    }

    /// <summary>Reloads the local player's picture, shows it in the profile and keeps it in "profileImage.png".</summary>
    public virtual void UpdateLocalUserAvatar()
    {
        string? url = GetLocalUserAvatarURL();
        if (string.IsNullOrEmpty(url)) return;
        GetAvatarFromURL(url, picture =>
        {
            if (picture == null) return;
            GameEngineMisc.SaveTextureToFile(picture, GameEnginePlayerAccountProfile.CachedPictureFile);
            userProfile.userProfilePicture = picture;
            OnAccountInfoUpdated();
        });
    }

    public void GetCachedProfilePicture(GameEnginePlayerAccountProfile profile)
    {
        var picture = GameEngineMisc.LoadTextureFromFile(GameEnginePlayerAccountProfile.CachedPictureFile);
        if (picture != null && profile != null) profile.userProfilePicture = picture;
    }

    public static void GetUserFacebookAvatar(string facebookID, Action<PixelImage?>? result)
    {
        if (string.IsNullOrEmpty(facebookID))
        {
            result?.Invoke(null);
            return;
        }
        GetAvatarFromURL(GraphEndpoint() + Uri.EscapeDataString(facebookID) + "/picture?type=large", result);
    }
}
