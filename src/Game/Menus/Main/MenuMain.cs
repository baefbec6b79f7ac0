/*
 * Runs the title screen from login to play. When the menu has opened, it subscribes to the
 * account's events and calls TryLogin; the outcome comes back through OnPlayerLoginWithResult,
 * which branches to OnConnectionSuccess or OnConnectionFailed. Success passes through the
 * recommended version check and OnVersionOk to OnPlayerReady, which is what reveals the play
 * button. Failure ends in the fail panel or the version panel, whose buttons either log in again,
 * skip ahead or open the store. The subscriptions span the menu's opening to its closing or
 * destruction, and two flags keep adding and removing them in step.
 */
using Steelbay.Common;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The title screen and the first menu of the menu scene. It logs the device in, gates the game on
/// the title data's version and maintenance records, explains failed connections, and then offers
/// play; after a battle it hands over at once to the menu the battle asked for.
/// </summary>
public class MenuMain : Menu
{
    /// <summary>
    /// Shared with the layout, which names both the animator state and its clip by this constant,
    /// so Play finds the state.
    /// </summary>
    public const string ShowButtonsState = "ShowButtons";
    public const string ConnectingText = "CONNECTING...";
    public const string ConnectionIssuesHeader = "CONNECTION ISSUES";
    public const string ConnectionIssuesText =
        "Your internet connection is slower than usual or not working, please check your internet connection";
    public const string BannedHeader = "YOUR ACCOUNT HAS BEEN BANNED";
    /// <summary>
    /// Seconds between a failed login and the next attempt while autoplay is active.
    /// </summary>
    public const float AutoplayRetryDelay = 5f;
    public const float ShadowDistance = 25f;

    public string templateDialog = Dialog.TemplateName;
    /// <summary>The hub; none until the hub is part of the scene.</summary>
    public Menu? menuHanger;
    /// <summary>The matchmaking, which play opens while there is no hub to start battles from.</summary>
    public Menu? menuMatch;
    /// <summary>The more-games popup; none until it is part of the scene.</summary>
    public Menu? menuMoreGames;
    /// <summary>The menus a battle may ask to reopen, matched by object name.</summary>
    public List<Menu?> backToMenus = new();
    /// <summary>
    /// Hidden at each opening and shown by OnPlayerReady, so play cannot be pressed before the
    /// login and version checks have passed.
    /// </summary>
    public UiButton? buttonPlay;
    public UiText? labelVersion;
    /// <summary>Reveals the play button ("ShowButtons").</summary>
    public Animator? animator;
    public GameObject? panelPrivacyPolicyHint;
    public GameObject? panelVersion;
    public UiText? labelVersionText;
    /// <summary>
    /// ShowInvalidVersion picks which of these show: retry alone for maintenance, download alone
    /// for a required version, download and skip for a recommended one.
    /// </summary>
    public GameObject? buttonVersionSkip, buttonVersionDownload, buttonMaintenanceRetry;
    public GameObject? panelFail;
    public UiText? labelFailHeader, labelFailText;
    public GameObject? buttonFailTryAgain;
    /// <summary>The title data's message of the day.</summary>
    public UiText? labelHint;
    /// <summary>
    /// True from the moment the quit dialog is pushed until either of its answers is given;
    /// OnAskQuit refuses to open a second one meanwhile.
    /// </summary>
    public bool quitDialogOpen;
    /// <summary>Settings of the scene: the ban notice's contact and the privacy page.</summary>
    public string supportContact = "";
    public string privacyPolicyURL = "";

    /// <summary>The scene's screens still to build, at the first login's send (none once built, or when built with the scene).</summary>
    internal MenuSceneRest? restOfScene;

    /// <summary>
    /// Bound once in the constructor, so the same delegates are added on opening and removed in
    /// RemoveDelegates.
    /// </summary>
    readonly Action<GameEnginePlayerAccountLoginResult> loginResultHandler;
    readonly Action reloginHandler;
    readonly Action<string> loginStatusHandler;
    /// <summary>
    /// Two flags because the subscriptions are made at different steps: the static events in
    /// OnMenuOpen, the status event in OnMenuOpened and only if an account exists by then.
    /// </summary>
    bool subscribed, statusSubscribed;

