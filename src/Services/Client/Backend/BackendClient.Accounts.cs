namespace Steelbay.Services.Backend.Client;

// Logins, links, registration, recovery and the session.
public sealed partial class BackendClient
{
    public void LoginWithDeviceId(string deviceId, bool createAccount, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login("LoginWithDeviceId", new { DeviceId = deviceId, CreateAccount = createAccount, InfoRequest = info ?? InfoRequest.AccountOnly() }, result, error);

    /// <summary>The self-play test clients' login: the custom id is the client's name.</summary>
    public void LoginWithCustomId(string customId, bool createAccount, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login("LoginWithCustomId", new { CustomId = customId, CreateAccount = createAccount, InfoRequest = info ?? InfoRequest.AccountOnly() }, result, error);

    public void LoginWithUserName(string userName, string password, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login("LoginWithUserName", new { UserName = userName, Password = password, InfoRequest = info ?? InfoRequest.AccountOnly() }, result, error);

    /// <summary>Creates a new account with a user name, password and e-mail address, and logs in to it.</summary>
    public void RegisterUser(string userName, string password, string email, string? displayName, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login("RegisterUser", new { UserName = userName, Password = password, Email = email, DisplayName = displayName, InfoRequest = info ?? InfoRequest.AccountOnly() }, result, error);

    /// <summary>Never creates an account: 1001 when no account holds the identity, so the caller can link it.</summary>
    public void LoginWithSocialNetwork(string accessToken, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login("LoginWithSocialNetwork", new { AccessToken = accessToken, InfoRequest = info ?? InfoRequest.AccountOnly() }, result, error);

    /// <summary>Never creates an account: 1001 when no account holds the identity.</summary>
    public void LoginWithPlatformGames(string serverAuthCode, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login("LoginWithPlatformGames", new { ServerAuthCode = serverAuthCode, InfoRequest = info ?? InfoRequest.AccountOnly() }, result, error);

    /// <summary>Links to the session's account; a forced link takes the identity from the account that holds it.</summary>
    public void LinkSocialNetwork(string accessToken, bool forceLink, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("LinkSocialNetwork", new { AccessToken = accessToken, ForceLink = forceLink }, true, result, error);

    public void LinkPlatformGames(string serverAuthCode, bool forceLink, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("LinkPlatformGames", new { ServerAuthCode = serverAuthCode, ForceLink = forceLink }, true, result, error);

    public void LinkDeviceId(string deviceId, bool forceLink, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("LinkDeviceId", new { DeviceId = deviceId, ForceLink = forceLink }, true, result, error);

    public void UnlinkDeviceId(string deviceId, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("UnlinkDeviceId", new { DeviceId = deviceId }, true, result, error);

    /// <summary>Adds a user name, password and e-mail address to the session's account.</summary>
    public void AddUserNamePassword(string userName, string password, string email, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("AddUserNamePassword", new { UserName = userName, Password = password, Email = email }, true, result, error);

    public void SendAccountRecoveryEmail(string email, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("SendAccountRecoveryEmail", new { Email = email }, false, result, error);

    /// <summary>Who holds a ticket: how the realtime and chat servers check a connecting player.</summary>
    public void AuthenticateSessionTicket(string sessionTicket, Action<SessionInfo>? result, Action<BackendError>? error) =>
        Call("AuthenticateSessionTicket", new { SessionTicket = sessionTicket }, false, result, error);

    /// <summary>Ends the session at the backend too, then forgets it here.</summary>
    public void RevokeSession(Action<EmptyResult>? result, Action<BackendError>? error)
    {
        string? ticket = SessionTicket;
        Call<EmptyResult>("RevokeSessionTicket", new { SessionTicket = ticket }, true, _ => { if (SessionTicket == ticket) InvalidateSession(); }, result, error);
    }
}
