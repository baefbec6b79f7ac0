namespace Steelbay.Game;

/// <summary>
/// A profile screen that follows the account while it is open: it remembers who was logged in when it
/// opened, asks for fresh account data, and every login and account-info change refreshes it.
/// </summary>
public abstract class AccountProfileMenu : Menu
{
    /// <summary>The account id when the screen opened.</summary>
    public string lastLoggedInUserID = "";

    readonly AccountListener listener;

    protected AccountProfileMenu() => listener = new AccountListener(OnPlayerLogin, UpdateProfile);

    protected static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;

    public abstract void UpdateProfile();

    public abstract void OnPlayerLogin();

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        lastLoggedInUserID = Account?.userProfile.userPlayerAccountID ?? "";
        listener.Start();
        Account?.UpdateAccountData(null, null);
        UpdateProfile();
    }

    public override void OnMenuClosed()
    {
        listener.Stop();
        base.OnMenuClosed();
    }

    protected override void OnDestroyed()
    {
        listener.Stop();
        base.OnDestroyed();
    }
}
