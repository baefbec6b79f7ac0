using System.Text.Json.Serialization;

namespace Steelbay.Game;

/// <summary>
/// One named build configuration: identifiers, versions, the settings of the outside services and
/// the feature flags. Most flag properties answer false on a television whatever is stored.
/// Every key and identifier is data of the build settings file, never code.
/// </summary>
public sealed class GameEngineBuildConfiguration
{
    public enum BrightloomBuildTarget
    {
        Android = 0,
        Amazon = 1,
        iOS = 2,
        MacOS = 3,
        Windows10 = 4,
        XboxOne = 5,
    }

    public string configurationName = "New configuration";
    public BrightloomBuildTarget buildTarget = BrightloomBuildTarget.Android;
    public string buildDefines = "";
    public string appName = "";
    public string appDisplayName = "";
    public string appStoreID = "";
    public string appStoreURL = "";
    public string bundleID = "";
    public string gameVersion = "0.0.0";
    public string gameVersionMultiplayerBase = "0.0.0";
    public string bundleVersionCode = "";
    public string appConfigBucket = "";
    public string appConfigVersion = "";
    /// <summary>Base address of the file host serving the app configuration; empty reads it from Content/FileHost.</summary>
    public string appConfigHostURL = "";
    /// <summary>The storage file's cipher key: 32 printable ASCII characters, the same in every version.</summary>
    public string storageKey = "";
    /// <summary>The app key the ad-mediation SDK is started with.</summary>
    public string mediationAppKey = "";
    public bool usesRealtimeNetworking;
    public string titleID = "";
    public BackendSharedSettings backendSharedSettings = new();
    public bool HasFriendSupport = true;
    public string[] cloudscriptFiles = Array.Empty<string>();
    public CloudScriptVariables[] cloudscriptVariables = Array.Empty<CloudScriptVariables>();
    public InAppProductDefinition[] inAppProducts = Array.Empty<InAppProductDefinition>();
    public string[] leaderboards = Array.Empty<string>();
    public string[] achievements = Array.Empty<string>();
    public string engineProjectID = "";
    public FacebookSettings facebookSettings = new();
    public string facebookInviteURL = "";
    public string facebookInvitePreviewURL = "";
    public string facebookID = "";

    public bool IsMoreGamesSupported;
    public bool IsInAppSupported;
    public bool IsTouchSupported;
    public bool IsMouseSupported;
    public bool IsKeyboardSupported;
    public bool IsPatchDownloadSupported;
    public bool IsVideoSupported;
    public bool IsRatingSupported;
    public bool IsLeaderboardSupported;
    public bool IsAchievementSupported;
    public bool IsShareSupported;
    public bool IsWebBrowserSupported;
    public bool IsAudioSettingSupported;
    public bool IsCameraAccessSupported;
    public bool IsFacebookSDKSupported;
    public bool IsFacebookSDK_TVSupported;
    public bool IsPushNotificationSupported;

    public string amazon_gameCircleApiKey = "";
    public string android_googleLicenseKey = "";
    public string android_googlePlayServicesId = "";
    public string android_googlePlayWebClientID = "";
    public string android_apiConsoleProjectID = "";
    public string macos_appStoreCategory = "";
    public bool macos_signApplication;
    public GameConfiguration gameConfiguration = new();

    static readonly RuntimeLocal<Func<PlayerAccountTitleDataGameConfiguration?>?> titleDataSource = new();

    /// <summary>
    /// Where the social-network rule reads the title data's game configuration. The account layer
    /// sets it; until then (and in every new runtime) the rule sees no title data.
    /// </summary>
    public static Func<PlayerAccountTitleDataGameConfiguration?>? titleDataGameConfigurationSource
    {
        get => titleDataSource.Value;
        set => titleDataSource.Value = value;
    }

    static bool OnTelevision => GameEngineDevice.Instance?.IsAndroidTV() ?? false;

