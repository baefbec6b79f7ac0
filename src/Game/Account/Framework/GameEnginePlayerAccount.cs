using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>
/// The account layer: the one service through which the game reaches the backend (through the
/// backend adapter). It owns the local profile, the title data and the account's caches for the
/// whole run, formats every failure into an error record, guards account operations, and checks
/// every second and on resume whether a relogin is required.
/// </summary>
[Template("PlayerAccount")]
public abstract partial class GameEnginePlayerAccount<T> : GameEngineSingleton<T> where T : GameEnginePlayerAccount<T>
{
    public const string LoginCheckMethod = nameof(LoginCheck);

    // ---- State ----
    public PlayerAccountProfile userProfile = null!;
    /// <summary>Set on the template object: the picture a profile shows until its own is known.</summary>
    public PixelImage? userDefaultProfilePicture;
    public List<CatalogItem> catalogItems = new();
    public bool invalidSession;
    /// <summary>Local time of the last successful login; the minimum date-time before the first.</summary>
    public DateTime loginTime;
    public int loginSessionDurationInSeconds;
    public bool reloginReasonReported;
    public bool invalidGameVersion;
    public string requiredGameVersion;
    public Dictionary<string, PixelImage?> avatarCache = new(StringComparer.Ordinal);
    public string lastLoggedInUserID = "";
    /// <summary>Receives the login status texts ("CONNECTING", "LOADING PROFILE").</summary>
    public Action<string>? onLoginStatusCallback;
    public PlayerAccountTitleData titleData = new();

    // The login validity is measured on the engine's monotonic clock, not on the date, so a clock
    // change on the device neither expires nor extends a login.
    double loginRealTime = double.NaN;

    protected GameEnginePlayerAccount()
    {
        loginTime = DateTime.MinValue;
        loginSessionDurationInSeconds = 30;
        requiredGameVersion = "0.0.0";
    }

    static GameEnginePlayerAccountBackend Backend => GameEnginePlayerAccountBackend.Instance!;

    // ---- Creation ----
    protected override void OnCreate()
    {
        GameEnginePlayerAccountProfile.defaultProfilePicture = userDefaultProfilePicture;
        userProfile = new PlayerAccountProfile(true);
        catalogItems = new List<CatalogItem>();
        avatarCache = new Dictionary<string, PixelImage?>(StringComparer.Ordinal);
        InitializeTitleData();
        // The social-network rule of the build configuration reads this layer's title data.
        GameEngineBuildConfiguration.titleDataGameConfigurationSource = () => titleData?.GameConfiguration;
        InitializeSocialNetwork();
        InitializeEconomy();
        InvokeRepeating(LoginCheckMethod, 0f, 1f);
    }

    // ---- Queries ----
    public virtual bool InternetReachable() =>
        GameObject.Runtime.Platform.Reachability.Current != InternetReachability.NotReachable
        && !(GameProfile.Instance?.simulateOfflineMode ?? false);

    public bool IsGuest() => Backend.IsGuest();

    public virtual bool IsUserLoggedIn() => Backend.IsUserLoggedIn();

    public virtual bool IsSessionInValid() => invalidSession;

    /// <summary>Seconds since the last successful login on the monotonic clock; NaN before the first.</summary>
    public double SecondsSinceLogin => double.IsNaN(loginRealTime) ? double.NaN : GameObject.Runtime.Clock.RealTimeSinceStart - loginRealTime;

    public virtual int GetPlayerStatisticValue(string key, int defaultValue, GameEnginePlayerAccountProfile? profile = null)
    {
        var p = profile ?? userProfile;
        return p != null && p.userStatistics.TryGetValue(key, out int value) ? value : defaultValue;
    }

    // ---- Hooks and event raisers ----
    public virtual void OnPlayerLoggedIn(GameEnginePlayerAccountLoginResult loginResult)
    {
        loginTime = GameClock.Now;
        loginRealTime = GameObject.Runtime.Clock.RealTimeSinceStart;
    }

    public virtual void OnAccountInfoUpdated() => accountInfoUpdated.Value?.Invoke();
    public virtual void OnInventoryUpdated() => inventoryUpdated.Value?.Invoke();
    public virtual void OnOfferChanged(object? offer) => offerChanged.Value?.Invoke(offer);
    public virtual void OnPredefinedOfferChanged(int index) => predefinedOfferChanged.Value?.Invoke(index);
    public virtual void OnOfferRecevied() => offerReceived.Value?.Invoke();
    public virtual void OnRewardReceived() => rewardReceived.Value?.Invoke();

    /// <summary>Lets the title data record react (defaults, settings), then raises the event.</summary>
    public virtual void OnTitleDataReceived()
    {
        if (titleData == null) return;
        titleData.OnTitleDataReceived();
        titleDataReceived.Value?.Invoke();
    }

    public virtual void ReLoginRequired() => reLoginRequired.Value?.Invoke();

    /// <summary>The end of every login attempt: both login events, the plain one first.</summary>
    public virtual void OnPlayerLogin(GameEnginePlayerAccountLoginResult result)
    {
        playerLogin.Value?.Invoke();
        playerLoginWithResult.Value?.Invoke(result);
    }

    public virtual void OnVirtualCurrencyChanged() => virtualCurrencyChanged.Value?.Invoke();
    public virtual void OnRewardAvailable() => rewardAvailable.Value?.Invoke();
    public virtual void OnItemPurchased(object? itemDefinition) => itemPurchased.Value?.Invoke(itemDefinition);

    // ---- Errors ----
    public virtual GameEnginePlayerAccountError FormatError(BackendError error) => FormatError(new GameEnginePlayerAccountError(), error);

    public virtual GameEnginePlayerAccountError FormatError(string message) => FormatError(new GameEnginePlayerAccountError(), message);

