/*
 * Turns a backend's login answer into a finished login through a chain of callbacks, where each
 * stage starts from the answer of the one before. PerformPlayerLogin records the session and runs
 * the login script, CompletePlayerLogin loads the account and checks the version,
 * PlayerMaintenance may repeat itself, and FinishLogin raises the event and calls the caller. The
 * generation number travels along and is compared with loginGeneration at each answer, so an
 * overtaken login stops. ReceivedAccountInfo fills a profile and also serves UpdateAccountInfo,
 * the refresh outside a login. The display-name methods ask a script first, then store the name.
 */
using Steelbay.Common;
using Steelbay.Services.Backend;
using Steelbay.Services.Platform;

namespace Steelbay.Game;

// The login pipeline every backend login ends in: "PlayerLogin", the whole account, the title data
// with the version and maintenance gate, the account applied to the profile, pending purchases,
// "PlayerMaintenance" while the backend asks for it, then the login events and the caller.
public partial class GameEnginePlayerAccountBackend
{
    /// <summary>How often "PlayerMaintenance" may ask to run again before the login goes on without it.</summary>
    public const int MaxMaintenanceRepeats = 20;
    /// <summary>The backend's code text for a script it does not have.</summary>
    public const string ScriptNotFoundCode = "ScriptNotFound";

    /// <summary>The pipeline's entry, for the newest login: with the backend's login result, or with its error.</summary>
    public void PerformPlayerLogin(Action<LoginResult>? result, LoginResult? loginResult, Action<BackendError>? error, BackendError? loginError) =>
        PerformPlayerLogin(loginGeneration, result, loginResult, error, loginError);

    /// <summary>False when the login failed or was superseded, so the caller adds nothing after it.</summary>
    bool PerformPlayerLogin(int generation, Action<LoginResult>? result, LoginResult? loginResult, Action<BackendError>? error, BackendError? loginError)
    {
        // This test comes before the error test, so a late failure is also reported as superseded
        // and raises no login event. With login #1 answering after #2 has started, 1 != 2 ends it
        // here.
        if (generation != loginGeneration)
        {
            // The client took this answer's session; the newer login's session (or none yet) stands.
            if (loginResult != null) RestoreAcceptedSession();
            // Called for its effect only: the numbers are known to differ, so it logs the drop and
            // gives the caller its error.
            Superseded(generation, error);
            return false;
        }
        if (loginError != null || loginResult == null)
        {
            // An answer with neither a result nor an error becomes an internal error, so the
            // failure path has something to report.
            var e = loginError ?? GenerateBackendError("The backend sent no login result", BackendErrorCode.InternalError);
            OnLoginError(e);
            error?.Invoke(e);
            return false;
        }

        // Recorded only after both tests above, because RestoreAcceptedSession puts exactly this
        // session back when an older login answers late.
        acceptedSession = (loginResult.PlayerId, loginResult.SessionTicket);
        var account = PlayerAccount.Instance!;
        account.invalidSession = false;
        userProfile.userPlayerAccountID = loginResult.PlayerId;
        userProfile.Reset();
        account.GetTitleNews();

        // The reason is taken and set back to manual in one go, so it counts for one accepted
        // login. A login that fails above leaves it in place for the next one.
        string reason = loginReason;
        loginReason = LoginReasonManual;
        PlayerAccount.LogStep("login accepted (" + (loginResult.NewlyCreated ? "new account" : "existing account") + "), PlayerLogin with reason " + reason);
        var arguments = new Dictionary<string, object?>
        {
            ["DeviceModel"] = DeviceFacts.DeviceModel,
            ["OS"] = DeviceFacts.OperatingSystem,
            ["LoginReason"] = reason,
            ["NewlyCreated"] = loginResult.NewlyCreated,
        };
        account.ExecuteCloudScript("PlayerLogin", arguments,
            (_, _) =>
            {
                // Another login may have started while the script ran; its profile must not be
                // touched by this one.
                if (Superseded(generation, error)) return;
                // The push steps run only when the script succeeded; the path for a missing script
                // below goes on without them.
                account.RelinkPushNotifications();
                account.RescheduleLocalPushNotifications();
                CompletePlayerLogin(generation, loginResult, result, error);
            },
            scriptError =>
            {
                if (Superseded(generation, error)) return;
                // Only a missing script is forgiven. Any other script failure ends the login,
                // although the backend has accepted the session.
                if (scriptError.scriptErrorCode == ScriptNotFoundCode)
                {
                    // A backend without the script still lets players in; its servers simply learn nothing of the login.
                    Log.Warning(LogPrefix + "the backend has no PlayerLogin script; the login goes on without it");
                    CompletePlayerLogin(generation, loginResult, result, error);
                    return;
                }
                // The login callbacks take a BackendError, so a script failure that carries none
                // is wrapped with its own message.
                var e = scriptError.backendError ?? GenerateBackendError(scriptError.errorMessage, PlayerAccountErrorCodes.CloudScriptFailed);
                OnLoginError(e);
                error?.Invoke(e);
            });
        // True means accepted, not finished: the script, the profile load and the version check
        // can still fail later through the error callback.
        return true;
    }

