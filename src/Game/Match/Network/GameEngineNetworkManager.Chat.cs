/*
 * Runs one chat client for the logged-in account, with this manager as its listener. ConnectChat
 * makes or replaces the client, OnUpdate services it, and its reports come back through the public
 * On methods, which keep chatFriends and challengeRequests current and fan events out to the
 * listeners. A private message is first checked against its sender, then tried as a challenge,
 * then passed to the listeners. SetUpChat only starts the timer; nothing connects until
 * ConnectChat is called.
 */
using Steelbay.Common;
using Steelbay.Services.Chat;

namespace Steelbay.Game;

// Chat: the connection as the logged-in account, friends' presence, private messages and challenges.
public abstract partial class GameEngineNetworkManager<T>
{
    /// <summary>
    /// These three texts travel as the message text itself and are compared exactly on receipt, so
    /// both players' builds must agree on them.
    /// </summary>
    public const string ChallengeRequestMessage = "ChallengeRequest";
    public const string ChallengeIgnoreMessage = "ChallengeIgnore";
    public const string ChallengeAbortMessage = "ChallengeAbort";
    public const string CheckConnectionMethod = nameof(CheckConnection);

    public ChatClient? chatClient;
    public List<GameEngineChatFriend> chatFriends = new();
    public int chatOnlineStatus = ChatUserStatus.Online;
    public string chatOnlineMessage = "Online";

    /// <summary>The chat application id of the networking settings.</summary>
    public string chatAppId = "steelbay-chat";

    /// <summary>Makes the chat client for a listener; the chat service embedded in this process unless set.</summary>
    public Func<IChatListener, ChatClient?>? chatClientFactory;

    void SetUpChat()
    {
        chatFriends = new List<GameEngineChatFriend>();
        InvokeRepeating(CheckConnectionMethod, 0f, 5f);
    }

    void DropChatClient()
    {
        var c = chatClient;
        // The field is cleared before the teardown, so code that reads it while the client
        // disconnects finds none instead of one about to be disposed.
        chatClient = null;
        if (c == null) return;
        c.Disconnect();
        c.Dispose();
    }

    protected override void OnUpdate() => chatClient?.Service();

    // ---- connection ----

    public virtual void ConnectChat()
    {
        if (!IsSupported()) return;
        bool loggedIn = account.IsUserLoggedIn();
        if (chatClient != null)
        {
            // Repeated calls keep a client that is connected or still connecting for the same
            // account. If it was made for account "A" and "B" is now logged in, the ids differ and
            // it is replaced; after a logout it is dropped and none is made.
            if (loggedIn && chatClient.State != ChatState.Disconnected && chatClient.UserId == account.accountId) return;
            DropChatClient();
        }
        if (!loggedIn) return;

        var client = (chatClientFactory ?? ChatClient.DefaultFactory)?.Invoke(this);
        if (client == null)
        {
            Log.Warning("GameEngineNetworkManager: no chat service to connect to");
            return;
        }
        // The field is set before Connect, so a report raised during that call already finds the
        // client. The friend list starts empty for each client: entries held from an earlier one
        // get no more status updates, and OnConnected fills the list again.
        chatClient = client;
        chatFriends = new List<GameEngineChatFriend>();
        client.Connect(chatAppId, "1.0", account.accountId);
    }

    /// <summary>Every 5 s: a client that has dropped is replaced.</summary>
    public virtual void CheckConnection()
    {
        // A null client is not retried: after a logout, or when the factory gave none, only
        // another ConnectChat call starts one.
        if (chatClient != null && chatClient.State == ChatState.Disconnected) ConnectChat();
    }

    // ---- friends ----

    public virtual GameEngineChatFriend? AddChatFriend(string userID)
    {
        if (chatClient == null || string.IsNullOrEmpty(userID)) return null;
        // Adding a listed friend again returns the same entry, with its last known status. A new
        // entry counts as offline (0) until OnStatusUpdate reports otherwise.
        var existing = GetChatFriend(userID);
        if (existing != null) return existing;
        var friend = new GameEngineChatFriend { userID = userID };
        chatFriends.Add(friend);
        if (chatClient.CanChat) chatClient.AddFriends(userID);
        return friend;
    }

