using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// Base of every screen and popup of the game. It adds nothing to the framework's menu but two
/// things: the scene's manager typed as the game's <see cref="MenuManager"/>, and the network
/// manager's listener, so a screen that registers itself hears every network, chat and challenge
/// event through hooks that take the listener's own records.
/// </summary>
public class Menu : GameEngineMenu, INetworkManagerListener
{
    /// <summary>The scene's menu manager; none outside the menu scene.</summary>
    public new MenuManager? menuManager => base.menuManager as MenuManager;

    // The typed hooks: a screen overrides these. Each passes the record on to the framework's hook of
    // the same name, so a menu written against that one still hears it.
    public virtual void OnNetworkConnectFailed(DisconnectCause cause) => OnNetworkConnectFailed((object?)cause);
    public virtual void OnNetworkPlayerJoined(NetworkPlayer player) => OnNetworkPlayerJoined((object?)player);
    public virtual void OnNetworkPlayerDisconnected(NetworkPlayer player) => OnNetworkPlayerDisconnected((object?)player);
    public virtual void OnChatPrivateMessage(GameEngineChatMessage chatMessage) => OnChatPrivateMessage((object?)chatMessage);
    public virtual void OnChatOnlineStatusChanged(GameEngineChatFriend friend) => OnChatOnlineStatusChanged((object?)friend);
    public virtual void OnChallengeRequestReceived(GameEngineChallengeRequest request) => OnChallengeRequestReceived((object?)request);
    public virtual void OnChallengeRequestAborted(GameEngineChallengeRequest request) => OnChallengeRequestAborted((object?)request);
    public virtual void OnChallengeRequestRejected(GameEngineChallengeRequest request, string reason) =>
        OnChallengeRequestRejected((object?)request, reason);

    void IGameEngineNetworkManagerListener.OnNetworkConnected() => OnNetworkConnected();
    void IGameEngineNetworkManagerListener.OnNetworkConnectedMaster() => OnNetworkConnectedMaster();
    void IGameEngineNetworkManagerListener.OnNetworkDisconnected() => OnNetworkDisconnected();
    void IGameEngineNetworkManagerListener.OnNetworkConnectFailed(DisconnectCause cause) => OnNetworkConnectFailed(cause);
    void IGameEngineNetworkManagerListener.OnNetworkLobbyJoined(string lobbyName) => OnNetworkLobbyJoined(lobbyName);
    void IGameEngineNetworkManagerListener.OnNetworkLobbyStatisticsUpdated() => OnNetworkLobbyStatisticsUpdated();
    void IGameEngineNetworkManagerListener.OnNetworkRoomJoinRandomFailed(int errorCode) => OnNetworkRoomJoinRandomFailed(errorCode);
    void IGameEngineNetworkManagerListener.OnNetworkRoomJoinFailed(int errorCode) => OnNetworkRoomJoinFailed(errorCode);
    void IGameEngineNetworkManagerListener.OnNetworkRoomJoined() => OnNetworkRoomJoined();
    void IGameEngineNetworkManagerListener.OnNetworkPlayerJoined(NetworkPlayer player) => OnNetworkPlayerJoined(player);
    void IGameEngineNetworkManagerListener.OnNetworkPlayerDisconnected(NetworkPlayer player) => OnNetworkPlayerDisconnected(player);
    void IGameEngineNetworkManagerListener.OnChatGetMessages(string channelName, string[] senders, object?[] messages) =>
        OnChatGetMessages(channelName, senders, messages);
    void IGameEngineNetworkManagerListener.OnChatPrivateMessage(GameEngineChatMessage chatMessage) => OnChatPrivateMessage(chatMessage);
    void IGameEngineNetworkManagerListener.OnChatConnected() => OnChatConnected();
    void IGameEngineNetworkManagerListener.OnChatOnlineStatusChanged(GameEngineChatFriend friend) => OnChatOnlineStatusChanged(friend);
    void IGameEngineNetworkManagerListener.OnChallengeRequestReceived(GameEngineChallengeRequest request) => OnChallengeRequestReceived(request);
    void IGameEngineNetworkManagerListener.OnChallengeRequestAborted(GameEngineChallengeRequest request) => OnChallengeRequestAborted(request);
    void IGameEngineNetworkManagerListener.OnChallengeRequestRejected(GameEngineChallengeRequest request, string reason) =>
        OnChallengeRequestRejected(request, reason);
    void IGameEngineNetworkManagerListener.OnMatchPropertiesReceived() => OnMatchPropertiesReceived();
    void IGameEngineNetworkManagerListener.OnNetworkRPC(string message, object? param) => OnNetworkRPC(message, param);
    void IGameEngineNetworkManagerListener.OnRoomPropertiesChanged() => OnRoomPropertiesChanged();
    void IGameEngineNetworkManagerListener.OnMasterClientSwitched() => OnMasterClientSwitched();
}
