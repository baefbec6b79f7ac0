using Steelbay.Common;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;

namespace Steelbay.Game;

/// <summary>
/// The only class that talks to the backend client. The account layer and the game's account class
/// reach the backend through it; it shares the account layer's local profile.
/// </summary>
[Template]
public partial class GameEnginePlayerAccountBackend : GameEngineSingleton<GameEnginePlayerAccountBackend>
{
    public const string LoginReasonAppStart = "AppStart";
    public const string LoginReasonManual = "Manual relogin";
    public const string LoginReasonReloginPrefix = "Relogin_";
    const string LogPrefix = "GameEnginePlayerAccountBackend: ";

    static readonly RuntimeLocal<BackendClient?> configuredClient = new();

    /// <summary>The account layer's local profile: the very same object.</summary>
    public PlayerAccountProfile userProfile = null!;
    /// <summary>When set (on the service's object), the display name's last fallback instead of "Guest_" + id.</summary>
    public string autoPlayClientID = "";
    /// <summary>Sent as "LoginReason" with the next "PlayerLogin" script.</summary>
    public string loginReason = LoginReasonAppStart;

    /// <summary>The test accounts' e-mail addresses: the client name followed by this.</summary>
    public string autoPlayMailSuffix = "@autoplay.steelbay.invalid";
    /// <summary>
    /// The file holding the test accounts' password (relative to the data folder, or absolute). It is
    /// created with a random password, readable by the user only, when missing.
    /// </summary>
    public string autoPlaySecretFile = "autoplay.secret";

    BackendClient? client;

    /// <summary>The backend client of this runtime's game; set before the adapter is first used.</summary>
    public static void UseBackendClient(BackendClient client) => configuredClient.Value = client;

    /// <summary>The client requests go through; null when the program configured none.</summary>
    public BackendClient? backendClient
    {
        get => client ?? configuredClient.Value;
        set => client = value;
    }

    protected override void OnCreate()
    {
        loginReason = LoginReasonAppStart;
        userProfile = PlayerAccount.Instance!.userProfile;
    }

    /// <summary>A profile with account info and an id, and a client holding a session.</summary>
    public bool IsUserLoggedIn() =>
        userProfile != null
        && userProfile.userAccountInfo != null
        && !string.IsNullOrEmpty(userProfile.userAccountInfo.PlayerId)
        && backendClient?.HasSession == true;

    public bool IsGuest() => userProfile == null || !userProfile.IsRegisteredAccount();

    /// <summary>Drops the session: the next login starts clean.</summary>
    public void InvalidateBackendSession()
    {
        backendClient?.InvalidateSession();
        acceptedSession = null;
    }

    public BackendError GenerateBackendError(string message, int code) => new(code, message);

    public void ShowErrorMessage(string context, BackendError error) =>
        Log.Warning(context + ": " + error.Message);

    /// <summary>Writes a player event when logged in; nothing otherwise, and a refusal is not reported.</summary>
    public void WritePlayerEvent(string eventName, Dictionary<string, object?> body)
    {
        if (!IsUserLoggedIn()) return;
        backendClient!.WritePlayerEvent(eventName, body, null, null);
    }

    /// <summary>True (after the error callback) when no client is configured, so nothing can be sent.</summary>
    bool NoClient(Action<BackendError>? error)
    {
        if (backendClient != null) return false;
        var e = GenerateBackendError("No backend is configured", BackendErrorCode.ConnectionFailed);
        ShowErrorMessage(LogPrefix.TrimEnd(' ', ':'), e);
        error?.Invoke(e);
        return true;
    }
}
