using System.Collections;
using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>
/// The remote app configuration: a property list fetched from the file host at start and on
/// resume, at most once an hour after a good download, announced to its listeners when it arrives.
/// With no host address in the build the document is read from Content/FileHost instead, and goes
/// through the same completion as a downloaded one.
/// </summary>
[Template]
public sealed class GameEngineAppConfig : GameEngineSingleton<GameEngineAppConfig>
{
    public delegate void AppConfigDownloadedDelegate();

    public const string FileHostFolder = "FileHost";
    public const string LastDownloadDateKey = "AppConfigLastDownloadDate";
    const double SecondsBetweenDownloads = 3600;

    static readonly RuntimeLocal<AppConfigDownloadedDelegate?> _appConfigDownloadedEvent = new();

    public string? appConfigFile;
    public GameEnginePropertyList appConfig = new();
    public bool hasDownloaded;
    public bool isDownloading;

    /// <summary>The document's name; read from the content folder when the build names no host.</summary>
    string documentName = "";
    bool fromFileHostFolder;

    /// <summary>Added after a good download, a listener is called at once as well.</summary>
    public static event AppConfigDownloadedDelegate appConfigDownloadedEvent
    {
        add
        {
            _appConfigDownloadedEvent.Value += value;
            var instance = Instance;
            if (instance != null && instance.hasDownloaded) value?.Invoke();
        }
        remove => _appConfigDownloadedEvent.Value -= value;
    }

    protected override void OnCreate()
    {
        appConfig = new GameEnginePropertyList();
        var device = GameEngineDevice.Instance;
        var platform = device?.platform ?? GameEngineDevice.Platform.Android;
        documentName = DocumentName(platform, device?.platformName ?? "android", GameEngine.buildConfiguration?.appConfigVersion ?? "");

        string host = GameEngine.buildConfiguration?.appConfigHostURL ?? "";
        fromFileHostFolder = host.Length == 0;
        appConfigFile = fromFileHostFolder ? documentName : BaseAddress(host, GameEngine.buildConfiguration?.appConfigBucket ?? "") + documentName;

        if (platform == GameEngineDevice.Platform.WebGL) return;
        double seconds = (GameClock.Now - new DateTime(1970, 1, 1)).TotalSeconds;
        appConfigFile += "?nocache=" + seconds.ToString(CultureInfo.InvariantCulture);
        CheckForDownload("App Start");
    }

    public static string DocumentName(GameEngineDevice.Platform platform, string platformName, string version) => platform switch
    {
        GameEngineDevice.Platform.Android or GameEngineDevice.Platform.Amazon or GameEngineDevice.Platform.MacOS
            => "appconfig_v" + version + "." + platformName + ".plist",
        GameEngineDevice.Platform.WSA => "appconfig_v" + version + ".windows.plist",
        GameEngineDevice.Platform.WebGL => "appconfig_v" + version + ".webgl.plist",
        GameEngineDevice.Platform.XboxOne => "appconfig_v" + version + ".xboxone.plist",
        _ => "appconfig_v" + version + ".plist",
    };

    /// <summary>The host address, then the bucket as the first folder when the build names one.</summary>
    static string BaseAddress(string host, string bucket)
    {
        string address = host.TrimEnd('/') + "/";
        if (bucket.Length > 0) address += Uri.EscapeDataString(bucket) + "/";
        return address;
    }

    /// <summary>Starts a download unless one runs, or a good one was had and the last request is under an hour old.</summary>
    public void CheckForDownload(string reason)
    {
        if (appConfigFile == null || isDownloading) return;
        var storage = GameEngineStorage.Instance;
        if (hasDownloaded && storage != null)
        {
            DateTime last;
            try { last = storage.plist.getDate(LastDownloadDateKey, DateTime.MinValue); }
            catch (Exception e) when (e is InvalidCastException or FormatException) { last = DateTime.MinValue; }
            if ((GameClock.Now - last).TotalSeconds < SecondsBetweenDownloads)
            {
                Log.Info("GameEngineAppConfig: don't downloaded appconfig, too early");
                return;
            }
        }
        isDownloading = true;
        storage?.plist.setDate(LastDownloadDateKey, GameClock.Now);
        DesignEvents.Send("App:AppConfig:Download:Request:" + reason);
        StartRoutine(DownloadAppConfig());
    }

    IEnumerator DownloadAppConfig()
    {
        var fetch = new WebFetch();
        if (fromFileHostFolder) yield return ReadFromFileHostFolder(fetch);
        else yield return WebFetch.Get(appConfigFile!, fetch);

        try
        {
            var document = new GameEnginePropertyList();
            if (!fetch.Succeeded) Failed(fetch.error!);
            else if (!document.LoadFromString(fetch.text ?? "")) Failed("the document is not a valid property list");
            else AppConfigDownloaded(document);
        }
        finally
        {
            isDownloading = false;
        }
    }

    /// <summary>Stands in for the file host: answers a frame later, as a request would.</summary>
    IEnumerator ReadFromFileHostFolder(WebFetch into)
    {
        yield return null;
        try
        {
            into.text = GameObject.Runtime.Platform.Paths.ReadContentText(FileHostFolder + "/" + documentName);
            if (into.text == null) into.error = "HTTP 404 (" + FileHostFolder + "/" + documentName + " is not in the content folder)";
        }
        catch (ArgumentException e)
        {
            into.error = e.Message;
        }
    }

    static void Failed(string error)
    {
        DesignEvents.Send("App:AppConfig:Download:Fail:" + error);
        Log.Warning("GameEngineAppConfig: Failed to download appconfig, " + error);
    }

    void AppConfigDownloaded(GameEnginePropertyList document)
    {
        hasDownloaded = true;
        appConfig = document;
        GameEngineStorage.Instance?.OnAppConfigDownloaded();
        var listeners = _appConfigDownloadedEvent.Value;
        if (listeners != null)
        {
            foreach (AppConfigDownloadedDelegate listener in listeners.GetInvocationList())
            {
                try { listener(); }
                catch (Exception e) { Log.Error("GameEngineAppConfig: a listener of the download failed: " + e); }
            }
        }
        DesignEvents.Send("App:AppConfig:Download:Success");
    }
}
