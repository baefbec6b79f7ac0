using Steelbay.Services.Backend;

namespace Steelbay.Game;

// The login kinds, registration, the recovery mail and logout, as the menus call them. Every
// backend login ends in the adapter's login pipeline; these wrap its answers in the layer's records.
public abstract partial class GameEnginePlayerAccount<T>
{
    public const string StatusConnecting = "CONNECTING";
    public const string StatusLoadingProfile = "LOADING PROFILE";
    static readonly IReadOnlyList<string> SocialReadPermissions = new[] { "public_profile" };

    /// <summary>Device login: drops the session first, so the device's account opens (or a new guest account is made).</summary>
    public virtual void Login(Action<GameEnginePlayerAccountLoginResult>? result, Action<GameEnginePlayerAccountError>? error)
    {
        lastLoggedInUserID = userProfile.userPlayerAccountID;
        Backend.InvalidateBackendSession();
        reloginReasonReported = false;
        LoginStatus(StatusConnecting);
        Backend.Login(LoginSucceeded(result), LoginFailed(error));
    }

    public virtual void LoginWithBrightloomID(string userName, string password,
        Action<GameEnginePlayerAccountLoginResult>? result, Action<GameEnginePlayerAccountError>? error)
    {
        if (string.IsNullOrEmpty(userName))
        {
            error?.Invoke(FormatError("Please specify a username"));
            return;
        }
        if (string.IsNullOrEmpty(password))
        {
            error?.Invoke(FormatError("No password provided"));
            return;
        }
        Backend.LoginWithBrightloomID(userName, password, LoginSucceeded(result), LoginFailed(error));
    }

    public virtual void LoginWithFacebook(Action<GameEnginePlayerAccountLoginResult>? result, Action<GameEnginePlayerAccountError>? error)
    {
        if (!(GameEngine.buildConfiguration?.isFacebookSDKSupported ?? false))
        {
            error?.Invoke(FormatError("Facebook SDK not supported on this platform"));
            return;
        }
        var sdk = PlayerAccountNeighbours.socialNetwork;
        if (sdk == null)
        {
            error?.Invoke(FormatError("Failed to initialize Facebook"));
            return;
        }
        WhenSocialNetworkReady(sdk, () => FacebookLoginUser(true, result, error),
            () => error?.Invoke(FormatError("Failed to initialize Facebook")));
    }

    public virtual void LoginWithGooglePlay(Action<GameEnginePlayerAccountLoginResult>? result, Action<GameEnginePlayerAccountError>? error) =>
        Backend.LoginWithGooglePlay(true, LoginSucceeded(result), LoginFailed(error));

    /// <summary>Keeps the social network's SDK ready once the account info says the account is linked to it.</summary>
    public virtual void UpdateFacebook()
    {
        if (!(GameEngine.buildConfiguration?.isFacebookSDKSupported ?? false)) return;
        var sdk = PlayerAccountNeighbours.socialNetwork;
        if (sdk == null) return;
        // The SDK's own failures never stop the account layer.
        WhenSocialNetworkReady(sdk, () =>
        {
            if (!sdk.IsLoggedIn) FacebookLoginUser(false, null, null);
        }, () => { });
    }

    /// <summary>
    /// Runs <paramref name="ready"/> once the SDK is initialised and the app activated (at once when it
    /// already is); <paramref name="failed"/> when it does not initialise or any step throws.
    /// </summary>
    static void WhenSocialNetworkReady(IPlayerAccountSocialNetwork sdk, Action ready, Action failed)
    {
        try
        {
            if (sdk.IsInitialized)
            {
                sdk.ActivateApp();
                ready();
                return;
            }
            sdk.Init(() =>
            {
                try
                {
                    if (!sdk.IsInitialized)
                    {
                        failed();
                        return;
                    }
                    sdk.ActivateApp();
                    ready();
                }
                catch (Exception) { failed(); }
            });
        }
        catch (Exception) { failed(); }
    }