    /// <summary>
    /// Undoes the session change made by a late answer. If #2 was accepted before #1 answers, the
    /// session of #2 is put back; if no login has been accepted yet, the client is left without a
    /// session until #2 answers.
    /// </summary>
    void RestoreAcceptedSession()
    {
        var client = backendClient;
        if (client == null) return;
        if (acceptedSession is { } session) client.UseSession(session.PlayerId, session.Ticket);
        else client.InvalidateSession();
    }

    /// <summary>
    /// Runs under the newest number, so it is dropped only if yet another login starts before the
    /// profile arrives.
    /// </summary>
    public void CompletePlayerLogin(LoginResult loginResult, Action<LoginResult>? result, Action<BackendError>? error) =>
        CompletePlayerLogin(loginGeneration, loginResult, result, error);

    /// <summary>
    /// Loads the whole account for the id stored by PerformPlayerLogin, so that step has to come
    /// first.
    /// </summary>
    void CompletePlayerLogin(int generation, LoginResult loginResult, Action<LoginResult>? result, Action<BackendError>? error)
    {
        var account = PlayerAccount.Instance!;
        var info = GetPlayerCombinedInfoParameters(true);
        account.LoginStatus(PlayerAccount.StatusLoadingProfile);
        PlayerAccount.LogStep("loading the profile");
        backendClient!.GetPlayerCombinedInfo(userProfile.userPlayerAccountID, info,
            payload =>
            {
                if (Superseded(generation, error)) return;
                // The version check reads account.titleData, so the fresh title data is handed
                // over before it.
                account.TitleDataReceived(payload.TitleData);
                if (CheckGameVersion(account) is { } blocked)
                {
                    // A blocked login stops before the account is applied: the profile stays
                    // unfilled and pending purchases are not processed.
                    OnLoginError(blocked);
                    error?.Invoke(blocked);
                    return;
                }
                account.UpdateCatalog(null, null);
                ReceivedAccountInfo(userProfile, payload);
                // Comes after the account is applied, so purchases are handled against the loaded
                // inventory and balances, and only for a login that passed the version check.
                PlayerAccountNeighbours.processPendingPurchases?.Invoke();
                PlayerMaintenance(generation, loginResult, result, error, 0);
            },
            e =>
            {
                if (Superseded(generation, error)) return;
                OnLoginError(e);
                error?.Invoke(e);
            });
    }