    public virtual GameEngineChatFriend? GetChatFriend(string userID) => chatFriends.FirstOrDefault(f => f.userID == userID);

    /// <summary>
    /// Invisible (1) is above 0, so invisible friends are counted too.
    /// </summary>
    public int CountOnlineChatFriends() => chatFriends.Count(f => f.IsOnline);

    /// <summary>Follows every backend friend; a failed friends request changes nothing.</summary>
    public virtual void UpdateChatFriends()
    {
        if (account.ErrorOnInvalidState()) return;
        account.GetFriendsList(ids =>
        {
            // This only adds: known ids keep their entries, and a friend gone from the backend
            // list stays here until ConnectChat makes a new client.
            foreach (var id in ids) AddChatFriend(id);
        }, () => { });
    }

    public virtual void SetChatOnlineStatus(int status, string message)
    {
        chatOnlineStatus = status;
        chatOnlineMessage = message ?? "";
        // Announced now when connected; otherwise the connection announces it.
        if (chatClient is { CanChat: true }) chatClient.SetOnlineStatus(chatOnlineStatus, chatOnlineMessage);
    }

    // ---- messages ----

    public virtual void SendPrivateMessage(GameEngineChatMessage message)
    {
        // Nothing is queued: a message sent before chat is ready is lost, and the caller learns of
        // it only from the log.
        if (chatClient is not { CanChat: true })
        {
            Log.Warning("GameEngineNetworkManager: private message \"" + message.message + "\" while chat is not connected; not sent");
            return;
        }
        chatClient.SendPrivateMessage(message.receiverPlayerID, message.dictionary);
    }

    void SendChallengeMessage(string kind, GameEngineChallengeRequest request)
    {
        // The challenge data sits one level down in the payload, where the receiving constructor
        // of GameEngineChallengeRequest looks for it. The receiver is request.playerID: the
        // challenged player for a request made here, the challenger for one that was received.
        var payload = new Dictionary<string, object?>(StringComparer.Ordinal) { [GameEngineChallengeRequest.ChallengeDataKey] = request.data };
        SendPrivateMessage(new GameEngineChatMessage(request.playerID, kind, payload, sendPicture: true, account));
    }

    public void SendChallengeRequest(GameEngineChallengeRequest request) => SendChallengeMessage(ChallengeRequestMessage, request);

    public void SendIgnoreChallengeRequest(GameEngineChallengeRequest request, string reason)
    {
        // Data is null when the received message carried no challenge dictionary. Otherwise the
        // reason joins the challenger's own UID, so the answer names the challenge it rejects.
        request.data ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        request.data[GameEngineChallengeRequest.IgnoreReasonKey] = reason ?? "";
        SendChallengeMessage(ChallengeIgnoreMessage, request);
    }

    /// <summary>
    /// Pass the request that was sent, not a new one: the other side removes its pending entry by
    /// uid, and a new request has a fresh uid.
    /// </summary>
    public void SendAbortChallengeRequest(GameEngineChallengeRequest request) => SendChallengeMessage(ChallengeAbortMessage, request);

    /// <summary>Reaches a challenged player who is not in the game: a push through the backend.</summary>
    public void SendChallengeRequestInvitationPush(string playerID) =>
        GameEnginePushNotification.Instance?.SendPushNotification(playerID, account.displayName + " wants to challenge you!");

    /// <summary>Takes the oldest pending incoming challenge; none when there is none.</summary>
    public GameEngineChallengeRequest? GetChallengeRequest()
    {
        if (challengeRequests.Count == 0) return null;
        var first = challengeRequests[0];
        challengeRequests.RemoveAt(0);
        return first;
    }