    /// <summary>Registers a user name, password and e-mail address on the current account; no new login.</summary>
    public virtual void AddBrightloomID(string userName, string password, string mail,
        Action<GameEnginePlayerAccountAddBrightloomIDResult>? result, Action<GameEnginePlayerAccountError>? error) =>
        Backend.AddBrightloomID(userName, password, mail,
            _ => result?.Invoke(new GameEnginePlayerAccountAddBrightloomIDResult()),
            e => error?.Invoke(FormatError(e)));

    /// <summary>Unlinks the device and logs in to a fresh guest account; the result comes once that account is loaded.</summary>
    public virtual void LogOut(Action<GameEnginePlayerAccountLogOutResult>? result, Action<GameEnginePlayerAccountError>? error)
    {
        GameEngineMisc.RemoveTexture(GameEnginePlayerAccountProfile.CachedPictureFile);
        var sdk = PlayerAccountNeighbours.socialNetwork;
        try
        {
            if (sdk?.IsLoggedIn == true) sdk.LogOut();
        }
        catch (Exception) { }
        Backend.UnlinkDeviceID(
            _ =>
            {
                SyncOfflineStorage();
                result?.Invoke(new GameEnginePlayerAccountLogOutResult());
            },
            e => error?.Invoke(FormatError(e)));
    }

    public virtual void SendRecoveryMail(string mail,
        Action<GameEnginePlayerAccountSendRecoveryMailResult>? result, Action<GameEnginePlayerAccountError>? error) =>
        Backend.SendRecoveryMail(mail,
            _ => result?.Invoke(new GameEnginePlayerAccountSendRecoveryMailResult()),
            e => error?.Invoke(FormatError(e)));

    /// <summary>Hands a status text to the menus' handlers.</summary>
    public void LoginStatus(string status) => onLoginStatusCallback?.Invoke(status);

    /// <summary>The social network's own login; with <paramref name="loginToBackend"/> the backend login follows.</summary>
    public void FacebookLoginUser(bool loginToBackend, Action<GameEnginePlayerAccountLoginResult>? result, Action<GameEnginePlayerAccountError>? error)
    {
        var sdk = PlayerAccountNeighbours.socialNetwork;
        if (sdk == null)
        {
            error?.Invoke(FormatError("Failed to initialize Facebook"));
            return;
        }
        sdk.LogInWithReadPermissions(SocialReadPermissions, () =>
        {
            if (!sdk.IsLoggedIn)
            {
                error?.Invoke(FormatError("User cancelled facebook login"));
                return;
            }
            if (!loginToBackend)
            {
                UpdateLocalUserAvatar();
                return;
            }
            Backend.LoginWithFacebook(sdk.AccessToken ?? "", true, LoginSucceeded(result), LoginFailed(error));
        });
    }

    void InitializeSocialNetwork()
    {
        try
        {
            if (!(GameEngine.buildConfiguration?.isFacebookSDKSupported ?? false)) return;
            var sdk = PlayerAccountNeighbours.socialNetwork;
            if (sdk == null || sdk.IsInitialized) return;
            sdk.Init(() =>
            {
                try { if (sdk.IsInitialized) sdk.ActivateApp(); }
                catch (Exception) { }
            });
        }
        catch (Exception)
        {
            // The layer works without the SDK.
        }
    }

    // The pair of adapter callbacks every login kind hands over.
    Action<LoginResult> LoginSucceeded(Action<GameEnginePlayerAccountLoginResult>? result) => login =>
    {
        var loginResult = new GameEnginePlayerAccountLoginResult { newPlayerAccount = login.NewlyCreated };
        OnPlayerLoggedIn(loginResult);
        SyncOfflineStorage();
        result?.Invoke(loginResult);
    };

    Action<BackendError> LoginFailed(Action<GameEnginePlayerAccountError>? error) => e => error?.Invoke(FormatError(e));
}