    /// <summary>The error that blocks the login for its version or for maintenance; null when it may go on.</summary>
    BackendError? CheckGameVersion(PlayerAccount account)
    {
        // Null when any link of this chain is missing from the title data.
        string? requiredText = account.titleData?.Version?.Required?.getVersion();
        // Without a configured version the game counts as 0.0.0, which is lower than any required
        // version above zero and is then refused as too old.
        string localText = GameEngine.buildConfiguration?.gameVersion ?? "0.0.0";
        if (!GameVersionNumber.TryParse(requiredText, out var required))
        {
            Log.Error(LogPrefix + "the title data has no readable required version (\"Version\".\"Required\".\"Android\".\"Version\" is '" + requiredText + "')");
            // An unreadable requirement refuses the login instead of skipping the check.
            return GenerateBackendError("The title data has no readable Version", PlayerAccountErrorCodes.UnreadableVersion);
        }
        if (!GameVersionNumber.TryParse(localText, out var local))
        {
            Log.Error(LogPrefix + "the game version '" + localText + "' is not a version number");
            return GenerateBackendError("The game version '" + localText + "' is not a version number", PlayerAccountErrorCodes.UnreadableVersion);
        }

        account.requiredGameVersion = requiredText!;
        // Cleared only once both versions could be read; after an unreadable one the flag keeps
        // its earlier value. The two tests below may set it again.
        account.invalidGameVersion = false;
        // An equal version passes: CompareTo gives 0, and only a negative result blocks.
        if (local.CompareTo(required) < 0)
        {
            account.invalidGameVersion = true;
            Log.Warning(LogPrefix + "Local version " + localText + " lower than minimum version " + requiredText);
            return GenerateBackendError("Invalid game version", PlayerAccountErrorCodes.InvalidVersion);
        }
        // Maintenance is looked at only when the version is high enough. It sets the same flag and
        // error code as an outdated version, so the two differ only in the message.
        if (account.titleData!.Version!.Maintenance?.isMaintenance() ?? false)
        {
            account.invalidGameVersion = true;
            Log.Warning(LogPrefix + "Maintenance mode active");
            return GenerateBackendError("Maintenance mode", PlayerAccountErrorCodes.InvalidVersion);
        }
        return null;
    }

    /// <summary>
    /// Passes no error callback, so when a newer login overtakes this run the drop is logged and
    /// the result callback is not called.
    /// </summary>
    public void PlayerMaintenance(LoginResult loginResult, Action<LoginResult>? result, int count) =>
        PlayerMaintenance(loginGeneration, loginResult, result, null, count);

    /// <summary>
    /// Runs the script once and calls itself from the answer while the script asks for more, so the
    /// runs follow one another and never overlap. The count tells the script which run this is,
    /// starting at 0.
    /// </summary>
    void PlayerMaintenance(int generation, LoginResult loginResult, Action<LoginResult>? result, Action<BackendError>? error, int count)
    {
        var account = PlayerAccount.Instance!;
        PlayerAccount.LogStep("PlayerMaintenance #" + count);
        account.ExecuteCloudScript("PlayerMaintenance", new Dictionary<string, object?> { ["Count"] = count },
            (_, map) =>
            {
                if (Superseded(generation, error)) return;
                if (map != null && CloudScriptValues.IsTrue(map, "Again"))
                {
                    // Repeats are started for counts 0 to 19, so the script runs at most 21 times,
                    // with counts 0 to 20. If run 20 still asks for more, the login goes on.
                    if (count < MaxMaintenanceRepeats)
                    {
                        PlayerMaintenance(generation, loginResult, result, error, count + 1);
                        return;
                    }
                    Log.Error(LogPrefix + "PlayerMaintenance still asks to run again after " + count + " repeats; the login goes on without it");
                    PlayerAccountNeighbours.SendDesignEvent("Login:PlayerMaintenance:TooManyRepeats");
                }
                FinishLogin(loginResult, result);
            },
            scriptError =>
            {
                if (Superseded(generation, error)) return;
                // No failure here stops the login. A missing script is worth only a warning, while
                // any other failure is logged as an error and sent as a design event.
                if (scriptError.scriptErrorCode == ScriptNotFoundCode)
                    Log.Warning(LogPrefix + "the backend has no PlayerMaintenance script; the login goes on without it");
                else
                {
                    Log.Error(LogPrefix + "PlayerMaintenance failed: " + scriptError.errorMessage);
                    PlayerAccountNeighbours.SendDesignEvent("Login:PlayerMaintenance:Failed");
                }
                FinishLogin(loginResult, result);
            });
    }

