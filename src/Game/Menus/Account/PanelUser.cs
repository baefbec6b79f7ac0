/*
 * Keeps the hub's user panel in step with the account. While enabled, an AccountListener calls
 * UpdatePanel on account events; UpdatePanel copies name, picture and rank from the current
 * profile.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The hub's user panel: the player's name, picture, rank badge and XP bar; its edit button opens the profile popup.</summary>
public sealed class PanelUser : Component
{
    public UiText? labelUserName;
    public UiPicture? imageProfilePicture;
    public RankStatus? rankStatus;
    public XPBar? xpBar;
    public MenuPlayerProfilePopup? popupPlayerProfile;

    AccountListener? listener;

    /// <summary>
    /// The value is discarded; reading Instance is done only for its effect.
    /// </summary>
    protected override void OnCreate() => _ = GameEngine.Instance;

    protected override void OnEnabled()
    {
        // One listener is kept for the panel's life and only started and stopped; both of its
        // callbacks need the same refresh.
        listener ??= new AccountListener(UpdatePanel, UpdatePanel);
        listener.Start();
        // Changes made while the panel was disabled were not heard, so it refreshes directly.
        UpdatePanel();
    }

    protected override void OnDisabled() => listener?.Stop();

    public void UpdatePanel()
    {
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        if (account == null) return;
        var profile = account.userProfile;
        if (labelUserName != null) labelUserName.Text = profile.userDisplayName;
        // Without a profile picture the one already shown stays.
        if (imageProfilePicture != null && profile.userProfilePicture != null)
        {
            imageProfilePicture.Sprite = NetworkPictures.SpriteFromImage(profile.userProfilePicture, true);
            imageProfilePicture.Color = Color.White;
        }
        var table = GameProfile.Instance?.rankDefinition;
        if (table == null) return;
        var info = table.GetRankInfo(profile.xp);
        rankStatus?.SetRank(info);
        xpBar?.Set(info);
    }

    public void OnEditClicked()
    {
        MenuActions.Click();
        var manager = GameEngineMenuManager.menuManager;
        if (popupPlayerProfile != null) manager?.PushMenu(popupPlayerProfile);
    }
}
