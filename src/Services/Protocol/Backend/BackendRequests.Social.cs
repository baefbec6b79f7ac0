using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Steelbay.Services.Backend;

// Display names, avatars, friends, push tokens and player events.

public sealed record UpdateUserTitleDisplayNameRequest(string DisplayName) : IBackendRequest<UpdateUserTitleDisplayNameRequest>
{
    public static string Operation => "UpdateUserTitleDisplayName";
    public static bool NeedsSession => true;

    public static UpdateUserTitleDisplayNameRequest Read(RequestReader r) => new(r.RequiredString(nameof(DisplayName), BackendLimits.Name));
}

/// <summary>An https address or one of the file host (the server knows which); empty clears it.</summary>
public sealed record UpdateAvatarUrlRequest(string ImageUrl) : IBackendRequest<UpdateAvatarUrlRequest>
{
    public static string Operation => "UpdateAvatarUrl";
    public static bool NeedsSession => true;

    public static UpdateAvatarUrlRequest Read(RequestReader r) => new(r.OptionalString(nameof(ImageUrl), BackendLimits.AvatarUrl) ?? "");
}

public sealed record GetFriendsListRequest(bool IncludeSocialNetworkFriends) : IBackendRequest<GetFriendsListRequest>
{
    public static string Operation => "GetFriendsList";
    public static bool NeedsSession => true;

    public static GetFriendsListRequest Read(RequestReader r) => new(r.Bool(nameof(IncludeSocialNetworkFriends)));
}

/// <summary>The friend by player id, or else by user name.</summary>
public sealed record AddFriendRequest(string? FriendPlayerId, string? FriendUserName) : IBackendRequest<AddFriendRequest>
{
    public static string Operation => "AddFriend";
    public static bool NeedsSession => true;

    public static AddFriendRequest Read(RequestReader r)
    {
        string? byId = r.OptionalString(nameof(FriendPlayerId), BackendLimits.Id);
        string? byName = r.OptionalString(nameof(FriendUserName), BackendLimits.Name);
        if (string.IsNullOrEmpty(byId) && string.IsNullOrEmpty(byName)) throw RequestReader.Invalid(nameof(FriendPlayerId), "FriendPlayerId or FriendUserName is required");
        return new(byId, byName);
    }
}

public sealed record RemoveFriendRequest(string FriendPlayerId) : IBackendRequest<RemoveFriendRequest>
{
    public static string Operation => "RemoveFriend";
    public static bool NeedsSession => true;

    public static RemoveFriendRequest Read(RequestReader r) => new(r.RequiredString(nameof(FriendPlayerId), BackendLimits.Id));
}

public sealed record RegisterPushTokenRequest(string Platform, string Token) : IBackendRequest<RegisterPushTokenRequest>
{
    public static string Operation => "RegisterPushToken";
    public static bool NeedsSession => true;

    public static readonly IReadOnlyList<string> Platforms = new[] { "Android", "iOS" };

    public static RegisterPushTokenRequest Read(RequestReader r)
    {
        string platform = r.OptionalString(nameof(Platform), 16) ?? "Android";
        if (!Platforms.Contains(platform)) throw RequestReader.Invalid(nameof(Platform), "Platform must be one of " + string.Join(", ", Platforms));
        return new(platform, r.RequiredString(nameof(Token), 1024));
    }
}

/// <summary>A named event of the player with a JSON object as its body.</summary>
public sealed record WritePlayerEventRequest(string EventName, JsonElement? Body) : IBackendRequest<WritePlayerEventRequest>
{
    public static string Operation => "WritePlayerEvent";
    public static bool NeedsSession => true;

    public const int MaxBody = 8 * 1024;

    public static WritePlayerEventRequest Read(RequestReader r)
    {
        string name = r.RequiredString(nameof(EventName), 64);
        var body = r.Object(nameof(Body))?.Body;
        // Measured as the text the server stores, without making that text a second time.
        if (body is JsonElement b && Encoding.UTF8.GetCharCount(JsonMarshal.GetRawUtf8Value(b)) > MaxBody)
            throw new BackendException(BackendErrorCode.RequestTooLarge, "The event body is larger than " + MaxBody + " bytes", nameof(Body));
        return new(name, body);
    }
}
