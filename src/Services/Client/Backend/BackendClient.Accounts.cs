namespace Steelbay.Services.Backend.Client;

// Logins, links, registration, recovery and the session.
public sealed partial class BackendClient
{
    public void LoginWithDeviceId(string deviceId, bool createAccount, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login(new LoginWithDeviceIdRequest(deviceId, createAccount, info ?? InfoRequest.AccountOnly()), result, error);

    /// <summary>The self-play test clients' login: the custom id is the client's name.</summary>
    public void LoginWithCustomId(string customId, bool createAccount, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login(new LoginWithCustomIdRequest(customId, createAccount, info ?? InfoRequest.AccountOnly()), result, error);

    public void LoginWithUserName(string userName, string password, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login(new LoginWithUserNameRequest(userName, password, info ?? InfoRequest.AccountOnly()), result, error);

    /// <summary>Creates a new account with a user name, password and e-mail address, and logs in to it.</summary>
    public void RegisterUser(string userName, string password, string email, string? displayName, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login(new RegisterUserRequest(userName, password, email, displayName, info ?? InfoRequest.AccountOnly()), result, error);

    /// <summary>Never creates an account: 1001 when no account holds the identity, so the caller can link it.</summary>
    public void LoginWithSocialNetwork(string accessToken, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login(new LoginWithSocialNetworkRequest(accessToken, info ?? InfoRequest.AccountOnly()), result, error);

    /// <summary>Never creates an account: 1001 when no account holds the identity.</summary>
    public void LoginWithPlatformGames(string serverAuthCode, InfoRequest? info, Action<LoginResult>? result, Action<BackendError>? error) =>
        Login(new LoginWithPlatformGamesRequest(serverAuthCode, info ?? InfoRequest.AccountOnly()), result, error);

    /// <summary>Links to the session's account; a forced link takes the identity from the account that holds it.</summary>
    public void LinkSocialNetwork(string accessToken, bool forceLink, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new LinkSocialNetworkRequest(accessToken, forceLink), result, error);

    public void LinkPlatformGames(string serverAuthCode, bool forceLink, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new LinkPlatformGamesRequest(serverAuthCode, forceLink), result, error);

    public void LinkDeviceId(string deviceId, bool forceLink, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new LinkDeviceIdRequest(deviceId, forceLink), result, error);

    public void UnlinkDeviceId(string deviceId, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new UnlinkDeviceIdRequest(deviceId), result, error);

    /// <summary>Adds a user name, password and e-mail address to the session's account.</summary>
    public void AddUserNamePassword(string userName, string password, string email, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new AddUserNamePasswordRequest(userName, password, email), result, error);

    public void SendAccountRecoveryEmail(string email, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new SendAccountRecoveryEmailRequest(email), result, error);

    /// <summary>Who holds a ticket: how the realtime and chat servers check a connecting player.</summary>
    public void AuthenticateSessionTicket(string sessionTicket, Action<SessionInfo>? result, Action<BackendError>? error) =>
        Call(new AuthenticateSessionTicketRequest(sessionTicket), result, error);

    /// <summary>Ends the session at the backend too, then forgets it here.</summary>
    public void RevokeSession(Action<EmptyResult>? result, Action<BackendError>? error)
    {
        string? ticket = SessionTicket;
        // Without a ticket the call is refused before anything is sent.
        Call<RevokeSessionTicketRequest, EmptyResult>(new RevokeSessionTicketRequest(ticket ?? ""), _ => { if (SessionTicket == ticket) InvalidateSession(); }, result, error);
    }
}
