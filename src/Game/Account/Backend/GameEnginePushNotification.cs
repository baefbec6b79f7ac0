using Steelbay.Common;
using Steelbay.Services.Platform;

namespace Steelbay.Game;

/// <summary>
/// The notification service: registers the device for push, hands its token to the backend for the
/// logged-in account, sends a push to another player through a server script, and keeps the one
/// local notification the game has pending.
/// </summary>
[Template("GameEnginePushNotification")]
public sealed class GameEnginePushNotification : GameEngineSingleton<GameEnginePushNotification>
{
    public const string UpdateDeviceTokenMethod = nameof(UpdateDeviceToken);

    static readonly RuntimeLocal<PushMessaging?> configuredPush = new();
    static readonly RuntimeLocal<LocalNotifications?> configuredLocal = new();

    public bool pushNotificationsEnabled;
    /// <summary>The device's registration token; null until registered and after a failed registration.</summary>
    public string? token;

    /// <summary>The plugin's key settings as they were set up: default values and alternate keys.</summary>
    public readonly Dictionary<string, string> keyDefaults = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> keyAlternates = new(StringComparer.Ordinal);

    PushMessaging? push;
    LocalNotifications? local;
    bool ownsLocal;

    /// <summary>
    /// The push stand-in and the local notifications of this runtime's game; made by the service when
    /// not set. The push stand-in is taken when push is first set up.
    /// </summary>
    public static void UsePlugins(PushMessaging? pushMessaging, LocalNotifications? localNotifications)
    {
        configuredPush.Value = pushMessaging;
        configuredLocal.Value = localNotifications;
    }

    public PushMessaging pushMessaging => push ??= configuredPush.Value
        ?? new PushMessaging(GameObject.Runtime.Platform.Paths.PersistentDataPath, GameObject.Runtime.MainThread);

    /// <summary>The configured local notifications (also when set after the service started), else the service's own.</summary>
    public LocalNotifications localNotifications
    {
        get
        {
            if (configuredLocal.Value is { } configured) return configured;
            if (local == null)
            {
                local = new LocalNotifications();
                ownsLocal = true;
            }
            return local;
        }
    }

    static bool PushAvailable => GameEngine.buildConfiguration?.isPushNotificationSupported ?? false;

    protected override void OnCreate()
    {
        if (PushAvailable) InvokeRepeating(UpdateDeviceTokenMethod, 1f, 1f);
    }

    protected override void OnDestroyed()
    {
        if (push != null)
        {
            push.RegistrationSucceeded -= OnRegistrationSucceeded;
            push.RegistrationFailed -= OnRegistrationFailed;
            push.MessageReceived -= OnMessageReceived;
        }
        if (ownsLocal) local?.Dispose();
    }

    /// <summary>Sets the plugin up once and asks it to register the device; nothing while a token is known.</summary>
    public void RegisterPushNotifications()
    {
        if (!PushAvailable || token != null) return;
        if (!pushNotificationsEnabled)
        {
            keyDefaults["title"] = GameEngine.buildConfiguration?.appDisplayName ?? "";
            keyAlternates["subtitle"] = "default";
            keyAlternates["title"] = "gcm.notification.title";
            var plugin = pushMessaging;
            plugin.RegistrationSucceeded += OnRegistrationSucceeded;
            plugin.RegistrationFailed += OnRegistrationFailed;
            plugin.MessageReceived += OnMessageReceived;
        }
        pushMessaging.Register(GameEngine.buildConfiguration?.android_apiConsoleProjectID ?? "");
        pushNotificationsEnabled = true;
    }

    void OnRegistrationSucceeded(string newToken)
    {
        token = newToken;
        RelinkPlayerAccount();
    }

    void OnRegistrationFailed(string error)
    {
        Log.Info("GameEnginePushNotification: Failed to register for push notification with " + error);
        token = null;
    }

    void OnMessageReceived(IReadOnlyDictionary<string, string> message) { }

    /// <summary>Hands the known token to the backend for the logged-in account.</summary>
    public void RelinkPlayerAccount()
    {
        if (!PushAvailable || string.IsNullOrEmpty(token)) return;
        GameEnginePlayerAccountBackend.Instance?.RegisterForAndroidPushNotification(token, false, null,
            _ => Log.Warning("GameEnginePushNotification: Failed to enable push notifications"));
    }

    /// <summary>Asks the backend to push a message to another player; the outcome is not observed.</summary>
    public void SendPushNotification(string playerID, string message)
    {
        var arguments = new Dictionary<string, object?> { ["OtherPlayerID"] = playerID, ["Message"] = message };
        PlayerAccount.Instance?.ExecuteCloudScript("SendPushNotification", arguments, null, null);
    }

    public bool ArePushNotificationEnabled() => token != null;

    /// <summary>Replaces whatever was pending with one notification <paramref name="seconds"/> from now.</summary>
    public void ScheduleLocalNotification(int seconds, string title, string text)
    {
        localNotifications.CancelAll();
        localNotifications.Schedule(seconds, title ?? "", text ?? "");
    }

    public void CancelLocalPushNotifications() => localNotifications.CancelAll();

    /// <summary>Runs every second while push is available; the token comes by event, so there is nothing to do.</summary>
    public void UpdateDeviceToken() { }
}
