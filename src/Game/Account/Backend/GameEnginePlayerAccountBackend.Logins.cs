/*
 * Sends the backend's login requests and hands their answers to PerformPlayerLogin, which carries
 * the login to its end. A login first takes its number from BeginLogin, then passes CannotLogin,
 * then sends its request with that number held in the callbacks. The social and platform-games
 * logins can link an unknown account and log in again under the same number, with creation turned
 * off so that this happens once. The number and the accepted session are shared with the
 * completion stages. Device unlinking, adding a user name and recovery mail work on the current
 * client instead, and unlinking ends in a new device login.
 */
using System.Security.Cryptography;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Services.Backend;
using Steelbay.Services.Platform;

namespace Steelbay.Game;

// The backend logins, links, registration, recovery mail and device unlink. Each login takes a new
// generation number: answers that arrive for an older login are dropped (its caller gets a
// "superseded" error), so two logins never fill the one local profile.
public partial class GameEnginePlayerAccountBackend
{
    public const string SupersededMessage = "Superseded by a newer login";
    const string AccountLog = "GameEnginePlayerAccount: ";

    /// <summary>
    /// Starts at 0, so the first login is #1. The public link methods read the number without
    /// raising it.
    /// </summary>
    int loginGeneration;
    // The session of the newest login the backend accepted; a superseded login's answer must not replace it.
    (string PlayerId, string Ticket)? acceptedSession;

    /// <summary>Increases with every login started.</summary>
    public int currentLoginGeneration => loginGeneration;

    /// <summary>
    /// Called before the offline and client checks, so even a login that is then refused overtakes
    /// the ones still waiting for an answer.
    /// </summary>
    int BeginLogin() => ++loginGeneration;

    /// <summary>True (after telling the caller) when a newer login has started since <paramref name="generation"/>.</summary>
    bool Superseded(int generation, Action<BackendError>? error)
    {
        // On true the caller's error callback has already been called, so the calling code must
        // only return and not report again.
        if (generation == loginGeneration) return false;
        Log.Info(LogPrefix + "an answer of login #" + generation + " arrived after login #" + loginGeneration + " started; it is dropped");
        error?.Invoke(GenerateBackendError(SupersededMessage, PlayerAccountErrorCodes.Local));
        return true;
    }

    /// <summary>The account info alone for logins; everything for the login completion and the refresh.</summary>
    public InfoRequest GetPlayerCombinedInfoParameters(bool allInfos) => allInfos ? InfoRequest.All() : InfoRequest.AccountOnly();