    public virtual void OnReceivedChallengeMessage(GameEngineChatMessage message)
    {
        string kind = message.message;
        if (kind == ChallengeRequestMessage) AddIncomingChallengeRequest(message);
        if (kind == ChallengeIgnoreMessage)
        {
            // Here the message's sender is the player who declined, so request.playerID names
            // them, while the uid is that of the challenge sent from here.
            var request = new GameEngineChallengeRequest(message);
            FanOut(l => l.OnChallengeRequestRejected(request, request.ignoreReason));
        }
        if (kind == ChallengeAbortMessage) RemoveIncomingChallengeRequest(message);
    }

    void AddIncomingChallengeRequest(GameEngineChatMessage message)
    {
        if (message.senderPlayerID == account.accountId) return;
        // One pending challenge per player: a second from the same sender is dropped without
        // telling the listeners, until the first is taken or withdrawn.
        if (challengeRequests.Any(r => r.playerID == message.senderPlayerID)) return;
        var request = new GameEngineChallengeRequest(message);
        challengeRequests.Add(request);
        FanOut(l => l.OnChallengeRequestReceived(request));
    }

    void RemoveIncomingChallengeRequest(GameEngineChatMessage message)
    {
        if (message.senderPlayerID == account.accountId) return;
        var request = new GameEngineChallengeRequest(message);
        // Only the challenger withdraws its own challenge.
        int i = challengeRequests.FindIndex(r => r.uid == request.uid && r.playerID == request.playerID);
        // The index is -1 when GetChallengeRequest has already taken the challenge. The listeners
        // are told even so, since one of them may be acting on it.
        if (i >= 0) challengeRequests.RemoveAt(i);
        FanOut(l => l.OnChallengeRequestAborted(request));
    }

    // ---- the chat client's reports ----

    public virtual void DebugReturn(LogLevel level, string message) { }

    /// <summary>
    /// Only logs; the replacement comes from CheckConnection, at its next 5 s tick.
    /// </summary>
    public virtual void OnDisconnected() => Log.Error("GameEngineNetworkManager: chat disconnected");

    public virtual void OnConnected()
    {
        // Listeners go first, so a status one of them sets here is the one announced on the next
        // line.
        FanOut(l => l.OnChatConnected());
        chatClient?.SetOnlineStatus(chatOnlineStatus, chatOnlineMessage);
        // Friends added while the connection was coming up are followed now.
        foreach (var friend in chatFriends.ToArray()) chatClient?.AddFriends(friend.userID);
        UpdateChatFriends();
    }

    public virtual void OnChatStateChange(ChatState state) { }

    public virtual void OnGetMessages(string channelName, string[] senders, object?[] messages) =>
        FanOut(l => l.OnChatGetMessages(channelName, senders, messages));

    public virtual void OnPrivateMessage(string sender, object? message, string channelName)
    {
        var wrapped = GameEngineChatMessage.GameEngineChatMessageFromReceivedData(sender, message, channelName);
        if (wrapped == null)
        {
            Log.Warning("GameEngineNetworkManager: dropped a private message from " + sender + " that is not a message of that sender");
            return;
        }
        // A challenge therefore reaches the listeners twice, first as a challenge event and then
        // as a plain private message, with challengeRequests already updated.
        OnReceivedChallengeMessage(wrapped);
        FanOut(l => l.OnChatPrivateMessage(wrapped));
    }

    public virtual void OnSubscribed(string[] channels, bool[] results) { }

    public virtual void OnUnsubscribed(string[] channels) { }

    public virtual void OnStatusUpdate(string user, int status, bool gotMessage, object? message)
    {
        Log.Info("GameEngineNetworkManager: chat update: " + user + " status " + status);
        // A report about an unlisted user adds that user as a friend; the result is null only
        // without a client or with an empty id.
        var friend = chatFriends.LastOrDefault(f => f.userID == user) ?? AddChatFriend(user);
        if (friend == null) return;
        friend.onlineStatus = status;
        FanOut(l => l.OnChatOnlineStatusChanged(friend));
    }
}
