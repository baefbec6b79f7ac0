using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The full-screen profile: the card with the user-name link and unlink actions. The game's own
/// screens never open it; after an account change its back leads to the game-mode menu.
/// </summary>
public class MenuPlayerProfile : AccountProfileMenu
{
    public const string GuestSubTitle = "LOGIN TO SAVE/RESTORE YOUR PROGRESS AND USE A PLAYER NAME AND AVATAR";

    public Menu? menuGameModeSelect;
    public UiText? labelSubTitle;
    public GameObject? buttonLinkToFacebook, buttonLinkBrightloomID, buttonUnlinkBrightloomID;
    public PanelProfile? panelProfile;


    public override void UpdateProfile()
    {
        var account = Account;
        if (account == null) return;
        panelProfile?.ShowProfile(account.userProfile);
        if (account.IsGuest())
        {
            buttonLinkToFacebook?.SetActive(false);
            buttonLinkBrightloomID?.SetActive(true);
            buttonUnlinkBrightloomID?.SetActive(false);
            if (labelSubTitle != null) labelSubTitle.Text = GuestSubTitle;
        }
        else
        {
            buttonLinkBrightloomID?.SetActive(false);
            buttonUnlinkBrightloomID?.SetActive(true);
            if (labelSubTitle != null) labelSubTitle.Text = "";
            buttonLinkToFacebook?.SetActive((GameEngine.buildConfiguration?.isFacebookSDKSupported ?? false)
                && !account.userProfile.IsFacebookAccount());
        }
        GameEngineInAppPurchase.Instance?.ProcessPendingPurchases();
    }

    public override void OnPlayerLogin()
    {
        HideSpinner();
        UpdateProfile();
    }

    public override void OnMenuPoped(GameEngineMenu? menu = null)
    {
        base.OnMenuPoped(menu);
        UpdateProfile();
    }

    public void OnUnlinkBrightloomID()
    {
        MenuActions.Click();
        ShowSpinner();
        Account?.LogOut(null, _ => HideSpinner());
    }

    public void OnLinkBrightloomID() => MenuActions.Click();
    public void OnLinkToFacebook() => MenuActions.Click();

    public void OnBackClicked()
    {
        MenuActions.Click();
        // Showing no menu would leave an empty screen: without a game-mode menu the way back is the back link.
        var modes = menuGameModeSelect ?? menuManager?.menuGameMode;
        if ((Account?.userProfile.userPlayerAccountID ?? "") != lastLoggedInUserID && modes != null) menuManager?.ShowMenu(modes, true, -1f);
        else menuManager?.BackMenu();
    }

    public void OnHomeClicked()
    {
        MenuActions.Click();
        if (menuManager?.menuGameMode != null) menuManager.ShowMenu(menuManager.menuGameMode, true, -1f);
    }
}
