/*
 * Runs the account wizard's pages and passes their input to PlayerAccount. The active page itself
 * records where the player stands: ShowPage sets it, and OnCancel reads it to choose the step
 * back. A login or registration shows the spinner and gives PlayerAccount a success and an error
 * callback, which hide the spinner and then leave the page or show a dialog. The panels and input
 * fields must be assigned before OnMenuOpen, which starts at the selection.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The account wizard over the account layer's logins. Pages: the selection of a login kind, the
/// user-name login, and from it the registration and the password recovery. Cancel walks back one
/// page and closes the menu from the selection; a login or a registration that succeeds closes it.
/// </summary>
public class MenuAccount : Menu
{
    /// <summary>
    /// The key OnCancel gives to CancelInvoke; nameof keeps it equal to the method that
    /// OnSendRecoveryMailResult schedules.
    /// </summary>
    public const string CancelInvocation = nameof(OnCancel);
    public const string RecoveryTitle = "YOUR ACCOUNT";
    public const string RecoveryText = "A recovery mail has been sent, please check your inbox";

    public GameObject? panelRegister, panelLoginSelect, panelForgotPassword, panelLoginBrightloom;
    public UiInputField? inputLoginUserName, inputLoginPassword;
    public UiInputField? inputRegisterUserName, inputRegisterPassword, inputRegisterEMail;
    public UiInputField? inputForgotPasswordEMail;
    public GameObject? panelLoginFacebook, panelLoginGooglePlay, panelLoginGameCenter;

    GameObject?[] Pages => new[] { panelLoginSelect, panelLoginBrightloom, panelForgotPassword, panelRegister };

    static PlayerAccount? Account => PlayerAccount.Instance;

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        ShowLogin();
    }

    public void ShowLogin()
    {
        ShowPage(panelLoginSelect);
        panelLoginGooglePlay?.SetActive(true);
        panelLoginGameCenter?.SetActive(false);
        panelLoginFacebook?.SetActive(GameEngine.buildConfiguration?.isFacebookSDKSupported ?? false);
    }

    public void ShowRegister() => ShowPage(panelRegister);
    public void ShowForgotPassword() => ShowPage(panelForgotPassword);
    public void ShowLoginBrightloom() => ShowPage(panelLoginBrightloom);

    void ShowPage(GameObject? page)
    {
        // An unassigned page is skipped; a null argument hides the assigned ones, after which
        // OnCancel closes the menu.
        foreach (var p in Pages) p?.SetActive(ReferenceEquals(p, page));
    }

    static bool Shown(GameObject? page) => page != null && page.ActiveSelf;

    public void OnShowRegisterPanel() { MenuActions.Click(); ShowRegister(); }
    public void OnShowLoginPanel() { MenuActions.Click(); ShowLogin(); }
    public void OnShowForgotPasswordPaneFl() { MenuActions.Click(); ShowForgotPassword(); }
    public void OnLoginBrightloomID() { MenuActions.Click(); ShowLoginBrightloom(); }

    // No such link or login on this platform.
    public void OnLinkBrightloomID() { }
    public void OnLoginGameCenter() { }

    public void OnBackClicked()
    {
        MenuActions.Click();
        // Pushed over the profile it has no back link: going back through none would leave no menu at all.
        if (previousMenu != null) menuManager?.BackMenu();
        else PopIfOnTop();
    }

    public void OnLogin()
    {
        ShowSpinner();
        Account?.LoginWithBrightloomID(Text(inputLoginUserName), Text(inputLoginPassword), _ => Done(), OnLoginError);
    }

    public void OnRegister()
    {
        ShowSpinner();
        Account?.AddBrightloomID(Text(inputRegisterUserName), Text(inputRegisterPassword), Text(inputRegisterEMail),
            _ => OnAddBrightloomIDResult(), OnLoginError);
    }

    public void OnAddBrightloomIDResult() => Done();

    // A login or registration went through: back one page, then the menu closes.
    void Done()
    {
        // The reply can arrive after the menu was destroyed, when there is no page or spinner left
        // to change.
        if (!this.IsAlive()) return;
        HideSpinner();
        // From the registration this shows the login page, and the next line closes the menu. Had
        // the selection been showing, OnCancel would have closed it already and PopIfOnTop would
        // do nothing.
        OnCancel();
        PopIfOnTop();
    }

    public void OnSend() =>
        Account?.SendRecoveryMail(Text(inputForgotPasswordEMail), _ => OnSendRecoveryMailResult(), OnLoginError);

    public void OnSendRecoveryMailResult()
    {
        if (!this.IsAlive()) return;
        HideSpinner();
        // Returns to the user-name login a second later, without waiting for the dialog to be
        // answered.
        Invoke(OnCancel, 1f);
        menuManager?.ShowDialog(RecoveryTitle, RecoveryText, "OK");
    }

    public void OnLoginFacebook()
    {
        ShowSpinner();
        Account?.LoginWithFacebook(_ => OnLoginResult(), OnLoginError);
    }

    public void OnLoginFacebookPopOnError()
    {
        ShowSpinner();
        Account?.LoginWithFacebook(_ => OnLoginResult(), OnLoginErrorPop);
    }

    public void OnLoginGooglePlay()
    {
        ShowSpinner();
        var games = GameEngineGameCenter.Instance;
        if (games == null || games.IsAuthenticated())
        {
            LoginWithGooglePlay();
            return;
        }
        // A failure arrives as plain text; if there is no account to format it, the raw text
        // becomes the error message.
        games.Authenticate(LoginWithGooglePlay, text => OnLoginError(Account?.FormatError(text) ?? new GameEnginePlayerAccountError { errorMessage = text }));
    }

    void LoginWithGooglePlay() => Account?.LoginWithGooglePlay(_ => OnLoginResult(), OnLoginError);

    public void OnCancel()
    {
        // Drops the delayed cancel of a sent recovery mail. Otherwise a player who cancels within
        // that second would reach the login page, then be moved on to the selection when the timer
        // fires.
        CancelInvoke(CancelInvocation);
        MenuActions.Click();
        if (Shown(panelForgotPassword) || Shown(panelRegister)) ShowLoginBrightloom();
        else if (Shown(panelLoginBrightloom)) ShowLogin();
        else PopIfOnTop();
    }

    /// <summary>
    /// Ends a login started from the selection, where one OnCancel closes the menu; Done pops as
    /// well because it starts one or two pages deeper.
    /// </summary>
    public void OnLoginResult()
    {
        if (!this.IsAlive()) return;
        HideSpinner();
        OnCancel();
    }

    public void OnLoginError(GameEnginePlayerAccountError error)
    {
        if (!this.IsAlive()) return;
        HideSpinner();
        menuManager?.ShowDialog("ERROR", error?.errorMessage ?? "", "OK");
    }

    /// <summary>
    /// Unlike after OnLoginError, the dialog's button runs OnCancel, so a login that fails on the
    /// selection also closes the menu.
    /// </summary>
    public void OnLoginErrorPop(GameEnginePlayerAccountError error)
    {
        if (!this.IsAlive()) return;
        HideSpinner();
        var dialog = menuManager?.ShowDialog("ERROR", error?.errorMessage ?? "", "OK");
        if (dialog != null) dialog.onLeftButton = _ => OnCancel();
    }

    // A second pop would close the menu below this one (the profile popup).
    void PopIfOnTop()
    {
        if (menuManager != null && ReferenceEquals(menuManager.CurrentMenu, this)) menuManager.PopMenu(false);
    }

    static string Text(UiInputField? field) => field?.Text ?? "";
}
