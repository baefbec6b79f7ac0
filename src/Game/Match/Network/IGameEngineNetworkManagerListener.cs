/*
 * Gives the network manager one contract for reporting connection, room, chat, challenge and match
 * events, and gives scene components a ready base for receiving them. Calls made through the
 * interface reach a component's own override where it has one and an empty body elsewhere. The
 * methods return nothing, so a listener cannot answer or veto an event through them. A new event
 * needs both a slot in the interface and an empty virtual body in the base, or the base stops
 * compiling.
 */
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>Everything the network manager reports: network, chat and challenge events, in this order of slots.</summary>
public interface IGameEngineNetworkManagerListener
{
    void OnNetworkConnected();
    void OnNetworkConnectedMaster();
    void OnNetworkDisconnected();
    void OnNetworkConnectFailed(DisconnectCause cause);
    void OnNetworkLobbyJoined(string lobbyName);
    void OnNetworkLobbyStatisticsUpdated();
    /// <summary>
    /// Random joins fail through their own slot, apart from OnNetworkRoomJoinFailed, so a listener
    /// that must react to both handles both.
    /// </summary>
    void OnNetworkRoomJoinRandomFailed(int errorCode);
    void OnNetworkRoomJoinFailed(int errorCode);
    /// <summary>The players table is already rebuilt when this comes.</summary>
    void OnNetworkRoomJoined();
    void OnNetworkPlayerJoined(NetworkPlayer player);
    /// <summary>
    /// The entry's playerInstance can be null, so check it before touching the battle object.
    /// </summary>
    void OnNetworkPlayerDisconnected(NetworkPlayer player);
    /// <summary>
    /// Elements of messages may be null, and their type must be tested before use.
    /// </summary>
    void OnChatGetMessages(string channelName, string[] senders, object?[] messages);
    void OnChatPrivateMessage(GameEngineChatMessage chatMessage);
    void OnChatConnected();
    void OnChatOnlineStatusChanged(GameEngineChatFriend friend);
    void OnChallengeRequestReceived(GameEngineChallengeRequest request);
    void OnChallengeRequestAborted(GameEngineChallengeRequest request);
    void OnChallengeRequestRejected(GameEngineChallengeRequest request, string reason);
    void OnMatchPropertiesReceived();
    /// <summary>
    /// The param is untyped and may be null, so check its type before casting.
    /// </summary>
    void OnNetworkRPC(string message, object? param);
    void OnRoomPropertiesChanged();
    void OnMasterClientSwitched();
}

/// <summary>The game's listener: the manager's listener list holds these.</summary>
public interface INetworkManagerListener : IGameEngineNetworkManagerListener
{
}

/// <summary>A scene component that hears every network event and does nothing with it; derive and override what you need.</summary>
public class NetworkManagerInterfaceBase : Component, INetworkManagerListener
{
    /// <summary>
    /// Derived classes must write override: a method that only hides this one is not reached
    /// through the inherited interface mapping.
    /// </summary>
    public virtual void OnNetworkConnected() { }
    public virtual void OnNetworkConnectedMaster() { }
    public virtual void OnNetworkDisconnected() { }
    public virtual void OnNetworkConnectFailed(DisconnectCause cause) { }
    public virtual void OnNetworkLobbyJoined(string lobbyName) { }
    public virtual void OnNetworkLobbyStatisticsUpdated() { }
    public virtual void OnNetworkRoomJoinRandomFailed(int errorCode) { }
    public virtual void OnNetworkRoomJoinFailed(int errorCode) { }
    public virtual void OnNetworkRoomJoined() { }
    public virtual void OnNetworkPlayerJoined(NetworkPlayer player) { }
    public virtual void OnNetworkPlayerDisconnected(NetworkPlayer player) { }
    public virtual void OnChatGetMessages(string channelName, string[] senders, object?[] messages) { }
    public virtual void OnChatPrivateMessage(GameEngineChatMessage chatMessage) { }
    public virtual void OnChatConnected() { }
    public virtual void OnChatOnlineStatusChanged(GameEngineChatFriend friend) { }
    public virtual void OnChallengeRequestReceived(GameEngineChallengeRequest request) { }
    public virtual void OnChallengeRequestAborted(GameEngineChallengeRequest request) { }
    public virtual void OnChallengeRequestRejected(GameEngineChallengeRequest request, string reason) { }
    public virtual void OnMatchPropertiesReceived() { }
    public virtual void OnNetworkRPC(string message, object? param) { }
    public virtual void OnRoomPropertiesChanged() { }
    public virtual void OnMasterClientSwitched() { }
}