    public virtual GameEnginePlayerAccountError FormatError(GameEnginePlayerAccountError record, BackendError error)
    {
        string message = string.IsNullOrEmpty(error.Message) ? "Unknown Error" : error.Message;
        if (error.Details != null)
            foreach (var entry in error.Details)
                message += "\n" + string.Join(", ", entry.Value ?? Array.Empty<string>());
        record.backendError = error;
        record.errorMessage = message;
        HandleError(record);
        if (error.Code == PlayerAccountErrorCodes.InvalidSessionTicket) invalidSession = true;
        return record;
    }

    public virtual GameEnginePlayerAccountError FormatError(GameEnginePlayerAccountError record, string message)
    {
        record.backendError = null;
        record.errorMessage = message;
        HandleError(record);
        return record;
    }

    /// <summary>Takes the backend's title id out of the message (its all-lower and all-upper forms), then logs it.</summary>
    public virtual void HandleError(GameEnginePlayerAccountError record)
    {
        if (record.errorMessage != null)
        {
            string titleId = GameEngine.buildConfiguration?.titleID ?? "";
            // An empty title id would match everywhere: there is nothing to remove then.
            if (titleId.Length > 0)
            {
                record.errorMessage = record.errorMessage.Replace(titleId.ToLowerInvariant(), "", StringComparison.Ordinal);
                record.errorMessage = record.errorMessage.Replace(titleId.ToUpperInvariant(), "", StringComparison.Ordinal);
            }
        }
        Log.Info("GameEnginePlayerAccount: Error '" + record.errorMessage + "'");
    }

    // ---- State guard ----
    /// <summary>The reason the guard refuses, or null when the account may be used.</summary>
    string? InvalidStateReason()
    {
        if (!IsUserLoggedIn()) return "Player not logged in";
        if (IsSessionInValid()) return "Invalid session";
        return null;
    }

    public virtual bool ErrorOnInvalidState(string methodName, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? error)
    {
        string? reason = InvalidStateReason();
        if (reason == null) return false;
        if (error != null) error(NewCloudScriptError(methodName, reason, PlayerAccountErrorCodes.NotAuthenticated));
        return true;
    }

    public virtual bool ErrorOnInvalidState(string methodName, Action<GameEnginePlayerAccountError>? error)
    {
        string? reason = InvalidStateReason();
        if (reason == null) return false;
        if (error != null) error(FormatError(new BackendError(PlayerAccountErrorCodes.NotAuthenticated, methodName + "(), " + reason)));
        return true;
    }

    public virtual bool ErrorOnInvalidState(Action<BackendError>? error)
    {
        string? reason = InvalidStateReason();
        if (reason == null) return false;
        error?.Invoke(new BackendError(PlayerAccountErrorCodes.NotAuthenticated, reason));
        return true;
    }

    public virtual bool ErrorOnInvalidState() => InvalidStateReason() != null;

    // ---- Relogin ----
    /// <summary>
    /// Whether a relogin is required. Each reason found is reported (once per device login); while a
    /// spinner shows, a call that is not check-only sets the reason aside and goes on testing.
    /// </summary>
    public virtual bool IsReLoginRequired(bool realtimeMustBeConnected, bool checkOnly)
    {
        bool spinnerHolds = !checkOnly && Spinners.IsAnySpinnerActive;
        bool loggedIn = IsUserLoggedIn();

        if (invalidGameVersion && Found(ReloginReason.GameVersionChanged)) return true;
        if (loggedIn && !InternetReachable() && Found(ReloginReason.InternetNotReachable)) return true;
        if (invalidSession && Found(ReloginReason.SessionExpired)) return true;
        if (loginTime != DateTime.MinValue && SecondsSinceLogin > loginSessionDurationInSeconds && loggedIn
            && Found(ReloginReason.LoginTimeExpired)) return true;
        if (realtimeMustBeConnected && PlayerAccountNeighbours.networkManager is { } network
            && network.IsSupported() && !network.IsConnected())
        {
            Log.Warning("GameEnginePlayerAccountLogin: the real-time connection is lost");
            if (Found(ReloginReason.RealtimeConnectionLost)) return true;
        }
        return false;

        bool Found(string reason)
        {
            ReportRelogin(reason);
            return !spinnerHolds;
        }
    }

    /// <summary>Reports a relogin reason once per device login: log, analytics, player event, next login's reason.</summary>
    public void ReportRelogin(string reason)
    {
        if (reloginReasonReported) return;
        reloginReasonReported = true;
        Log.Warning("GameEnginePlayerAccountLogin: " + reason);
        PlayerAccountNeighbours.SendDesignEvent("Relogin:" + reason);
        if (IsUserLoggedIn())
        {
            var body = new Dictionary<string, object?> { ["Reason"] = reason };
            PlayerAccountNeighbours.AddMenuLocationData(body);
            Backend.WritePlayerEvent("player_relogin_required", body);
        }
        Backend.loginReason = GameEnginePlayerAccountBackend.LoginReasonReloginPrefix + reason;
    }

    public void InvalidateSession() => Backend.InvalidateBackendSession();

    public virtual void LoginCheck()
    {
        if (IsReLoginRequired(false, false)) ReLoginRequired();
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused) LoginCheck();
    }

    /// <summary>Tells the backend the player is sent to log in again, then lets the caller show the login menu.</summary>
    public virtual void Relogin(Action? showLoginMenu)
    {
        if (IsUserLoggedIn())
        {
            var body = new Dictionary<string, object?>();
            PlayerAccountNeighbours.AddMenuLocationData(body);
            Backend.WritePlayerEvent("player_relogin", body);
        }
        showLoginMenu?.Invoke();
    }
}
