/*
 * Builds the profile card's nodes and the PanelProfile component that fills them, for any menu
 * that wants to show the card. Positions are fixed offsets from the card's corners, so a change of
 * size or place in one element has to be checked against its neighbours. The share button is wired
 * here, while the GET VIP button is handed out for the calling menu to connect.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The profile card, 560 x 230: the picture with the flag under it on the left, name, id, league,
/// rank badge and XP on the right, the VIP line along the bottom. Loading and not-found faces cover it.
/// </summary>
public static class PanelProfileLayout
{
    public const float Width = 560, Height = 230;

    /// <param name="getVip">The card's GET VIP button, wired by the menu that shows the card.</param>
    public static PanelProfile Build(out UiNode node, out UiNode getVip, out UiNode share)
    {
        node = MenuStyle.Card("PanelProfile").Size(Width, Height);

        var profile = Ui.Panel("Profile").Stretch();
        var picture = MenuScreens.Avatar("ImageProfilePicture", 120).Anchor(0f, 1f).At(20, -20);
        // Centred under the picture: 20 + 120 / 2 = 80 and 56 + 48 / 2 = 80. The picture ends at
        // 140, so 10 stay free above the flag.
        var flag = Ui.Picture("ImageCountry", Color.White).Anchor(0f, 1f).Size(48, 32).At(56, -150);
        // The width comes to 276: the name runs from 160 to 436 and leaves 12 before the share
        // button at 560 - 16 - 96 = 448. OneLine keeps a long name from running into the id below.
        var name = MenuStyle.Label("LabelUserName", "", 28f, MenuStyle.Text, UiAlign.MiddleLeft).Anchor(0f, 1f).Size(Width - 160 - 16 - 96 - 12, 36).At(160, -18)
            .With<UiText>(MenuStyle.OneLine);
        var id = MenuStyle.Label("LabelPlayerAccountID", "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft)
            .Anchor(0f, 1f).Size(300, 20).At(160, -56);
        share = MenuStyle.SecondaryButton("ButtonShare", "SHARE ID", MenuStyle.SmallSize).Anchor(1f, 1f).Size(96, 30).At(-16, -18);
        // The badge ends at 160 + 64 = 224; league, bar and XP start at 236, 12 further on.
        var badge = MenuScreens.RankBadge("RankStatus", 64).Anchor(0f, 1f).At(160, -84);
        var league = MenuStyle.Label("LabelLeague", "", 20f, MenuStyle.Amber, UiAlign.MiddleLeft).Anchor(0f, 1f).Size(300, 28).At(236, -90);
        var bar = MenuScreens.XpBar("XPBar").Anchor(0f, 1f).Size(300, 12).At(236, -126);
        var xp = MenuStyle.Label("LabelXP", "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft)
            .Anchor(0f, 1f).Size(300, 20).At(236, -142);

        var isVip = Ui.Panel("PanelIsVIP").Anchor(0f, 0f).Size(Width - 180, 40).At(160, 14);
        var expires = MenuStyle.Label("LabelVIPExpires", "", MenuStyle.BodySize, MenuStyle.Text, UiAlign.MiddleLeft).Stretch();
        isVip.Add(expires);
        // Takes the same place as the VIP line, since ShowProfile makes only one of the two
        // visible.
        var getVipPanel = Ui.Panel("PanelGetVIP").Anchor(0f, 0f).Size(Width - 180, 40).At(160, 14);
        getVip = MenuStyle.SecondaryButton("ButtonGetVIP", "GET VIP", 18f).Anchor(0f, 0.5f).Size(140, 40);
        getVipPanel.Add(getVip);
        profile.Add(picture, flag, name, id, share, badge, league, bar, xp, isVip, getVipPanel);

        var loading = Ui.Panel("Loading").Stretch();
        var spinner = Ui.Picture("ImageSpinner", MenuStyle.Amber).Anchor(0.5f, 0.5f).Size(56, 56)
            .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.18f; });
        loading.Add(spinner);

        var notFound = Ui.Panel("UserNotFound").Stretch();
        var notFoundText = MenuStyle.Label("LabelUserNotFound", "", 20f, MenuStyle.TextSecondary).Stretch(24);
        notFound.Add(notFoundText);

        // The order matters: loading and not-found come after the profile, so they lie over it.
        node.Add(profile, loading, notFound);
        // The component sits on the card's root node, which stays active while the faces inside it
        // are switched.
        var card = node.GameObject.AddComponent<PanelProfile>();
        card.panelProfile = profile.GameObject;
        card.panelLoading = loading.GameObject;
        card.panelUserNotFound = notFound.GameObject;
        card.panelIsVIP = isVip.GameObject;
        card.panelGetVIP = getVipPanel.GameObject;
        card.labelVIPExpires = expires.Get<UiText>();
        card.labelUserNotFound = notFoundText.Get<UiText>();
        card.imageSpinner = spinner.GameObject.Transform;
        card.labelUserName = name.Get<UiText>();
        card.labelPlayerAccountID = id.Get<UiText>();
        card.labelLeague = league.Get<UiText>();
        card.rankStatus = badge.Get<RankStatus>();
        card.xpBar = bar.Get<XPBar>();
        card.labelXP = xp.Get<UiText>();
        card.imageProfilePicture = picture.Get<UiPicture>();
        // countryFlags is not set here, so ShowProfile falls back to the flags in GameProfile.
        card.imageCountry = flag.Get<UiPicture>();
        MenuScreens.OnClick(share, card.OnShareClicked);
        // Sharing is offered where the share sheet is the way to pass the id on.
        share.GameObject.SetActive(GameEngine.buildConfiguration?.touchSupported ?? false);
        // The card starts on its profile face, with empty labels until the first ShowProfile.
        loading.GameObject.SetActive(false);
        notFound.GameObject.SetActive(false);
        return card;
    }
}
