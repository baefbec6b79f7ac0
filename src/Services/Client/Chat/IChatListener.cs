using Steelbay.Common;

namespace Steelbay.Services.Chat;

/// <summary>What a chat client reports. Every call comes from the client's <see cref="ChatClient.Service"/>.</summary>
public interface IChatListener
{
    /// <summary>The client's own notes: refused requests, messages that did not decode.</summary>
    void DebugReturn(LogLevel level, string message);
    void OnConnected();
    /// <summary>The connection ended or never came up; <see cref="ChatClient.DisconnectCause"/> says why.</summary>
    void OnDisconnected();
    void OnChatStateChange(ChatState state);
    /// <summary>Messages published on a subscribed channel, each with the sender the server stamped.</summary>
    void OnGetMessages(string channelName, string[] senders, object?[] messages);
    /// <summary>A private message; the sender is the user the server knows from the ticket.</summary>
    void OnPrivateMessage(string sender, object? message, string channelName);
    void OnSubscribed(string[] channels, bool[] results);
    void OnUnsubscribed(string[] channels);
    /// <summary>A followed user's status; without <paramref name="gotMessage"/> the message is not news.</summary>
    void OnStatusUpdate(string user, int status, bool gotMessage, object? message);
}
