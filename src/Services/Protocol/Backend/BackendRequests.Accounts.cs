namespace Steelbay.Services.Backend;

// Logins, links, registration, recovery and session tickets.

public sealed record LoginWithDeviceIdRequest(string DeviceId, bool CreateAccount, InfoRequest InfoRequest) : IBackendRequest<LoginWithDeviceIdRequest>
{
    public static string Operation => "LoginWithDeviceId";
    public static bool NeedsSession => false;

    public static LoginWithDeviceIdRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(DeviceId), BackendLimits.Id), r.Bool(nameof(CreateAccount)), InfoRequest.Read(r.Object(nameof(InfoRequest))));
}

/// <summary>The self-play test clients' login: the custom id is the client's name.</summary>
public sealed record LoginWithCustomIdRequest(string CustomId, bool CreateAccount, InfoRequest InfoRequest) : IBackendRequest<LoginWithCustomIdRequest>
{
    public static string Operation => "LoginWithCustomId";
    public static bool NeedsSession => false;

    public static LoginWithCustomIdRequest Read(RequestReader r)
    {
        string id = r.RequiredString(nameof(CustomId), BackendLimits.Id);
        // The id is a name that ends up in logs and tools: no NUL, line breaks or other controls in it.
        foreach (char ch in id)
            if (char.IsControl(ch)) throw RequestReader.Invalid(nameof(CustomId), "The custom id may not hold control characters");
        return new(id, r.Bool(nameof(CreateAccount)), InfoRequest.Read(r.Object(nameof(InfoRequest))));
    }
}

/// <summary>Never creates an account; the token is verified by the server before anything is looked up.</summary>
public sealed record LoginWithSocialNetworkRequest(string AccessToken, InfoRequest InfoRequest) : IBackendRequest<LoginWithSocialNetworkRequest>
{
    public static string Operation => "LoginWithSocialNetwork";
    public static bool NeedsSession => false;

    public static LoginWithSocialNetworkRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(AccessToken), BackendLimits.IdentityToken), InfoRequest.Read(r.Object(nameof(InfoRequest))));
}

/// <summary>Never creates an account; a server auth code is good for one login or link.</summary>
public sealed record LoginWithPlatformGamesRequest(string ServerAuthCode, InfoRequest InfoRequest) : IBackendRequest<LoginWithPlatformGamesRequest>
{
    public static string Operation => "LoginWithPlatformGames";
    public static bool NeedsSession => false;

    public static LoginWithPlatformGamesRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(ServerAuthCode), BackendLimits.IdentityToken), InfoRequest.Read(r.Object(nameof(InfoRequest))));
}

public sealed record LoginWithUserNameRequest(string UserName, string Password, InfoRequest InfoRequest) : IBackendRequest<LoginWithUserNameRequest>
{
    public static string Operation => "LoginWithUserName";
    public static bool NeedsSession => false;

    public static LoginWithUserNameRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(UserName), BackendLimits.Name), r.RequiredString(nameof(Password), BackendLimits.Password), InfoRequest.Read(r.Object(nameof(InfoRequest))));
}

/// <summary>A new account with a user name, password and e-mail address; the server checks each against its rules.</summary>
public sealed record RegisterUserRequest(string UserName, string Password, string Email, string? DisplayName, InfoRequest InfoRequest) : IBackendRequest<RegisterUserRequest>
{
    public static string Operation => "RegisterUser";
    public static bool NeedsSession => false;

    public static RegisterUserRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(UserName), BackendLimits.Name), r.RequiredString(nameof(Password), BackendLimits.Password),
            r.RequiredString(nameof(Email), BackendLimits.Email), r.OptionalString(nameof(DisplayName), BackendLimits.Name),
            InfoRequest.Read(r.Object(nameof(InfoRequest))));
}

/// <summary>A forced link takes the identity from the account that holds it.</summary>
public sealed record LinkSocialNetworkRequest(string AccessToken, bool ForceLink) : IBackendRequest<LinkSocialNetworkRequest>
{
    public static string Operation => "LinkSocialNetwork";
    public static bool NeedsSession => true;

    public static LinkSocialNetworkRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(AccessToken), BackendLimits.IdentityToken), r.Bool(nameof(ForceLink)));
}

public sealed record LinkPlatformGamesRequest(string ServerAuthCode, bool ForceLink) : IBackendRequest<LinkPlatformGamesRequest>
{
    public static string Operation => "LinkPlatformGames";
    public static bool NeedsSession => true;

    public static LinkPlatformGamesRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(ServerAuthCode), BackendLimits.IdentityToken), r.Bool(nameof(ForceLink)));
}

public sealed record LinkDeviceIdRequest(string DeviceId, bool ForceLink) : IBackendRequest<LinkDeviceIdRequest>
{
    public static string Operation => "LinkDeviceId";
    public static bool NeedsSession => true;

    public static LinkDeviceIdRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(DeviceId), BackendLimits.Id), r.Bool(nameof(ForceLink)));
}

public sealed record UnlinkDeviceIdRequest(string DeviceId) : IBackendRequest<UnlinkDeviceIdRequest>
{
    public static string Operation => "UnlinkDeviceId";
    public static bool NeedsSession => true;

    public static UnlinkDeviceIdRequest Read(RequestReader r) => new(r.RequiredString(nameof(DeviceId), BackendLimits.Id));
}

/// <summary>Adds a user name, password and e-mail address to the session's account.</summary>
public sealed record AddUserNamePasswordRequest(string UserName, string Password, string Email) : IBackendRequest<AddUserNamePasswordRequest>
{
    public static string Operation => "AddUserNamePassword";
    public static bool NeedsSession => true;

    public static AddUserNamePasswordRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(UserName), BackendLimits.Name), r.RequiredString(nameof(Password), BackendLimits.Password),
            r.RequiredString(nameof(Email), BackendLimits.Email));
}

public sealed record SendAccountRecoveryEmailRequest(string Email) : IBackendRequest<SendAccountRecoveryEmailRequest>
{
    public static string Operation => "SendAccountRecoveryEmail";
    public static bool NeedsSession => false;

    public static SendAccountRecoveryEmailRequest Read(RequestReader r) => new(r.RequiredString(nameof(Email), BackendLimits.Email));
}

/// <summary>Who holds a ticket: how the realtime and chat servers check a connecting player.</summary>
public sealed record AuthenticateSessionTicketRequest(string SessionTicket) : IBackendRequest<AuthenticateSessionTicketRequest>
{
    public static string Operation => "AuthenticateSessionTicket";
    public static bool NeedsSession => false;

    public static AuthenticateSessionTicketRequest Read(RequestReader r) => new(r.RequiredString(nameof(SessionTicket), BackendLimits.SessionTicket));
}

public sealed record RevokeSessionTicketRequest(string SessionTicket) : IBackendRequest<RevokeSessionTicketRequest>
{
    public static string Operation => "RevokeSessionTicket";
    public static bool NeedsSession => true;

    public static RevokeSessionTicketRequest Read(RequestReader r) => new(r.RequiredString(nameof(SessionTicket), BackendLimits.SessionTicket));
}
