namespace Steelbay.Game;

// The network, chat, challenge and room hooks: the game's menus forward the network manager's
// listener callbacks here; the screens that need one override it. Their arguments keep the
// listener's values as they come (the match layer's records).
public partial class GameEngineMenu
{
    public virtual void OnNetworkConnected() { }
    public virtual void OnNetworkConnectedMaster() { }
    public virtual void OnNetworkDisconnected() { }
    public virtual void OnNetworkConnectFailed(object? cause) { }
    public virtual void OnNetworkLobbyJoined(string? name) { }
    public virtual void OnNetworkLobbyStatisticsUpdated() { }
    public virtual void OnNetworkRoomJoinRandomFailed(int errorCode) { }
    public virtual void OnNetworkRoomJoinFailed(int errorCode) { }
    public virtual void OnNetworkRoomJoined() { }
    public virtual void OnNetworkPlayerJoined(object? player) { }
    public virtual void OnNetworkPlayerDisconnected(object? player) { }
    public virtual void OnChatGetMessages(string? channelName, string[]? senders, object?[]? messages) { }
    public virtual void OnChatPrivateMessage(object? chatMessage) { }
    public virtual void OnChatConnected() { }
    public virtual void OnChatOnlineStatusChanged(object? friend) { }
    public virtual void OnNetworkRPC(string? message, object? param) { }
    public virtual void StartRevenge() { }
    public virtual void RequestedRevenge(object? player) { }
    public virtual void OnChallengeRequestReceived(object? request) { }
    public virtual void OnChallengeRequestAborted(object? request) { }
    public virtual void OnChallengeRequestRejected(object? request, string? reason) { }
    public virtual void OnSpinWheelConfigurationReceived() { }
    public virtual void OnMatchPropertiesReceived() { }
    public virtual void OnRoomPropertiesChanged() { }
    public virtual void OnMasterClientSwitched() { }
}