    [JsonIgnore] public bool moreGamesSupported { get => IsMoreGamesSupported && !OnTelevision; set => IsMoreGamesSupported = value; }
    [JsonIgnore] public bool inAppSupported { get => IsInAppSupported; set => IsInAppSupported = value; }
    [JsonIgnore] public bool touchSupported { get => IsTouchSupported && !OnTelevision; set => IsTouchSupported = value; }
    [JsonIgnore] public bool mouseSupported { get => IsMouseSupported && !OnTelevision; set => IsMouseSupported = value; }
    [JsonIgnore] public bool keyboardSupported { get => IsKeyboardSupported && !OnTelevision; set => IsKeyboardSupported = value; }
    [JsonIgnore] public bool supportsPatchDownload { get => IsPatchDownloadSupported; set => IsPatchDownloadSupported = value; }
    [JsonIgnore] public bool videosSupported { get => IsVideoSupported && !OnTelevision; set => IsVideoSupported = value; }
    [JsonIgnore] public bool ratingSupported { get => IsRatingSupported && !OnTelevision; set => IsRatingSupported = value; }
    [JsonIgnore] public bool leaderboardsSupported { get => IsLeaderboardSupported && !OnTelevision; set => IsLeaderboardSupported = value; }
    [JsonIgnore] public bool achievementsSupported { get => IsAchievementSupported; set => IsAchievementSupported = value; }
    [JsonIgnore] public bool isShareSupported { get => IsShareSupported && !OnTelevision; set => IsShareSupported = value; }
    [JsonIgnore] public bool isWebBrowserSupported { get => IsWebBrowserSupported && !OnTelevision; set => IsWebBrowserSupported = value; }
    [JsonIgnore] public bool audioSettingSupported { get => IsAudioSettingSupported; set => IsAudioSettingSupported = value; }
    [JsonIgnore] public bool cameraAccessSupported { get => IsCameraAccessSupported; set => IsCameraAccessSupported = value; }

    /// <summary>The social-network client is used: the title data may force it on or off (enable wins).</summary>
    [JsonIgnore]
    public bool isFacebookSDKSupported
    {
        get
        {
            var title = titleDataGameConfigurationSource?.Invoke();
            if (OnTelevision)
            {
                if (title?.ForceFacebookSDKAndroidTVEnable == true) return true;
                if (title?.ForceFacebookSDKAndroidTVDisable == true) return false;
                return IsFacebookSDK_TVSupported;
            }
            if (title?.ForceFacebookSDKEnable == true) return true;
            if (title?.ForceFacebookSDKDisable == true) return false;
            return IsFacebookSDKSupported;
        }
    }

    [JsonIgnore] public bool isPushNotificationSupported => IsPushNotificationSupported;

    /// <summary>
    /// Copies what tools carry between configurations: identifiers, versions and the flags (the
    /// television-ruled ones as this device answers them).
    /// </summary>
    public void Copy(GameEngineBuildConfiguration from)
    {
        ArgumentNullException.ThrowIfNull(from);
        configurationName = from.configurationName;
        buildTarget = from.buildTarget;
        appName = from.appName;
        appDisplayName = from.appDisplayName;
        appStoreID = from.appStoreID;
        appStoreURL = from.appStoreURL;
        bundleID = from.bundleID;
        gameVersion = from.gameVersion;
        gameVersionMultiplayerBase = from.gameVersionMultiplayerBase;
        appConfigBucket = from.appConfigBucket;
        appConfigVersion = from.appConfigVersion;
        moreGamesSupported = from.moreGamesSupported;
        touchSupported = from.touchSupported;
        mouseSupported = from.mouseSupported;
        keyboardSupported = from.keyboardSupported;
        videosSupported = from.videosSupported;
        ratingSupported = from.ratingSupported;
        leaderboardsSupported = from.leaderboardsSupported;
        IsInAppSupported = from.IsInAppSupported;
        IsPatchDownloadSupported = from.IsPatchDownloadSupported;
        IsAchievementSupported = from.IsAchievementSupported;
        bundleVersionCode = from.bundleVersionCode;
        engineProjectID = from.engineProjectID;
    }
}
