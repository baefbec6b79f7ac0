using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// One house ad as the app configuration lists it: its name, its link, and a landscape and a portrait
/// picture, each downloaded once into the news feed's cache folder and loaded from there afterwards.
/// </summary>
public sealed class GameEngineNewsfeedFeed
{
    public const string CacheFolderName = "Newsfeed";

    public bool isEnabled;
    public string name = "Unknown";
    public string linkUrl = "";
    public string? linkAnalyticsUrl;
    public string? imageLocalFileNameLandscape, imageLocalFileNamePortrait;
    public string? imageLocalFilePathLandscape, imageLocalFilePathPortrait;
    public string? imageUrlLandscape, imageUrlPortrait;
    public Texture2D? imageTextureLandscape, imageTexturePortrait;

    /// <summary>
    /// Whether a configured name may name a file of the cache folder: a plain file name, nothing that
    /// is rooted, climbs or names a folder, a drive or a stream.
    /// </summary>
    public static bool IsPlainFileName(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName == "." || fileName == "..") return false;
        if (fileName.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return !Path.IsPathRooted(fileName);
    }

    /// <summary>
    /// The cache path of a configured file name inside <paramref name="cacheFolder"/>; null for a name
    /// that is not a plain file name, so that no configuration can write or read outside the folder.
    /// </summary>
    public static string? CachePath(string cacheFolder, string? fileName)
    {
        if (!IsPlainFileName(fileName)) return null;
        string folder = Path.GetFullPath(cacheFolder);
        string path = Path.GetFullPath(Path.Combine(folder, fileName!));
        // The name was checked already; the folder test guards against whatever a platform reads into it.
        return string.Equals(Path.GetDirectoryName(path), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal) ? path : null;
    }

    /// <summary>".jpg" anywhere in the name keeps the picture as JPEG, otherwise as PNG.</summary>
    public static bool IsJpegName(string? fileName) => fileName?.Contains(".jpg", StringComparison.Ordinal) == true;
}