    /// <summary>
    /// The last stage. The login event and the network manager come before the caller's callback,
    /// so the caller finds both already informed.
    /// </summary>
    void FinishLogin(LoginResult loginResult, Action<LoginResult>? result)
    {
        PlayerAccount.LogStep("logged in as " + userProfile.userPlayerAccountID + " (" + userProfile.userDisplayName + ")");
        PlayerAccount.Instance!.OnPlayerLogin(new GameEnginePlayerAccountLoginResult { newPlayerAccount = false });
        PlayerAccountNeighbours.networkManager?.PlayerAccountChanged();
        result?.Invoke(loginResult);
    }

    // ---- The account applied to a profile ----
    /// <summary>Applies a combined-info answer to a profile; for the local record also runs the account hooks in order.</summary>
    public bool ReceivedAccountInfo(PlayerAccountProfile profile, CombinedInfo payload)
    {
        // Missing parts of the answer become empty objects, so later code finds no null here. The
        // collections are new ones, so changing a local balance leaves the payload as it was.
        profile.userAccountInfo = payload.AccountInfo ?? new AccountInfo();
        profile.userVirtualCurrency = new Dictionary<string, int>(payload.VirtualCurrency ?? new(), StringComparer.Ordinal);
        profile.userVirtualCurrencyRechargeTimes = new Dictionary<string, RechargeTime>(payload.VirtualCurrencyRechargeTimes ?? new(), StringComparer.Ordinal);
        profile.userInventory = new List<ItemInstance>(payload.Inventory ?? new());
        profile.userValueToDate = payload.Profile?.TotalValueToDateInUsd ?? 0;
        // Statistics are merged, not replaced: a name absent from the answer keeps its earlier
        // value in the profile.
        foreach (var statistic in payload.Statistics ?? new List<StatisticValue>())
            if (!string.IsNullOrEmpty(statistic.StatisticName)) profile.userStatistics[statistic.StatisticName] = statistic.Value;
        // Needs userAccountInfo from above, because the name rules read it.
        profile.userDisplayName = GetDisplayUserName(profile, payload.ReadOnlyData);

        // Another player's profile is complete at this point; everything below acts on the local
        // account.
        if (!profile.isLocalUser) return true;
        var account = PlayerAccount.Instance!;
        account.OnTitleDataReceived();
        string? backendName = profile.userAccountInfo.DisplayName;
        // Sends the chosen name when the backend has none or a different one. A player without any
        // name, shown as "Guest_" plus the id, gets that name stored there too.
        if (string.IsNullOrEmpty(backendName) || backendName != profile.userDisplayName)
            SetUserDisplayName(profile.userDisplayName, null, null);
        account.OnUserInventoryChanged();
        account.OnVirtualCurrencyChanged();
        // Handed over before the social-network test below, which reads the profile's user data.
        account.OnUserDataReceived(payload.UserData, payload.ReadOnlyData);
        if (profile.IsFacebookAccount())
        {
            string socialId = profile.userAccountInfo.SocialNetwork?.Id ?? "";
            // Publishes the id only when the stored one is empty or different, so a refresh with
            // nothing new causes no write.
            if (string.IsNullOrEmpty(profile.userData.FacebookID) || profile.userData.FacebookID != socialId)
                account.SetUserFacebookID(socialId);
        }
        account.SetLocalUserAvatarURL();
        account.UpdateLocalUserAvatar();
        if (userProfile.IsFacebookAccount()) account.UpdateFacebook();
        account.OnAccountInfoUpdated();
        PlayerAccountNeighbours.networkManager?.ConnectChat();
        return true;
    }

    /// <summary>Refreshes a profile from the backend; a refusal keeps its previous contents.</summary>
    public void UpdateAccountInfo(PlayerAccountProfile profile, Action<CombinedInfo>? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        // Applies the answer as a login does, hooks included for the local profile, but without
        // the version check or the maintenance script.
        backendClient!.GetPlayerCombinedInfo(profile.userPlayerAccountID, GetPlayerCombinedInfoParameters(true),
            payload =>
            {
                ReceivedAccountInfo(profile, payload);
                result?.Invoke(payload);
            },
            e =>
            {
                ShowErrorMessage("UpdateAccountInfo", e);
                error?.Invoke(e);
            });
    }