    /// <summary>The device's secure id, read anew each time; empty (logged) when it cannot be read or made.</summary>
    public string GetDeviceID()
    {
        // Only file, access and path errors are turned into an empty id; any other exception goes
        // on to the caller.
        try
        {
            return DeviceFacts.SecureDeviceId(GameObject.Runtime.Platform.Paths.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error(LogPrefix + "the device id cannot be read: " + e.Message);
            return "";
        }
    }

    /// <summary>Refuses every login while the offline simulation is on.</summary>
    public bool PrepareLogin(Action<LoginResult>? result, Action<BackendError>? error)
    {
        // Without a game profile the offline simulation counts as off.
        if (!(GameProfile.Instance?.simulateOfflineMode ?? false)) return true;
        var e = GenerateBackendError("Offline simulation active", PlayerAccountErrorCodes.Local);
        OnLoginError(e);
        error?.Invoke(e);
        return false;
    }

    /// <summary>Ends a failed login: the warning, then both login events with the failed result.</summary>
    public void OnLoginError(BackendError error)
    {
        // Does not call the login's own error callback; the code that calls this method does so
        // right afterwards.
        ShowErrorMessage("OnLoginError", error);
        var account = PlayerAccount.Instance!;
        account.OnPlayerLogin(new GameEnginePlayerAccountLoginResult { error = account.FormatError(error) });
    }

    /// <summary>
    /// True means the login is over and its failure already reported, so the caller just returns.
    /// The offline test comes first, so its error is the one given when there is no client either.
    /// </summary>
    bool CannotLogin(Action<LoginResult>? result, Action<BackendError>? error)
    {
        if (!PrepareLogin(result, error)) return true;
        if (backendClient != null) return false;
        var e = GenerateBackendError("No backend is configured", BackendErrorCode.ConnectionFailed);
        OnLoginError(e);
        error?.Invoke(e);
        return true;
    }

    // ---- Device and test-driver logins ----
    public void Login(Action<LoginResult>? result, Action<BackendError>? error)
    {
        int generation = BeginLogin();
        if (CannotLogin(result, error)) return;
        // The test driver takes precedence over the device login, but only while it is active and
        // has a client name that is not empty.
        if ((Autoplay.Instance?.isAutoplayActive ?? false) && Autoplay.GetAutoplayClientName() is { Length: > 0 } clientName)
        {
            LoginWithAutoplayClient(generation, clientName, result, error);
            return;
        }
        PlayerAccount.LogStep("device login");
        // Unlike the other logins, this one adds no device link afterwards, since it already
        // identifies the account by the device id.
        backendClient!.LoginWithDeviceId(GetDeviceID(), true, GetPlayerCombinedInfoParameters(false),
            login => PerformPlayerLogin(generation, result, login, error, null),
            e => PerformPlayerLogin(generation, result, null, error, e));
    }

    /// <summary>
    /// Tries the user name first and falls back to a custom id. On a first run the name is refused,
    /// the custom id login is used and the name and password are added to that account; a later run
    /// can then log in by name with the kept password.
    /// </summary>
    void LoginWithAutoplayClient(int generation, string clientName, Action<LoginResult>? result, Action<BackendError>? error)
    {
        Log.Info(AccountLog + "Trying to login with autoplay client ID " + clientName);
        string? password = GetAutoplayPassword();
        if (password == null)
        {
            var e = GenerateBackendError("The test accounts' password file cannot be read", BackendErrorCode.InvalidCredentials);
            // Goes through PerformPlayerLogin so that the number is checked and the login events
            // are raised as for a backend refusal.
            PerformPlayerLogin(generation, result, null, error, e);
            return;
        }
        // Kept in a local so that the fallback request goes to the same client as the first one.
        var client = backendClient!;
        client.LoginWithUserName(clientName, password, GetPlayerCombinedInfoParameters(false),
            login =>
            {
                if (PerformPlayerLogin(generation, result, login, error, null)) AddDeviceID();
            },
            _ =>
            {
                // Any refusal of the name leads to the fallback, not just an unknown account. A
                // login already overtaken must stop here, before it sends another request.
                if (Superseded(generation, error)) return;
                Log.Info(AccountLog + "Creating autoplay client ID " + clientName);
                client.LoginWithCustomId(clientName, true, GetPlayerCombinedInfoParameters(false),
                    login =>
                    {
                        // Needs the session just accepted. The mail address is built from the
                        // client name and a fixed suffix.
                        if (PerformPlayerLogin(generation, result, login, error, null))
                            AddBrightloomID(clientName, password, clientName + autoPlayMailSuffix, null, null);
                    },
                    e => PerformPlayerLogin(generation, result, null, error, e));
            });
    }

    /// <summary>
    /// The test accounts' password from the secret file; a new random one is written (user-only) when
    /// the file does not exist. Null when it can be neither read nor made.
    /// </summary>
    string? GetAutoplayPassword()
    {
        try
        {
            // A rooted path is used as it stands; a relative one is placed under the persistent
            // data folder.
            string path = Path.IsPathRooted(autoPlaySecretFile)
                ? autoPlaySecretFile
                : Path.Combine(GameObject.Runtime.Platform.Paths.PersistentDataPath, autoPlaySecretFile);
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                // A file that is empty or holds only white space counts as missing, and a new
                // password is written over it.
                if (kept.Length > 0) return kept;
            }
            // Sixteen random bytes give 32 lowercase hexadecimal characters.
            string password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            // Opening the stream does not create missing folders, so the folder is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // Setting this mode throws on Windows, hence the platform test.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // The using block closes the file before the password is returned, so a failed write
            // ends in the catch below and not in a login whose password was not kept.
            using (var writer = new StreamWriter(new FileStream(path, options))) writer.Write(password);
            return password;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error(LogPrefix + "the test accounts' password file cannot be used: " + e.Message);
            return null;
        }
    }

    // ---- User name ----
    public void LoginWithBrightloomID(string userName, string password, Action<LoginResult>? result, Action<BackendError>? error)
    {
        int generation = BeginLogin();
        if (CannotLogin(result, error)) return;
        PlayerAccount.LogStep("user name login");
        backendClient!.LoginWithUserName(userName, password, GetPlayerCombinedInfoParameters(false),
            login =>
            {
                // The device link applies to the session's account, so it waits until this login
                // is accepted; a failed or overtaken login links nothing.
                if (PerformPlayerLogin(generation, result, login, error, null)) AddDeviceID();
            },
            e => PerformPlayerLogin(generation, result, null, error, e));
    }

