namespace Steelbay.Services.Chat;

/// <summary>A user's presence as the chat service carries it.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    /// <summary>Connected but shown to followers as offline.</summary>
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGroup = 5;
    public const int Playing = 6;

    public static bool IsValid(int status) => status is >= Offline and <= Playing;
}

/// <summary>Where a chat client's connection stands.</summary>
public enum ChatState
{
    Disconnected,
    Connecting,
    /// <summary>The transport is up; the server has not yet accepted the ticket.</summary>
    Authenticating,
    Connected,
    Disconnecting,
}

/// <summary>Error codes the chat server answers a refused request with.</summary>
public static class ChatErrorCode
{
    /// <summary>The sender sends private messages faster than the server allows.</summary>
    public const int RateLimited = 1;
    public const int BadRequest = 2;
    /// <summary>Publishing to a channel the sender has not subscribed.</summary>
    public const int NotSubscribed = 3;
    public const int TooMany = 4;
}

/// <summary>What a chat client asks of the server; one byte ahead of its arguments.</summary>
enum ChatOp : byte
{
    Hello = 1,
    SetStatus = 2,
    AddFriends = 3,
    RemoveFriends = 4,
    PrivateMessage = 5,
    Subscribe = 6,
    Unsubscribe = 7,
    Publish = 8,
}

/// <summary>What the chat server tells a client.</summary>
enum ChatEv : byte
{
    Welcome = 1,
    StatusUpdate = 2,
    PrivateMessage = 3,
    Messages = 4,
    Subscribed = 5,
    Unsubscribed = 6,
    Failed = 7,
}

static class ChatLimits
{
    public const byte ProtocolVersion = 2;
    public const int MaxUserIdLength = 128;
    public const int MaxStatusMessageLength = 256;
    public const int MaxChannelNameLength = 64;
    public const int MaxAppIdLength = 64;
    public const int MaxTicketLength = 4096;
    public const int MaxFriends = 1000;
    public const int MaxChannels = 32;

    /// <summary>The channel name a private message travels on, the same for both users of a pair.</summary>
    public static string PrivateChannel(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? a + ":" + b : b + ":" + a;
}
