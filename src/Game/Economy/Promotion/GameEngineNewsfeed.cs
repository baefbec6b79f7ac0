using System.Collections;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The house ad: reads the feeds of the app configuration's "Newsfeed" section after every download,
/// keeps their pictures in the cache folder "Newsfeed", and opens the news feed screen when a menu
/// has opened or the location changed, at most once per interval and not too soon after the
/// install. Only the first listed feed is ever shown.
/// </summary>
[Template]
public sealed class GameEngineNewsfeed : GameEngineSingleton<GameEngineNewsfeed>
{
    public const string NextShownDateKey = "NewsfeedNextShownDate";
    public const int PictureSize = 1024;

    /// <summary>The feeds of the last configuration read; null until the first.</summary>
    public List<GameEngineNewsfeedFeed>? feeds;
    /// <summary>The template the screen is copied from.</summary>
    public string newsfeedMenuTemplate = GameEngineNewsfeedMenu.TemplateName;
    public GameEngineNewsfeedMenu? gameEngineNewsFeedMenu;
    public DateTime nextShowDate = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
    public string? showLocations, hideLocations;
    public int showEverySeconds = 3600;
    public bool isShowing;
    public int pacingFirstInterstitialAfterMinutes;
    public bool imageIsDownloadingLandscape, imageIsDownloadingPortrait;

    public static string CacheFolder => Path.Combine(Runtime.Current.Platform.Paths.PersistentDataPath, GameEngineNewsfeedFeed.CacheFolderName);

    protected override void OnCreate()
    {
        nextShowDate = ReadNextShowDate();
        MenuNewsfeed.IsShowingSource = () => isShowing;
        MenuNewsfeed.ShowSource = () => OnShowNewsfeed(null);
        GameEngine.locationChangedEvent += OnLocationChanged;
        // Added after a download, the listener is called at once: the configuration is read now.
        GameEngineAppConfig.appConfigDownloadedEvent += OnAppConfigDownloaded;
    }

    protected override void OnDestroyed()
    {
        GameEngine.locationChangedEvent -= OnLocationChanged;
        GameEngineAppConfig.appConfigDownloadedEvent -= OnAppConfigDownloaded;
        MenuNewsfeed.IsShowingSource = null;
        MenuNewsfeed.ShowSource = null;
        base.OnDestroyed();
    }

    static DateTime ReadNextShowDate()
    {
        var earliest = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        var plist = GameEngineStorage.Instance?.plist;
        if (plist == null) return earliest;
        try { return Utc(plist.getDate(NextShownDateKey, earliest)); }
        catch (Exception e) when (e is InvalidCastException or FormatException)
        {
            // A stored value that is no date is no pause.
            return earliest;
        }
    }

    static DateTime Utc(DateTime t) => t.Kind == DateTimeKind.Utc ? t : t == DateTime.MinValue ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : t.ToUniversalTime();

    public void OnLocationChanged(string location) => OnShowNewsfeed(null);

    /// <summary>Reads the feeds from the app configuration, loads or downloads their pictures, then checks whether to show.</summary>
    public void OnAppConfigDownloaded()
    {
        var config = GameEngineAppConfig.Instance?.appConfig;
        if (config == null) return;
        feeds = new List<GameEngineNewsfeedFeed>();
        if (config.getPropertyList("Newsfeed") is { } section)
        {
            try { ReadSection(section); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                // A value of the wrong kind stops the rest of the section, never the game.
                Log.Warning("GameEngineNewsfeed: the app configuration's Newsfeed section does not read: " + e.Message);
            }
        }
        OnShowNewsfeed(null);
    }

    void ReadSection(GameEnginePropertyList section)
    {
        if (!section.getBool("Enabled", false)) return;
        showLocations = section.ContainsKey("ShowLocations") ? section.getString("ShowLocations", "") : showLocations;
        hideLocations = section.ContainsKey("HideLocations") ? section.getString("HideLocations", "") : hideLocations;
        showEverySeconds = section.getInt("ShowEverySeconds", showEverySeconds);
        if (section.getPropertyList("Pacing") is { } pacing)
            pacingFirstInterstitialAfterMinutes = pacing.getInt("FirstNewsfeedAfterMinutes", 0);
        if (section.GetValue("Feeds") is not List<object?> list) return;
        foreach (var entry in list)
        {
            if (entry is not GameEnginePropertyList dict || !dict.getBool("Enabled", false)) continue;
            var feed = new GameEngineNewsfeedFeed { isEnabled = true, name = dict.getString("Name", "Unknown") };
            if (dict.GetValue("Link") == null) continue;
            feed.linkUrl = dict.getString("Link", "");
            feed.linkAnalyticsUrl = Optional(dict, "LinkAnalytics");
            feed.imageLocalFileNameLandscape = CacheName(dict, "ImageLocalFileNameLandscape");
            feed.imageLocalFileNamePortrait = CacheName(dict, "ImageLocalFileNamePortrait");
            feed.imageLocalFilePathLandscape = CachePathOf(feed.imageLocalFileNameLandscape);
            feed.imageLocalFilePathPortrait = CachePathOf(feed.imageLocalFileNamePortrait);
            feed.imageUrlLandscape = Optional(dict, "ImageURLLandscape");
            feed.imageUrlPortrait = Optional(dict, "ImageURLPortrait");
            feeds!.Add(feed);
            LoadOrDownload(feed, landscape: true);
            LoadOrDownload(feed, landscape: false);
        }
    }

