using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>A chat friend: the friend's backend account ID (its chat user ID) and the status the chat service last reported.</summary>
public class GameEngineChatFriend
{
    public string userID = "";
    /// <summary>0 offline, 1 invisible, 2 online, 3 away, 4 do not disturb, 5 looking for a group, 6 playing.</summary>
    public int onlineStatus;

    public bool IsOnline => onlineStatus > 0;
}

/// <summary>A private chat message: a string-keyed dictionary, read through its keys.</summary>
public class GameEngineChatMessage
{
    public const string SenderPlayerIDKey = "SenderPlayerID";
    public const string SenderPlayerNameKey = "SenderPlayerName";
    public const string MessageKey = "Message";
    public const string PayloadKey = "Payload";
    public const string ReceiverPlayerIDKey = "ReceiverPlayerID";
    public const string SenderPlayerImageKey = "SenderPlayerImage";
    public const string ChannelNameKey = "ChannelName";

    public Dictionary<string, object?> dictionary;

    public GameEngineChatMessage() => dictionary = new Dictionary<string, object?>(StringComparer.Ordinal);

    /// <summary>A message from the logged-in account (the account layer unless another is given).</summary>
    public GameEngineChatMessage(string receiverPlayerID, string message, object? payload, bool sendPicture, INetworkManagerAccount? from = null)
        : this()
    {
        from ??= new PlayerAccountForNetwork();
        dictionary[SenderPlayerIDKey] = from.accountId;
        dictionary[SenderPlayerNameKey] = from.displayName;
        dictionary[MessageKey] = message ?? "";
        dictionary[PayloadKey] = payload;
        dictionary[ReceiverPlayerIDKey] = receiverPlayerID ?? "";
        if (sendPicture)
        {
            string? picture = GameEngineMisc.TextureToString(from.profilePicture, TextureFormat.RGB24, true, NetworkPictures.MaxTextLength);
            if (picture != null) dictionary[SenderPlayerImageKey] = picture;
        }
    }

    GameEngineChatMessage(Dictionary<string, object?> received) => dictionary = received;

    /// <summary>
    /// Wraps a received message. Only a dictionary whose sender key names the sender the chat server
    /// stamped is a message; anything else answers null.
    /// </summary>
    public static GameEngineChatMessage? GameEngineChatMessageFromReceivedData(string sender, object? content, string channelName)
    {
        if (content is not Dictionary<string, object?> d) return null;
        if (d.GetValueOrDefault(SenderPlayerIDKey) is not string claimed || claimed != sender) return null;
        d[ChannelNameKey] = channelName ?? "";
        return new GameEngineChatMessage(d);
    }

    string Text(string key) => dictionary.GetValueOrDefault(key) as string ?? "";

    public string senderPlayerID => Text(SenderPlayerIDKey);
    public string senderPlayerName => Text(SenderPlayerNameKey);
    public string message => Text(MessageKey);
    public string receiverPlayerID => Text(ReceiverPlayerIDKey);
    public object? payload => dictionary.GetValueOrDefault(PayloadKey);
    /// <summary>The sender's picture; null when it sent none or the text is no acceptable picture.</summary>
    public Sprite? senderPlayerImage => NetworkPictures.SpriteFromText(dictionary.GetValueOrDefault(SenderPlayerImageKey) as string, centred: true);
}

/// <summary>A challenge between two players: made by the challenger, or rebuilt from a received message.</summary>
public class GameEngineChallengeRequest
{
    public const string UIDKey = "UID";
    public const string IgnoreReasonKey = "IgnoreReason";
    public const string ChallengeDataKey = "ChallengeData";

    public string playerName = "";
    public string playerID = "";
    public Sprite? playerProfileImage;
    public string? uid;
    public Dictionary<string, object?>? data;

    /// <summary>A new challenge to that player, with a fresh id.</summary>
    public GameEngineChallengeRequest(string playerID, string playerName, Sprite? playerPicture)
    {
        this.playerID = playerID ?? "";
        this.playerName = playerName ?? "";
        playerProfileImage = playerPicture;
        uid = Guid.NewGuid().ToString("D");
        data = new Dictionary<string, object?>(StringComparer.Ordinal) { [UIDKey] = uid };
    }

    /// <summary>The challenge a received message carries; the player is its sender.</summary>
    public GameEngineChallengeRequest(GameEngineChatMessage message)
    {
        playerName = message.senderPlayerName;
        playerID = message.senderPlayerID;
        playerProfileImage = message.senderPlayerImage;
        if (message.payload is Dictionary<string, object?> payload && payload.GetValueOrDefault(ChallengeDataKey) is Dictionary<string, object?> challengeData)
        {
            data = challengeData;
            uid = challengeData.GetValueOrDefault(UIDKey) as string;
        }
    }

    public string ignoreReason => data?.GetValueOrDefault(IgnoreReasonKey) as string ?? "";
}
