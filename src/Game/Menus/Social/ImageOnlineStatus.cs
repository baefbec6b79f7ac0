using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>A friend's presence dot, coloured by what the chat service last said of that friend.</summary>
public sealed class ImageOnlineStatus : Component
{
    public UiPicture? imageStatus;

    /// <summary>Online colour for a followed friend with any status but 0 (offline); the offline colour otherwise.</summary>
    public void UpdateOnlineStatus(string userId)
    {
        if (imageStatus == null) return;
        var network = NetworkManager.Instantiated() ? NetworkManager.Instance : null;
        var friend = network?.GetChatFriend(userId);
        var profile = GameProfile.Instance;
        if (profile == null) return;
        imageStatus.Color = friend != null && friend.onlineStatus != 0 ? profile.colorOnlineStatusOnline : profile.colorOnlineStatusOffline;
    }
}
