/*
 * Shows the player's account and offers the actions that fit it. UpdateProfile reads the account
 * and sets the card, buttons and hints; a login or a closed popup above leads back to it. The
 * login and rename buttons only push other menus, so their results arrive through those events.
 * Logging out shows a spinner that stays until the next login or a failure.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The profile popup over the hub: the profile card and the account actions (login, logout, the
/// social network link, renaming, VIP). It follows the account while open: every login and
/// account-info change, and every popup over it closing, refreshes it.
/// </summary>
public class MenuPlayerProfilePopup : AccountProfileMenu
{
    public PanelProfile? panelProfile;
    public Menu? menuGetVIP;
    public MenuChangeName? menuChangeName;
    public MenuAccount? menuAccount;
    public GameObject? buttonLinkToFacebook, buttonLogin, buttonLogout;
    public UiText? labelHintLogin, labelHintLogout, labelHintLinkFacebook;

    /// <summary>
    /// A missing build configuration counts as not supported, which keeps the link button hidden.
    /// </summary>
    static bool SocialNetworkAllowed => GameEngine.buildConfiguration?.isFacebookSDKSupported ?? false;

    public override void UpdateProfile()
    {
        var account = Account;
        if (account == null) return;
        panelProfile?.ShowLoading();
        panelProfile?.ShowProfile(account.userProfile);
        // Everything is hidden first, so each branch below only switches on what its state needs
        // and nothing is left over from the previous account.
        foreach (var go in new[] { buttonLinkToFacebook, buttonLogin, buttonLogout }) go?.SetActive(false);
        foreach (var hint in new[] { labelHintLogin, labelHintLogout, labelHintLinkFacebook }) hint?.GameObject.SetActive(false);
        if (account.IsGuest())
        {
            buttonLogin?.SetActive(true);
            labelHintLogin?.GameObject.SetActive(true);
        }
        else
        {
            buttonLogout?.SetActive(true);
            labelHintLogout?.GameObject.SetActive(true);
            // An account already linked to the social network gets no link button.
            if (SocialNetworkAllowed && !account.userProfile.IsFacebookAccount())
            {
                buttonLinkToFacebook?.SetActive(true);
                labelHintLinkFacebook?.GameObject.SetActive(true);
            }
        }
        GameEngineInAppPurchase.Instance?.ProcessPendingPurchases();
    }

    public override void OnPlayerLogin()
    {
        // Ends the spinner that OnLogout started, since a successful logout is followed by a
        // login.
        HideSpinner();
        UpdateProfile();
        TeachManager.Instance?.LoadTeachProgress();
    }

    public override void OnMenuPoped(GameEngineMenu? menu = null)
    {
        base.OnMenuPoped(menu);
        UpdateProfile();
    }

    public void OnLogin()
    {
        MenuActions.Click();
        menuManager?.PushMenu(menuAccount);
    }

    public void OnLogout()
    {
        MenuActions.Click();
        ShowSpinner();
        // Success is heard through the device login that follows.
        Account?.LogOut(null, _ => HideSpinner());
    }

    public void OnChangeUserNameClicked()
    {
        MenuActions.Click();
        menuManager?.PushMenu(menuChangeName);
    }

    public void OnLinkToFacebook()
    {
        MenuActions.Click();
        if (menuAccount == null) return;
        menuManager?.PushMenu(menuAccount, null, () => menuAccount.OnLoginFacebookPopOnError(), null, () =>
        {
            // The account is read again when this runs, as it may have been linked after the
            // click.
            var account = Account;
            if (account == null) return;
            bool linked = account.userProfile.IsFacebookAccount();
            buttonLinkToFacebook?.SetActive(!linked);
            labelHintLinkFacebook?.GameObject.SetActive(!linked && !account.IsGuest());
        });
    }

    public void OnGetVIPClicked()
    {
        MenuActions.Click();
        // The popup closes before the VIP menu opens, so leaving that menu does not lead back
        // here.
        menuManager?.PopMenu(false);
        if (menuGetVIP != null) menuManager?.PushMenu(menuGetVIP);
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        // Stops the card's VIP countdown; the next ShowProfile starts it again if needed.
        panelProfile?.Close();
        menuManager?.PopMenu(false);
    }
}
