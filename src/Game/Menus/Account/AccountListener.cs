namespace Steelbay.Game;

/// <summary>A screen's login and account-info handlers, heard only between <see cref="Start"/> and <see cref="Stop"/>.</summary>
sealed class AccountListener(Action onLogin, Action onAccountInfo)
{
    bool listening;

    public void Start()
    {
        if (listening) return;
        listening = true;
        PlayerAccount.onPlayerLogin += onLogin;
        PlayerAccount.onAccountInfoUpdated += onAccountInfo;
    }

    public void Stop()
    {
        if (!listening) return;
        listening = false;
        PlayerAccount.onPlayerLogin -= onLogin;
        PlayerAccount.onAccountInfoUpdated -= onAccountInfo;
    }
}
