using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>One friend in the friends list: name, presence dot and a remove button.</summary>
public sealed class PanelFriendNode : Component
{
    public UiPicture? imageProfile;
    public UiPicture? imageCountry;
    public RankStatus? rankStatus;
    public ImageOnlineStatus? panelOnline;
    public UiText? labelUsername;
    public UiButton? buttonRemove;
    /// <summary>The friend's backend account id.</summary>
    public string userId = "";

    public void Set(GameEnginePlayerAccountFriendsListEntry entry)
    {
        // The list carries no pictures, flags or ranks of friends.
        imageProfile?.GameObject.SetActive(false);
        imageCountry?.GameObject.SetActive(false);
        rankStatus?.GameObject.SetActive(false);
        userId = entry.playerID;
        if (labelUsername != null) labelUsername.Text = entry.userDisplayName;
    }

    public void UpdateOnlineStatus() => panelOnline?.UpdateOnlineStatus(userId);
}