    static string? Optional(GameEnginePropertyList dict, string key) => dict.GetValue(key) == null ? null : dict.getString(key, "");

    /// <summary>A configured cache name that is no plain file name counts as not configured.</summary>
    static string? CacheName(GameEnginePropertyList dict, string key)
    {
        string? name = Optional(dict, key);
        if (name == null || GameEngineNewsfeedFeed.IsPlainFileName(name)) return name;
        Log.Warning("GameEngineNewsfeed: the cache file name '" + name + "' is not a plain file name; it is left out");
        return null;
    }

    static string? CachePathOf(string? fileName)
    {
        if (fileName == null) return null;
        string? path = GameEngineNewsfeedFeed.CachePath(CacheFolder, fileName);
        if (path == null) return null;
        try { Directory.CreateDirectory(CacheFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("GameEngineNewsfeed: the cache folder cannot be made: " + e.Message);
            return null;
        }
        return path;
    }

    void LoadOrDownload(GameEngineNewsfeedFeed feed, bool landscape)
    {
        string? path = landscape ? feed.imageLocalFilePathLandscape : feed.imageLocalFilePathPortrait;
        if (string.IsNullOrEmpty(path)) return;
        string side = landscape ? "landscape" : "portrait";
        if (File.Exists(path))
        {
            Log.Info("GameEngineNewsfeed: Loading cached " + side + " image from " + path);
            var texture = ReadCached(path);
            if (texture != null)
            {
                if (landscape) feed.imageTextureLandscape = texture;
                else feed.imageTexturePortrait = texture;
                return;
            }
            // A cache file that is no picture would block the feed for good: it goes, and is fetched again.
            Log.Warning("GameEngineNewsfeed: the cached " + side + " image " + path + " is no picture; it is downloaded again");
            TryDelete(path);
        }
        if (landscape)
        {
            imageIsDownloadingLandscape = true;
            StartRoutine(DownloadLandscapeNewsfeedImage(feed));
        }
        else
        {
            imageIsDownloadingPortrait = true;
            StartRoutine(DownloadPortraitNewsfeedImage(feed));
        }
    }

    static Texture2D? ReadCached(string path)
    {
        try { return Texture2D.Decode(File.ReadAllBytes(path), Path.GetFileName(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public IEnumerator DownloadLandscapeNewsfeedImage(GameEngineNewsfeedFeed feed) => DownloadImage(feed, landscape: true);
    public IEnumerator DownloadPortraitNewsfeedImage(GameEngineNewsfeedFeed feed) => DownloadImage(feed, landscape: false);

    IEnumerator DownloadImage(GameEngineNewsfeedFeed feed, bool landscape)
    {
        string side = landscape ? "landscape" : "portrait";
        string url = (landscape ? feed.imageUrlLandscape : feed.imageUrlPortrait) ?? "";
        Log.Info("GameEngineNewsfeed: Downloading " + side + " newsfeed image " + url);
        var download = new WebFetch();
        if (url.Length == 0) download.error = "no address";
        else yield return WebFetch.Get(url, download);

        if (download.Succeeded)
        {
            string? filename = landscape ? feed.imageLocalFileNameLandscape : feed.imageLocalFileNamePortrait;
            string? filepath = landscape ? feed.imageLocalFilePathLandscape : feed.imageLocalFilePathPortrait;
            byte[]? bytes = download.bytes;
            // Decoding, scaling and writing a picture take about half a second: on a worker, so that
            // the menus and the login go on meanwhile (six pictures held the first login up by 2 s).
            var caching = Task.Run(() => DecodeAndCache(bytes, filename, filepath));
            while (!caching.IsCompleted) yield return null;
            var texture = caching.GetAwaiter().GetResult();
            SetDownloading(landscape, false);
            if (landscape) feed.imageTextureLandscape = texture;
            else feed.imageTexturePortrait = texture;
            if (texture != null) OnShowNewsfeed(null);
            else DesignEvents.Send("Newsfeed:Error:ImageFetchFailed:Unknown Error");
        }
        else
        {
            SetDownloading(landscape, false);
            DesignEvents.Send("Newsfeed:Error:ImageFetchFailed:" + download.error);
            Log.Info("GameEngineNewsfeed: Failed to download " + side + " image " + download.error);
        }
    }

    void SetDownloading(bool landscape, bool downloading)
    {
        if (landscape) imageIsDownloadingLandscape = downloading;
        else imageIsDownloadingPortrait = downloading;
    }

    /// <summary>The download as a picture, scaled and cached; null when it is no PNG or JPEG.</summary>
    static Texture2D? DecodeAndCache(byte[]? bytes, string? filename, string? filepath)
    {
        var texture = bytes == null ? null : Texture2D.Decode(bytes, filename ?? "Newsfeed");
        if (texture != null) ScaleAndCache(texture, filename, filepath);
        return texture;
    }

    /// <summary>
    /// Makes a decoded download the cached picture: scaled to 1024 x 1024 whatever its aspect, and
    /// written to the cache path as JPEG or PNG by the file name. Touches nothing of the game's.
    /// </summary>
    static void ScaleAndCache(Texture2D texture, string? filename, string? filepath)
    {
        GameEngineTextureScale.Bilinear(texture, PictureSize, PictureSize);
        if (filepath == null) return;
        try
        {
            byte[] bytes = GameEngineNewsfeedFeed.IsJpegName(filename) ? texture.EncodeToJPG() : texture.EncodeToPNG();
            File.WriteAllBytes(filepath, bytes);
            Log.Info("GameEngineNewsfeed: Saving downloaded image " + filename + " to " + filepath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Shown this run all the same; the next configuration read downloads it again.
            Log.Warning("GameEngineNewsfeed: the image " + filename + " cannot be saved: " + e.Message);
        }
    }

    /// <summary>Opens the news feed screen when it is due here and now; answers at once in every case.</summary>
    public void OnShowNewsfeed(string? location)
    {
        location ??= GameEngine.Instantiated() ? GameEngine.Instance?.location : null;
        if (location == null) return;
        if (isShowing || feeds == null || feeds.Count == 0 || !feeds[0].isEnabled) return;
        var feed = feeds[0];
        if (GameObject.Runtime.Screen.Orientation == ScreenOrientation.Portrait)
        {
            if (feed.imageTexturePortrait == null)
            {
                Log.Info("GameEngineNewsfeed: No newsfeed image for portrait orientation");
                if (!imageIsDownloadingPortrait) DesignEvents.Send("Newsfeed:Error:WrongOrientation");
                return;
            }
        }
        else if (feed.imageTextureLandscape == null)
        {
            Log.Info("GameEngineNewsfeed: No newsfeed image for landscape orientation");
            if (!imageIsDownloadingLandscape) DesignEvents.Send("Newsfeed:Error:WrongOrientation");
            return;
        }
        if (ShouldPace()) return;
        if (GameClock.UtcNow <= nextShowDate) return;
        if (GameEngineMisc.CommaSeparatedStringMatches(hideLocations, location) || GameEngineMisc.CommaSeparatedStringMatches(hideLocations, "All")) return;
        if (!GameEngineMisc.CommaSeparatedStringMatches(showLocations, location) && !GameEngineMisc.CommaSeparatedStringMatches(showLocations, "All")) return;
        ShowNewsfeed(feed);
    }

    /// <summary>True while the news feed waits out its first minutes after the install.</summary>
    public bool ShouldPace()
    {
        if (pacingFirstInterstitialAfterMinutes < 1) return false;
        var storage = GameEngineStorage.Instance;
        if (storage == null) return false;
        return Utc(storage.installDate).AddMinutes(pacingFirstInterstitialAfterMinutes) > GameClock.UtcNow;
    }

    public void ShowNewsfeed(GameEngineNewsfeedFeed feed)
    {
        var templates = GameObject.Runtime.Templates;
        if (newsfeedMenuTemplate == GameEngineNewsfeedMenu.TemplateName && !templates.Contains(newsfeedMenuTemplate))
            templates.Register(newsfeedMenuTemplate, GameEngineNewsfeedMenuLayout.Build);
        var copy = templates.Instantiate(newsfeedMenuTemplate);
        var menu = copy?.GetComponent<GameEngineNewsfeedMenu>();
        if (menu == null)
        {
            Log.Error("GameEngineNewsfeed: the template '" + newsfeedMenuTemplate + "' holds no GameEngineNewsfeedMenu");
            if (copy != null) Destroy(copy);
            return;
        }
        isShowing = true;
        gameEngineNewsFeedMenu = menu;
        menu.feed = feed;
    }

    public void OnCloseNewsfeed()
    {
        SetNextShowDate();
        isShowing = false;
    }

    public void SetNextShowDate()
    {
        nextShowDate = GameClock.UtcNow.AddSeconds(showEverySeconds);
        var storage = GameEngineStorage.Instance;
        if (storage == null) return;
        storage.plist.setDate(NextShownDateKey, nextShowDate);
        storage.Save();
    }
}