    public MenuMain()
    {
        loginResultHandler = OnPlayerLoginWithResult;
        reloginHandler = OnReLoginRequired;
        loginStatusHandler = OnLoginStatusCallback;
    }

    static PlayerAccount? Account => PlayerAccount.Instance;
    static GameEngineBuildConfiguration? Build => GameEngine.buildConfiguration;
    /// <summary>
    /// Null while there is no account or no title data, so each reader must cope with missing
    /// records.
    /// </summary>
    static GameEnginePlayerAccountTitleDataVersion? VersionRecords => PlayerAccount.Instantiated() ? PlayerAccount.Instance?.titleData?.Version : null;
    static string GameVersion => Build?.gameVersion ?? "";

    // ---- lifecycle --------------------------------------------------------------------------

    protected override void OnCreate()
    {
        GameEngineSingleton<GameEngine>.Initialize();
        base.OnCreate();
        if (GameEngineAudio.Instance is { } audio)
        {
            audio.PlayBackgroundMusic(false);
            audio.SetBackGroundMusicVolume(1f, 0f);
        }
        SetShown(panelPrivacyPolicyHint, false);
        GameObject.Runtime.Quality.ShadowDistance = ShadowDistance;
    }

    /// <summary>
    /// Clears what an earlier opening may have left showing. ReturnAfterBattle comes last because
    /// it can switch this object off in favour of another menu.
    /// </summary>
    public override void OnMenuOpening()
    {
        SetShown(panelVersion, false);
        SetShown(panelFail, false);
        SetShown(buttonPlay?.GameObject, false);
        base.OnMenuOpening();
        ReturnAfterBattle();
    }