    /// <summary>The name shown for a profile: custom name, social name, platform-games name, backend names, then the fallback.</summary>
    public string GetDisplayUserName(PlayerAccountProfile profile, Dictionary<string, UserDataRecord>? userReadOnlyData)
    {
        // The custom name is considered for the local player only.
        if (profile.isLocalUser && userReadOnlyData != null && userReadOnlyData.TryGetValue("CustomName", out var custom))
        {
            string? name = CloudScriptValues.Read<PlayerAccountUserReadOnlyDataCustomName>(custom?.Value, "CustomName")?.Name;
            // A custom name that is empty or unreadable would show a blank name; the next rule decides then.
            if (!string.IsNullOrEmpty(name)) return name;
        }
        var info = profile.userAccountInfo ?? new AccountInfo();
        if (!string.IsNullOrEmpty(info.SocialNetwork?.FullName)) return info.SocialNetwork!.FullName!;
        if (profile.isLocalUser)
        {
            var games = PlayerAccountNeighbours.gameCenter;
            bool hasGamesId = !string.IsNullOrEmpty(info.PlatformGames?.Id) || !string.IsNullOrEmpty(profile.GameCenterID());
            // The service knows only the player signed in on this device, so its name is used for
            // the local profile alone, and only if a games id is known and the name is not empty.
            if (hasGamesId && games != null && games.IsAuthenticated() && games.GetLocalPlayerName() is { Length: > 0 } gamesName)
                return gamesName;
        }
        if (!string.IsNullOrEmpty(info.DisplayName)) return info.DisplayName;
        if (!string.IsNullOrEmpty(info.UserName)) return info.UserName;
        // The last resort. Earlier rules return only names that are not empty and this one has a
        // fixed prefix, so the result is never empty.
        return !string.IsNullOrEmpty(autoPlayClientID) ? autoPlayClientID : "Guest_" + info.PlayerId;
    }

    // ---- Display names ----
    /// <summary>Checks a name with the backend ("VerifyUserDisplayName", which may force another) and makes it the account's display name.</summary>
    public void SetUserDisplayName(string displayName, Action<string>? result, Action<BackendError>? error) =>
        ApplyDisplayName("VerifyUserDisplayName", "SetUserDisplayName", displayName, true, name =>
        {
            // Set only after the backend has stored the name, and it is the forced name if the
            // script gave one.
            userProfile.userDisplayName = name;
            result?.Invoke(name);
        }, error);

    /// <summary>The player's own change of name; the profile shows the new name after the refresh.</summary>
    public void ChangerUserDisplayName(string displayName, Action<string>? result, Action<BackendError>? error) =>
        ApplyDisplayName("ChangeUserDisplayName", "ChangerUserDisplayName", displayName, false, name =>
        {
            // Both outcomes of the refresh report success, because the name has already been
            // changed at the backend.
            PlayerAccount.Instance!.UpdateAccountData(_ => result?.Invoke(name), _ => result?.Invoke(name));
        }, error);

    /// <summary>
    /// Runs the script, then stores the name it settled on, then calls updated. A failed script
    /// stops it before anything is stored and goes to the error callback without a shown message.
    /// </summary>
    void ApplyDisplayName(string script, string context, string displayName, bool warnWhenForced, Action<string> updated, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        PlayerAccount.Instance!.ExecuteCloudScript(script, new Dictionary<string, object?> { ["DisplayName"] = displayName },
            (_, map) =>
            {
                string name = displayName;
                // A name in the answer wins over the requested one: asking for "Kestrel" and
                // getting "Kestrel2" stores "Kestrel2". Without one, the requested name is kept.
                if (map != null && map.ContainsKey("DisplayName"))
                {
                    string forced = CloudScriptValues.Text(map, "DisplayName") ?? "";
                    if (warnWhenForced && forced != displayName) Log.Warning("SetUserDisplayName: '" + displayName + "' forced to '" + forced);
                    name = forced;
                }
                backendClient!.UpdateUserTitleDisplayName(name, _ => updated(name), e =>
                {
                    ShowErrorMessage(context, e);
                    error?.Invoke(e);
                });
            },
            scriptError => error?.Invoke(scriptError.backendError ?? GenerateBackendError(scriptError.errorMessage, PlayerAccountErrorCodes.CloudScriptFailed)));
    }
}
