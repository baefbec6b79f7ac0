using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Platform;

namespace Steelbay.Game;

/// <summary>
/// Files and pictures over HTTP, with pictures kept in the cache folder "GameEngineDownloadCache".
/// The routines run on the root object, so a download outlives the scene that asked for it.
/// </summary>
public sealed class GameEngineDownload : GameEngineSingleton<GameEngineDownload>
{
    public const string CacheFolderName = "GameEngineDownloadCache";

    public static string CacheFolder => Path.Combine(Runtime.Current.Platform.Paths.PersistentDataPath, CacheFolderName);

    /// <summary>
    /// The cache file of an address: a hash of the whole address (two addresses never share an
    /// entry, and nothing in it can lead out of the folder) with ".jpg" when the address names a
    /// JPEG, else ".png", as the picture is stored.
    /// </summary>
    public static string CacheFileName(string url)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(url));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant() + (IsJpeg(url) ? ".jpg" : ".png");
    }

    public static string CachePath(string url) => Path.Combine(CacheFolder, CacheFileName(url));

    static bool IsJpeg(string url) => url.Contains(".jpg", StringComparison.Ordinal);

    /// <summary>
    /// Delivers the picture of the address: from the cache within this call when it is there,
    /// else once downloaded (and then cached, unless noCache). Null when it cannot be had.
    /// </summary>
    public void DownloadImage(string? url, Action<PixelImage?> callback, bool noCache = false)
    {
        if (string.IsNullOrEmpty(url))
        {
            callback(null);
            return;
        }
        string? cachePath = null;
        if (!noCache)
        {
            try
            {
                Directory.CreateDirectory(CacheFolder);
                cachePath = CachePath(url);
                if (File.Exists(cachePath))
                {
                    var cached = ImageDecoder.Decode(File.ReadAllBytes(cachePath));
                    if (cached != null)
                    {
                        callback(cached);
                        return;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A cache that cannot be read is only a slower picture: download it.
            }
        }
        Host().StartRoutine(DownloadImageRoutine(url, callback, cachePath));
    }

    IEnumerator DownloadImageRoutine(string url, Action<PixelImage?> callback, string? cachePath)
    {
        var fetch = new WebFetch();
        yield return WebFetch.Get(url, fetch);
        PixelImage? image = null;
        if (fetch.Succeeded)
        {
            image = ImageDecoder.Decode(fetch.bytes);
            if (image == null) Log.Warning("GameEngineDownload, failed to download '" + url + "' with an answer that is no PNG or JPEG picture");
            else if (cachePath != null)
            {
                try { File.WriteAllBytes(cachePath, IsJpeg(url) ? ImageCodec.EncodeJpeg(image) : ImageCodec.EncodePng(image)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
                {
                    // Not cached this time; the next request downloads again.
                }
            }
        }
        else
        {
            Log.Warning("GameEngineDownload, failed to download '" + url + "' with " + fetch.error);
        }
        callback(image);
    }

    /// <summary>Delivers the body of the address as bytes and text; both null when it cannot be had.</summary>
    public void Download(string? url, Action<byte[]?, string?> callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            callback(null, null);
            return;
        }
        Host().StartRoutine(DownloadRoutine(url, callback));
    }

    static IEnumerator DownloadRoutine(string url, Action<byte[]?, string?> callback)
    {
        var fetch = new WebFetch();
        yield return WebFetch.Get(url, fetch);
        if (fetch.Succeeded)
        {
            callback(fetch.bytes, fetch.text);
            yield break;
        }
        Log.Warning("GameEngineDownload, failed to download '" + url + "' with " + fetch.error);
        callback(null, null);
    }

    // The root lives for the whole run; without it (while quitting) the service itself carries the routine.
    Component Host() => (Component?)GameEngine.Instance ?? this;
}