    // ---- Social network ----
    public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult>? result, Action<BackendError>? error) =>
        LoginWithFacebook(BeginLogin(), accessToken, createAccount, result, error);

    /// <summary>
    /// Takes the number from outside because LinkFacebookAccount comes back here. A new number on
    /// that second pass would wrongly overtake a login started in the meantime.
    /// </summary>
    void LoginWithFacebook(int generation, string accessToken, bool createAccount, Action<LoginResult>? result, Action<BackendError>? error)
    {
        if (CannotLogin(result, error)) return;
        PlayerAccount.LogStep("social network login");
        backendClient!.LoginWithSocialNetwork(accessToken, GetPlayerCombinedInfoParameters(false),
            login =>
            {
                if (PerformPlayerLogin(generation, result, login, error, null)) AddDeviceID();
            },
            e =>
            {
                // Only an unknown account with creation allowed leads to linking. Other errors,
                // and an unknown account on the second pass, end the login.
                if (e.Code == PlayerAccountErrorCodes.AccountNotFound && createAccount)
                {
                    // An overtaken login must not link anything; Superseded has then already told
                    // the caller.
                    if (!Superseded(generation, error)) LinkFacebookAccount(generation, accessToken, result, error);
                }
                else PerformPlayerLogin(generation, result, null, error, e);
            });
    }

    /// <summary>
    /// Starts no login of its own number: the link and the login after it run under the newest one.
    /// </summary>
    public void LinkFacebookAccount(string accessToken, Action<LoginResult>? result, Action<BackendError>? error) =>
        LinkFacebookAccount(loginGeneration, accessToken, result, error);

    /// <summary>
    /// Links the social account, then logs in with the same token. Passing false for createAccount
    /// keeps a second "not found" from leading back to here.
    /// </summary>
    void LinkFacebookAccount(int generation, string accessToken, Action<LoginResult>? result, Action<BackendError>? error)
    {
        Log.Info(AccountLog + "Trying to link with Facebook Account...");
        backendClient!.LinkSocialNetwork(accessToken, true,
            _ =>
            {
                if (Superseded(generation, error)) return;
                Log.Info(AccountLog + "Linked Facebook account");
                // The link request is sent without waiting for its answer, so the login follows at
                // once.
                AddDeviceID();
                LoginWithFacebook(generation, accessToken, false, result, error);
            },
            e =>
            {
                if (Superseded(generation, error)) return;
                OnLoginError(e);
                error?.Invoke(e);
            });
    }

    // ---- Platform games ----
    public void LoginWithGooglePlay(bool createAccount, Action<LoginResult>? result, Action<BackendError>? error) =>
        LoginWithGooglePlay(BeginLogin(), createAccount, result, error);

    /// <summary>
    /// Works like the social login with one more step in front: the games service must first supply
    /// a server auth code, which the backend then receives.
    /// </summary>
    void LoginWithGooglePlay(int generation, bool createAccount, Action<LoginResult>? result, Action<BackendError>? error)
    {
        if (CannotLogin(result, error)) return;
        PlayerAccount.LogStep("platform games login");
        RequestServerAuthCode(
            code =>
            {
                // Fetching the code takes time, so the number is checked before the code is used.
                if (Superseded(generation, error)) return;
                backendClient!.LoginWithPlatformGames(code, GetPlayerCombinedInfoParameters(false),
                    login =>
                    {
                        if (PerformPlayerLogin(generation, result, login, error, null)) AddDeviceID();
                    },
                    e =>
                    {
                        if (e.Code == PlayerAccountErrorCodes.AccountNotFound && createAccount)
                        {
                            if (Superseded(generation, error)) return;
                            Log.Info(AccountLog + "Google Play account not found. Linking...");
                            // Passes no code on: such a code can be exchanged only once, so the
                            // link and the login after it each request their own.
                            LinkGooglePlayAccount(generation, result, error);
                        }
                        else PerformPlayerLogin(generation, result, null, error, e);
                    });
            },
            text => PerformPlayerLogin(generation, result, null, error, GenerateBackendError(text, PlayerAccountErrorCodes.NoServerAuthCode)));
    }

    /// <summary>
    /// Runs under the newest number, like the public social link.
    /// </summary>
    public void LinkGooglePlayAccount(Action<LoginResult>? result, Action<BackendError>? error) =>
        LinkGooglePlayAccount(loginGeneration, result, error);

    void LinkGooglePlayAccount(int generation, Action<LoginResult>? result, Action<BackendError>? error)
    {
        Log.Info(AccountLog + "Trying to link with Google Play Account...");
        RequestServerAuthCode(
            code =>
            {
                if (Superseded(generation, error)) return;
                backendClient!.LinkPlatformGames(code, true,
                    _ =>
                    {
                        if (Superseded(generation, error)) return;
                        Log.Info(AccountLog + "Link Google Play account");
                        AddDeviceID();
                        // With creation off, an account still not found is reported as a plain
                        // failure, so linking is tried once per login.
                        LoginWithGooglePlay(generation, false, result, error);
                    },
                    e =>
                    {
                        if (Superseded(generation, error)) return;
                        OnLoginError(e);
                        error?.Invoke(e);
                    });
            },
            text =>
            {
                // No answer passes through PerformPlayerLogin here, so this method checks the
                // number and raises the login events itself.
                if (Superseded(generation, error)) return;
                var e = GenerateBackendError(text, PlayerAccountErrorCodes.NoServerAuthCode);
                OnLoginError(e);
                error?.Invoke(e);
            });
    }

    /// <summary>
    /// Calls one of the two callbacks. Without a signed-in service the error callback runs at once,
    /// before this method returns.
    /// </summary>
    static void RequestServerAuthCode(Action<string> callback, Action<string> error)
    {
        var service = PlayerAccountNeighbours.gameCenter;
        if (service == null || !service.IsAuthenticated())
        {
            error("GooglePlayAccessToken: Not singed in");
            return;
        }
        service.GetGooglePlayAccessToken(callback, error);
    }

    // ---- Device link, registration, recovery ----
    /// <summary>Links this device to the session's account; neither answer is handled.</summary>
    public void AddDeviceID() => backendClient?.LinkDeviceId(GetDeviceID(), true, null, null);

    /// <summary>
    /// On success a new login starts, under a new number, and both callbacks pass to it: result
    /// then reports that login, not the unlinking. If unlinking is refused, no login is started.
    /// </summary>
    public void UnlinkDeviceID(Action<LoginResult>? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        backendClient!.UnlinkDeviceId(GetDeviceID(),
            _ => Login(result, error),
            e =>
            {
                ShowErrorMessage("UnlinkDeviceID", e);
                error?.Invoke(e);
            });
    }

    /// <summary>
    /// Adds a user name and password to the account, then makes the user name its display name,
    /// refreshes the profile and calls result.
    /// </summary>
    public void AddBrightloomID(string userName, string password, string mail, Action<EmptyResult>? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        Log.Info("GameEnginePlayerAccount:Add Brightloom ID...");
        backendClient!.AddUserNamePassword(userName, password, mail,
            ok =>
            {
                Log.Info(AccountLog + "brightloom ID added");
                // Shows the name at once; SetUserDisplayName replaces it if the backend forces
                // another.
                userProfile.userDisplayName = userName;
                // Both outcomes lead to Done, because the credentials are already added even if
                // the display name is refused.
                SetUserDisplayName(userName, _ => Done(), _ => Done());

                // The refresh is started but not awaited, so result may run while the profile
                // still holds its earlier contents.
                void Done()
                {
                    UpdateAccountInfo(userProfile, null, null);
                    result?.Invoke(ok);
                }
            },
            e =>
            {
                ShowErrorMessage("AddBrightloomID", e);
                error?.Invoke(e);
            });
    }

    public void SendRecoveryMail(string mail, Action<EmptyResult>? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        backendClient!.SendAccountRecoveryEmail(mail, result, e =>
        {
            ShowErrorMessage("SendRecoveryMail (" + mail + ")", e);
            error?.Invoke(e);
        });
    }

    /// <summary>Publishes the social-network id in the public user data "FacebookID"; not awaited.</summary>
    public void SetUserFacebookID(string facebookId) =>
        backendClient?.UpdateUserData(new Dictionary<string, string?> { ["FacebookID"] = System.Text.Json.JsonSerializer.Serialize(facebookId) },
            UserDataPermission.Public, null, e => ShowErrorMessage("SetUserFacebookID", e));
}
