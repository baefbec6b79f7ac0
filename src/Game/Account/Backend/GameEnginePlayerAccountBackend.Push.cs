using Steelbay.Services.Backend;

namespace Steelbay.Game;

// The adapter's push registration.
public partial class GameEnginePlayerAccountBackend
{
    public const string PushPlatform = "Android";

    /// <summary>
    /// Registers the device token for the logged-in account. The backend sends no confirmation push,
    /// so <paramref name="sendConfirmation"/> asks for nothing further.
    /// </summary>
    public void RegisterForAndroidPushNotification(string deviceToken, bool sendConfirmation, Action? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        if (ErrorIfNotLoggedIn("RegisterForAndroidPushNotification", error)) return;
        backendClient!.RegisterPushToken(PushPlatform, deviceToken, _ => result?.Invoke(), e => error?.Invoke(e));
    }
}