    /// <summary>Back from a battle, the menu the battle recorded opens in place of this one.</summary>
    void ReturnAfterBattle()
    {
        var profile = GameProfile.Instance;
        string? wanted = profile?.returnToMenuAfterGame;
        if (profile == null || string.IsNullOrEmpty(wanted)) return;
        // Cleared before the lookup, so a name that matches no menu is tried once and not again at
        // each later opening.
        profile.returnToMenuAfterGame = null;
        // The name must match exactly, including case; empty and destroyed entries are passed
        // over.
        var menu = backToMenus.FirstOrDefault(m => m.IsAlive() && m!.Name == wanted);
        if (menu == null)
        {
            Log.Warning("MenuMain: no menu '" + wanted + "' to return to after the battle");
            return;
        }
        menuManager?.ShowMenu(menu, true, -1f);
        GameObject.SetActive(false);
    }

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        SetShown(labelHint?.GameObject, false);
        if (labelVersion != null) labelVersion.Text = GameVersion;
        // The flag keeps a repeated opening from adding the handlers twice, which would handle
        // each login result twice.
        if (!subscribed)
        {
            subscribed = true;
            PlayerAccount.onPlayerLoginWithResult += loginResultHandler;
            PlayerAccount.onReLoginRequired += reloginHandler;
        }
    }

    public override void OnMenuOpened()
    {
        base.OnMenuOpened();
        // Attached before TryLogin so that the status messages of this very login reach the
        // spinner.
        if (Account is { } account && !statusSubscribed)
        {
            statusSubscribed = true;
            account.onLoginStatusCallback += loginStatusHandler;
        }
        TryLogin();
        // The other screens are built while the backend answers the login.
        if (restOfScene.IsAlive()) restOfScene!.Build();
        restOfScene = null;
    }

    public override void OnMenuClosing()
    {
        base.OnMenuClosing();
        RemoveDelegates();
    }

    protected override void OnDestroyed()
    {
        // A scene left while this menu is open must not leave it subscribed to the account's events.
        RemoveDelegates();
        base.OnDestroyed();
    }

    /// <summary>
    /// Called on closing and again on destruction; the flags make the second call do nothing.
    /// </summary>
    void RemoveDelegates()
    {
        if (subscribed)
        {
            subscribed = false;
            PlayerAccount.onPlayerLoginWithResult -= loginResultHandler;
            PlayerAccount.onReLoginRequired -= reloginHandler;
        }
        if (statusSubscribed)
        {
            statusSubscribed = false;
            if (PlayerAccount.Instantiated() && PlayerAccount.Instance is { } account) account.onLoginStatusCallback -= loginStatusHandler;
        }
    }

    // ---- the login --------------------------------------------------------------------------

    public void TryLogin()
    {
        // Nothing is returned from here: the result arrives through the login event, so the
        // handlers must be attached first. Without an account no event would come, and the failure
        // path is called directly to replace the spinner with the fail panel.
        if (GameEngineAds.Instance is { } ads) ads.pauseOfferwall = true;
        ShowSpinner(ConnectingText, -1f);
        var account = Account;
        if (account == null)
        {
            Log.Error("MenuMain: there is no account to log in with");
            OnConnectionFailed(new GameEnginePlayerAccountLoginResult());
            return;
        }
        account.Login(null, null);
    }

    public void OnLoginStatusCallback(string status) => ShowSpinner(status + "...");

    public void OnPlayerLoginWithResult(GameEnginePlayerAccountLoginResult result)
    {
        // Both conditions are needed. A player still logged in from before whose new login reports
        // an error is treated as failed, and so is a result without an error that leaves nobody
        // logged in.
        if ((Account?.IsUserLoggedIn() ?? false) && result.error == null) OnConnectionSuccess();
        else OnConnectionFailed(result);
    }

    public void OnConnectionFailed(GameEnginePlayerAccountLoginResult result)
    {
        LogLoginError(result);
        HideSpinner();
        // A version or maintenance refusal has its own panel. Returning here also skips the
        // autoplay retry below.
        if (result.IsInvalidVersion())
        {
            ShowInvalidVersion(true);
            return;
        }
        string header = ConnectionIssuesHeader;
        string text = ConnectionIssuesText;
        // The error's own message is added only when the network is reachable; offline, the
        // general connection text is enough. A ban replaces header and text entirely, dropping the
        // message appended just before.
        if (GameObject.Runtime.Platform.Reachability.Current != InternetReachability.NotReachable)
        {
            if (result.error != null) text += "\n<color=red>" + result.error.errorMessage + "</color>";
            if (result.error?.backendError?.Code == PlayerAccountErrorCodes.AccountBanned)
            {
                header = BannedHeader;
                text = BannedText(supportContact);
            }
        }
        SetShown(panelFail, true);
        SetShown(buttonFailTryAgain, true);
        if (labelFailHeader != null) labelFailHeader.Text = header;
        MenuStyle.SetMarkup(labelFailText, text);
        // Goes through the button's handler rather than TryLogin, so the fail panel is hidden
        // before the next attempt.
        if (Autoplay.Instance?.isAutoplayActive ?? false) Invoke(OnTryAgainClicked, AutoplayRetryDelay);
    }

    public static string BannedText(string supportContact) =>
        "You have been <color=red>suspected for cheating and are TEMPORARLY banned.</color> If you think this happend by accident please contact us at <color=teal>"
        + supportContact + "</color>";

    /// <summary>One design event naming why the login failed; nothing for a login without an error.</summary>
    public void LogLoginError(GameEnginePlayerAccountLoginResult result)
    {
        string? path = LoginErrorEvent(result, VersionRecords?.Maintenance?.isMaintenance() ?? false, Account?.requiredGameVersion ?? "");
        if (path != null) DesignEvents.Send(path);
    }

    /// <summary>The design event of a failed login, decided in order: version gate, ban, backend code, message.</summary>
    public static string? LoginErrorEvent(GameEnginePlayerAccountLoginResult result, bool maintenance, string requiredGameVersion)
    {
        // The first match wins, so a refused version is reported as such even when a backend error
        // came with it, and a backend error by its code name even when it has a message. With a
        // required version of 1.4.0 and no maintenance, the result is
        // "Login:Failed:RequiredVersion_1.4.0".
        var error = result.error;
        if (error == null) return null;
        var backend = error.backendError;
        if (result.IsInvalidVersion())
            return maintenance ? "Login:Failed:Maintenance" : "Login:Failed:RequiredVersion_" + requiredGameVersion;
        if (backend?.Code == PlayerAccountErrorCodes.AccountBanned) return "Login:Failed:Banned";
        if (backend != null) return "Login:Failed:" + GameEnginePlayerAccountBackend.ErrorCodeName(backend.Code);
        if (!string.IsNullOrEmpty(error.errorMessage)) return "Login:Failed:" + error.errorMessage;
        return "Login:Failed:Unknown";
    }

    public void OnConnectionSuccess()
    {
        HideSpinner();
        string? recommended = VersionRecords?.Recommended?.getVersion();
        // Local 1.2.0 against recommended 1.3.0 compares below zero and offers the update; equal
        // or newer goes straight on. If either version does not parse, the player counts as up to
        // date and is not held up.
        bool older = GameVersionNumber.TryParse(GameVersion, out var local) && GameVersionNumber.TryParse(recommended, out var wanted)
            && local.CompareTo(wanted) < 0;
        if (older) ShowInvalidVersion(false);
        else OnVersionOk();
    }

    // ---- the version panel ------------------------------------------------------------------

    public void ShowInvalidVersion(bool required)
    {
        // All buttons are switched on first because an earlier call may have hidden some; each
        // case below then hides what does not apply. Maintenance is checked before anything else,
        // since a download would not help then.
        SetShown(panelVersion, true);
        SetShown(buttonVersionDownload, true);
        SetShown(buttonVersionSkip, true);
        SetShown(buttonMaintenanceRetry, true);
        var records = VersionRecords;
        if (records?.Maintenance?.isMaintenance() ?? false)
        {
            SetVersionText(records.Maintenance.getMessage() ?? "");
            SetShown(buttonVersionDownload, false);
            SetShown(buttonVersionSkip, false);
            return;
        }
        SetShown(buttonMaintenanceRetry, false);
        string? message = required ? records?.Required?.getMessage() : records?.Recommended?.getMessage();
        // A record without a message, or no record at all, still gives the player an instruction.
        if (string.IsNullOrEmpty(message))
            message = "Please download the newest version '" + (records?.Recommended?.getVersion() ?? "") + "' from the store.";
        SetVersionText(message);
        if (required) SetShown(buttonVersionSkip, false);
    }

    void SetVersionText(string text)
    {
        if (labelVersionText != null) labelVersionText.Text = text;
    }

    // ---- ready ------------------------------------------------------------------------------

    public void OnVersionOk()
    {
        // The hint is offered to logged-in players when the title data asks for it, but not on
        // Android TV. Passing no dialog to OnPlayerReady means no policy acceptance is stored.
        if (Account?.IsUserLoggedIn() ?? false)
        {
            bool television = GameEngineDevice.Instance?.IsAndroidTV() ?? false;
            bool hint = Account?.titleData?.PrivacyPolicy?.ShowHint ?? false;
            SetShown(panelPrivacyPolicyHint, !television && hint);
        }
        OnPlayerReady(null);
    }

    /// <summary>The player may play. From a policy acceptance dialog the accepted version is stored first.</summary>
    public void OnPlayerReady(Dialog? dialog)
    {
        if (dialog != null && GameEngineStorage.Instance is { } storage)
        {
            // The policy version is part of the key: version 2 is stored as
            // "PolicyAccepted_Version2", so accepting one version does not count for the next.
            storage.plist.setBool("PolicyAccepted_Version" + (Account?.titleData?.PrivacyPolicy?.Version ?? ""), true);
            storage.Save();
        }
        ShowMessageOfTheDay();
        GameEnginePushNotification.Instance?.RegisterPushNotifications();
        SetShown(buttonPlay?.GameObject, true);
        if (animator.IsAlive())
        {
            animator!.Enabled = true;
            animator.Play(ShowButtonsState);
        }
        // The play button was hidden when the focus was placed; a controller should land on it now.
        FocusInitialSelectable();
        TeachManager.Instance?.LoadTeachProgress();
        // Autoplay presses play as the last step, because that leaves this menu for the next one.
        if (Autoplay.Instance?.isAutoplayActive ?? false) OnPlayClicked();
    }

    void ShowMessageOfTheDay()
    {
        var message = VersionRecords?.Message;
        string? versions = message?.getVersion();
        // The record's version field is a comma-separated list: "All" addresses every version,
        // while "1.2.0,1.3.0" addresses just those two. Otherwise the label is emptied and hidden.
        bool forThisVersion = GameEngineMisc.CommaSeparatedStringMatches(versions, "All")
            || GameEngineMisc.CommaSeparatedStringMatches(versions, GameVersion);
        if (labelHint == null) return;
        labelHint.Text = forThisVersion ? message?.getMessage() ?? "" : "";
        labelHint.GameObject.SetActive(forThisVersion);
    }

    // ---- buttons ----------------------------------------------------------------------------

    static void Click() => GameEngineAudio.Instance?.Click(false);

    public void OnPlayClicked()
    {
        Click();
        // The hub is where battles start; until it is part of the scene, play goes to the matchmaking.
        var next = menuHanger ?? menuMatch;
        if (next == null)
        {
            Log.Info("MenuMain: the hub menu is not there yet");
            return;
        }
        menuManager?.ShowMenu(next, true, -1f);
    }

    public void OnSettingsClicked()
    {
        Click();
        var options = menuManager?.menuOptions;
        if (options == null)
        {
            Log.Info("MenuMain: the options menu is not there yet");
            return;
        }
        // The manager cannot be null here, since the options menu was read through it and found.
        menuManager!.ShowMenu(options, true, -1f);
    }

    public void OnMoreGamesClicked()
    {
        Click();
        if (menuMoreGames == null)
        {
            Log.Info("MenuMain: the more-games menu is not there yet");
            return;
        }
        menuManager?.PushMenu(menuMoreGames);
    }

    public void OnBackClicked() => Click();

    public void OnTryAgainClicked()
    {
        Click();
        SetShown(panelFail, false);
        TryLogin();
    }

    /// <summary>
    /// Logs in again without a click sound and without touching the fail panel, unlike
    /// OnTryAgainClicked.
    /// </summary>
    public void OnLoginTryAgain() => TryLogin();

    public void OnRetryMaintenance()
    {
        Click();
        SetShown(panelVersion, false);
        TryLogin();
    }

    public void OnSkipVersion()
    {
        Click();
        SetShown(panelVersion, false);
        // Continues the login that already succeeded; no new login is made.
        OnVersionOk();
    }

    public void OnDownloadVersion()
    {
        Click();
        string url = Build?.appStoreURL ?? "";
        // A build without a store address leaves the button with only its click sound.
        if (url.Length == 0) return;
        OpenAddress(GameEngine.Instance?.MakeAffiliateLink(url) ?? url);
    }

    public void OnPrivacyPolicyClicked()
    {
        Click();
        if (privacyPolicyURL.Length > 0) OpenAddress(privacyPolicyURL);
    }

    void OpenAddress(string url) => GameObject.Runtime.Platform.Browser.Open(url);

    public void OnAutoPlayClicked()
    {
        // Play follows only when autoplay reports that it was enabled.
        if (Autoplay.Instance?.EnableAutoplay() ?? false) OnPlayClicked();
    }

    /// <summary>Relogin asked for while this menu is on top and logged in: log in again.</summary>
    public void OnReLoginRequired()
    {
        if (!IsOpen || !ReferenceEquals(menuManager?.CurrentMenu, this)) return;
        if (!(Account?.IsUserLoggedIn() ?? false)) return;
        TryLogin();
    }

    // ---- the quit dialog --------------------------------------------------------------------

    public void OnAskQuit()
    {
        // Reached from both the quit button and the cancel key, and the key may come again while
        // the dialog is up. The flag is set only once a dialog exists, so a missing manager or
        // template leaves the player free to ask again.
        if (quitDialogOpen) return;
        Click();
        var manager = menuManager;
        if (manager == null) return;
        var dialog = Dialog.Instantiate(GameObject.Runtime, templateDialog);
        if (dialog == null) return;
        dialog.SetQuitQuestion(Build?.appName ?? "", OnQuit, OnQuitCancel);
        quitDialogOpen = true;
        manager.PushMenu(dialog);
    }

    public void OnQuit(Dialog dialog)
    {
        quitDialogOpen = false;
        GameObject.Runtime.RequestQuit();
    }

    public void OnQuitCancel(Dialog dialog) => quitDialogOpen = false;

    /// <summary>
    /// Accepts null and destroyed objects, so callers need not check whether a part of the screen
    /// was assigned.
    /// </summary>
    static void SetShown(GameObject? go, bool shown)
    {
        if (go.IsAlive()) go!.SetActive(shown);
    }
}
